/*
 * Measures what the corner map costs by driving one level in a window and switching the map on and
 * off. Run opens the window, boots the game and adds a Clock, whose BeginFrame sorts frame times
 * into two lists once the route is ready. The map's own update and paint counters only grow, so
 * Clock keeps their values at the start of measuring and Run reports the differences after the
 * window closes.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using RouteRunner.App;
using RouteRunner.App.Window;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.UI;
using RouteRunner.Game;
using RouteRunner.Game.Level;
using RouteRunner.Game.Records;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using RouteRunner.Game.Hud;
using RouteRunner.Game.Aids;

namespace RouteRunner.Bench;

/// <summary>The corner map's cost per frame in a window: its own update and drawing, and frames with it on against off.</summary>
public static class MinimapBench
{
    [ModuleInitializer]
    internal static void Add() =>
        Benchmarks.All.Add(new Benchmark("minimap", "windowed frame at 1280x720, city level 1 driven: the minimap's update and draw (ms per frame), and the median frame with it shown and hidden, in turns of 30 frames", Run, false));

    private sealed class Clock : IEngineSystem
    {
        public readonly List<double> on = new(2048), off = new(2048);
        public int frame, measured;
        public bool ready;
        public long updateTicks, updateCount, paintTicks, paintCount;
        private readonly Stopwatch sw = new();
        private bool lastShown;

        public void BeginFrame()
        {
            frame++;
            var guide = EngineObject.FindObjectOfType<NextTargetGuide>();
            // Nothing is timed until the route grid exists and 120 frames have passed, which keeps
            // loading out of the figures.
            if (!ready)
            {
                if (guide?.RouteGrid == null || frame < 120) return;
                ready = true;
                updateTicks = Minimap.UpdateTicks; updateCount = Minimap.UpdateCount;
                paintTicks = MapImage.PaintTicks; paintCount = MapImage.PaintCount;
                sw.Restart();
                return;
            }
            // The time since the last BeginFrame, so it belongs to the previous frame.
            double ms = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            // A frame is timed with the state it was drawn in; the switch frame itself is left out.
            bool shown = DrivingAidOptions.MinimapShown;
            if (shown == lastShown) (shown ? on : off).Add(ms);
            lastShown = shown;
            // The switch comes after the sample is filed, so it affects the frame about to be
            // drawn. That frame is then dropped by the comparison above, leaving 29 samples in
            // each later turn of 30.
            if (++measured % 30 == 0) DrivingAidOptions.MinimapShown = !shown;
        }
    }

    public static IEnumerable<(string, double)> Run()
    {
        if (!VirtualDisplay.Ensure(out var why)) { Console.Error.WriteLine($"minimap benchmark skipped: {why}"); yield break; }
        var clock = new Clock();
        const int frames = 1200;
        // 900 frames on top of the 1200 leave room for loading and the wait before measuring.
        var o = new LaunchOptions { Width = 1280, Height = 720, Fullscreen = false, Fps = 0, Screenshot = Path.Combine(Path.GetTempPath(), "route-runner-minimap-bench.png"), Frames = 900 + frames };
        WindowHost.Run(o, () =>
        {
            GameBoot.Boot();
            SettingsStore.SetInt("EnvironmentType", 0);
            SettingsStore.SetInt("SelectedLevel", 1);
            SettingsStore.SetInt("FreeMode", 0);
            SettingsStore.SetInt("RemovedAds", 1);
            SceneManager.LoadImmediately(GameScenes.GamePlay);
            Input.SimulateHold(KeyCode.W, true);
            Runtime.AddSystem(clock);
        });
        // The key and the clock are global state and must be released here, or they would carry
        // over into whatever runs next in this process.
        Input.SimulateHold(KeyCode.W, false);
        Runtime.RemoveSystem(clock);
        if (!clock.ready || clock.on.Count == 0 || clock.off.Count == 0) { Console.Error.WriteLine("minimap benchmark: the map never became ready"); yield break; }
        // Milliseconds per Stopwatch tick, to convert the raw counters.
        double tick = 1000.0 / Stopwatch.Frequency;
        long updates = Minimap.UpdateCount - clock.updateCount, paints = MapImage.PaintCount - clock.paintCount;
        // Mean per call, not per frame; 0 when there was no call, to avoid dividing by zero.
        yield return ("update-ms", updates > 0 ? (Minimap.UpdateTicks - clock.updateTicks) * tick / updates : 0);
        yield return ("draw-ms", paints > 0 ? (MapImage.PaintTicks - clock.paintTicks) * tick / paints : 0);
        double on = Median(clock.on), off = Median(clock.off);
        yield return ("frame-on-ms", on);
        yield return ("frame-off-ms", off);
        yield return ("frame-difference-ms", on - off);
    }

    /// <summary>
    /// Needs a non-empty list, which Run checks first. With an even count it takes the upper middle
    /// value: 1, 2, 3, 4 gives 3.
    /// </summary>
    private static double Median(List<double> v)
    {
        var a = v.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }
}
