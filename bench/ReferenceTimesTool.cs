/*
 * Measures how long the autopilot takes on each level by starting the app headless once per level,
 * several at a time, and reading the time from the last line it prints. The times land in a
 * map-by-level table where 0 means not completed. After all processes end, the table is either
 * compared with the stored references or, if no level failed, formatted and saved over them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using RouteRunner.Game.Content;

namespace RouteRunner.Bench;

/// <summary>
/// "reference-times": the autopilot drives every level (vehicle 0, default weather), each in its own
/// process, and the run times are written to the source tree's content/levels/reference.json.
/// "--check" prints the stars each run earns against the file instead of writing it;
/// "--kmh N" holds the autopilot to N km/h (a slower driver; implies --check).
/// </summary>
public static class ReferenceTimesTool
{
    /// <summary>
    /// Anchored at the end of the line; group 1 is the seconds, so a line ending "run time 83.4 s"
    /// gives 83.4.
    /// </summary>
    private static readonly Regex RunTime = new(@"completed, .* run time ([\d.]+) s$");

    public static int Run(string[] args)
    {
        bool check = false;
        string kmh = null;
        // Starts at 1 because args[0] is the command word itself.
        for (int i = 1; i < args.Length; i++)
        {
            // A --kmh value that is missing, not whole or not above 0 falls through to the usage
            // error. A valid one forces check mode, so times from a held-back driver cannot
            // overwrite the file.
            if (args[i] == "--check") check = true;
            else if (args[i] == "--kmh" && i + 1 < args.Length && int.TryParse(args[i + 1], out var k) && k > 0) { kmh = args[++i]; check = true; }
            else { Console.Error.WriteLine($"route-runner-bench: reference-times [--check] [--kmh N], not \"{args[i]}\""); return 2; }
        }
        Console.Error.WriteLine($"reference-times: load average {Benchmarks.LoadAverage()}");
        var app = WindowBench.FindApp();
        // Each job writes only its own cell, so the table needs no lock.
        var times = ReferenceTimes.MapNames.Select(_ => new float[LevelData.LevelsPerMap]).ToArray();
        var failures = new ConcurrentBag<string>();
        var jobs = from m in Enumerable.Range(0, 3) from l in Enumerable.Range(0, LevelData.LevelsPerMap) select (m, l);
        // Half the processors, but at least two: 16 give 8 runs at once, 2 still give 2.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, job =>
        {
            // A fresh data folder per process keeps parallel runs from sharing saved state.
            var dir = Path.Combine(Path.GetTempPath(), "rr-reference-" + Guid.NewGuid().ToString("N"));
            var psi = app.EndsWith(".dll") ? new ProcessStartInfo("dotnet") { ArgumentList = { app } } : new ProcessStartInfo(app);
            foreach (var a in new[] { "--headless", "--autopilot", "--map", job.m.ToString(CultureInfo.InvariantCulture), "--level", job.l.ToString(CultureInfo.InvariantCulture), "--data-dir", dir })
                psi.ArgumentList.Add(a);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            if (kmh != null) psi.Environment["ROUTE_RUNNER_AUTOPILOT_KMH"] = kmh;
            using var p = Process.Start(psi)!;
            // Standard error is drained in the background while standard output is read to its
            // end. Otherwise a child filling the error pipe would block, and both sides would wait
            // for ever.
            var err = p.StandardError.ReadToEndAsync();
            var line = p.StandardOutput.ReadToEnd().Trim().Split('\n').LastOrDefault()?.Trim() ?? "";
            p.WaitForExit();
            _ = err.Result;
            // A folder that is absent or still in use must not end the whole batch.
            try { Directory.Delete(dir, true); } catch (IOException) { }
            // The last line alone decides success; the exit code is not looked at. A child that
            // prints nothing gives an empty line and counts as a failure.
            var match = RunTime.Match(line);
            if (match.Success) times[job.m][job.l] = float.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            else failures.Add(line);
        });
        // Sorted because the bag's order depends on how the threads ran.
        foreach (var f in failures.OrderBy(x => x)) Console.Error.WriteLine("not completed: " + f);
        if (check)
        {
            // Indexed by stars, 0 to 4, so ReferenceTimes.Stars must stay within that range.
            var counts = new int[5];
            for (int m = 0; m < 3; m++)
                for (int l = 0; l < LevelData.LevelsPerMap; l++)
                {
                    float? reference = ReferenceTimes.Get(m, l);
                    // A time of 0 is a level that was not completed, and it must not reach Stars
                    // as a very fast run.
                    int stars = times[m][l] > 0 ? ReferenceTimes.Stars(times[m][l], reference) : 0;
                    counts[stars]++;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ReferenceTimes.MapNames[m]} {l + 1}: run {times[m][l]:0.0} s, reference {reference ?? 0:0.0} s, {stars} stars"));
                }
            Console.WriteLine($"stars: {counts[4]} with the mark, {counts[3]} three, {counts[2]} two, {counts[1]} one, {counts[0]} not completed");
            // The exit code tells whether every level was completed, not how many stars were
            // earned.
            return failures.IsEmpty ? 0 : 1;
        }
        // All or nothing: a partial table would store 0 as the reference of each failed level.
        if (!failures.IsEmpty) { Console.Error.WriteLine("reference times not written: every level must be completed"); return 1; }
        var file = Path.Combine(RepoRoot(), "src", "Game", "content", "levels", ReferenceTimes.FileName);
        File.WriteAllText(file, ReferenceTimes.Format(times));
        Console.WriteLine($"wrote {file}");
        return 0;
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the running program until one holds the solution file. Only
        // the writing path calls this, so --check also works outside the source tree.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RouteRunner.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the bench does not run inside the source tree");
    }
}
