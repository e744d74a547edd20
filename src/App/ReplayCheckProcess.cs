using System.Diagnostics;
using System.Reflection;
using RouteRunner.Game.Records;

namespace RouteRunner.App;

/// <summary>
/// Checks a replay in a second, headless copy of the game ("--headless --replay FILE --verify"),
/// started directly (no shell) with the file as one argument; its last line is the verdict.
/// </summary>
public static class ReplayCheckProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    public static void Install() => ReplayVerification.Launcher = path => Task.Run(() => Run(path));

    private static string Run(string path)
    {
        var self = Environment.ProcessPath;
        if (string.IsNullOrEmpty(self)) return "the game's own program cannot be found";
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Run through the dotnet host: hand it the game's assembly first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var a in new[] { "--headless", "--replay", Path.GetFullPath(path), "--verify" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return "the check could not start";
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Limit)) { try { p.Kill(true); } catch (InvalidOperationException) { } return "the check took too long"; }
        _ = err.Result;
        return output.Result.Trim().Split('\n').LastOrDefault()?.Trim() ?? "";
    }
}
