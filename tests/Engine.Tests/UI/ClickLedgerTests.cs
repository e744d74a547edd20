using RouteRunner.Engine.Input;
using Xunit;

namespace RouteRunner.Engine.Tests.UI;

public class ClickLedgerTests
{
    // One poll a step, "CDI:R": C the source's click count, D the device state (+ down), I the
    // pointer over the window (+), R whether the button must read down in that frame.
    [Theory]
    [InlineData("a click between two frames reads down one frame, a poll late", "0-+:- 1-+:- 1-+:+ 1-+:- 1-+:-")]
    [InlineData("a held click the device saw is not played again", "0-+:- 0++:+ 0++:+ 1-+:- 1-+:- 1-+:-")]
    [InlineData("the source hearing it first does not double it", "1-+:- 1++:+ 1-+:- 1-+:- 1-+:-")]
    [InlineData("two clicks in one gap are two, with an up frame between", "0-+:- 2-+:- 2-+:+ 2-+:- 2-+:+ 2-+:- 2-+:-")]
    [InlineData("a quick click after a held one still counts", "0++:+ 1-+:- 2-+:- 2-+:+ 2-+:-")]
    [InlineData("clicks outside the window are not ours", "0--:- 1--:- 1-+:- 1-+:- 2--:- 2-+:- 2-+:-")]
    public void Clicks_missed_between_frames_come_back_once(string why, string steps)
    {
        var ledger = new ClickLedger(1);
        int i = 0;
        foreach (var step in steps.Split(' '))
        {
            bool read = ledger.Poll(0, step[0] - '0', step[1] == '+', step[2] == '+');
            Assert.True(read == (step[4] == '+'), $"{why}: step {i} ({step}) read {(read ? "down" : "up")}");
            i++;
        }
    }
}
