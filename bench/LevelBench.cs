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
        Benchmarks.All.Add(new Benchmark("city-drive", "headless frame, city level 0 with the bus driving down the avenue (ms per frame, bytes per frame)", Drive));
        Benchmarks.All.Add(new Benchmark("city-build", "gameplay scene build on the city, level 0, to its first frame (ms)", Build));
    }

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
            foreach (var m in Benchmarks.MeasureFrames(() => EngineHost.RunFrames(1), 120, 900)) yield return m;
        }
        finally { Input.SimulateHold(KeyCode.W, false); }
    }

    public static IEnumerable<(string, double)> Build()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        StartCity(0);
        yield return ("build-ms", sw.Elapsed.TotalMilliseconds);
    }
}
