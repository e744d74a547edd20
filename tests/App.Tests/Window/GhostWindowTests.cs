using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Aids;
using RouteRunner.Game.Autopilot;
using RouteRunner.Game.Level;
using RouteRunner.Game.Records;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using Xunit;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.App.Tests.Window;

/// <summary>The best run's ghost is drawn in the next run, in a real window, where its replay had the vehicle.</summary>
[Collection(WindowCollection.Name)]
public sealed class GhostWindowTests : QualityWindowTest
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rr-ghost-window-" + Guid.NewGuid().ToString("N"));

    public GhostWindowTests(WindowTestHost host) : base(host) => JitterPhysicsWorld.Install();

    public override void Dispose()
    {
        JitterPhysicsWorld.Uninstall();
        KeyValueStore.Current = KeyValueStore.InMemory();
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Pixels of the ghost's cyan over the road: far more green and blue than red.</summary>
    private static int GhostPixels(Raylib_cs.Image img)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var c = RL.GetImageColor(img, x, y);
                if (c.G - c.R > 70 && c.B - c.R > 90) n++;
            }
        return n;
    }

    [WindowFact]
    public void The_best_runs_ghost_is_seen_ahead_in_the_next_run_and_hidden_by_its_option()
    {
        // The best run: the autopilot's, headless, kept as the level's replay beside the store.
        Runtime.Headless = true;
        var result = AutopilotSession.Play(0, 0);
        Assert.True(result.Completed, result.ToString());
        var replay = ReplayTape.Recording;
        Directory.CreateDirectory(dir);
        KeyValueStore.Current = KeyValueStore.Open(Path.Combine(dir, "settings.json"));
        Assert.True(replay.Save(LevelRecords.ReplayPath(0, 0, 0), out var why), why);

        // The next run, skipped to the controls; the player stays put while the ghost drives off.
        SettingsStore.SetInt("EnvironmentType", 0);
        SettingsStore.SetInt("SelectedLevel", 0);
        SettingsStore.SetInt("SelectedVehicle", 0);
        SettingsStore.SetInt("FreeMode", 0);
        GameScenes.RegisterAll();
        SceneManager.LoadImmediately(GameScenes.GamePlay);
        EngineHost.RunFrames(3);
        EngineObject.FindObjectOfType<GameplayKeyDisabler>()?.DisbletheKeyScreen();
        EngineHost.RunFrames(2);
        EngineObject.FindObjectOfType<LevelIntroTour>()?.SkipTour();
        EngineHost.RunFrames(2);
        EngineObject.FindObjectOfType<ObjectiveScreenDisabler>()?.OnStartButtonClicked();
        EngineHost.RunSeconds(4);
        var ghost = EngineObject.FindObjectOfType<GhostPlayer>();
        Assert.NotNull(ghost.Model);
        Assert.True(ghost.Model.activeSelf);
        var at = ghost.Model.transform.position;
        var player = GameController.Instance.currentVehicle.transform.position;
        Assert.True(Vector3.Distance(at, player) > 10f, $"the ghost at {at} has driven off from the player at {player}");

        // Seen from above the ghost, in the window: its colour shows; with the option off it does not.
        GameController.Instance.VehicleCamera.SetActive(false);
        var eye = new GameObject("GhostCheckCamera");
        eye.transform.position = at + new Vector3(0, 30, 0);
        eye.transform.eulerAngles = new Vector3(90, 0, 0);
        eye.AddComponent<Camera>().depth = 100;
        Runtime.Headless = false;
        var shown = host.Frames(2);
        int seen = GhostPixels(shown);
        RL.UnloadImage(shown);
        DrivingAidOptions.GhostShown = false;
        var hidden = host.Frames(2);
        int left = GhostPixels(hidden);
        RL.UnloadImage(hidden);
        Assert.True(seen > 200, $"{seen} ghost pixels seen");
        Assert.True(left < seen / 20, $"{left} ghost pixels with the ghost hidden, {seen} shown");
    }
}
