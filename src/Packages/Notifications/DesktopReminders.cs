using System.Diagnostics;
using System.Text.RegularExpressions;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Packages.Notifications;

/// <summary>A desktop service that shows a reminder later, also when the game is closed.</summary>
public interface IDesktopReminders
{
    /// <summary>Hands one reminder over; returns the name to cancel it by, or null when it was not taken.
    /// Called off the main thread; may take a while.</summary>
    /// <param name="smallIcon">an image file (the tinted star), or null</param>
    /// <param name="largeIcon">the app's icon name, or empty</param>
    string Schedule(int id, int delaySeconds, string title, string body, string smallIcon, string largeIcon);
    void Cancel(string unit);
}

/// <summary>
/// The user's systemd timer service: <c>systemd-run --user --on-active=...</c> running
/// <c>notify-send</c>. Programs are started with argument lists, never through a shell.
/// </summary>
public sealed class DesktopReminders : IDesktopReminders
{
    private const string UnitPrefix = "route-runner-reminder-";
    private static readonly Regex UnitName = new("^route-runner-reminder-[0-9a-z-]{1,64}$", RegexOptions.CultureInvariant);
    private readonly string systemdRun, systemctl, notifySend;

    private DesktopReminders(string systemdRun, string systemctl, string notifySend)
    {
        this.systemdRun = systemdRun;
        this.systemctl = systemctl;
        this.notifySend = notifySend;
    }

    /// <summary>The user's timer service when this desktop has one; otherwise null.</summary>
    public static DesktopReminders Detect()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (string.IsNullOrEmpty(runtimeDir) || !Path.IsPathRooted(runtimeDir)) return null;
            bool userManager = File.Exists(Path.Combine(runtimeDir, "bus")) || Directory.Exists(Path.Combine(runtimeDir, "systemd"));
            if (!userManager) return null;
            var run = FindProgram("systemd-run");
            var ctl = FindProgram("systemctl");
            var send = FindProgram("notify-send");
            if (run == null || ctl == null || send == null) return null;
            return new DesktopReminders(run, ctl, send);
        }
        catch (Exception e)
        {
            Log.Error($"Desktop reminder service check failed: {e.Message}");
            return null;
        }
    }

    public static bool IsOurUnit(string unit) => unit != null && UnitName.IsMatch(unit);

    private static string FindProgram(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public string Schedule(int id, int delaySeconds, string title, string body, string smallIcon, string largeIcon)
    {
        var unit = $"{UnitPrefix}{Environment.ProcessId}-{id}-{DateTime.UtcNow.Ticks:x}";
        var args = new List<string>
        {
            "--user", "--collect", "--quiet",
            "--unit=" + unit,
            "--on-active=" + Math.Max(1, delaySeconds) + "s",
            "--timer-property=AccuracySec=1min",
            notifySend, "--app-name=" + AppInfo.ProductName,
        };
        if (!string.IsNullOrEmpty(smallIcon)) args.Add("--icon=" + smallIcon);
        if (!string.IsNullOrEmpty(largeIcon)) args.Add("--hint=string:image-path:" + largeIcon);
        args.Add("--");
        args.Add(title);
        args.Add(body);
        return Run(systemdRun, args) ? unit : null;
    }

    public void Cancel(string unit)
    {
        if (!IsOurUnit(unit)) return;
        Run(systemctl, new List<string> { "--user", "stop", "--", unit + ".timer" });
    }

    private static bool Run(string program, List<string> args)
    {
        try
        {
            var psi = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = false,
                CreateNoWindow = true,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return false;
            // On the delivery worker: the wait holds up no frame.
            if (!p.WaitForExit(1500)) return true;
            if (p.ExitCode == 0) return true;
            var err = p.StandardError.ReadToEnd().Trim();
            Log.Error($"Desktop reminder service refused ({Path.GetFileName(program)} exit {p.ExitCode}): {err}");
            return false;
        }
        catch (Exception e)
        {
            Log.Error($"Desktop reminder service unavailable: {e.Message}");
            return false;
        }
    }
}
