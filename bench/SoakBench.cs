/*
 * Plays levels one after another through SoakDriver and reports how memory and object counts
 * change along the way. Run gives the driver a temporary folder, lets it play, deletes the folder
 * and then works out its metrics from the driver's list of level figures. Growth is given both as
 * a plain difference between two levels and as a fitted line from Slope. All the work happens when
 * the caller starts to enumerate the result.
 */
using System.Runtime.CompilerServices;

namespace RouteRunner.Bench;

/// <summary>An hour and more of game time, levels back to back through the menus and the loading screen.</summary>
public static class SoakBench
{
    /// <summary>
    /// None of these are in the default set. Program repeats a named benchmark five times unless
    /// told otherwise, so a long soak is best started with --runs 1.
    /// </summary>
    [ModuleInitializer]
    internal static void Add()
    {
        Benchmarks.All.Add(new Benchmark("soak", "levels back to back for at least one game hour: levels, game hours, managed MB and live components at start and end, log lines per level", () => Run(10, 1.0), false));
        Benchmarks.All.Add(new Benchmark("soak-short", "the same for ten levels", () => Run(10, 0), false));
        Benchmarks.All.Add(new Benchmark("soak-10h", "ten game hours of autopilot levels through the menus: the slope per 1,000 levels of the managed heap after a full collection, live objects and components", () => Run(10, 10.0, 15), false));
    }

    public static IEnumerable<(string, double)> Run(int levels, double hours, double wallHours = 3)
    {
        // The random part of the name gives each run a folder of its own, even when two run at
        // once.
        var dir = Path.Combine(Path.GetTempPath(), "rr-soak-" + Guid.NewGuid().ToString("N"));
        var d = new SoakDriver { Progress = Console.Error };
        var wall = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            d.Start(dir);
            d.Run(levels, hours, TimeSpan.FromHours(wallHours));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        // Prints at most 20 different messages, while the "problems" metric counts repeats too.
        foreach (var p in d.Problems.Distinct().Take(20)) Console.Error.WriteLine("problem: " + p);
        // From here on at least one level must have been recorded; an empty list throws.
        var first = d.Levels[0];
        var last = d.Levels[^1];
        // Compare like with like: the same point of a level, a warm-up level apart.
        var warm = d.Levels[Math.Min(1, d.Levels.Count - 1)];
        yield return ("levels", d.Levels.Count);
        yield return ("completed", d.Levels.Count(l => l.Outcome == "completed"));
        yield return ("game-hours", d.GameHours);
        yield return ("wall-seconds", wall.Elapsed.TotalSeconds);
        yield return ("managed-mb-first-level-start", first.ManagedStart / 1e6);
        yield return ("managed-mb-second-level-start", warm.ManagedStart / 1e6);
        yield return ("managed-mb-last-level-start", last.ManagedStart / 1e6);
        yield return ("managed-mb-last-level-end", last.ManagedEnd / 1e6);
        // Bytes to kB, spread over the levels between: 900,000 bytes more over 9 levels is 100 kB
        // per level.
        yield return ("managed-kb-growth-per-level", (last.ManagedStart - warm.ManagedStart) / 1e3 / Math.Max(1, last.Index - warm.Index));
        yield return ("objects-first-level-start", first.ObjectsStart);
        yield return ("objects-last-level-start", last.ObjectsStart);
        yield return ("components-first-level-start", first.ComponentsStart);
        yield return ("components-last-level-start", last.ComponentsStart);
        yield return ("components-max-level-start", d.Levels.Max(l => l.ComponentsStart));
        // Least-squares slopes from the second level on (the first one warms caches and pools).
        var steady = d.Levels.Skip(1).ToList();
        // The slope is in bytes per level; times 1000 levels and divided by 1e3 it becomes kB, so
        // 200 bytes per level reads as 200.
        yield return ("managed-kb-per-1000-levels", Slope(steady, l => l.ManagedStart) * 1000 / 1e3);
        // Fitted to the later half alone, which shows whether growth goes on or levels off. Of 9
        // steady levels the last 5 are used.
        yield return ("managed-kb-per-1000-levels-second-half", Slope(steady.Skip(steady.Count / 2).ToList(), l => l.ManagedStart) * 1000 / 1e3);
        yield return ("objects-per-1000-levels", Slope(steady, l => l.ObjectsStart) * 1000);
        yield return ("components-per-1000-levels", Slope(steady, l => l.ComponentsStart) * 1000);
        yield return ("log-lines-per-level", d.Levels.Average(l => l.LogLinesEnd - l.LogLinesStart));
        yield return ("exceptions", d.Levels.Sum(l => l.Exceptions));
        yield return ("problems", d.Problems.Count);
    }

    private static double Slope(List<SoakDriver.LevelFigure> levels, Func<SoakDriver.LevelFigure, double> y)
    {
        // One point fixes no line, so the answer is NaN, not a 0 that would read as no growth.
        if (levels.Count < 2) return double.NaN;
        double mx = levels.Average(l => (double)l.Index), my = levels.Average(y);
        // Points (1, 10), (2, 12), (3, 14) have means 2 and 12, so sxy is 4, sxx is 2 and the
        // slope is 2 per level.
        double sxy = levels.Sum(l => (l.Index - mx) * (y(l) - my)), sxx = levels.Sum(l => (l.Index - mx) * (l.Index - mx));
        return sxx == 0 ? double.NaN : sxy / sxx;
    }
}
