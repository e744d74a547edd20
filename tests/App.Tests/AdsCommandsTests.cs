/*
 * Runs console scripts through the inherited Run and checks the reply lines and status of the
 * `ads` commands. One test follows a banner and an interstitial through fill, display and closing;
 * the other sends one bad command after `boot`. Both expect status 1, because each script ends in
 * an error.
 */
using Xunit;

namespace RouteRunner.App.Tests;

public class AdsCommandsTests : ConsoleTest
{
    [Fact]
    public void Fill_ready_showing_and_close_drive_the_local_networks()
    {
        var (lines, status) = Run(
            "boot",
            "ads primary banner nofill",
            "wait 3",
            "ads showing",
            "call PrimaryAds.ShowBanneronTopRight",
            "ads primary banner ready",
            "frames 1",
            "ads showing",
            "call PrimaryAds.ShowInterstitial",
            "frames 1",
            "ads showing",
            "ads close finished",
            "ads close finished");
        // The second close finds no ad left to close, and that error makes the status 1.
        Assert.Equal(1, status);
        // With no banner fill the main menu's banner never shows; made ready, the pending ones do.
        int first = lines.IndexOf("ok", 3);
        Assert.DoesNotContain(lines.Take(first), l => l.StartsWith("| primary banner"));
        // The call, `ready` and `frames` answer one ok each, at first + 1 to first + 3, so the
        // second listing starts at first + 4.
        var afterReady = lines.Skip(first + 4).TakeWhile(l => l != "ok").ToList();
        Assert.Contains("| primary banner top-right", afterReady);
        var afterShow = lines.SkipWhile(l => l != "| primary interstitial").ToList();
        Assert.Equal(new[] { "| primary interstitial", "ok", "ok" }, afterShow.Take(3));
        Assert.Equal("error: no full-screen ad is showing", lines[^1]);
    }

    [Theory]
    [InlineData("ads", "usage")]
    [InlineData("ads elsewhere banner fill", "unknown network")]
    [InlineData("ads primary poster fill", "unknown form")]
    [InlineData("ads primary banner maybe", "unknown setting")]
    [InlineData("ads close sometimes", "unknown result")]
    [InlineData("ads secondary banner ready", "no banner")]
    public void Bad_arguments_are_errors(string line, string why)
    {
        var (lines, status) = Run("boot", line);
        Assert.Equal(1, status);
        Assert.StartsWith("error: ", lines[^1]);
        Assert.Contains(why, lines[^1]);
    }
}
