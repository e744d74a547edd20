using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Scenes;
using Xunit;

namespace RouteRunner.Game.Tests.Reliability;

/// <summary>
/// Every stored key holding what no writer stores (negative, huge, the wrong type): each scene starts
/// and plays for some seconds with no exception, and indexes that are used without a test fall back
/// to a valid entry with an error line.
/// </summary>
public class BadStoredValueTests
{
    private static readonly string[] IntegerKeys =
    {
        "EnvironmentType", "WeatherType", "FreeMode", "SelectedLevel", "SelectedLevelNew", "SelectedLevelNew2",
        "SelectedVehicle", "CurrentCar", "TotalCoins", "TotalLevels", "TotalLevelsNew", "TotalTerrainLevelsNew",
        "UnlockedLevelsCount", "UnlockedLevelsCountNew", "UnlockedLevelsTerrainCountNew", "CarControls",
        "QualitySetting", "AudioState", "Sound", "SelectedSeason", "GameplayRateUsCount", "MainmenuRateusCount", "RemovedAds",
    };

    public enum Profile { Negative, Minimum, Maximum, WrongType, JustOutOfRange }

    public BadStoredValueTests()
    {
        FreshRun.Start();
        Screen.width = 1920;
        Screen.height = 1080;
        AppInfo.ClearQuitRequest();
        WebOpener.DrainOpened();
    }

    /// <summary>Purchase flags of the garage, named as its locks name them.</summary>
    private static IEnumerable<string> FlagKeys() =>
        GarageCatalog.Vehicles.Select(e => $"{e.JeepNumer}{e.Prefix}{e.Id}");

    private static void Spoil(Profile p)
    {
        var s = KeyValueStore.Current;
        foreach (var k in IntegerKeys.Concat(FlagKeys()))
        {
            switch (p)
            {
                case Profile.Negative: s.SetInt(k, -1); break;
                case Profile.Minimum: s.SetInt(k, int.MinValue); break;
                case Profile.Maximum: s.SetInt(k, int.MaxValue); break;
                case Profile.JustOutOfRange: s.SetInt(k, k.StartsWith("Total") ? 10 : k == "EnvironmentType" ? 3 : 11); break;
                case Profile.WrongType: s.SetString(k, "lots \"of\" \u00e9\u0000 text"); break;
            }
        }
        switch (p)
        {
            case Profile.WrongType: s.SetInt("SceneToLoad", 7); break;
            case Profile.Maximum: s.SetString("SceneToLoad", new string('G', 100_000)); break;
            case Profile.Negative: s.SetString("SceneToLoad", ""); break;
            default: s.SetString("SceneToLoad", "Nowhere"); break;
        }
    }

    public static TheoryData<string, Profile> MenuCases() => Cases(GameScenes.MainMenu, GameScenes.VehicleSelection, GameScenes.LevelSelection, GameScenes.AdsTest);
    // The loading screen opens the stored scene, which is the gameplay scene for most bad values.
    public static TheoryData<string, Profile> GameplayCases() => Cases(GameScenes.Loading, GameScenes.GamePlay);

    private static TheoryData<string, Profile> Cases(params string[] scenes)
    {
        var d = new TheoryData<string, Profile>();
        foreach (var scene in scenes)
            foreach (var p in Enum.GetValues<Profile>()) d.Add(scene, p);
        return d;
    }

    /// <summary>Boots, reaches the main menu, goes to the scene and plays it; returns the exceptions seen.</summary>
    private static List<string> PlayScene(string scene, Profile? profile)
    {
        KeyValueStore.Current = KeyValueStore.InMemory();
        if (profile is Profile p) Spoil(p);
        int before = Runtime.ExceptionCount;
        GameBoot.Boot();
        EngineHost.RunSeconds(2.5);
        // The main menu rewrites some keys when it starts; spoil them again on the way to the scene.
        if (profile is Profile again) Spoil(again);
        SceneManager.LoadImmediately(scene);
        EngineHost.RunSeconds(scene == GameScenes.GamePlay ? 8 : 4);
        if (SceneManager.GetActiveScene().name == GameScenes.GamePlay)
            Assert.True(RouteRunner.Game.Level.GameController.Instance != null && RouteRunner.Game.Level.GameController.Instance.currentVehicle != null, $"{scene}: no vehicle to drive");
        var found = Log.Drain().Where(l => l.text.StartsWith("Exception in")).Select(l => l.text.Split('\n')[0]).Distinct().ToList();
        Assert.Equal(Runtime.ExceptionCount - before > 0, found.Count > 0);
        return found;
    }

    // A scene that fails on a clean store too is reported as such, not blamed on the bad values.
    private static readonly Dictionary<string, List<string>> Baselines = new();

    [Theory]
    [MemberData(nameof(MenuCases))]
    public void EveryMenuSceneStartsAndPlaysOnBadStoredValues(string scene, Profile profile) => StartsAndPlays(scene, profile);

    [NeedsGameplayTheory]
    [MemberData(nameof(GameplayCases))]
    public void GameplaySceneStartsAndPlaysOnBadStoredValues(string scene, Profile profile) => StartsAndPlays(scene, profile);

    private static void StartsAndPlays(string scene, Profile profile)
    {
        if (!Baselines.TryGetValue(scene, out var baseline)) Baselines[scene] = baseline = PlayScene(scene, null);
        Assert.True(baseline.Count == 0, $"{scene} on a clean store: {string.Join(" | ", baseline.Take(5))}");
        var failures = PlayScene(scene, profile);
        Assert.True(failures.Count == 0, $"{scene} with {profile} values: {string.Join(" | ", failures.Take(5))}");
    }

    [NeedsGameplayTheory]
    [InlineData(Profile.Negative, new[] { "SelectedVehicle", "EnvironmentType", "SelectedLevel " })]
    [InlineData(Profile.Maximum, new[] { "SelectedVehicle", "EnvironmentType", "SelectedLevel " })]
    [InlineData(Profile.Minimum, new[] { "SelectedVehicle", "EnvironmentType", "SelectedLevel " })]
    [InlineData(Profile.JustOutOfRange, new[] { "SelectedVehicle" })]
    public void LevelWithIndexesOutsideTheArraysFallsBackWithAnErrorLine(Profile profile, string[] keys)
    {
        GameBoot.Boot();
        EngineHost.RunSeconds(2.5);
        Spoil(profile);
        KeyValueStore.Current.SetInt("FreeMode", 0);
        SceneManager.LoadImmediately(GameScenes.GamePlay);
        EngineHost.RunSeconds(3);
        var errors = Log.Drain().Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
        foreach (var key in keys)
            Assert.Contains(errors, e => e.StartsWith(key));
        // The fallback is stored, so the menus read a valid choice from then on.
        Assert.InRange(KeyValueStore.Current.GetInt("SelectedVehicle"), 0, GarageCatalog.Count - 1);
    }
}

/// <summary>Runs once the gameplay scene is built from level data; skipped, saying so, before that.</summary>
public sealed class NeedsGameplayTheoryAttribute : TheoryAttribute
{
    public NeedsGameplayTheoryAttribute()
    {
        if (typeof(GameBoot).Assembly.GetType("RouteRunner.Game.Content.LevelData") == null)
            Skip = "the gameplay scene is not built from level data in this build yet";
    }
}
