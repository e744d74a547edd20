/*
 * Plays a whole autopilot session and reports frame times and allocated bytes for the part that
 * was driven. The session calls Step for each frame; Step measures the frame, then asks the pilot
 * whether it is driving, and keeps the sample once driving has gone on long enough. Samples go
 * into two parallel arrays that share the index n. An environment variable adds a probe that
 * splits allocations over the parts of a frame and prints more detail to standard error.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Store;
using RouteRunner.Game;
using RouteRunner.Game.Autopilot;
using RouteRunner.Game.Level;

namespace RouteRunner.Bench;

/// <summary>
/// Headless frames of a level played by the autopilot from the main menu, through the loading
/// screen, to its end: the same session `route-runner --headless --autopilot` runs. Frames count
/// once the pilot has been driving for two seconds, so the scene build, the intro and the walk
/// to the vehicle stay out of the figure.
/// </summary>
public static class DrivingBench
{
    [ModuleInitializer]
    internal static void Add()
    {
        Benchmarks.All.Add(new Benchmark("drive-city", "headless frame, city level 1 driven by the autopilot (ms per frame median and p99, allocated bytes per frame mean and median)", () => Run(0, 1)));
        Benchmarks.All.Add(new Benchmark("drive-track", "the same on the racing track, level 1", () => Run(1, 1), false));
        Benchmarks.All.Add(new Benchmark("drive-terrain", "the same on the terrain map (height-field ground), level 1", () => Run(2, 1), false));
    }

    /// <summary>
    /// Counted in consecutive driving frames, so the first frame recorded is the 121st.
    /// </summary>
    private const int SettleFrames = 120;

    /// <summary>Bytes allocated on the main thread in each part of the frame (a system added last sees its part's end).</summary>
    private sealed class PhaseProbe : IEngineSystem
    {
        public bool on;
        private long mark;
        private readonly long[] sums = new long[4];
        private readonly int[] hits = new int[4];
        private static readonly string[] Names = { "input to end of physics (fixed updates, physics)", "after physics", "updates, scheduler, late updates", "destruction, loads, end" };
        /// <summary>
        /// Charges the bytes since the last mark to part i and moves the mark on. The mark moves
        /// even when the probe is off, so that turning it on does not charge older allocations to
        /// the first part. With the mark at 1,000 and a reading of 1,480, the part gets 480 bytes
        /// and one hit; a part that allocated nothing gets no hit.
        /// </summary>
        private void Take(int i)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (on && now - mark > 0) { sums[i] += now - mark; hits[i]++; }
            mark = now;
        }
        public void BeginFrame() => mark = GC.GetAllocatedBytesForCurrentThread();
        public void FixedStep(float dt) => Take(0);
        public void AfterFixedSteps() => Take(1);
        public void AfterUpdate() => Take(2);
        public void EndFrame() => Take(3);
        public void Print() { for (int i = 0; i < 4; i++) Console.Error.WriteLine($"  {Names[i]}: {sums[i]} bytes in {hits[i]} frames"); }
    }

    public static IEnumerable<(string, double)> Run(int map, int level)
    {
        GameBoot.InstallSystems();
        Runtime.Reset();
        KeyValueStore.Current = KeyValueStore.InMemory();
        // Allocated up front, so that recording a sample does not itself allocate; frames beyond
        // 200,000 are still driven but not recorded.
        var times = new double[200_000];
        var bytes = new long[200_000];
        int n = 0, drivingFor = 0;
        var sw = new Stopwatch();
        Autopilot pilot = null;
        void Step()
        {
            // Everything the game allocates, on any thread, between the frame's start and end.
            long b0 = GC.GetTotalAllocatedBytes(true);
            // The precise allocation count is slow to take, so both readings stay outside the
            // timed stretch.
            sw.Restart();
            EngineHost.RunFrames(1);
            double ms = sw.Elapsed.TotalMilliseconds;
            long b1 = GC.GetTotalAllocatedBytes(true);
            if (pilot == null || pilot.IsDestroyed) pilot = GameController.Instance != null ? EngineObject.FindObjectOfType<Autopilot>() : null;
            bool driving = pilot != null && pilot.IsDriving;
            // One frame without driving puts the count back to zero, and the settling time starts
            // again.
            drivingFor = driving ? drivingFor + 1 : 0;
            if (drivingFor > SettleFrames && n < times.Length) { times[n] = ms; bytes[n] = b1 - b0; n++; }
        }
        bool phases = Environment.GetEnvironmentVariable("ROUTE_RUNNER_BENCH_ALLOCS") == "1";
        var probe = new PhaseProbe();
        Action stepFrame = Step;
        // The probe's switch is set before Step updates the count, so it opens one frame later
        // than the recording: the 121st driving frame is recorded but not probed.
        if (phases) stepFrame = () => { Runtime.AddSystem(probe); probe.on = drivingFor > SettleFrames; Step(); };
        var result = AutopilotSession.Play(map, level, 0, stepFrame);
        if (phases) probe.Print();
        Console.Error.WriteLine($"drive bench: {result}");
        // With no samples the medians below would index empty arrays, so no figures are given.
        if (n == 0) yield break;
        var t = times[..n]; Array.Sort(t);
        var a = bytes[..n];
        // Shows the edges of each run of allocating frames. Bytes of 0, 24, 24, 24, 0 at frames 10
        // to 14 list 11 and 13, but not 12. This needs the samples in frame order, so it must come
        // before the array is sorted.
        if (Environment.GetEnvironmentVariable("ROUTE_RUNNER_BENCH_ALLOCS") == "1")
            Console.Error.WriteLine("  allocating frames: " + string.Join(" ", Enumerable.Range(0, n).Where(i => a[i] > 0 && (i == 0 || a[i - 1] == 0 || i + 1 == n || a[i + 1] == 0)).Take(60).Select(i => $"{i}:{a[i]}")));
        double mean = a.Sum() / (double)n;
        int allocating = a.Count(x => x > 0);
        if (Environment.GetEnvironmentVariable("ROUTE_RUNNER_BENCH_ALLOCS") == "1")
            foreach (var grp in a.Where(x => x > 0).GroupBy(x => x).OrderByDescending(g => g.Count()).Take(12))
                Console.Error.WriteLine($"  {grp.Count()} frames allocated {grp.Key} bytes");
        Array.Sort(a);
        yield return ("frame-ms", t[n / 2]);
        // The index is cut to a whole number and stays below n: 250 samples give index 247, and
        // one sample gives index 0.
        yield return ("frame-p99-ms", t[(int)(n * 0.99)]);
        yield return ("frame-max-ms", t[^1]);
        yield return ("bytes-per-frame", mean);
        yield return ("bytes-per-frame-median", a[n / 2]);
        yield return ("allocating-frames-pct", 100.0 * allocating / n);
        yield return ("driving-frames", n);
        yield return ("completed", result.Completed ? 1 : 0);
        yield return ("colliders", (PhysicsWorld.Current as JitterPhysicsWorld)?.ColliderCount ?? 0);
    }
}
