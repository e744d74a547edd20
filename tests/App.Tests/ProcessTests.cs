/*
 * Starts the built game as a child process and judges it from outside, by exit code, printed text
 * and the files it leaves. Bad command lines must end with code 2 and a telling message on the
 * error stream. The store tests start several processes on one data directory, so what a later one
 * finds there must have come from disk. The kill test then opens the settings file in the test
 * process itself to inspect what survived.
 */
using Xunit;

namespace RouteRunner.App.Tests;

/// <summary>The built program: its command line and its store across runs and kills.</summary>
public class ProcessTests : ConsoleTest
{
    [Theory]
    [InlineData("--bogus", 2, "unknown option")]
    [InlineData("--width", 2, "needs a value")]
    [InlineData("--width abc", 2, "whole number")]
    [InlineData("--script x.txt", 2, "needs --headless")]
    [InlineData("--level 3", 2, "need --map")]
    [InlineData("--headless --autopilot --map 0 --level 10", 2, "--level needs a whole number from 0 to 9")]
    [InlineData("--map 1 --weather 3", 2, "--weather needs a whole number from 0 to 2")]
    [InlineData("--map 1 --vehicle 99", 2, "--vehicle needs a whole number from 0 to")]
    [InlineData("--scene Garage", 2, "no scene is named \"Garage\" (one of Splash, MainMenu")]
    public void BadCommandLinesFailClearly(string args, int code, string message)
    {
        using var p = StartGame(args);
        // The stream is read to its end before WaitForExit, because a child blocked on a full pipe
        // would never exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(code, p.ExitCode);
        Assert.Contains(message, err);
    }

    [Theory]
    [InlineData("--free", false)]
    [InlineData("", true)]
    public void FreeOnTheCommandLineDrivesWithoutACourse(string free, bool course)
    {
        // With free empty the doubled space adds no argument, since StartGame drops empty pieces.
        using var p = StartGame($"--headless --data-dir {TempDir()} --map 0 --level 2 {free} --frames 300 --verbose");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("in scene GamePlay", err);
        // The course set-up of a city level writes this line; free driving runs none.
        Assert.Equal(course, err.Contains("ENVIRONMENT TYPE 022"));
    }

    [Fact]
    public void HelpAndVersion()
    {
        using var help = StartGame("--help");
        var usage = help.StandardOutput.ReadToEnd();
        Assert.Contains("--screenshot", usage);
        Assert.Contains("VehicleSelection, LevelSelection, GamePlay", usage);
        help.WaitForExit();
        Assert.Equal(0, help.ExitCode);
        using var version = StartGame("--version");
        var lines = version.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Route Runner ", lines[0]);
        Assert.Matches("^commit ([0-9a-f]{7,}|unknown)$", lines[1]);
        Assert.StartsWith(".NET ", lines[2]);
        version.WaitForExit();
        Assert.Equal(0, version.ExitCode);
    }

    [Fact]
    public void StoreSurvivesARestart()
    {
        var dir = TempDir();
        var script = Path.Combine(dir, "a.txt");
        File.WriteAllText(script, "store set TotalCoins 5\nstore get TotalCoins\nstore get SceneToLoad\n");
        using (var p = StartGame($"--headless --data-dir {dir} --script {script}"))
        {
            // One line per command: the set answers ok, the get shows the value, and a key that
            // was never set reads as absent.
            Assert.Equal("ok\n= 5\n= absent\n", p.StandardOutput.ReadToEnd().Replace("\r", ""));
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        File.WriteAllText(script, "store get TotalCoins\n");
        // The second process only reads, so the 5 can come from nowhere but the shared data
        // directory.
        using (var p = StartGame($"--headless --data-dir {dir} --script {script}"))
        {
            Assert.Equal("= 5\n", p.StandardOutput.ReadToEnd().Replace("\r", ""));
            p.WaitForExit();
        }
    }

    [Fact]
    public void KilledDuringThousandsOfWritesLeavesAStoreThatOpens()
    {
        var dir = TempDir();
        var script = Path.Combine(dir, "writes.txt");
        // Each value can be checked against its own key: Counter3 receives 3, 10, 17 and so on,
        // all leaving 3 when divided by 7.
        File.WriteAllLines(script, Enumerable.Range(1, 20000).Select(i => $"store set Counter{i % 7} {i}"));
        // The attempts share one directory, so a later process must also start on the store that
        // the previous kill left.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            using var p = StartGame($"--headless --data-dir {dir} --script {script}");
            // Wait until writes are under way, then kill without warning.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(dir, "settings.json")) && sw.ElapsedMilliseconds < 20000) Thread.Sleep(5);
            // The pauses of 100, 170 and 240 ms make the kills land at different points of the
            // writing.
            Thread.Sleep(100 + attempt * 70);
            p.Kill();
            // Kill only asks for the end; the file may be opened once the process is really gone.
            p.WaitForExit();

            // Emptying the log first means that any error found after Open was logged since this
            // point.
            RouteRunner.Engine.Platform.Log.Drain();
            var store = RouteRunner.Engine.Store.KeyValueStore.Open(Path.Combine(dir, "settings.json"));
            Assert.DoesNotContain(RouteRunner.Engine.Platform.Log.Drain(), l => l.level == RouteRunner.Engine.Platform.LogLevel.Error);
            foreach (var key in store.Keys)
            {
                // The default of -1 lies outside the range checked next, so a value that cannot be
                // read as a number fails too.
                int v = store.GetInt(key, -1);
                Assert.InRange(v, 1, 20000);
                Assert.Equal(int.Parse(key["Counter".Length..]), v % 7);
            }
        }
    }
}
