/*
 * Gives test classes two ways to drive the game: Run feeds a script to a ConsoleSession inside the
 * test process, and StartGame launches the built dll as a child process. xUnit builds a new
 * instance for each test, so the constructor's reset runs before each one.
 */
using System.Diagnostics;
using RouteRunner.App.Console;
using RouteRunner.Engine.Platform;

namespace RouteRunner.App.Tests;

/// <summary>Runs console scripts in this process against an in-memory store.</summary>
public abstract class ConsoleTest
{
    protected ConsoleTest()
    {
        FreshRun.Start();
        WebOpener.RecordOnly = true;
        WebOpener.DrainOpened();
    }

    /// <summary>Runs the lines; returns the printed lines and the exit status.</summary>
    protected static (List<string> lines, int status) Run(params string[] script)
    {
        var sw = new StringWriter();
        var session = new ConsoleSession(sw);
        int status = session.Run(new StringReader(string.Join("\n", script)));
        // Blank lines are dropped and carriage returns trimmed, so expected lists hold on any
        // platform.
        var lines = sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        return (lines, status);
    }

    /// <summary>The built game, run as its own process.</summary>
    protected static Process StartGame(string args, bool redirectInput = false)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "route-runner.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = redirectInput, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        // The string is cut at spaces and quotes mean nothing, so no single argument may contain a
        // space.
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    protected static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "rr-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
