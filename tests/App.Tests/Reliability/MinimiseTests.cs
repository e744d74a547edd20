using System.Diagnostics;
using System.Text.Json;
using Xunit;

namespace RouteRunner.App.Tests.Reliability;

/// <summary>Needs Xvfb, a window manager (openbox) and xdotool; skipped, with the reason, without them.</summary>
public sealed class NeedsWindowManagerFactAttribute : FactAttribute
{
    public NeedsWindowManagerFactAttribute()
    {
        foreach (var tool in new[] { "Xvfb", "openbox", "xdotool" })
            if (!new[] { "/usr/bin", "/usr/local/bin", "/bin" }.Any(d => File.Exists(Path.Combine(d, tool))))
            {
                Skip = $"{tool} is not installed";
                return;
            }
    }
}

/// <summary>
/// The built game in a real window on a private X server with a window manager: minimising and
/// restoring it are pause-state changes, which schedule reminders, and the desktop timer service
/// (a stand-in on PATH that takes a second to answer) gets them without the frames waiting for it.
/// </summary>
public sealed class MinimiseTests : ReliabilityTest
{
    private readonly List<Process> started = new();

    private Process Start(string file, IEnumerable<string> args, Dictionary<string, string> env = null, bool readOut = false)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        started.Add(p);
        if (!readOut) { p.OutputDataReceived += (_, _) => { }; p.BeginOutputReadLine(); }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static bool WaitUntil(Func<bool> condition, int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    private static string Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output.Trim();
    }

    private static List<(DateTime due, string body, string unit)> Pending(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            return doc.RootElement.GetProperty("Pending").EnumerateArray()
                .Select(p => (p.GetProperty("DueUtc").GetDateTime(), p.GetProperty("Body").GetString(),
                    p.TryGetProperty("Unit", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null)).ToList();
        }
        catch (Exception e) when (e is IOException or JsonException) { return new(); }
    }

    [NeedsWindowManagerFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void MinimisingAndRestoringAreEachAPauseStateChangeWithRemindersHandedToTheDesktop()
    {
        // A private display: Xvfb picks a free number and prints it.
        var xvfb = Start("Xvfb", new[] { "-displayfd", "1", "-screen", "0", "1024x640x24", "-nolisten", "tcp" }, readOut: true);
        var number = xvfb.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrEmpty(number), "Xvfb gave no display");
        string display = ":" + number.Trim();

        // Stand-ins for the user's timer service: they log their arguments and answer a second later.
        var bin = DataDir("bin");
        var calls = Path.Combine(Dir, "calls.txt");
        foreach (var tool in new[] { "systemd-run", "systemctl", "notify-send" })
        {
            var script = Path.Combine(bin, tool);
            File.WriteAllText(script, $"#!/bin/sh\necho \"{tool} $*\" >> '{calls}'\nsleep 1\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var runtime = DataDir("runtime");
        File.WriteAllText(Path.Combine(runtime, "bus"), "");
        var data = DataDir();
        var log = Path.Combine(data, "route-runner.log");
        var game = Start("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "route-runner.dll"), "--data-dir", data, "--windowed", "--width", "640", "--height", "360" },
            new()
            {
                ["DISPLAY"] = display, ["XDG_RUNTIME_DIR"] = runtime, ["LIBGL_ALWAYS_SOFTWARE"] = "1",
                ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
            });
        try
        {
            Assert.True(WaitUntil(() => File.Exists(log) && File.ReadAllText(log).Contains("Main menu interactive"), 30000), "the main menu never came up");
            var window = Xdotool(display, "search", "--name", "Route Runner").Split('\n').FirstOrDefault();
            Assert.False(string.IsNullOrEmpty(window), "no game window");
            var reminders = Path.Combine(data, "reminders.json");
            Start("openbox", Array.Empty<string>(), new() { ["DISPLAY"] = display });
            Xdotool(display, "windowactivate", "--sync", window);
            Thread.Sleep(500);
            // The manager's taking the window over may move the focus about: those are pause-state changes too.
            int before = Pending(reminders).Count;

            Xdotool(display, "windowminimize", "--sync", window);
            Assert.True(WaitUntil(() => Pending(reminders).Count == before + 2, 8000), "minimising scheduled no reminders");
            // Those two arrived while the window was still minimised: the loop kept running.
            Xdotool(display, "windowactivate", "--sync", window);
            Assert.True(WaitUntil(() => Pending(reminders).Count == before + 4 && Pending(reminders).All(p => p.unit != null), 8000),
                "restoring did not schedule the second pair");

            var pending = Pending(reminders).Skip(before).ToList();
            Assert.Equal(new[] { "New", "Did", "New", "Did" }, pending.Select(p => p.body[..3]));
            Assert.InRange((pending[1].due - pending[0].due).TotalSeconds, 86399, 86401);
            // One desktop notification for each minute and text: the second pair joins the first.
            int expected = Pending(reminders).Select(p => (p.due.Ticks / TimeSpan.TicksPerMinute, p.body)).Distinct().Count();
            var handed = File.ReadAllLines(calls).Where(l => l.StartsWith("systemd-run")).ToList();
            Assert.Equal(expected, handed.Count);
            Assert.All(handed, h => Assert.Contains("--icon=" + Path.Combine(data, "reminder-star-0099ffff.png"), h));
            Assert.True(File.Exists(Path.Combine(data, "reminder-star-0099ffff.png")));
        }
        finally
        {
            foreach (var p in started.AsEnumerable().Reverse())
                try { if (!p.HasExited) p.Kill(true); p.WaitForExit(3000); } catch (InvalidOperationException) { }
            foreach (var p in started) p.Dispose();
        }
    }
}
