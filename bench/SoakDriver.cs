using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Engine.UI;
using RouteRunner.Game;
using RouteRunner.Game.Scenes;

namespace RouteRunner.Bench;

/// <summary>
/// Plays levels back to back the way a player does: the main menu, the garage, the level grid and
/// the loading screen between them, the level itself, then the next-level button (or, after a
/// failure, home and the menus again). Records memory, live objects and log growth per level, so a
/// leak over hours shows as a trend rather than a crash much later.
/// </summary>
public sealed class SoakDriver
{
    // A value type in a list sized up front: the figures of a 10-hour soak add nothing to the heap they measure.
    public readonly record struct LevelFigure(int Index, int Map, int Level, string Outcome, double GameSecondsStart, double GameSecondsEnd,
        long ManagedStart, long ManagedEnd, int ObjectsStart, int ObjectsEnd, int ComponentsStart, int ComponentsEnd,
        long LogLinesStart, long LogLinesEnd, int Exceptions);

    private static readonly string[] MapButtons = { "CityMapButton", "RaceTrackMapButton", "TerrainMapButton" };
    private static readonly string[] WeatherButtons = { "DustStormButton", "RainButton", "FogButton" };
    private static readonly string[] SelectedLevelKeys = { "SelectedLevel", "SelectedLevelNew", "SelectedLevelNew2" };
    // Dialogs and guidance screens that wait for a press before play goes on.
    private static readonly string[] Dismissers = { "AdCloseButton", "StartBtn", "KeyScreenOkBtn", "RateUsNoButton", "NoticeOkButton", "OkButton" };

    /// <summary>Longest stretch of play per level before the driver gives up on an outcome (game seconds).</summary>
    public double LevelLimitSeconds = 300;

    public readonly List<LevelFigure> Levels = new(20000);
    public readonly List<string> Problems = new();
    /// <summary>Live components by type and root object at the start of the first, the second and the latest level
    /// (only those: one kept per level would itself grow the heap being watched).</summary>
    public readonly List<Dictionary<string, int>> Censuses = new();
    /// <summary>Play the same level every time (through the menus), so level starts compare like with like.</summary>
    public bool SameLevel;
    /// <summary>The autopilot plays each level; without it the clock runs out (or the level waits on foot).</summary>
    public bool UseAutopilot = true;
    public TextWriter Progress = TextWriter.Null;
    private double simulated;
    private Dictionary<string, int> firstCensus;

    public double GameHours => simulated / 3600.0;

    public static long ManagedBytes() => GC.GetTotalMemory(true);
    public static int LiveComponents() => SceneManager.EnumerateComponents(true).Count();

    /// <summary>Live components by type name, survivors included (to see what grows).</summary>
    public static Dictionary<string, int> ComponentCensus() =>
        SceneManager.EnumerateComponents(true).GroupBy(c => $"{c.GetType().Name} under {Root(c.transform).gameObject.name}")
            .ToDictionary(g => g.Key, g => g.Count());

    private static Transform Root(Transform t)
    {
        while (t.parent != null) t = t.parent;
        return t;
    }

    /// <summary>The types whose count grew the most between two censuses.</summary>
    public static IEnumerable<string> Growth(Dictionary<string, int> before, Dictionary<string, int> after, int top = 8) =>
        after.Select(p => (p.Key, d: p.Value - before.GetValueOrDefault(p.Key))).Where(x => x.d > 0)
            .OrderByDescending(x => x.d).Take(top).Select(x => $"{x.Key} +{x.d}");

    /// <summary>A fresh run of the game on a store file in <paramref name="dataDir"/>, every level playable.</summary>
    public void Start(string dataDir)
    {
        Runtime.Headless = true;
        WebOpener.RecordOnly = true;
        Directory.CreateDirectory(dataDir);
        KeyValueStore.Current = KeyValueStore.Open(Path.Combine(dataDir, "settings.json"));
        // The soak is about hours of scene changes, not about winning: let every level be chosen.
        using (KeyValueStore.Current.Batch())
            foreach (var k in new[] { "UnlockedLevelsCount", "UnlockedLevelsCountNew", "UnlockedLevelsTerrainCountNew" })
                KeyValueStore.Current.SetInt(k, 9);
        GameBoot.Boot();
        WaitFor(() => Scene == GameScenes.MainMenu, 10, "the main menu");
    }

    public static string Scene => SceneManager.GetActiveScene().name;

