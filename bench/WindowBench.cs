/*
 * Starts the game in a separate process for each measurement and turns what it prints into named
 * figures. The start-up path launches the app itself and watches its standard error for the menu
 * marker. The other paths go through Child, which starts this same program again with "--child"
 * and a kind, and reads figure lines from its standard output. In that process RunChild picks map
 * and quality, and RunWindowed boots the game with a LevelProbe added as an engine system. The
 * probe collects timings and memory samples in its frame callbacks and quits the game, and its
 * figures are computed and printed only after the window loop has returned.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using RouteRunner.App;
using RouteRunner.App.Window;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game;
using RouteRunner.Game.Autopilot;
using RouteRunner.Game.Level;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;

namespace RouteRunner.Bench;

/// <summary>
/// Figures that need a window and a fresh process each run: start-up to an interactive main menu
/// (the real app, timed from outside), the gameplay scene's background load with the loading
/// screen's frame rate meanwhile, and resident memory while the autopilot drives.
/// </summary>
public static class WindowBench
{
    /// <summary>
    /// Runs when the assembly is loaded, so the benchmarks are in the list without anything here
    /// being called by name. The lambda for "load-gameplay" and the two method groups start no
    /// process until their results are enumerated.
    /// </summary>
    [ModuleInitializer]
    internal static void Add()
    {
        Benchmarks.All.Add(new Benchmark("startup", "process start of route-runner to the first main menu frame with a button taking input, in a 1280x720 window (ms, wall time seen from outside and the app's own uptime)", Startup));
        Benchmarks.All.Add(new Benchmark("load-gameplay", "background load of GamePlay (city level 1, rain) from the loading screen to the first gameplay frame shown, and the loading screen's frame rate meanwhile", () => Child("load")));
        Benchmarks.All.Add(new Benchmark("rss-driving", "resident memory of a windowed 1280x720 game on level 1 of each map in the rain (MB), at quality 1 and 2: driven with the keys as a player does (rss-* for city at quality 1, MAP-qN-rss-* for each), and on the city by the autopilot, whose navigation map adds its own (autopilot-*)", RssDriving));
    }

    /// <summary>
    /// Both ends of the pipe share this prefix: RunWindowed writes it and RunChildProcess drops
    /// each line without it, so the game's other output cannot pass for a figure.
    /// </summary>
    private const string FigurePrefix = "figure ";

    // ---------------- start-up ----------------

    private static IEnumerable<(string, double)> Startup()
    {
        // With no display to open a window on, the benchmark gives a reason and no figures instead
        // of failing.
        if (!VirtualDisplay.Ensure(out var why)) { Console.Error.WriteLine($"startup benchmark skipped: {why}"); yield break; }
        // ROUTE_RUNNER_BENCH_APP times another build: a published route-runner, or a route-runner.dll run by dotnet.
        string app = Environment.GetEnvironmentVariable("ROUTE_RUNNER_BENCH_APP") is { Length: > 0 } other ? other : FindApp();
        // A new name each run means the app finds no settings or save from an earlier one. The
        // folder is removed in the finally block below.
        var dir = Path.Combine(Path.GetTempPath(), "rr-startup-" + Guid.NewGuid().ToString("N"));
        // A .dll needs the dotnet host, and its path has to be the first argument, ahead of the
        // app's own options added on the next line.
        var psi = app.EndsWith(".dll") ? new ProcessStartInfo("dotnet") { ArgumentList = { app } } : new ProcessStartInfo(app);
        foreach (var a in new[] { "--data-dir", dir, "--width", "1280", "--height", "720", "--windowed", "--verbose" }) psi.ArgumentList.Add(a);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        // NaN stands for "marker not seen" and is what the check after the loop tests.
        double wall = double.NaN, own = double.NaN;
        // Started before the process is, so the cost of creating it counts in the wall time.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Standard output is read and thrown away: left unread, a full pipe would block the app in
        // the middle of its start.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        try
        {
            // The deadline is only looked at between lines, and one read may wait 30 seconds, so a
            // silent app can hold the loop for up to about 90 seconds.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline)
            {
                var read = p.StandardError.ReadLineAsync();
                // A null line means the app closed its standard error, usually by exiting. That
                // and a timed-out read both leave wall at NaN.
                if (!read.Wait(TimeSpan.FromSeconds(30)) || read.Result == null) break;
                int at = read.Result.IndexOf(MenuReadyProbe.Marker, StringComparison.Ordinal);
                if (at < 0) continue;
                // Taken before the line is parsed, so parsing adds nothing to the figure.
                wall = sw.Elapsed.TotalMilliseconds;
                var words = read.Result[(at + MenuReadyProbe.Marker.Length)..].Trim().Split(' ');
                // The first word after the marker is the app's uptime. A word that is no number
                // sets own to 0, not NaN, and the wall figure is still reported.
                double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out own);
                break;
            }
        }
        finally
        {
            // The app has to be gone before its data folder is deleted. Errors in either step are
            // swallowed so that cleaning up cannot cost a figure already measured.
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); } catch (Exception) { }
            try { Directory.Delete(dir, true); } catch (Exception) { }
        }
        if (double.IsNaN(wall)) { Console.Error.WriteLine("startup benchmark: the app never reported an interactive main menu"); yield break; }
        yield return ("to-interactive-menu-ms", wall);
        yield return ("app-uptime-at-menu-ms", own);
    }

    /// <summary>The app next to the bench (both build into their own folders; prefer the apphost).</summary>
    internal static string FindApp()
    {
        var here = AppContext.BaseDirectory;
        foreach (var name in new[] { "route-runner", "route-runner.dll" })
        {
            var p = Path.Combine(here, name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("route-runner is not built beside the bench");
    }

    /// <summary>
    /// The position is the map number sent to the child, so the order here decides which name a
    /// map's figures carry.
    /// </summary>
    private static readonly string[] MapNames = { "city", "track", "terrain" };

    private static IEnumerable<(string, double)> RssDriving()
    {
        // Six key-driven children, two qualities times three maps, and then one with the
        // autopilot. Each is a new process, so memory left by one map cannot show in the next.
        foreach (int quality in new[] { 1, 2 })
            for (int map = 0; map < MapNames.Length; map++)
                foreach (var (name, value) in Child(string.Create(CultureInfo.InvariantCulture, $"rss-keys:{map}:{quality}")))
                {
                    // The city at quality 1 keeps its old names too: the budget reads them.
                    if (map == 0 && quality == 1) yield return (name, value);
                    // Map 1 at quality 2 gives names such as "track-q2-rss-mb-max"; the city at
                    // quality 1 yields each figure twice, plain and prefixed.
                    yield return ($"{MapNames[map]}-q{quality}-{name}", value);
                }
        foreach (var (name, value) in Child("rss:0:1")) yield return ("autopilot-" + name, value);
    }

    // ---------------- child runs: one fresh windowed game per run ----------------

    internal static IEnumerable<(string, double)> Child(string kind, TimeSpan? limit = null)
    {
        if (!VirtualDisplay.Ensure(out var why)) { Console.Error.WriteLine($"{kind} benchmark skipped: {why}"); yield break; }
        var self = Environment.ProcessPath!;
        // Run through dotnet, the process path is the host and not the bench, so the bench
        // assembly has to be passed as the first argument.
        var psi = Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? new ProcessStartInfo(self) { ArgumentList = { typeof(WindowBench).Assembly.Location } }
            : new ProcessStartInfo(self);
        psi.ArgumentList.Add("--child");
        psi.ArgumentList.Add(kind);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        foreach (var f in RunChildProcess(psi, kind, limit ?? TimeSpan.FromMinutes(10))) yield return f;
    }

    private static List<(string, double)> RunChildProcess(ProcessStartInfo psi, string kind, TimeSpan limit)
    {
        var figures = new List<(string, double)>();
        using var p = Process.Start(psi)!;
        // Lines from the sound system are dropped as noise and the rest is passed on. Reading them
        // by event also keeps a full error pipe from blocking the child.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && !e.Data.StartsWith("ALSA") && !e.Data.Contains("AUDIO")) Console.Error.WriteLine(e.Data); };
        p.BeginErrorReadLine();
        // A child that hangs is ended at its time limit rather than holding the bench for ever.
        using var stop = new System.Threading.Timer(_ => { try { p.Kill(); } catch (Exception) { } }, null, limit, Timeout.InfiniteTimeSpan);
        string line;
        // Ends when the child closes its output, which also happens when the timer kills it;
        // figures read up to then are kept.
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith(FigurePrefix)) continue;
            // "figure rss-mb-max 412.5" becomes ("rss-mb-max", 412.5). A line with more or fewer
            // words, or a value that does not parse, is skipped.
            var w = line[FigurePrefix.Length..].Split(' ');
            if (w.Length == 2 && double.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) figures.Add((w[0], v));
        }
        // Output can end before the process does, so it gets 30 more seconds to exit before it is
        // killed.
        if (!p.WaitForExit(30_000)) { p.Kill(); Console.Error.WriteLine($"{kind} child did not finish"); }
        return figures;
    }

    /// <summary>The child's side: runs the game in a window and prints "figure NAME VALUE" lines.</summary>
    public static int RunChild(string kind)
    {
        if (SoakWindowBench.IsChild(kind)) return SoakWindowBench.RunChild(kind);
        // "rss-keys:MAP:QUALITY" and "rss:MAP:QUALITY" drive that map at that quality level.
        var words = kind.Split(':');
        // "rss-keys:2:1" gives map 2 at quality 1, while plain "load" falls back to map 0 with no
        // quality set.
        int map = words.Length > 1 ? int.Parse(words[1], CultureInfo.InvariantCulture) : 0;
        int? quality = words.Length > 2 ? int.Parse(words[2], CultureInfo.InvariantCulture) : null;
        // At one sample per 60 driven frames, 900 frames give 15 memory samples. Zero frames makes
        // the probe measure only the load and quit.
        var probe = new LevelProbe { DriveFrames = kind.StartsWith("rss") ? 900 : 0, Keys = words[0] == "rss-keys" };
        var o = new LaunchOptions { Seed = 1, Map = map, Level = 1, Weather = 1, Width = 1280, Height = 720, Fullscreen = false, Fps = 0,
            DataDir = Path.Combine(Path.GetTempPath(), "rr-bench-" + Guid.NewGuid().ToString("N")) };
        // Has to come before the window runs, as it sets the data paths, opens the store and seeds
        // the random numbers from these options.
        AppBoot.Prepare(o);
        return RunWindowed(o, () =>
        {
            if (quality is int q) QualitySettings.SetQualityLevel(q);
            Benchmarks.QuietFullScreenAds();
            Runtime.AddSystem(probe);
        }, probe.Figures);
    }

    /// <summary>
    /// Runs the booted game in a window with what <paramref name="afterBoot"/> adds driving it, then
    /// prints <paramref name="figures"/> as "figure NAME VALUE" lines; the data folder goes afterwards.
    /// </summary>
    public static int RunWindowed(LaunchOptions o, Action afterBoot, Func<IEnumerable<(string, double)>> figures)
    {
        // The folder is deleted even when the game throws, but the exception then passes the
        // printing below, so a failed run reports no figures.
        try
        {
            WindowHost.Run(o, () =>
            {
                Runtime.AddSystem(new StartupDirector(o));
                GameBoot.Boot();
                afterBoot();
            });
        }
        finally { try { Directory.Delete(o.DataDir, true); } catch (Exception) { } }
        // The probe's figures are an iterator, so its memory readings are taken here, one by one,
        // after the game loop has ended. The invariant culture keeps the decimal point the parent
        // parses.
        foreach (var (name, value) in figures())
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{FigurePrefix}{name} {value:0.###}"));
        return 0;
    }

    /// <summary>Resident KB of this process by mapping (file, [heap] or anonymous).</summary>
    internal static Dictionary<string, long> Mappings()
    {
        var by = new Dictionary<string, long>();
        string name = "?";
        foreach (var l in File.ReadLines("/proc/self/smaps"))
        {
            var w = l.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A mapping's header starts with an address range such as "7f00-7f10" and has a sixth
            // word only if it is named. The name holds for the Rss line that follows, and mappings
            // with the same name are summed.
            if (w.Length >= 5 && w[0].Contains('-') && !w[0].EndsWith(':')) name = w.Length >= 6 ? w[5] : "[anonymous]";
            else if (w.Length >= 2 && w[0] == "Rss:") by[name] = by.GetValueOrDefault(name) + long.Parse(w[1], CultureInfo.InvariantCulture);
        }
        return by;
    }

    /// <summary>Watches the loading screen's background load and, when asked, lets the autopilot drive a while.</summary>
    private sealed class LevelProbe : IEngineSystem
    {
        public int DriveFrames;
        public bool Keys;
        /// <summary>
        /// Diagnosis forces full collections during the run, and the one at the loading screen
        /// falls inside the measured load time.
        /// </summary>
        private static readonly bool Diagnose = Environment.GetEnvironmentVariable("ROUTE_RUNNER_BENCH_SMAPS") == "1";
        private readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Milliseconds on the probe's clock, with -1 for an event that has not happened yet.
        /// </summary>
        private double loadStart = -1, firstFrameShown = -1, lastBegin = -1;
        private bool gameplayDrawn;
        private readonly List<double> loadingFrames = new();
        private int driven;
        private readonly List<double> rss = new();
        private long hwm;
        private Autopilot pilot;

        public void BeginFrame()
        {
            double now = clock.Elapsed.TotalMilliseconds;
            string scene = SceneManager.GetActiveScene().name;
            if (loadStart >= 0 && firstFrameShown < 0)
            {
                if (gameplayDrawn) firstFrameShown = now;              // the first gameplay frame has been swapped in
                if (gameplayDrawn && Diagnose) Console.Error.WriteLine($"  live managed MB at the first gameplay frame: {GC.GetTotalMemory(true) / 1e6:0.0}");
                else if (scene == GameScenes.Loading && lastBegin >= 0) loadingFrames.Add(now - lastBegin);
            }
            // Updated after its use above, so there it still holds the previous frame's start and
            // the difference is one whole frame.
            lastBegin = now;
            if (firstFrameShown < 0 || scene != GameScenes.GamePlay) return;
            // With DriveFrames at 0 this quits in the same call that recorded the first gameplay
            // frame.
            if (driven >= DriveFrames) { Input.SimulateHold(KeyCode.W, false); AppInfo.Quit(); return; }
            if (Keys)
            {
                // Throttle held, steering side to side every two seconds.
                Input.SimulateHold(KeyCode.W, true);
                // A 240-frame cycle: A for frames 0 to 59, neither key to 119, D to 179, neither
                // to 239. It counts frames, not time.
                Input.SimulateHold(KeyCode.A, driven % 240 < 60);
                Input.SimulateHold(KeyCode.D, driven % 240 >= 120 && driven % 240 < 180);
                if (++driven % 60 == 0) SampleMemory();
                return;
            }
            if (pilot == null && GameController.Instance != null) pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
            // Only frames in which the pilot is driving count, so one that never starts never
            // reaches DriveFrames, and the parent's time limit ends the run.
            if (pilot != null && pilot.IsDriving && ++driven % 60 == 0) SampleMemory();
        }

        public void EndFrame()
        {
            string scene = SceneManager.GetActiveScene().name;
            if (loadStart < 0 && scene == GameScenes.Loading)
            {
                var lm = EngineObject.FindObjectOfType<LoadingManager>();
                // The load counts from the end of the first frame in which the loading screen
                // holds an operation, not from when the scene appeared.
                if (lm?.Operation != null) loadStart = clock.Elapsed.TotalMilliseconds;
                if (lm?.Operation != null && Diagnose) Console.Error.WriteLine($"  live managed MB at the loading screen: {GC.GetTotalMemory(true) / 1e6:0.0}");
            }
            // A frame that ends with GamePlay active and was not the activation frame has drawn it.
            if (loadStart >= 0 && scene == GameScenes.GamePlay && !SceneManager.LoadPending)
            {
                // The test comes before the flag is set, so the first GamePlay frame end only sets
                // the flag and the second marks the scene as drawn. BeginFrame of the frame after
                // that records the time.
                if (sawGameplayEnd) gameplayDrawn = true;
                sawGameplayEnd = true;
            }
        }

        private bool sawGameplayEnd;

        private void SampleMemory()
        {
            foreach (var l in File.ReadLines("/proc/self/status"))
            {
                // The kernel gives kB, so "VmRSS: 204800 kB" is stored as 200 MB. The peak is
                // simply overwritten, since the kernel already keeps the highest value.
                if (l.StartsWith("VmRSS:")) rss.Add(Kb(l) / 1024.0);
                else if (l.StartsWith("VmHWM:")) hwm = Kb(l);
            }
        }

        /// <summary>Resident KB by mapping (file or [heap]/anonymous), largest first, on standard error.</summary>
        private static void PrintMappings()
        {
            foreach (var (k, v) in Mappings().OrderByDescending(kv => kv.Value).Take(15)) Console.Error.WriteLine($"  {v / 1024.0,8:0.0} MB  {k}");
        }

        private static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

        public IEnumerable<(string, double)> Figures()
        {
            if (DriveFrames == 0)
            {
                if (firstFrameShown < 0) yield break;
                yield return ("load-to-first-frame-ms", firstFrameShown - loadStart);
                if (loadingFrames.Count > 0)
                {
                    var t = loadingFrames.ToArray(); Array.Sort(t);
                    // The median frame time turned into a rate: 25 ms gives 40 frames a second.
                    // The array is sorted upwards, so the last entry is the worst frame.
                    yield return ("loading-fps-median", 1000.0 / t[t.Length / 2]);
                    yield return ("loading-worst-frame-ms", t[^1]);
                    yield return ("loading-frames", t.Length);
                }
                yield break;
            }
            if (rss.Count == 0) yield break;
            if (Diagnose) Console.Error.WriteLine("  resident MB each second of driving: " + string.Join(" ", rss.Select(r => r.ToString("0", CultureInfo.InvariantCulture))) + $"; C heap trims {MemoryUpkeep.Trims}");
            yield return ("rss-mb-max", rss.Max());
            yield return ("rss-mb-end", rss[^1]);
            // The peak of the whole process life, loading included, so it can lie above the
            // highest sample taken while driving.
            yield return ("rss-peak-mb", hwm / 1024.0);
            // The autopilot's own map is no part of a player's game: heights, penalties, flags and search scratch.
            long cells = pilot?.Grid != null ? (long)pilot.Grid.width * pilot.Grid.depth : 0;
            // Counted as 19 bytes a cell: a grid of 1000 by 1000 gives about 18.1 MB. Key-driven
            // runs have no pilot and leave the figure out.
            if (!Keys) yield return ("grid-mb", cells * 19 / 1048576.0);
            yield return ("device-mesh-mb", DeviceResources.Megabytes(DeviceKind.Mesh));
            yield return ("device-texture-mb", DeviceResources.Megabytes(DeviceKind.Texture) + DeviceResources.Megabytes(DeviceKind.Picture));
            // Read before the next figure, whose call forces a collection; the gap between the two
            // is garbage not yet collected.
            yield return ("managed-heap-mb", GC.GetTotalMemory(false) / 1e6);
            yield return ("managed-live-mb", GC.GetTotalMemory(true) / 1e6);
            yield return ("managed-committed-mb", GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0);
            // The C heap: mostly the graphics driver's, and its free part mostly the last frame's scratch.
            var mi = NativeHeap.Info();
            yield return ("c-heap-in-use-mb", mi.inUse / 1048576.0);
            yield return ("c-heap-free-mb", mi.free / 1048576.0);
            // A blocking, compacting collection, so the two figures after it show what the process
            // still holds once the managed heap has shrunk. Readings meant to reflect play have to
            // stay above it.
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            yield return ("rss-after-full-collection-mb", MemoryBench.RssMb());
            yield return ("managed-committed-after-mb", GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0);

            if (Diagnose) PrintMappings();
        }
    }
}
