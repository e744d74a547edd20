global using RouteRunner.Tests.Shared;
using System.Diagnostics;
using Xunit;

namespace RouteRunner.Tests.Shared;

/// <summary>Runs a system tool directly (no shell) for the fault tests that mount small file systems.</summary>
internal static class Mounts
{
    [System.Runtime.InteropServices.DllImport("libc")] private static extern int setfsuid(int uid);

    /// <summary>
    /// Runs <paramref name="action"/> on this thread with the file-system identity of an ordinary user
    /// (root's pass past permission bits is dropped with it), so a file with no read permission is
    /// unreadable even to a test run as root. Only this thread changes; the identity comes back after.
    /// </summary>
    public static void AsOrdinaryUser(Action action)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") { action(); return; }
        setfsuid(65534);
        try { action(); }
        finally { setfsuid(0); }
    }

    public static int Sh(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}

/// <summary>A test that mounts a small tmpfs (a full disk, a read-only folder); skipped, with the reason,
/// where this process may not mount one.</summary>
public sealed class NeedsTmpfsFactAttribute : FactAttribute
{
    public NeedsTmpfsFactAttribute()
    {
        if (TmpfsProbe.Why.Value != null) Skip = TmpfsProbe.Why.Value;
    }
}

/// <summary>A table of cases that each mount a small tmpfs; skipped, with the reason, where this process may not.</summary>
public sealed class NeedsTmpfsTheoryAttribute : TheoryAttribute
{
    public NeedsTmpfsTheoryAttribute()
    {
        if (TmpfsProbe.Why.Value != null) Skip = TmpfsProbe.Why.Value;
    }
}

internal static class TmpfsProbe
{
    public static readonly Lazy<string> Why = new(Probe);

    private static string Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts need Linux";
        var at = Path.Combine(Path.GetTempPath(), "rr-mount-probe-" + Environment.ProcessId);
        Directory.CreateDirectory(at);
        try
        {
            if (Mounts.Sh("mount", "-t", "tmpfs", "-o", "size=8k", "tmpfs", at) != 0)
                return "this process may not mount a tmpfs (needs root with mount rights)";
            Mounts.Sh("umount", at);
            return null;
        }
        finally { try { Directory.Delete(at); } catch (IOException) { } }
    }
}