    /// <summary>Plays levels until both counts are reached (or the wall clock runs out).</summary>
    public void Run(int minLevels, double minGameHours, TimeSpan wallLimit)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int map = 0, level = 0;
        bool inLevel = false;
        while ((Levels.Count < minLevels || GameHours < minGameHours) && wall.Elapsed < wallLimit)
        {
            if (!inLevel) ThroughTheMenus(map, level, Levels.Count % 3);
            var outcome = PlayLevel(map, level);
            if (outcome == "completed" && level < 9 && !SameLevel)
            {
                // The next-level button leads to the following level of the same map.
                level++;
                if (Press("NextLevelBtn") && WaitFor(() => Scene == GameScenes.GamePlay && GameplayReady(), 30, "the next level")) { inLevel = true; continue; }
            }
            else if (!SameLevel)
            {
                level = (level + 1) % 10;
                if (level == 0) map = (map + 1) % 3;
            }
            // Home through the outcome screen, then the menus again.
            if (!(Press("CompleteHomeBtn") || Press("FailedHomeBtn") || Press("PauseHomeBtn")))
            {
                Problems.Add($"level {Levels.Count}: no home button on the outcome screen");
                SceneManager.LoadScene(GameScenes.MainMenu);
            }
            WaitFor(() => Scene == GameScenes.MainMenu, 30, "the main menu after a level");
            inLevel = false;
        }
    }

    private void ThroughTheMenus(int map, int level, int weather)
    {
        Step("PlayButton");
        Step("LevelsButton");
        Step(MapButtons[map]);
        Step(WeatherButtons[weather]);
        Step("StartButton");
        WaitFor(() => Scene == GameScenes.VehicleSelection, 30, "the garage");
        Run(0.5);
        Step("SelectButton");
        WaitFor(() => Scene == GameScenes.LevelSelection, 30, "the level grid");
        Run(0.5);
        Step("Level" + (level + 1));
        Step("StartButton");
        WaitFor(() => Scene == GameScenes.GamePlay && GameplayReady(), 30, "the gameplay scene");
        int stored = KeyValueStore.Current.GetInt(SelectedLevelKeys[map]);
        if (stored != level) Problems.Add($"menus stored level {stored} for map {map}, not {level}");
    }

    private static bool GameplayReady() => Game.Level.GameController.Instance != null;

    private string PlayLevel(int map, int level)
    {
        int exceptions = Runtime.ExceptionCount;
        // The driver reads the log the way the console does; the engine keeps at most 10,000 unread lines anyway.
        Log.Drain();
        double t0 = simulated;
        long m0 = ManagedBytes();
        int c0 = LiveComponents();
        int o0 = SceneManager.LiveObjectCount;
        long l0 = Log.LinesWritten;
        var census = ComponentCensus();
        if (Censuses.Count < 3) Censuses.Add(census);
        else Censuses[2] = census;
        // A component of the gameplay scene: it goes with the scene, so each level gets a fresh one.
        if (UseAutopilot) new GameObject("Autopilot").AddComponent<Game.Autopilot.Autopilot>();
        string outcome = null;
        // A level's allowance is a few minutes at most; the outcome screen shows within it.
        for (int i = 0; i < 2 * LevelLimitSeconds && outcome == null; i++)
        {
            foreach (var d in Dismissers) Press(d);
            Run(0.5);
            if (Active("NextLevelBtn") || Active("CompleteHomeBtn")) outcome = "completed";
            else if (Active("FailedRestartBtn") || Active("FailedHomeBtn")) outcome = "failed";
        }
        outcome ??= "unfinished";
        Run(1);
        if (outcome == "unfinished") { Press("PauseBtn"); Run(0.5); }
        Levels.Add(new LevelFigure(Levels.Count, map, level, outcome, t0, simulated, m0, ManagedBytes(), o0, SceneManager.LiveObjectCount, c0, LiveComponents(), l0,
            Log.LinesWritten, Runtime.ExceptionCount - exceptions));
        var f = Levels[^1];
        if (firstCensus == null) firstCensus = census;
        else if (f.ComponentsStart > Levels[0].ComponentsStart) Progress.WriteLine("  grown since the first level: " + string.Join(", ", Growth(firstCensus, census)));
        Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {f.Index}: map {map} level {level} {outcome} in {f.GameSecondsEnd - f.GameSecondsStart:0} s; managed {f.ManagedStart / 1e6:0.0} -> {f.ManagedEnd / 1e6:0.0} MB; objects {f.ObjectsStart} -> {f.ObjectsEnd}; components {f.ComponentsStart} -> {f.ComponentsEnd}; log +{f.LogLinesEnd - f.LogLinesStart}"));
        return outcome;
    }

    private void Run(double seconds)
    {
        EngineHost.RunSeconds(seconds);
        simulated += seconds;
    }

    private static bool Active(string name) => GameObject.Find(name) != null;

    /// <summary>Presses the active button of that name, if there is one that can be pressed.</summary>
    private static bool Press(string name)
    {
        var go = GameObject.Find(name);
        var s = go?.GetComponent<Selectable>();
        if (s == null || !s.CanPress) return false;
        s.Press();
        EngineHost.RunFrames(1);
        return true;
    }

    private void Step(string name)
    {
        foreach (var d in new[] { "AdCloseButton", "RateUsNoButton", "NoticeOkButton" }) Press(d);
        if (!Press(name)) Problems.Add($"{Scene}: no button {name} to press");
        Run(0.1);
    }

    private bool WaitFor(Func<bool> done, double seconds, string what)
    {
        for (double t = 0; t < seconds; t += 0.1)
        {
            if (done()) return true;
            Run(0.1);
        }
        Problems.Add($"{what} did not come within {seconds} s (scene {Scene})");
        return false;
    }
}
