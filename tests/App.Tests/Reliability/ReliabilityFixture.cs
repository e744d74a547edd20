using System.Diagnostics;
using Xunit;

namespace RouteRunner.App.Tests.Reliability;

/// <summary>Runs the built program against a data folder of the test's own, and cleans up after.</summary>
public abstract class ReliabilityTest : ConsoleTest, IDisposable
{
    protected readonly string Dir;
    private readonly List<string> mounts = new();

    protected ReliabilityTest() => Dir = TempDir();

    /// <summary>
    /// Calling it again with the same name returns the same folder with its contents kept, so two
    /// runs can share one store.
    /// </summary>
    protected string DataDir(string name = "data")
    {
        var d = Path.Combine(Dir, name);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Runs the game headless with the script in a file; returns stdout lines, stderr and exit code.</summary>
    protected (List<string> lines, string err, int code) RunScript(string dataDir, IEnumerable<string> script, string extraArgs = "", int timeoutMs = 60000)
    {
        // A fresh name for each run keeps several scripts of one test apart.
        var file = Path.Combine(Dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(file, script);
        // extraArgs is split at blanks, so an argument that contains a blank has to go through
        // RunArgs.
        return RunArgs(new[] { "--headless", "--data-dir", dataDir, "--script", file }
            .Concat(extraArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray(), timeoutMs);
    }

    /// <summary>Runs the game with exactly these arguments (each one argument, blanks and all).</summary>
    protected static (List<string> lines, string err, int code) RunArgs(string[] args, int timeoutMs = 60000, byte[] stdin = null, IDictionary<string, string> env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin != null, UseShellExecute = false,
        };
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "route-runner.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (stdin != null)
        {
            try { p.StandardInput.BaseStream.Write(stdin); p.StandardInput.Close(); }
            catch (IOException) { } // the program may end before reading it all
        }
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            Assert.Fail($"route-runner {string.Join(' ', args)} did not end within {timeoutMs} ms");
        }
        p.WaitForExit();
        var lines = outTask.Result.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        return (lines, errTask.Result, p.ExitCode);
    }

    /// <summary>Runs the game headless on the default folders, put where the test says (XDG_DATA_HOME and the others), so no --data-dir check stands before the run.</summary>
    protected (List<string> lines, string err, int code) RunOnHome(string data, string config, string state, IEnumerable<string> script, int timeoutMs = 60000)
    {
        var file = Path.Combine(Dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(file, script);
        return RunArgs(new[] { "--headless", "--script", file }, timeoutMs, env: new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = data, ["XDG_CONFIG_HOME"] = config, ["XDG_STATE_HOME"] = state,
        });
    }

    /// <summary>The log lines a script's `log` command printed.</summary>
    protected static List<string> LoggedErrors(IEnumerable<string> lines) =>
        lines.Where(l => l.StartsWith("| error ")).Select(l => l["| error ".Length..]).ToList();

    protected string MountTmpfs(string name, int kilobytes)
    {
        var at = DataDir(name);
        Assert.Equal(0, Sh("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", at));
        // Recorded only once the mount has succeeded, so Dispose unmounts nothing that was never
        // mounted.
        mounts.Add(at);
        return at;
    }

    protected static void Remount(string at, string options) => Assert.Equal(0, Sh("mount", "-o", "remount," + options, at));

    public void Dispose()
    {
        // The lazy unmount detaches a mount even while something still uses it.
        foreach (var m in mounts) Sh("umount", "-l", m);
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    internal static int Sh(string file, params string[] args) => Mounts.Sh(file, args);
}
