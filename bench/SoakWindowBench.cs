/*
 * Measures how resident and managed memory drift while the game is played in a real window for a
 * set number of minutes. The registered benchmark hands a kind string carrying the minutes to
 * WindowBench.Child, and RunChild reads the same form back, prepares the app and adds one Driver
 * as an engine system. On each frame the Driver first samples memory if it is due, then checks for
 * the end of the session, then moves a coroutine-like script of menus and levels on by one step.
 * The script yields numbers of frames to wait, so nothing in it may block. The samples sit in
 * parallel arrays filled up to a shared count, and Figures turns them into slopes and end values.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using RouteRunner.App;
using RouteRunner.App.Window;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Store;
using RouteRunner.Engine.UI;
using RouteRunner.Game;
using RouteRunner.Game.Level;
using RouteRunner.Game.Scenes;

namespace RouteRunner.Bench;

/// <summary>
/// A long session in the real window: the menus, the garage, the level grid, the loading screen and
/// the autopilot's levels, every map and weather in turn, at 60 FPS for a set time (--minutes N).
/// Resident memory is sampled every few seconds; the figures are its least-squares slope after the
/// first five minutes and how much of it is the managed heap.
/// </summary>
public static class SoakWindowBench
{
    /// <summary>
    /// Prefix of the kind string; the minutes follow it in invariant culture, as in
    /// "soak-window:60". Run writes this form and IsChild and RunChild read it, so all three must
    /// change together.
    /// </summary>
    private const string Kind = "soak-window:";
    private const double WarmMinutes = 5, SampleSeconds = 5;

    /// <summary>
    /// Runs when the module loads, so the benchmark is in the list without any call to this method.
    /// </summary>
    [ModuleInitializer]
    internal static void Add() =>
        Benchmarks.All.Add(new Benchmark("soak-window", "levels and menus in the real 1280x720 window for --minutes N (default 60): resident-memory slope after the first 5 minutes in MB per hour, and the managed heap's and the rest's share of it", Run, false));

    /// <summary>
    /// The child is given ten minutes beyond the session itself, so start-up and the closing
    /// figures fit within its limit.
    /// </summary>
    private static IEnumerable<(string, double)> Run() =>
        WindowBench.Child(Kind + (Benchmarks.Minutes ?? 60).ToString(CultureInfo.InvariantCulture), TimeSpan.FromMinutes((Benchmarks.Minutes ?? 60) + 10));

    public static bool IsChild(string kind) => kind.StartsWith(Kind, StringComparison.Ordinal);

    /// <summary>
    /// Expects a kind that IsChild has accepted: the prefix is cut off by length alone, and the
    /// remainder must parse as a number or this throws.
    /// </summary>
    public static int RunChild(string kind)
    {
        double minutes = double.Parse(kind[Kind.Length..], CultureInfo.InvariantCulture);
        // The fixed seed and a newly named data folder keep settings saved by an earlier run from
        // changing this one.
        var o = new LaunchOptions { Seed = 1, Width = 1280, Height = 720, Fullscreen = false, Fps = 60,
            DataDir = Path.Combine(Path.GetTempPath(), "rr-soak-window-" + Guid.NewGuid().ToString("N")) };
        AppBoot.Prepare(o);
        // The driver presses buttons, not keys: to the idle timer the session would look untouched.
        GameBoot.AttractModeEnabled = false;
        var driver = new Driver(minutes);
        return WindowBench.RunWindowed(o, () =>
        {
            Benchmarks.QuietFullScreenAds();
            Runtime.AddSystem(driver);
        }, driver.Figures);
    }

    /// <summary>Plays through the menus and levels frame by frame, sampling memory as it goes.</summary>
    private sealed class Driver : IEngineSystem
    {
        private static readonly string[] MapButtons = { "CityMapButton", "RaceTrackMapButton", "TerrainMapButton" };
        private static readonly string[] WeatherButtons = { "DustStormButton", "RainButton", "FogButton" };
        private static readonly string[] Dismissers = { "AdCloseButton", "StartBtn", "KeyScreenOkBtn", "RateUsNoButton", "NoticeOkButton", "OkButton" };

        private readonly double minutes;
        /// <summary>
        /// Starts with the first frame the driver sees, so time spent before that counts neither as
        /// session nor as warm-up.
        /// </summary>
        private readonly Stopwatch clock = new();
        // Sized up front: the samples add nothing to what they measure.
        private readonly double[] at, rss, managed, live;
        /// <summary>
        /// The first of these is also the fill level of the four arrays: entries at or beyond it
        /// are still zero and must be left out of every figure.
        /// </summary>
        private int samples, levels, completed, problems;
        private double nextSample;
        private IEnumerator<int> script;
        /// <summary>
        /// Frames still to skip before the script moves on; a yield of 30 skips 30 frames and
        /// resumes on the next one.
        /// </summary>
        private int wait;
        private string warmSmaps;
        private readonly List<string> problemLines = new();

        public Driver(double minutes)
        {
            this.minutes = minutes;
            // Room for one sample per interval plus 64 spare: 60 minutes give 720 + 64 = 784.
            // BeginFrame stops sampling when the arrays are full instead of growing them.
            int n = (int)(minutes * 60 / SampleSeconds) + 64;
            at = new double[n]; rss = new double[n]; managed = new double[n]; live = new double[n];
        }

        private static string Scene => SceneManager.GetActiveScene().name;

        public void BeginFrame()
        {
            if (!clock.IsRunning) { clock.Start(); script = Script().GetEnumerator(); }
            double t = clock.Elapsed.TotalSeconds;
            if (t >= nextSample && samples < at.Length)
            {
                // Counted from the actual time, not from the planned one, so after a long stall
                // there is one late sample and no burst to catch up.
                nextSample = t + SampleSeconds;
                at[samples] = t;
                rss[samples] = ResidentMb();
                var info = GC.GetGCMemoryInfo();
                managed[samples] = info.TotalCommittedBytes / 1048576.0;
                live[samples] = info.HeapSizeBytes / 1048576.0;
                // Every twelfth sample, about once a minute.
                if (samples % 12 == 0)
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"soak-window {t / 60:0.0} min: resident {rss[samples]:0.0} MB, managed committed {managed[samples]:0.0} MB, heap {live[samples]:0.0} MB; levels {levels}; {DeviceResources.Summary()}"));
                samples++;
                // Taken once, with the first sample at or after the warm-up; a shorter session
                // leaves it null and Figures skips that listing.
                if (warmSmaps == null && t >= WarmMinutes * 60) warmSmaps = Smaps();
            }
            if (t >= minutes * 60) { AppInfo.Quit(); return; }
            if (wait > 0) { wait--; return; }
            if (script.MoveNext()) wait = script.Current;
        }

        private void Problem(string what)
        {
            problems++;
            // The count above goes on, but the kept lines stop at 20 so that repeated failures
            // don't grow the heap being measured.
            if (problemLines.Count < 20) problemLines.Add(what);
            Console.Error.WriteLine($"soak-window problem: {what} (scene {Scene})");
        }

        private IEnumerable<int> Script()
        {
            while (Scene != GameScenes.MainMenu || SceneManager.LoadPending) yield return 10;
            // Every level can be chosen: the session is about scene changes, not winning.
            using (KeyValueStore.Current.Batch())
                foreach (var k in new[] { "UnlockedLevelsCount", "UnlockedLevelsCountNew", "UnlockedLevelsTerrainCountNew" })
                    KeyValueStore.Current.SetInt(k, 9);
            for (int n = 0; ; n++)
            {
                // The map changes every round and the level every third: n = 4 gives map 1, level
                // 1. After 30 rounds the sequence starts over.
                int map = n % 3, level = n / 3 % 10;
                lost = false;
                foreach (var w in Menus(map, level, n % 3)) yield return w;
                bool played = !lost && Scene == GameScenes.GamePlay && GameController.Instance != null;
                // Cleared again because WaitFor returns at once while it is set, and the wait for
                // the main menu below has to run even after a failed trip.
                lost = false;
                if (played)
                {
                    foreach (var w in Level()) yield return w;
                    levels++;
                }
                // Home through the outcome screen (or the pause screen), then the menus again; lost on
                // the way, start again from a fresh main menu.
                if (!(played && (Press("CompleteHomeBtn") || Press("FailedHomeBtn") || Press("PauseHomeBtn"))))
                    SceneManager.LoadScene(GameScenes.MainMenu);
                foreach (var w in WaitFor(() => Scene == GameScenes.MainMenu && !SceneManager.LoadPending, 60, "the main menu")) yield return w;
                yield return 30;
            }
        }

        /// <summary>
        /// Has no early exit of its own: once a step or wait fails, the remaining ones see the lost
        /// flag and end without yielding, and Script then goes back to the main menu.
        /// </summary>
        private IEnumerable<int> Menus(int map, int level, int weather)
        {
            foreach (var b in new[] { "PlayButton", "LevelsButton", MapButtons[map], WeatherButtons[weather], "StartButton" })
                foreach (var w in Step(b)) yield return w;
            foreach (var w in WaitFor(() => Scene == GameScenes.VehicleSelection && !SceneManager.LoadPending, 30, "the garage")) yield return w;
            yield return 30;
            foreach (var w in Step("SelectButton")) yield return w;
            foreach (var w in WaitFor(() => Scene == GameScenes.LevelSelection && !SceneManager.LoadPending, 30, "the level grid")) yield return w;
            yield return 30;
            foreach (var w in Step("Level" + (level + 1))) yield return w;
            foreach (var w in Step("StartButton")) yield return w;
            foreach (var w in WaitFor(() => Scene == GameScenes.GamePlay && GameController.Instance != null, 60, "the gameplay scene")) yield return w;
        }

        private IEnumerable<int> Level()
        {
            new GameObject("Autopilot").AddComponent<Game.Autopilot.Autopilot>();
            // A level's allowance is a few minutes; the outcome screen shows within it.
            for (int i = 0; i < 600; i++)
            {
                foreach (var d in Dismissers) Press(d);
                yield return 30;
                if (Active("NextLevelBtn") || Active("CompleteHomeBtn")) { completed++; yield return 60; yield break; }
                if (Active("FailedRestartBtn") || Active("FailedHomeBtn")) { yield return 60; yield break; }
            }
            // No outcome after 600 passes of about half a second each: open the pause screen, so
            // that Script can find its home button.
            Press("PauseBtn");
            yield return 30;
        }

        // Set when a step of the menus failed: the rest of that way through them is skipped.
        private bool lost;

        /// <summary>Presses a button once it shows and takes presses (panels slide in; a busy machine draws slowly).</summary>
        private IEnumerable<int> Step(string name)
        {
            if (lost) yield break;
            // Up to 100 attempts several frames apart, which at 60 FPS is over ten seconds.
            for (int tries = 0; tries < 100; tries++)
            {
                foreach (var d in new[] { "AdCloseButton", "RateUsNoButton", "NoticeOkButton" }) Press(d);
                if (Press(name)) { yield return 6; yield break; }
                yield return 6;
            }
            Problem($"no button {name} to press");
            lost = true;
        }

        private IEnumerable<int> WaitFor(Func<bool> done, double seconds, string what)
        {
            if (lost) yield break;
            // The limit is counted in frames, not clock time: 30 seconds means 300 checks, and a
            // machine that draws slowly gets longer.
            for (int frames = 0; frames < seconds * 60; frames += 6)
            {
                if (done()) yield break;
                yield return 6;
            }
            Problem($"{what} did not come within {seconds} s");
            lost = true;
        }

        private static bool Active(string name) => GameObject.Find(name) != null;

        /// <summary>
        /// False when the button is missing or can't be pressed yet, which lets Step retry and lets
        /// Script fall through to the next home button.
        /// </summary>
        private static bool Press(string name)
        {
            var s = GameObject.Find(name)?.GetComponent<Selectable>();
            if (s == null || !s.CanPress) return false;
            s.Press();
            return true;
        }

        /// <summary>Least-squares slope of <paramref name="y"/> over the samples after the warm-up, per hour.</summary>
        private double SlopePerHour(double[] y)
        {
            double sx = 0, sy = 0, n = 0;
            for (int i = 0; i < samples; i++) if (at[i] >= WarmMinutes * 60) { sx += at[i]; sy += y[i]; n++; }
            // One point has no slope, so a session that ends before two samples follow the warm-up
            // reports NaN.
            if (n < 2) return double.NaN;
            double mx = sx / n, my = sy / n, sxy = 0, sxx = 0;
            for (int i = 0; i < samples; i++)
                if (at[i] >= WarmMinutes * 60) { sxy += (at[i] - mx) * (y[i] - my); sxx += (at[i] - mx) * (at[i] - mx); }
            // Times are in seconds, hence the 3600: 100 MB at 300 s and 101 MB at 305 s give 0.2
            // MB per second, or 720 per hour.
            return sxx == 0 ? double.NaN : sxy / sxx * 3600;
        }

        public IEnumerable<(string, double)> Figures()
        {
            foreach (var p in problemLines) Console.Error.WriteLine("problem: " + p);
            if (samples == 0) yield break;
            var rest = new double[samples];
            // Committed managed memory need not all be resident, so this difference is an estimate
            // of the rest and can come out too low.
            for (int i = 0; i < samples; i++) rest[i] = rss[i] - managed[i];
            // Searches only the filled entries; -1 means the warm-up was never passed, and the
            // five-minute figure is then omitted.
            int warm = Array.FindIndex(at, 0, samples, t => t >= WarmMinutes * 60);
            yield return ("minutes", clock.Elapsed.TotalMinutes);
            yield return ("levels", levels);
            yield return ("completed", completed);
            yield return ("problems", problems);
            yield return ("rss-mb-per-hour", SlopePerHour(rss));
            yield return ("managed-mb-per-hour", SlopePerHour(managed));
            yield return ("rest-mb-per-hour", SlopePerHour(rest));
            yield return ("managed-heap-mb-per-hour", SlopePerHour(live));
            yield return ("rss-mb-start", rss[0]);
            if (warm >= 0) yield return ("rss-mb-at-5-min", rss[warm]);
            yield return ("rss-mb-end", rss[samples - 1]);
            yield return ("rss-mb-max", rss.Take(samples).Max());
            yield return ("managed-committed-mb-end", managed[samples - 1]);
            yield return ("rest-mb-end", rest[samples - 1]);
            // Forces a full collection first, so it shows what is still reachable; the sampled
            // values above are already stored and are not affected.
            yield return ("managed-live-mb-end", GC.GetTotalMemory(true) / 1048576.0);
            if (warmSmaps != null) Console.Error.WriteLine("resident MB by mapping at 5 min:\n" + warmSmaps);
            Console.Error.WriteLine("resident MB by mapping at the end:\n" + Smaps());
        }

        /// <summary>
        /// Linux only, as it reads the proc file system. The value is in kB, so 204800 becomes 200
        /// MB; without a matching line the sample is NaN.
        /// </summary>
        private static double ResidentMb()
        {
            foreach (var l in File.ReadLines("/proc/self/status"))
                if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            return double.NaN;
        }

        /// <summary>Resident MB by mapping (file, [heap] or anonymous), largest first.</summary>
        private static string Smaps() =>
            string.Join("\n", WindowBench.Mappings().OrderByDescending(kv => kv.Value).Take(12).Select(kv => $"  {kv.Value / 1024.0,8:0.0} MB  {kv.Key}"));
    }
}
