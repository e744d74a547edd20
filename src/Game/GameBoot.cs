using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Scenes;

namespace RouteRunner.Game;

/// <summary>Starts a fresh run of the game: engine systems, scenes, the first scene.</summary>
public static class GameBoot
{
    /// <summary>Installs the engine systems the game needs; each install keeps one that is already there.</summary>
    public static void InstallSystems()
    {
        EngineHost.EnsureCoreSystems();
        // After the UI: it records what the driving controls were told once the UI has had the frame.
        Runtime.AddSystem(Records.ReplayTape.System);
        Engine.Physics.JitterPhysicsWorld.Install();
    }

    /// <summary>A fresh run from the first scene: survivors, time and singletons reset; the store kept.</summary>
    public static void Boot()
    {
        InstallSystems();
        Runtime.Reset();
        AppInfo.ClearQuitRequest();
        Menus.MainmenuSettingsHandler.ApplyStoredQuality();
        State.ControlActions.Define();
        State.ControlActions.ApplyStored();
        State.VolumeSettings.ApplyStored();
        GameScenes.RegisterAll();
        Menus.MainmenuSettingsHandler.ApplyStoredQuality();
        Engine.Rendering.RenderScaleSetting.LoadStored();
        Engine.Rendering.EdgeSmoothingSetting.LoadStored();
        SceneManager.LoadImmediately(GameScenes.FirstScene);
        Scenes.GameOverlays.Create();
        if (AttractModeEnabled) Autopilot.AttractMode.Install();
    }

    /// <summary>The idle demo on the main menu; off for scripted and test runs, which must not be surprised by it.</summary>
    public static bool AttractModeEnabled { get; set; }
}
