/*
 * Puts a damaged or blocking file where the game keeps its reminders, then runs the built game
 * headless with a short script and reads the exit code, printed lines and logged errors. Both
 * tests run the game through RunScript from the base class, each in its own data folder. The file
 * must exist before the run, since the start is what is under test.
 */
using Xunit;

namespace RouteRunner.App.Tests.Reliability;

/// <summary>The other files the game keeps in its data folder, damaged: the game starts and goes on.</summary>
public class DataFileTests : ReliabilityTest
{
    [Theory]
    [InlineData("\u0000\u00ffgarbage", true)]
    [InlineData("{\"Format\":1,\"NextId\":2147483647,\"Pending\":[{\"Id\":1,\"Title\":null,\"Body\":null,\"DueUtc\":\"9999-12-31T23:59:59Z\",\"Tint\":null}]}", false)]
    public void DamagedReminderFileNeverStopsTheGame(string content, bool reported)
    {
        var data = DataDir();
        File.WriteAllText(Path.Combine(data, "reminders.json"), content);
        var (lines, err, code) = RunScript(data, new[] { "boot", "wait 3", "notifications", "background", "foreground", "notifications", "log" });
        Assert.True(code == 0, $"exit {code}: {err} {string.Join(" / ", lines)}");
        Assert.DoesNotContain(lines, l => l.Contains("Exception in"));
        // The second row is valid JSON with extreme values, so no log line is demanded of it.
        if (reported) Assert.Contains(LoggedErrors(lines), e => e.StartsWith("Reminder file"));
        // The file is whole again afterwards: the next run reads it without complaint.
        var (again, _, _) = RunScript(data, new[] { "boot", "log" });
        Assert.DoesNotContain(LoggedErrors(again), e => e.StartsWith("Reminder file"));
    }

    [Fact]
    public void FifoInPlaceOfTheReminderFileNeverHangsTheStart()
    {
        var data = DataDir();
        Assert.Equal(0, Sh("mkfifo", Path.Combine(data, "reminders.json")));
        var (lines, err, code) = RunScript(data, new[] { "boot", "background", "notifications", "log" }, timeoutMs: 20000);
        Assert.True(code == 0, err);
        // One and two days in seconds: 2 × 86400 = 172800.
        Assert.Equal(2, lines.Count(l => l.StartsWith("| 86400 ") || l.StartsWith("| 172800 ")));
        Assert.Contains(LoggedErrors(lines), e => e.StartsWith("Reminder file") && e.Contains("FIFO"));
        // A FIFO reports length 0, so a positive length shows a regular file has taken its place.
        Assert.True(File.Exists(Path.Combine(data, "reminders.json")) && new FileInfo(Path.Combine(data, "reminders.json")).Length > 0);
    }
}
