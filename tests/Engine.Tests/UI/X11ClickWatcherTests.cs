using System.Diagnostics;
using RouteRunner.Engine.Input;
using Xunit;

namespace RouteRunner.Engine.Tests.UI;

/// <summary>Needs Xvfb and xdotool; skipped, with the reason, without them.</summary>
public sealed class NeedsXvfbAndXdotoolFactAttribute : FactAttribute
{
    /// <summary>
    /// Looks only in the usual binary directories, not in PATH, and names the first tool it can't
    /// find.
    /// </summary>
    public NeedsXvfbAndXdotoolFactAttribute()
    {
        foreach (var tool in new[] { "Xvfb", "xdotool" })
            if (!new[] { "/usr/bin", "/usr/local/bin", "/bin" }.Any(d => File.Exists(Path.Combine(d, tool))))
            {
                Skip = $"{tool} is not installed";
                return;
            }
    }
}

public sealed class X11ClickWatcherTests : IDisposable
{
    private readonly Process server;
    private readonly string display;

    /// <summary>
    /// With -displayfd 1 the server picks a free display number and prints it on standard output
    /// once ready, so no fixed number can clash with a running display. Printing 99 gives ":99".
    /// </summary>
    public X11ClickWatcherTests()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        // Error output is read and dropped, because a full pipe would block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        // No answer within ten seconds leaves display null, which the test asserts on before using
        // it.
        display = line.Wait(TimeSpan.FromSeconds(10)) ? ":" + line.Result?.Trim() : null;
    }

    public void Dispose()
    {
        try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        server.Dispose();
    }

    /// <summary>
    /// Waits for xdotool to exit, so the input of one call is sent before the next call begins.
    /// </summary>
    private void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(10_000));
    }

    /// <summary>Waits, at most 5 s, until <paramref name="done"/> holds.</summary>
    private static bool Until(Func<bool> done, int ms = 5000)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.ElapsedMilliseconds < ms) Thread.Sleep(5);
        return done();
    }

    /// <summary>
    /// A right click, waited for until counted: one client's events reach the watcher in order, so
    /// everything sent before it has been counted too.
    /// </summary>
    private void Fence(X11ClickWatcher watcher)
    {
        long before = watcher.Clicks(1);
        Xdotool("click", "3");
        Assert.True(Until(() => watcher.Clicks(1) > before), "the fence click never arrived");
    }

    [NeedsXvfbAndXdotoolFact]
    public void Counts_whole_clicks_however_short_and_by_button()
    {
        Assert.NotNull(display);
        using var watcher = X11ClickWatcher.TryStart(display);
        Assert.NotNull(watcher);
        // Listening once a right click is heard.
        for (int i = 0; i < 20 && watcher.Clicks(1) == 0; i++) { Xdotool("click", "3"); Until(() => watcher.Clicks(1) > 0, 250); }
        long right = watcher.Clicks(1);
        Assert.True(right > 0, "the watcher never heard a click");
        // Two quick clicks, one held, a right click, and a press still held (not a click yet).
        Xdotool("click", "--repeat", "2", "--delay", "50", "1");
        Xdotool("mousedown", "1", "sleep", "0.2", "mouseup", "1");
        Xdotool("click", "3");
        Xdotool("mousedown", "2");
        Fence(watcher);
        Assert.Equal((3L, right + 2, 0L), (watcher.Clicks(0), watcher.Clicks(1), watcher.Clicks(2)));
        Xdotool("mouseup", "2");
        Fence(watcher);
        Assert.Equal(1L, watcher.Clicks(2));
    }
}
