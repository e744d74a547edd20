using System.Diagnostics;
using System.Runtime.CompilerServices;
using RouteRunner.App;
using RouteRunner.App.Window;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Bench;

/// <summary>
/// Rendered frame times at 1280x720 (under a private Xvfb when there is no display): the render test
/// scene with 1,500 merged buildings, fog, sky, rain, a rear-view camera and the UI.
/// </summary>
public static class RenderBench
{
    [ModuleInitializer]
    internal static void Add()
    {
        Benchmarks.All.Add(new Benchmark("render", "windowed frame, render test scene at 1280x720 with rain (ms per frame, p99, bytes per frame)", () => Run(1), false));
        Benchmarks.All.Add(new Benchmark("render-high", "the same at quality 2 (longest draw distance)", () => Run(2), false));
        Benchmarks.All.Add(new Benchmark("render-shots", "screenshots of the three maps (in the temp folder), with frame times", Shots, false));
        Benchmarks.All.Add(new Benchmark("render-looks", "screenshots (in the temp folder) of every map in every weather, every vehicle driving in the rain and in the garage, with frame times", Looks, false));
        Benchmarks.All.Add(new Benchmark("render-city-low", "render-city at quality 0", () => RunCity(0), false));
        Benchmarks.All.Add(new Benchmark("render-city-high", "render-city at quality 2", () => RunCity(2), false));
        Benchmarks.All.Add(new Benchmark("render-city", "windowed frame, city level 1 with rain at 1280x720 driven by the autopilot, from start-up through the menus (FPS, ms median and p99)", RunCity));
        Benchmarks.All.Add(new Benchmark("render-city-smooth", "render-city at quality 1 with edge smoothing always on (what smoothing costs the medium level)", () => RunLevel(0, 1, 1, 120, 600, "route-runner-render-smooth.png", quality: 1, smooth: true), false));
        Benchmarks.All.Add(new Benchmark("render-track", "render-city on the racing track, level 1 in the rain", () => RunMap(1), false));
        Benchmarks.All.Add(new Benchmark("render-terrain", "render-city on the terrain map, level 1 in the rain", () => RunMap(2), false));
        Benchmarks.All.Add(new Benchmark("render-terrain-high", "render-terrain at quality 2", () => RunLevel(2, 1, 1, 120, 600, "route-runner-render-map2-high.png", quality: 2), false));
    }

    private static IEnumerable<(string, double)> RunCity() => RunLevel(0, 1, 1, 120, 600, "route-runner-render-bench.png");

    private static IEnumerable<(string, double)> RunMap(int map) => RunLevel(map, 1, 1, 120, 600, $"route-runner-render-map{map}.png");

    private static IEnumerable<(string, double)> RunCity(int quality) => RunLevel(0, 1, 1, 120, 600, "route-runner-render-bench.png", quality: quality);

    /// <summary>Screenshots of every map in one weather each, for looking at (files in the temp folder).</summary>
    private static IEnumerable<(string, double)> Shots()
    {
        for (int map = 0; map < 3; map++)
            foreach (var f in RunLevel(map, 0, (map + 1) % 3, 240, 60, $"route-runner-map{map}.png"))
                yield return ($"map{map}-{f.Item1}", f.Item2);
    }

    /// <summary>
    /// A level at a quality level, the autopilot driving; frame figures once it has driven <paramref name="warmup"/> frames.
    /// Without <paramref name="world"/> the window shows only the sky and the HUD over it: the frame's floor.
    /// </summary>
    internal static IEnumerable<(string, double)> RunLevelAt(int map, int level, int weather, int quality, int warmup, int frames, int width = 1280, int height = 720, bool world = true) =>
        RunLevel(map, level, weather, warmup, frames, $"route-runner-{(world ? "peer" : "floor")}-map{map}-q{quality}-{width}x{height}.png", null, quality, width: width, height: height, world: world);

    /// <summary>
    /// Screenshots for looking at every map, weather and vehicle: route-runner-look-*.png in the temp folder.
    /// A run leaves its start-up systems behind, so each shot wants a process of its own: ROUTE_RUNNER_LOOK
    /// names one ("map1-weather2", "vehicle3", "garage4"); without it every shot is taken in turn.
    /// </summary>
    private static IEnumerable<(string, double)> Looks()
    {
        var only = Environment.GetEnvironmentVariable("ROUTE_RUNNER_LOOK");
        var shots = new List<(string name, Func<IEnumerable<(string, double)>> run)>();
        for (int map = 0; map < 3; map++)
            for (int weather = 0; weather < 3; weather++)
            {
                int m = map, w = weather;
                shots.Add(($"map{m}-weather{w}", () => RunLevel(m, 0, w, 240, 30, $"route-runner-look-map{m}-weather{w}.png")));
            }
        for (int v = 0; v < 5; v++)
        {
            int shown = v;
            shots.Add(($"vehicle{v}", () => RunLevel(0, 1, 1, 240, 30, $"route-runner-look-vehicle{shown}.png", shown)));
            shots.Add(($"garage{v}", () =>
            {
                var o = new LaunchOptions { Scene = "VehicleSelection", Screenshot = Path.Combine(Path.GetTempPath(), $"route-runner-look-garage{shown}.png") };
                return Measure(o, 200, 30, () =>
                {
                    Runtime.AddSystem(new StartupDirector(o));
                    RouteRunner.Game.GameBoot.Boot();
                    RouteRunner.Game.State.SettingsStore.SetInt("SelectedVehicle", shown);
                    Benchmarks.QuietFullScreenAds();
                }, () => SceneManager.GetActiveScene().name,
                // The splash comes first: the shot is of the garage itself.
                () => SceneManager.GetActiveScene().name == "VehicleSelection");
            }));
        }
        foreach (var (name, run) in shots)
        {
            if (only != null && name != only) continue;
            foreach (var f in run())
                if (f.Item1 == "frame-ms") yield return ($"{name}-{f.Item1}", f.Item2);
        }
    }

