/*
 * Loads the real gameplay and level selection scenes with physics and checks the driving assist:
 * holding a cruise speed, braking for a sheep, staying out of the way when off, and marking
 * completed levels. The gameplay tests go through Play, which chooses the assist and level before
 * loading, clears the intro screens and fills the shared controller field. Dispose removes the
 * physics world and clears the vehicle input, as both are static state that outlives a test.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Level;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;
using Xunit;

namespace RouteRunner.Game.Tests.Level;

/// <summary>The driving assist in the real gameplay scene: cruise, braking for sheep, the grid mark.</summary>
public class DrivingAssistTests : IDisposable
{
    private GameController gc;

    public DrivingAssistTests()
    {
        EngineHost.EnsureCoreSystems();
        Runtime.Reset();
        // A fresh store also means no assist setting is present, which the test of the default
        // depends on.
        KeyValueStore.Current = KeyValueStore.InMemory();
        Log.Drain();
        JitterPhysicsWorld.Install().Reset();
    }

    public void Dispose()
    {
        // The world is looked up again because the constructor keeps no reference to it, and it
        // may be gone by now.
        var w = Runtime.GetSystem<JitterPhysicsWorld>();
        if (w != null) Runtime.RemoveSystem(w);
        PhysicsWorld.Current = null;
        VehicleInput.Clear();
    }

    /// <summary>
    /// The assist is only ever switched on here, never off, so passing false tests the real
    /// default. The settings come before the load, and the intro tour and key screen are dismissed
    /// only where the level has them.
    /// </summary>
    private DrivingAssist Play(int level, bool assist)
    {
        if (assist) DrivingAssist.Enabled = true;
        SettingsStore.SetInt("SelectedLevel", level);
        GameScenes.RegisterAll();
        SceneManager.LoadImmediately(GameScenes.GamePlay);
        EngineHost.RunFrames(2);
        gc = GameController.Instance;
        EngineObject.FindObjectOfType<LevelIntroTour>()?.SkipTour();
        EngineObject.FindObjectOfType<GameplayKeyDisabler>()?.DisbletheKeyScreen();
        EngineHost.RunFrames(2);
        return EngineObject.FindObjectOfType<DrivingAssist>();
    }

    /// <summary>
    /// Converts the controller's km/h to m/s, the unit compared with CruiseSpeed: 36 km/h gives 10.
    /// </summary>
    private float Speed => gc.currentVehicle.GetComponent<VehicleController>().forwardSpeed / 3.6f;

    [Fact]
    public void With_no_pedal_it_cruises_and_it_stops_for_a_sheep_in_the_way()
    {
        var assist = Play(5, assist: true);
        EngineHost.RunSeconds(5);
        Assert.True(assist.cruising);
        // The band is lopsided: the bus may be 1.5 m/s below the cruise speed after five seconds,
        // but hardly above it.
        Assert.InRange(Speed, DrivingAssist.CruiseSpeed - 1.5f, DrivingAssist.CruiseSpeed + 0.5f);

        // A sheep stands on the road just ahead: the assist brakes before it, throttle held or not.
        var sheep = EngineObject.FindObjectOfType<sheepScript>();
        sheep.GetComponent<Packages.Paths.PathFollower>().Stop();
        var v = gc.currentVehicle.transform;
        var at = v.position + v.forward * 16f;
        // Only x and z are taken from the point 16 m ahead, and the sheep keeps its own height.
        sheep.transform.position = new Vector3(at.X, sheep.transform.position.Y, at.Z);
        Input.SimulateHold(KeyCode.W, true);
        EngineHost.RunSeconds(0.3);
        // The throttle has been held for 0.3 s by now, so this shows that braking overrides the
        // player's pedal.
        Assert.True(assist.braking);
        EngineHost.RunSeconds(3);
        Input.SimulateHold(KeyCode.W, false);
        Assert.InRange(Speed, -0.3f, 0.6f);
        // Hitting a sheep fails the level, so the absent failure screen shows that the bus halted
        // before it and not against it.
        Assert.False(gc.gameFailedScreen.activeSelf, "stopped short of the sheep");
    }

    [Fact]
    public void Off_by_default_it_leaves_the_pedals_to_the_player()
    {
        var assist = Play(1, assist: false);
        Assert.False(DrivingAssist.Enabled);
        EngineHost.RunSeconds(3);
        Assert.False(assist.cruising);
        Assert.InRange(Speed, -0.3f, 0.3f);
        // With no override set, the vehicle is left to the player's own input.
        Assert.Null(VehicleInput.Override);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_level_completed_with_the_assist_on_is_marked_and_pays_as_usual(bool assist, int mark)
    {
        Play(1, assist);
        gc.LevelCompleted();
        EngineHost.RunSeconds(2);
        Assert.True(gc.gameCompleteScreen.activeSelf);
        Assert.Equal(500, SettingsStore.GetInt("TotalCoins"));
        // The key is built from map and level index, here map 0 and level 1. The zero given as
        // fallback lets a mark that was never written read as "no assist".
        Assert.Equal(mark, SettingsStore.GetInt(DrivingAssist.CompletedKey(0, 1), 0));
    }

    [Fact]
    public void The_level_grid_marks_the_levels_completed_with_the_assist()
    {
        SettingsStore.SetInt("EnvironmentType", 1);
        // Level index 1 belongs to the tile "Level2". The second mark is for index 2 of map 0, so
        // "Level3" must stay unmarked while map 1 is selected.
        SettingsStore.SetInt(DrivingAssist.CompletedKey(1, 1), 1);
        SettingsStore.SetInt(DrivingAssist.CompletedKey(0, 2), 1);
        GameScenes.RegisterAll();
        SceneManager.LoadImmediately(GameScenes.LevelSelection);
        EngineHost.RunFrames(1);
        bool Marked(string tile) => GameObject.Find(tile).transform.Find("AssistMark") != null;
        Assert.True(Marked("Level2"));
        Assert.False(Marked("Level3"), "another map's mark");
        Assert.False(Marked("Level1"));
    }
}
