/*
 * Turns the command line into either a hand-over to one of the special tools or a run of named
 * benchmarks. Each chosen entry of the static list in Benchmarks is run several times, and its
 * samples are gathered per metric and reduced to one Figure, printed as text or JSON. Load
 * averages and usage errors go to standard error, apart from the figures. Options are read before
 * any benchmark starts, because the --minutes value reaches the benchmarks through a static field.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace RouteRunner.Bench;

/// <summary>
/// Prints performance figures (median, min, max over repeated runs) for named benchmarks.
/// Figures, not pass/fail: budgets are compared by whoever reads them.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Child and tool modes are tested before the option loop, which would refuse their
        // arguments as unknown options or benchmark names.
        if (args.Length == 2 && args[0] == "--child") return WindowBench.RunChild(args[1]);
        if (CourseBench.IsChild(args)) return CourseBench.RunChild(args);
        if (args.Length > 0 && args[0] == "peer") return PeerBench.Run(args);
        if (args.Length > 0 && args[0] == "floor") return FloorBench.Run(args);
        if (args.Length > 0 && args[0] == "reference-times") return ReferenceTimesTool.Run(args);
        bool json = args.Contains("--json");
        bool budgets = args.Contains("--budgets");
        int runs = 5;
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--json" || args[i] == "--budgets") continue;
            if (args[i] == "--runs")
            {
                // NumberStyles.None takes digits only, so "+5" and " 5" are refused. The index
                // moves only when a value exists; if it still rests on the option, the message
                // leaves out the "not ..." part.
                if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var r) || r <= 0)
                {
                    Console.Error.WriteLine($"route-runner-bench: --runs needs a whole number of runs above 0{(i < args.Length && args[i] != "--runs" ? ", not " + args[i] : "")}");
                    return 2;
                }
                runs = r;
                continue;
            }
            if (args[i] == "--minutes")
            {
                // Written as !(m > 0) rather than m <= 0 so that NaN, which parses as a number, is
                // refused too.
                if (i + 1 >= args.Length || !double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || !(m > 0))
                {
                    Console.Error.WriteLine($"route-runner-bench: --minutes needs a number of minutes above 0{(i < args.Length && args[i] != "--minutes" ? ", not " + args[i] : "")}");
                    return 2;
                }
                Benchmarks.Minutes = m;
                continue;
            }
            // Acts as soon as it is reached, so arguments after it are not checked.
            if (args[i] == "--list") { foreach (var b in Benchmarks.All) Console.WriteLine($"{b.Name}\t{b.Description}"); return 0; }
            if (args[i].StartsWith("--")) { Console.Error.WriteLine($"route-runner-bench: unknown option {args[i]}"); return 2; }
            names.Add(args[i]);
        }
        if (names.Remove("budgets")) budgets = true;
        // Budgets add the benchmarks their rows need to those already named. The list is then no
        // longer empty, so the default set is not run as well.
        if (budgets) names.AddRange(Budgets.Rows.Select(r => r.benchmark).Distinct().Where(n => !names.Contains(n)));
        // Checked before anything runs, so a mistyped name does not cost the time of the
        // benchmarks before it.
        var unknown = names.FirstOrDefault(n => Benchmarks.All.All(b => b.Name != n));
        if (unknown != null)
        {
            Console.Error.WriteLine($"route-runner-bench: no benchmark named {unknown} (--list shows them)");
            return 2;
        }
        // Without names, the entries marked Default run in list order; with names, the order given
        // is kept and a name given twice runs twice.
        var selected = names.Count == 0 ? Benchmarks.All.Where(b => b.Default).ToList()
            : names.Select(n => Benchmarks.All.First(b => b.Name == n)).ToList();
        var results = new List<Figure>();
        foreach (var b in selected)
        {
            // Shared machines: the load says how far to trust a figure.
            Console.Error.WriteLine($"{b.Name}: load average {Benchmarks.LoadAverage()}");
            // Keyed by metric because one run yields several. A run may leave a metric out, so
            // each list keeps its own length, and that length is the run count reported.
            var samples = new Dictionary<string, List<double>>();
            for (int r = 0; r < runs; r++)
                foreach (var (metric, value) in b.Run())
                    (samples.TryGetValue(metric, out var l) ? l : samples[metric] = new List<double>()).Add(value);
            foreach (var (metric, values) in samples)
            {
                // Sorting puts the minimum first and the maximum last. The median is the element
                // at Count / 2: index 2 of 5 samples, and also index 2 of 4, the upper middle one
                // rather than an average.
                values.Sort();
                var f = new Figure(b.Name, metric, values[values.Count / 2], values[0], values[^1], values.Count);
                results.Add(f);
                if (!json) Console.WriteLine(f.ToText());
            }
        }
        var checks = budgets ? Budgets.Check(results) : null;
        if (budgets && !json) foreach (var c in checks) Console.WriteLine(c.ToText());
        // With budgets the JSON root is an object holding figures and checks; without them it is
        // the bare array of figures. Readers of the output must expect both shapes.
        if (json) Console.WriteLine(budgets
            ? JsonSerializer.Serialize(new { figures = results, budgets = checks }, new JsonSerializerOptions { WriteIndented = true })
            : JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true }));
        // The budget results have no effect on the exit code.
        return 0;
    }
}

/// <summary>
/// The lower-case parameter names become the JSON keys, so renaming one changes the output format.
/// </summary>
public sealed record Figure(string benchmark, string metric, double median, double min, double max, int runs)
{
    public string ToText() => string.Create(CultureInfo.InvariantCulture,
        $"{benchmark} {metric}: median {median:0.####} (min {min:0.####}, max {max:0.####}) over {runs} runs");
}

/// <summary>One named benchmark; each run returns its metrics.</summary>
public sealed record Benchmark(string Name, string Description, Func<IEnumerable<(string metric, double value)>> Run, bool Default = true);

public static partial class Benchmarks
{
    /// <summary>
    /// Also filled from outside by module initializers, as RenderBench does. The first access runs
    /// the static constructor, so "frame10k" is in the list before their entries.
    /// </summary>
    public static readonly List<Benchmark> All = new();

    static Benchmarks()
    {
        All.Add(new Benchmark("frame10k", "headless frame with 10,000 objects that each update (ms per frame, bytes per frame)", CoreFrame.Run));
        AddMore();
    }

    static partial void AddMore();

    /// <summary>How long a timed benchmark runs (--minutes N), or null for its own default.</summary>
    public static double? Minutes;

    internal static string LoadAverage()
    {
        // Where /proc does not exist, the missing file or folder raises a kind of IOException and
        // the answer is "unknown".
        try { return File.ReadAllText("/proc/loadavg").Trim(); } catch (IOException) { return "unknown"; }
    }

    /// <summary>Full-screen ads would cover what is being measured; banners stay.</summary>
    public static void QuietFullScreenAds()
    {
        // The render benchmarks call this after GameBoot.Boot, and nothing here turns the fill
        // back on.
        foreach (var n in RouteRunner.Packages.AdNetworks.AdNetworkSystem.Networks)
        {
            n.SetFill(RouteRunner.Packages.AdNetworks.AdForm.Interstitial, false);
            n.SetFill(RouteRunner.Packages.AdNetworks.AdForm.Rewarded, false);
        }
    }

    /// <summary>Median of per-frame times in ms and mean allocated bytes per frame over a steady stretch.</summary>
    public static IEnumerable<(string, double)> MeasureFrames(Action frame, int warmup, int frames, string prefix = "")
    {
        // As an iterator, the method runs no frame until its result is enumerated. Warm-up frames
        // are neither timed nor counted.
        for (int i = 0; i < warmup; i++) frame();
        var times = new double[frames];
        // Taken after the times array is made, so that array is not charged to the frames. Only
        // the calling thread's allocations count, not those of workers a frame may use.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sorting loses the frame order but lets the percentiles be read by index: with 600 frames
        // the median is index 300 and p99 is index 594, the sixth slowest. At least one frame is
        // needed, or these reads fail.
        Array.Sort(times);
        yield return (prefix + "frame-ms", times[frames / 2]);
        yield return (prefix + "frame-p99-ms", times[(int)(frames * 0.99)]);
        yield return (prefix + "bytes-per-frame", bytes / (double)frames);
    }
}
