/*
 * Checks the level countdown by building a fixture with a time allowance, advancing game time with
 * Seconds and reading the text, the remaining time and the failed state. The timer moves in whole
 * steps of one second, counted from its last start, so most waits are whole seconds and the
 * fractional ones probe between two steps. Log lines pile up until drained, which matters where
 * they are counted.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Level;
using Xunit;

namespace RouteRunner.Game.Tests.Level;

public class TimerTests : LevelTest
{
    /// <summary>
    /// After 1 + 88 steps one second is left and the level still runs; step 90 writes 00:00 and
    /// fails in the same step, slowing the time scale to 0.01.
    /// </summary>
    [Fact]
    public void Ninety_seconds_count_down_to_a_failure_in_the_step_that_shows_zero()
    {
        var f = BuildFixture(time: 90);
        Assert.Equal("01:30", f.timerText.text);
        Seconds(1);
        Assert.Equal("01:29", f.timerText.text);
        Seconds(88);
        Assert.Equal("00:01", f.timerText.text);
        Assert.False(f.Failed);
        Seconds(1);
        Assert.Equal("00:00", f.timerText.text);
        Assert.True(f.Failed);
        Assert.Equal(0.01f, Time.timeScale);
        Assert.Contains(Log.Drain(), l => l.text == "Time's Up . . . . .. . . . .  .");
    }

    /// <summary>
    /// The text drops the fraction while failure goes by the real value: ten steps leave 0.5, shown
    /// as 00:00 but still above zero, and the eleventh reaches -0.5 and fails.
    /// </summary>
    [Fact]
    public void Ten_and_a_half_seconds_show_zero_with_half_a_second_left_and_fail_one_step_later()
    {
        var f = BuildFixture(time: 10.5f);
        Assert.Equal("00:10", f.timerText.text);
        Seconds(1);
        Assert.Equal("00:09", f.timerText.text);
        Seconds(9);
        Assert.Equal("00:00", f.timerText.text);
        Assert.Equal(0.5f, f.timer.CurrentTime, 3);
        Assert.False(f.Failed);
        Seconds(1);
        Assert.True(f.Failed);
        Assert.Equal(-0.5f, f.timer.CurrentTime, 3);
    }

    /// <summary>
    /// 3725 is 1 h 2 min 5 s; without the checkpoint format the hours are left out, giving 02:05.
    /// 59.9996 must carry into the minute and read 01:00, not 00:59 or 00:60.
    /// </summary>
    [Theory]
    [InlineData(3725f, true, "01:02:05")]
    [InlineData(90f, true, "00:01:30")]
    [InlineData(3725f, false, "02:05")]
    [InlineData(90f, false, "01:30")]
    [InlineData(59.9996f, false, "01:00")]
    public void Formats_hours_minutes_and_seconds(float t, bool checkpointFormat, string expected)
    {
        var f = BuildFixture();
        f.timer.isCheckPointFormat = checkpointFormat;
        f.timer.CurrentTime = t;
        Assert.Equal(expected, f.timer.GetTImeValueFormated());
    }

    [Fact]
    public void Restarting_a_running_timer_counts_from_the_new_value_one_full_interval_later()
    {
        var f = BuildFixture(time: 90);
        Seconds(0.5);
        f.timer.StartTimer(50);
        // The old countdown would have stepped 0.5 s after the restart. Still reading 00:50 at 0.9
        // s proves that it was dropped and that the new one waits its full second.
        Seconds(0.9);
        Assert.Equal("00:50", f.timerText.text);
        Seconds(0.2);
        Assert.Equal("00:49", f.timerText.text);
        Seconds(3);
        Assert.Equal("00:46", f.timerText.text);
    }

    /// <summary>
    /// The window lies above 650 and reaches 700 but not 701. The hint comes up with the step to
    /// 700, two seconds after the restart, so 4.5 s later it is still inside its five seconds.
    /// </summary>
    [Fact]
    public void Hurry_up_shows_for_five_seconds_at_a_time_inside_the_window_only()
    {
        var f = BuildFixture(time: 300);
        Seconds(5.5); // the start-up hold is over
        Assert.False(f.timer.isHurry);
        f.timer.StartTimer(702);
        Seconds(1);
        Assert.False(f.hurry.activeSelf); // 701 is outside
        Seconds(1);
        Assert.True(f.hurry.activeSelf);  // 700 is inside
        Seconds(4.5);
        Assert.True(f.hurry.activeSelf);
        Seconds(1);
        // Five seconds on, it went away and the next step inside the window showed it again.
        Seconds(1);
        Assert.True(f.hurry.activeSelf);
        // A time bonus above the window hides it at once.
        f.timer.StartTimer(750);
        // No time passes between the restart and this check, so StartTimer itself must hide the
        // hint.
        Assert.False(f.hurry.activeSelf);
        Assert.False(f.timer.isHurry);
        // At 650 and below it never comes back.
        f.timer.StartTimer(650);
        Seconds(20);
        Assert.False(f.hurry.activeSelf);
    }

    /// <summary>
    /// 600 starts below the window, so none of the 30 steps checked may show the hint.
    /// </summary>
    [Fact]
    public void An_allowance_of_six_hundred_seconds_never_hurries()
    {
        var f = BuildFixture(time: 600);
        for (int i = 0; i < 30; i++)
        {
            Seconds(1);
            Assert.False(f.hurry.activeSelf);
        }
    }

    [Fact]
    public void Pause_and_resume_continue_from_the_remaining_time()
    {
        var f = BuildFixture(time: 90);
        Seconds(3);
        f.timer.PauseTimer();
        Assert.False(f.timer.isRunning);
        Seconds(5);
        Assert.Equal(87f, f.timer.CurrentTime, 3);
        f.timer.ResumeTimer();
        // Were a second countdown started here, two seconds would take off four and leave 83
        // instead of 85.
        f.timer.ResumeTimer(); // a second resume changes nothing
        Seconds(2);
        Assert.Equal(85f, f.timer.CurrentTime, 3);
    }

    [Fact]
    public void A_missing_time_text_is_reported_on_every_step_and_the_countdown_goes_on()
    {
        var f = BuildFixture(time: 90);
        f.timer.TimerText = null;
        // Empties the log so that the count of three covers just the three steps that follow.
        Log.Drain();
        Seconds(3);
        Assert.Equal(3, Log.Drain().Count(l => l.text == "Timer Text Missing!!!"));
        Assert.Equal(87f, f.timer.CurrentTime, 3);
    }
}
