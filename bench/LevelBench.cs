/*
 * Measures the city gameplay scene in three ways: driven headless, drawn in a window, and built
 * from nothing. The headless ones share StartCity, which resets the engine, stores the level
 * choice and loads the scene, so the settings must be written before the load. The windowed one
 * sets the scene up inside the window host and collects its figures through FrameClock, an engine
 * system called at the start of each frame. Driving is simulated by holding W, which is released
 * afterwards because the input state outlives the benchmark.
 */
using System.Runtime.CompilerServices;
using RouteRunner.App;
using RouteRunner.App.Window;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Store;
using RouteRunner.Game;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;

namespace RouteRunner.Bench;

/// <summary>The gameplay scene on the city: a level being driven, headless and drawn.</summary>
public static class LevelBench
{
    [ModuleInitializer]
    internal static void Add()
    {
        Benchmarks.All.Add(new Benchmark("city-drive", "headless frame, city level 0 with the bus driving down the avenue (ms per frame, bytes per frame)", Drive, false));
        Benchmarks.All.Add(new Benchmark("city-render", "windowed frame at 1280x720, city level 1 in the rain, driving (ms per frame, p99, bytes per frame)", Render, false));
        Benchmarks.All.Add(new Benchmark("city-build", "gameplay scene build on the city, level 0, to its first frame (ms)", Build, false));
    }

    /// <summary>
    /// The frame run at the end is part of the setup: callers get a scene that has been through its
    /// first frame.
    /// </summary>
    private static void StartCity(int level)
    {
        GameBoot.InstallSystems();
        Runtime.Reset();
        KeyValueStore.Current = KeyValueStore.InMemory();
        SettingsStore.SetInt("EnvironmentType", 0);
        SettingsStore.SetInt("SelectedLevel", level);
        SceneManager.Register(GamePlayScene.Definition);
        SceneManager.LoadImmediately(GameScenes.GamePlay);
        EngineHost.RunFrames(1);
    }

    public static IEnumerable<(string, double)> Drive()
    {
        StartCity(0);
        Input.SimulateHold(KeyCode.W, true);
        try
        {
            // The figures are yielded inside the try, so W stays held until the caller has taken
            // the last one or disposed the iterator.
            foreach (var m in Benchmarks.MeasureFrames(() => EngineHost.RunFrames(1), 120, 900)) yield return m;
        }
        finally { Input.SimulateHold(KeyCode.W, false); }
    }

    /// <summary>Wall time between frame starts, so a frame includes drawing and the buffer swap.</summary>
    private sealed class FrameClock : IEngineSystem
    {
        /// <summary>
        /// Room for 4,096 entries, so that adding the 600 samples does not grow the list and show
        /// up in the allocated bytes.
        /// </summary>
        public readonly List<double> times = new(4096);
        public long bytesAtStart, bytesAtEnd;
        public int warmup = 300, frames = 600, seen;
        private readonly System.Diagnostics.Stopwatch sw = new();

        public void BeginFrame()
        {
            seen++;
            // Call 300 starts the clock and takes the first byte count; calls 301 to 900 each
            // close one interval, which gives 600 samples. The last byte count is taken at call
            // 900, so both figures span the same frames.
            if (seen == warmup) { sw.Restart(); bytesAtStart = GC.GetAllocatedBytesForCurrentThread(); return; }
            if (seen > warmup && seen <= warmup + frames) { times.Add(sw.Elapsed.TotalMilliseconds); sw.Restart(); }
            if (seen == warmup + frames) bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    public static IEnumerable<(string, double)> Render()
    {
        // Without a display the benchmark gives no figures and says why on standard error.
        if (!VirtualDisplay.Ensure(out var why))
        {
            Console.Error.WriteLine($"city render benchmark skipped: {why}");
            yield break;
        }
        var clock = new FrameClock();
        // One frame more than warm-up and samples together (901), so the call that closes the last
        // interval is reached.
        var o = new LaunchOptions { Width = 1280, Height = 720, Fullscreen = false, Fps = 0, Screenshot = Path.Combine(Path.GetTempPath(), "route-runner-city-bench.png"), Frames = clock.warmup + clock.frames + 1 };
        WindowHost.Run(o, () =>
        {
            GameBoot.Boot();
            SettingsStore.SetInt("EnvironmentType", 0);
            SettingsStore.SetInt("SelectedLevel", 1);
            SettingsStore.SetInt("WeatherType", 1);
            SettingsStore.SetInt("FreeMode", 0);
            SceneManager.LoadImmediately(GameScenes.GamePlay);
            Input.SimulateHold(KeyCode.W, true);
            // Added after the scene has loaded, so the load does not use up warm-up frames.
            Runtime.AddSystem(clock);
        });
        Input.SimulateHold(KeyCode.W, false);
        Runtime.RemoveSystem(clock);
        var t = clock.times.ToArray();
        if (t.Length == 0) yield break;
        Array.Sort(t);
        yield return ("frame-ms", t[t.Length / 2]);
        yield return ("frame-p99-ms", t[(int)(t.Length * 0.99)]);
        // Bytes of the thread that calls BeginFrame, averaged over the 600 frames; allocations on
        // other threads are not in it.
        yield return ("bytes-per-frame", (clock.bytesAtEnd - clock.bytesAtStart) / (double)clock.frames);
    }

    public static IEnumerable<(string, double)> Build()
    {
        // The clock runs from before the systems are installed until the first frame is done, so
        // setup and store writes are part of the figure.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        StartCity(0);
        yield return ("build-ms", sw.Elapsed.TotalMilliseconds);
    }
}
