/*
 * Starts the game as a separate process and checks what can be seen from outside: exit code,
 * terminal output, log and files left on disk. Each test gives the game its own data folder, so
 * its log and window settings can be read without touching another run's.
 */
using System.Runtime.InteropServices;
using RouteRunner.App.Window;
using Xunit;

namespace RouteRunner.App.Tests.Window;

/// <summary>The windowed game as its own process: how it ends, and what it leaves behind.</summary>
public class WindowProcessTests : ConsoleTest
{
    /// <summary>
    /// Process.Kill ends a process on Unix without letting it react, so the signal is sent through
    /// libc to give the game the chance to shut down.
    /// </summary>
    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int sig);
    private const int SIGTERM = 15;

    [WindowFact]
    public void Sigterm_quits_cleanly_and_quietly_and_remembers_the_window()
    {
        var dir = TempDir();
        using var p = StartGame($"--data-dir {dir} --width 900 --height 500");
        // Both streams are read from the start, because a full pipe would block the game before it
        // could quit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var log = Path.Combine(dir, "route-runner.log");
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until && !(File.Exists(log) && File.ReadAllText(log).Contains("Main menu interactive")))
            Thread.Sleep(100);
        Assert.True(File.ReadAllText(log).Contains("Main menu interactive"), "the menu did not come up");

        Assert.Equal(0, kill(p.Id, SIGTERM));
        Assert.True(p.WaitForExit(10_000), "the game did not end on SIGTERM");
        // Death by an unhandled SIGTERM would show as 128 + 15 = 143, so zero means that the game
        // handled the signal.
        Assert.Equal(0, p.ExitCode);
        // Nothing on the terminal: raylib's and the sound libraries' messages went to the log.
        Assert.Equal("", stdout.Result + stderr.Result);
        var text = File.ReadAllText(log);
        Assert.Contains("Quitting on SIGTERM", text);
        Assert.Contains("raylib", text);
        var window = WindowSettings.Load(Path.Combine(dir, "window.json"));
        Assert.Equal((900, 500), (window.width, window.height));
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), $"route-runner-{p.Id}")), "the scratch folder was left behind");
    }

    [WindowTheory]
    [InlineData("/dev/full", "it is a character device, not a regular file")]
    [InlineData("under-a-file", "a file stands where a folder should be")]
    public void A_screenshot_that_cannot_be_saved_says_why_on_standard_error(string where, string why)
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "a-file"), "x");
        // The second case is only a label: its real target treats the regular file a-file as a
        // folder. That file must still hold its "x" afterwards.
        string target = where == "/dev/full" ? where : Path.Combine(dir, "a-file", "shot.png");
        using var p = StartGame($"--data-dir {dir} --frames 5 --screenshot {target}");
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the game did not end");
        Assert.Equal(1, p.ExitCode);
        Assert.Equal($"route-runner: the screenshot could not be saved to {target}: {why}", stderr.Result.Trim());
        Assert.Equal("x", File.ReadAllText(Path.Combine(dir, "a-file")));
    }
}
