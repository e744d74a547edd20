using System.Diagnostics;
using System.Runtime.InteropServices;

namespace RouteRunner.App.Window;

/// <summary>
/// Gives a process without a display one: starts a private Xvfb server and points DISPLAY at it.
/// For screenshot checks and render benchmarks on machines with no screen.
/// </summary>
public static class VirtualDisplay
{
    private static Process server;

    [DllImport("libc", EntryPoint = "setenv")] private static extern int setenv(string name, string value, int overwrite);
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Whether a window can be opened: on Linux, a Wayland session or an X display that answers.
    /// (raylib's window library crashes rather than fails when it cannot reach one.)
    /// </summary>
    public static bool Reachable(out string why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) { why = "DISPLAY is not set"; return false; }
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) { why = $"the X display {display} cannot be opened"; return false; }
            XCloseDisplay(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* no Xlib to ask: let raylib try */ }
        return true;
    }

    /// <summary>True when a display is available (already there, or started now); otherwise why not.</summary>
    public static bool Ensure(out string reason)
    {
        reason = null;
        if (Reachable(out _)) return true;
        string xvfb = FindOnPath("Xvfb");
        if (xvfb == null) { reason = "no DISPLAY and no Xvfb on PATH"; return false; }
        try
        {
            // A small shell keeps the server only as long as our end of its input pipe is open, so the
            // server goes with this process however it ends.
            var psi = new ProcessStartInfo("/bin/sh")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("\"$0\" -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp & x=$!; read _; kill $x");
            psi.ArgumentList.Add(xvfb);
            server = Process.Start(psi);
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
            {
                Stop();
                reason = "Xvfb did not report a display";
                return false;
            }
            string display = ":" + line.Result.Trim();
            setenv("DISPLAY", display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return true;
        }
        catch (Exception e)
        {
            reason = $"Xvfb could not be started: {e.Message}";
            return false;
        }
    }

    public static void Stop()
    {
        try
        {
            if (server is { HasExited: false })
            {
                // Closing the pipe lets the shell stop the server; the tree kill is the fallback.
                server.StandardInput.Close();
                if (!server.WaitForExit(2000)) server.Kill(true);
            }
        }
        catch (Exception) { }
        server = null;
    }

    private static string FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
