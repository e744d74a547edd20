using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Scenes;

/// <summary>Every scene of the game, registered by name. The splash scene is the first one.</summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string Loading = "Loading";
    public const string VehicleSelection = "VehicleSelection";
    public const string LevelSelection = "LevelSelection";
    public const string GamePlay = "GamePlay";
    public const string AdsTest = "AdsTest";

    public static string FirstScene => Splash;

    /// <summary>Every scene name, in the order a run meets them.</summary>
    public static readonly string[] Names = { Splash, MainMenu, Loading, VehicleSelection, LevelSelection, GamePlay, AdsTest };

    public static void RegisterAll()
    {
        SceneManager.Register(SplashScene.Definition);
        SceneManager.Register(MainMenuScene.Definition);
        SceneManager.Register(LoadingScene.Definition);
        SceneManager.Register(VehicleSelectionScene.Definition);
        SceneManager.Register(LevelSelectionScene.Definition);
        SceneManager.Register(GamePlayScene.Definition);
        SceneManager.Register(AdsTestScene.Definition);
    }
}