    private static IEnumerable<(string, double)> RunLevel(int map, int level, int weather, int warmup, int frames, string shot, int? vehicle = null, int? quality = null, bool smooth = false, int width = 1280, int height = 720, bool world = true)
    {
        // Start-up, splash, menu and the loading screen come first; measure once driving has begun.
        var o = new LaunchOptions { Map = map, Level = level, Weather = weather, Vehicle = vehicle, Screenshot = Path.Combine(Path.GetTempPath(), shot) };
        // Both go when the run ends: a director left over from an earlier run in this process would
        // start its own map again when the engine resets, and the later run would measure that one.
        var director = new StartupDirector(o);
        var starter = new AutopilotStarter();
        try
        {
            foreach (var f in Measure(o, warmup, frames, () =>
            {
                Runtime.AddSystem(director);
                RouteRunner.Game.GameBoot.Boot();
                if (quality is int q) QualitySettings.SetQualityLevel(q);
                if (smooth) EdgeSmoothingSetting.Set(EdgeSmoothingSetting.Mode.Always);
                RenderSystem.DrawWorld = world;
                // A fresh store owns only the first vehicle; a locked one would be sent back to the garage.
                if (vehicle is int v)
                {
                    var e = RouteRunner.Game.Scenes.GarageCatalog.Vehicles[v];
                    RouteRunner.Game.State.SettingsStore.SetInt(e.JeepNumer.ToString(System.Globalization.CultureInfo.InvariantCulture) + e.Prefix + e.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
                }
                Benchmarks.QuietFullScreenAds();
                Runtime.AddSystem(starter);
            }, () => SceneManager.GetActiveScene().name + " on map " + RouteRunner.Game.State.SettingsStore.GetInt("EnvironmentType", 0), Driving, width, height))
                yield return f;
        }
        finally
        {
            Runtime.RemoveSystem(director);
            Runtime.RemoveSystem(starter);
            if (smooth) EdgeSmoothingSetting.Set(EdgeSmoothingSetting.Mode.WithHigh);
            RenderSystem.DrawWorld = true;
        }
    }

    /// <summary>Puts the autopilot at the wheel once a level is running, so the view moves as in play.</summary>
    internal sealed class AutopilotStarter : IEngineSystem
    {
        private RouteRunner.Game.Autopilot.Autopilot pilot;
        private RouteRunner.Game.Level.LevelIntroTour tour;

        public void EndFrame()
        {
            if (RouteRunner.Game.Level.GameController.Instance == null) return;
            // Enter at the tour, as a player who has seen it does: the figures are of driving. Looked
            // for only until the pilot drives, so the search is no part of the measured frames.
            if (pilot == null || pilot.IsDestroyed || (tour != null && !tour.IsDestroyed && tour.running))
            {
                tour = EngineObject.FindObjectOfType<RouteRunner.Game.Level.LevelIntroTour>();
                if (tour != null && tour.running) tour.SkipTour();
            }
            if (pilot != null && !pilot.IsDestroyed) return;
            pilot = EngineObject.FindObjectOfType<RouteRunner.Game.Autopilot.Autopilot>() ?? new GameObject("Autopilot").AddComponent<RouteRunner.Game.Autopilot.Autopilot>();
        }
    }

    /// <summary>
    /// Records the wall time between frame starts, so a frame includes drawing and the buffer swap.
    /// Frames count once <see cref="ready"/> holds (in a level: the player has the wheel, no tour or
    /// full-screen ad in front), so menus, loading and the opening are never part of the figures;
    /// after the last measured frame it saves the screenshot and ends the run.
    /// </summary>
    private sealed class FrameClock : IEngineSystem
    {
        public readonly List<double> times = new(4096);
        public long bytesAtStart, bytesAtEnd;
        public int warmup = 120, frames = 600, seen;
        public Func<bool> ready = () => true;
        public string screenshot;
        private readonly Stopwatch sw = new();

        public double worldMs, uiMs;
        /// <summary>Processor time of the whole process (all renderer threads) over the measured frames.</summary>
        public TimeSpan cpuAtStart, cpuAtEnd;
        public bool Done => seen > warmup + frames;
        /// <summary>Frames of the whole run; one that never gets to its measured frames ends after <see cref="GiveUpFrames"/>.</summary>
        private int total;
        public const int GiveUpFrames = 30000;

        public void EndFrame()
        {
            if (seen > warmup && seen <= warmup + frames && RenderSystem.Instance != null)
            {
                worldMs += RenderSystem.Instance.WorldMs;
                uiMs += RenderSystem.Instance.UiMs;
            }
            if (seen == warmup + frames + 1)
            {
                seen++;
                if (screenshot != null) WindowHost.SaveWindow(screenshot);
                RouteRunner.Engine.Platform.AppInfo.Quit();
            }
        }

        public void BeginFrame()
        {
            if (++total > GiveUpFrames && !Done) { seen = warmup + frames + 2; RouteRunner.Engine.Platform.AppInfo.Quit(); }
            if (Done) return;
            if (seen == 0 && !ready()) return;
            seen++;
            // The processor time is read outside the counted bytes: reading it allocates.
            if (seen == warmup) { cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime; sw.Restart(); bytesAtStart = GC.GetAllocatedBytesForCurrentThread(); return; }
            if (seen > warmup && seen <= warmup + frames) { times.Add(sw.Elapsed.TotalMilliseconds); sw.Restart(); }
            if (seen == warmup + frames) { bytesAtEnd = GC.GetAllocatedBytesForCurrentThread(); cpuAtEnd = Process.GetCurrentProcess().TotalProcessorTime; }
        }
    }

    /// <summary>A level is being driven: the autopilot has the wheel and nothing covers the view.</summary>
    internal static bool Driving()
    {
        var gc = RouteRunner.Game.Level.GameController.Instance;
        if (gc == null || gc.IsDestroyed || EngineObject.FindObjectOfType<RouteRunner.Game.Autopilot.Autopilot>() == null) return false;
        var tour = EngineObject.FindObjectOfType<RouteRunner.Game.Level.LevelIntroTour>();
        if (tour != null && tour.running) return false;
        return !RouteRunner.Packages.AdNetworks.AdNetworkSystem.CoversScreen && Time.timeScale > 0f;
    }

    public static IEnumerable<(string, double)> Run(int quality) =>
        Measure(new LaunchOptions(), 120, 600, () =>
        {
            WindowHost.BootRenderTest();
            QualitySettings.SetQualityLevel(quality);
        }, null);

    private static IEnumerable<(string, double)> Measure(LaunchOptions o, int warmup, int frames, Action boot, Func<string> sceneName, Func<bool> ready = null, int width = 1280, int height = 720)
    {
        if (!VirtualDisplay.Ensure(out var why))
        {
            Console.Error.WriteLine($"render benchmark skipped: {why}");
            yield break;
        }
        var clock = new FrameClock { warmup = warmup, frames = frames, ready = ready ?? (() => true) };
        o.Width = width; o.Height = height; o.Fullscreen = false; o.Fps = 0;
        clock.screenshot = o.Screenshot ?? Path.Combine(Path.GetTempPath(), "route-runner-render-bench.png");
        // The clock ends the run; the frame limit only guards against a level that never starts.
        o.Screenshot = null;
        o.Frames = null;
        string scene = null;
        WindowHost.Run(o, () =>
        {
            boot();
            Runtime.AddSystem(clock);
        });
        RouteRunner.Engine.Platform.AppInfo.ClearQuitRequest();
        scene = sceneName?.Invoke();
        Runtime.RemoveSystem(clock);
        if (scene != null) Console.Error.WriteLine($"render benchmark measured scene {scene}");
        var t = clock.times.ToArray();
        if (t.Length == 0) yield break;
        Array.Sort(t);
        yield return ("frame-ms", t[t.Length / 2]);
        yield return ("frame-p99-ms", t[(int)(t.Length * 0.99)]);
        yield return ("fps-median", 1000.0 / t[t.Length / 2]);
        // Frames over their time, as the peer's rate is counted.
        yield return ("fps-mean", t.Length * 1000.0 / t.Sum());
        yield return ("bytes-per-frame", (clock.bytesAtEnd - clock.bytesAtStart) / (double)clock.frames);
        yield return ("draw-calls", RenderSystem.Instance?.DrawCalls ?? 0);
        yield return ("vertices", RenderSystem.Instance?.VerticesLastFrame ?? 0);
        yield return ("renderers", RenderRegistry.Renderers.Count);
        yield return ("culled", RenderSystem.Instance?.CulledLastFrame ?? 0);
        yield return ("world-submit-ms", clock.worldMs / clock.frames);
        yield return ("ui-submit-ms", clock.uiMs / clock.frames);
        // Work per frame on all cores: steadier than wall time on a shared machine.
        yield return ("cpu-ms-per-frame", (clock.cpuAtEnd - clock.cpuAtStart).TotalMilliseconds / clock.frames);
    }
}
