/*
 * Checks a level start end to end: a test writes the stored choices (map, level, vehicle, free
 * mode, controls) to SettingsStore, calls StartGamePlay, and reads the outcome from the returned
 * GameController, the Timer and the scene's root objects. The settings have to be written first,
 * because the scene is built from the store as it stands when it loads. StartGamePlay has already
 * run one frame when it returns, so assertions straight after it see the state after that frame.
 * Later steps are driven with simulated time, simulated keys and trigger entries sent by hand.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;
using Xunit;
using Timer = RouteRunner.Game.Level.Timer;
using DriveType = RouteRunner.Packages.Vehicles.DriveType;

namespace RouteRunner.Game.Tests.Level;

/// <summary>The level start through the real gameplay scene and the real level files.</summary>
public class LevelStartTests : LevelTest
{
    /// <summary>
    /// Counts live root objects of the active scene by exact name. Zero shows that an environment
    /// was not built, and one that it was built without a duplicate; destroyed objects are left
    /// out, so a removed root does not count.
    /// </summary>
    private static int CountRoots(string name) =>
        SceneManager.GetActiveScene().RootObjects.Count(r => r.name == name && !r.IsDestroyed);

    /// <summary>
    /// Positions match when they lie less than half a unit apart, which leaves room for the vehicle
    /// to settle during the first frame.
    /// </summary>
    private static void AssertAt(GameObject go, GameObject place)
    {
        Assert.True(Vector3.Distance(go.transform.position, place.transform.position) < 0.5f,
            $"{go.name} at {go.transform.position}, expected {place.transform.position}");
    }

    /// <summary>
    /// No setting is written here, so this pins what an empty store means: map 0, level 0, vehicle
    /// 0, controls 0 and no free mode.
    /// </summary>
    [Fact]
    public void A_fresh_install_starts_city_level_zero_with_vehicle_zero()
    {
        // Read before the scene loads and compared at the end, so the check covers both the load
        // and the first frame, whatever the counter held before.
        int exceptions = Runtime.ExceptionCount;
        var c = StartGamePlay();
        Assert.Equal(1, CountRoots("City"));
        Assert.Equal(0, c.currentLevelNo);
        Assert.False(c.isFreeMode);
        // Only the start of the name is compared, so a suffix on the spawned vehicle's name does
        // not fail the test.
        Assert.StartsWith(c.vehicleArray[0].Name, c.currentVehicle.name);
        AssertAt(c.currentVehicle, c.levelInfo[0].vehiclePosition);
        Assert.Equal(DriveType.FrontWheel, c.currentVehicle.GetComponent<VehicleController>().driveType);
        Assert.True(c.levelInfo[0].parentLevelObject.activeSelf);
        for (int i = 1; i < c.levelInfo.Length; i++) Assert.False(c.levelInfo[i].parentLevelObject.activeSelf);
        Assert.True(Timer.Instance.isRunning);
        // Compared to three decimals after one frame has run: the countdown must still hold the
        // full allowance at this point.
        Assert.Equal(c.levelInfo[0].levelTime, Timer.Instance.CurrentTime, 3);
        Assert.False(string.IsNullOrEmpty(c.levelInfo[0].ObjectiveText));
        Assert.Equal(c.levelInfo[0].ObjectiveText, c.ObjectiveText.GetComponentInChildren<RouteRunner.Engine.UI.Text>(true).text);
        Assert.Equal(0, SettingsStore.GetInt("CarControls"));
        Assert.True(c.VehicleCamera.activeSelf);
        Assert.True(c.VehicleControlsCanvas.activeSelf);
        Assert.Equal(5, c.vehicleArray.Length);
        // The world is dressed once: one weather, one set of particle effects.
        Assert.Single(EngineObject.FindObjectsOfType<RouteRunner.Game.World.WeatherSettings>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<RouteRunner.Engine.Rendering.ParticleEffect>(true).Count);
        // A healthy start on map 0 logs this line at error level, so a test must not take an error
        // line by itself as a failed start. Map 1 is checked below to log no such line.
        Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error && l.text == "ENVIRONMENT TYPE 000");
        Assert.Equal(exceptions, Runtime.ExceptionCount);
    }

    /// <summary>
    /// Map 1 takes its level from SelectedLevelNew, not SelectedLevel, and its start spot and
    /// course root from NewLevelsTransform and NewLevelsParent instead of levelInfo. With 2 stored,
    /// index 2 is used in both arrays.
    /// </summary>
    [Fact]
    public void Map_one_level_two_places_the_vehicle_by_the_track_arrays()
    {
        SettingsStore.SetInt("EnvironmentType", 1);
        SettingsStore.SetInt("SelectedLevelNew", 2);
        var c = StartGamePlay();
        Assert.Equal(2, c.currentLevelNo);
        AssertAt(c.currentVehicle, c.NewLevelsTransform[2]);
        Assert.True(c.NewLevelsParent[2].activeSelf);
        // Index 2 is passed over, so the test makes no claim about the levelInfo root with the
        // same number as the level being played.
        for (int i = 0; i < c.levelInfo.Length; i++)
            if (i != 2) Assert.False(c.levelInfo[i].parentLevelObject.activeSelf);
        Assert.DoesNotContain(Log.Drain(), l => l.text.StartsWith("ENVIRONMENT TYPE 0"));
        Assert.Equal(0, CountRoots("City"));
        Assert.Equal(1, CountRoots("SmallRacingTrackEnvironment"));
    }

    /// <summary>
    /// Free mode replaces the level's start spot with the map's own free mode position, and neither
    /// a course root nor the countdown may start with it.
    /// </summary>
    [Fact]
    public void Free_mode_on_map_two_places_the_vehicle_at_the_free_mode_spot_without_course_or_timer()
    {
        SettingsStore.SetInt("EnvironmentType", 2);
        SettingsStore.SetInt("FreeMode", 1);
        var c = StartGamePlay();
        Assert.True(c.isFreeMode);
        AssertAt(c.currentVehicle, c.thirdNewFreeModePos);
        Assert.False(Timer.Instance.isRunning);
        Assert.All(c.TerrainLevelsParent, p => Assert.False(p.activeSelf));
    }

    /// <summary>
    /// The stored number is not read as "anything but zero": 2 gives an ordinary level with its
    /// timer running, and only 1 turns free mode on and holds the timer back.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Only_free_mode_one_is_free_mode(int stored, bool free)
    {
        SettingsStore.SetInt("FreeMode", stored);
        var c = StartGamePlay();
        Assert.Equal(free, c.isFreeMode);
        Assert.Equal(!free, Timer.Instance.isRunning);
    }

    /// <summary>
    /// The start writes the scheme back to the store: a stored 5 comes back as 1, while 0 and 1
    /// come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void The_stored_control_scheme_is_applied_and_stored_again(int stored, int after)
    {
        SettingsStore.SetInt("CarControls", stored);
        StartGamePlay();
        Assert.Equal(after, SettingsStore.GetInt("CarControls"));
    }

    /// <summary>
    /// Level 3 of map 0 has IsCharStartheGame set, so the player begins outside the vehicle.
    /// Everything that belongs to driving has to wait: countdown, camera, controls and even level
    /// 3's own course root.
    /// </summary>
    [Fact]
    public void A_level_on_foot_holds_the_course_and_the_timer_back_and_hides_the_driving_view()
    {
        SettingsStore.SetInt("SelectedLevel", 3);
        var c = StartGamePlay();
        Assert.True(c.levelInfo[3].IsCharStartheGame);
        Assert.False(Timer.Instance.isRunning);
        Assert.False(c.VehicleCamera.activeSelf);
        Assert.False(c.VehicleControlsCanvas.activeSelf);
        // The vehicle waits at the map's parking spot.
        Assert.True(Vector3.Distance(c.currentVehicle.transform.position, new Vector3(620, 1, -240)) < 1f);
        Assert.All(c.levelInfo, l => Assert.False(l.parentLevelObject.activeSelf));
    }

    /// <summary>
    /// Combines the two special starts. Each row names a level with IsCharStartheGame set, under
    /// the key its map reads, so map 2 uses SelectedLevelNew2. Free mode must keep the character
    /// and a way into the vehicle but drop the checkpoints, finish trigger and countdown.
    /// </summary>
    [Theory]
    [InlineData(0, "SelectedLevel", 3)]
    [InlineData(0, "SelectedLevel", 8)]
    [InlineData(2, "SelectedLevelNew2", 5)]
    public void Free_mode_from_a_level_on_foot_boards_at_the_vehicle_and_runs_no_course(int map, string key, int level)
    {
        SettingsStore.SetInt("EnvironmentType", map);
        SettingsStore.SetInt(key, level);
        SettingsStore.SetInt("FreeMode", 1);
        var c = StartGamePlay();
        Assert.True(c.levelInfo[level].IsCharStartheGame);
        Assert.True(c.PlayerCharacter.activeInHierarchy);
        // The boarding zones and the character are both measured against this one reading of the
        // vehicle's position.
        var car = c.currentVehicle.transform.position;
        var zones = EngineObject.FindObjectsOfType<DetectTheCarandBtn>();
        // Needed before the next check, because Assert.All passes on an empty collection and would
        // hide a missing boarding zone.
        Assert.NotEmpty(zones);
        Assert.All(zones, z => Assert.True(Vector3.Distance(z.transform.position, car) < 3f, $"boarding zone at {z.transform.position}, vehicle at {car}"));
        Assert.True(Vector3.Distance(c.PlayerCharacter.transform.position, car) < 30f);
        Assert.Empty(EngineObject.FindObjectsOfType<LevelCompleteonTrigger>());
        Assert.Empty(EngineObject.FindObjectsOfType<checkPoint>());
        Assert.False(Timer.Instance.isRunning);

        // Boarding hides the free boarding zone and still starts no course.
        c.SitInCarButtonPressed();
        // Gives boarding 2.5 simulated seconds to finish, so a course or timer started with a
        // short delay would be caught as well.
        Seconds(2.5);
        Assert.Empty(EngineObject.FindObjectsOfType<DetectTheCarandBtn>());
        Assert.Empty(EngineObject.FindObjectsOfType<checkPoint>());
        Assert.False(Timer.Instance.isRunning);
    }

    /// <summary>
    /// In these rows the clock is mentioned exactly when free mode is off. The hint depends on both
    /// values: level 3 says "press E" only in free mode, level 8 says it in ordinary play, and
    /// level 2 does not say it even in free mode.
    /// </summary>
    [Theory]
    // level, free mode, the controls hint says to get in, the pause card speaks of the clock
    [InlineData(3, 0, false, true)]
    [InlineData(8, 0, true, true)]
    [InlineData(3, 1, true, false)]
    [InlineData(2, 1, false, false)]
    public void Hints_and_the_pause_card_fit_the_level(int level, int free, bool getIn, bool clock)
    {
        SettingsStore.SetInt("SelectedLevel", level);
        SettingsStore.SetInt("FreeMode", free);
        var c = StartGamePlay();
        // Passing true includes inactive objects, so the hint can be read even while its panel is
        // hidden.
        string hint = c.CharacterController.GetComponentInChildren<RouteRunner.Engine.UI.Text>(true).text;
        Assert.Equal(getIn, hint.Contains("press E"));
        var pause = EngineObject.FindObjectOfType<GamePlayButtonHandler>().pauseScreen;
        // The line is found by child names, so renaming "Card" or "Line" in the pause screen
        // breaks this lookup.
        string line = pause.transform.Find("Card").Find("Line").gameObject.GetComponent<RouteRunner.Engine.UI.Text>().text;
        Assert.Equal(clock, line.Contains("clock"));
    }

    /// <summary>
    /// Map 3 is accepted as a value, unlike 7 in the next test: no environment is built and no
    /// course root is switched on, yet the timer runs. The stored SelectedLevel of 4 is not used,
    /// and play starts at level 0.
    /// </summary>
    [Fact]
    public void Map_value_three_builds_no_environment_and_plays_level_zero()
    {
        SettingsStore.SetInt("EnvironmentType", 3);
        SettingsStore.SetInt("SelectedLevel", 4);
        var c = StartGamePlay();
        Assert.Equal(0, CountRoots("City") + CountRoots("SmallRacingTrackEnvironment") + CountRoots("TerrainEnviroment"));
        Assert.Equal(0, c.currentLevelNo);
        AssertAt(c.currentVehicle, c.levelInfo[0].vehiclePosition);
        Assert.All(c.levelInfo, l => Assert.False(l.parentLevelObject.activeSelf));
        Assert.True(Timer.Instance.isRunning);
    }

    /// <summary>
    /// A value outside its array falls back to entry 0 and is also corrected in the store, so the
    /// next start reads 0. Vehicle 99 and vehicle -1 cover both ends of the range.
    /// </summary>
    [Theory]
    [InlineData("SelectedVehicle", 99, "SelectedVehicle 99")]
    [InlineData("SelectedVehicle", -1, "SelectedVehicle -1")]
    [InlineData("SelectedLevel", 42, "SelectedLevel 42")]
    [InlineData("EnvironmentType", 7, "EnvironmentType 7")]
    public void Stored_values_outside_the_arrays_start_the_first_entry_with_an_error_line(string key, int value, string line)
    {
        SettingsStore.SetInt(key, value);
        int exceptions = Runtime.ExceptionCount;
        var c = StartGamePlay();
        Assert.Equal(exceptions, Runtime.ExceptionCount);
        // Exactly one error line may begin with the key and the bad value. Other error lines, such
        // as the usual "ENVIRONMENT TYPE 000", do not match the prefix and are not counted.
        Assert.Single(Log.Drain(), l => l.level == LogLevel.Error && l.text.StartsWith(line));
        Assert.Equal(0, c.currentLevelNo);
        Assert.NotNull(c.currentVehicle);
        Assert.True(Timer.Instance.isRunning);
        Assert.Equal(0, SettingsStore.GetInt(key));
        if (key != "EnvironmentType") return;
        // The city is played with its own course, not an empty one.
        Assert.Equal(1, CountRoots("City"));
        Assert.True(c.levelInfo[0].parentLevelObject.activeSelf);
        Assert.NotEmpty(c.levelInfo[0].parentLevelObject.GetComponentsInChildren<checkPoint>());
    }

    [Fact]
    public void The_gates_of_city_level_zero_complete_it_and_pay_and_unlock()
    {
        // The unlock needs a total above the unlocked count: with 0 of 10 unlocked, finishing
        // level 0 raises the count to 1. With a total of 0 it would stay at 0.
        SettingsStore.SetInt("TotalLevels", 10);
        var c = StartGamePlay();
        var vehicle = c.currentVehicle.GetComponent<Engine.Physics.Collider>();
        // Inactive gates are included so that the whole course is collected up front; the loop
        // then asserts that each gate is active by the time its turn comes.
        var gates = c.levelInfo[0].parentLevelObject.GetComponentsInChildren<checkPoint>(true);
        Assert.Equal(4, gates.Length);
        Frames(1);
        foreach (var gate in gates)
        {
            Assert.True(gate.gameObject.activeInHierarchy);
            // The entry is sent by hand, so the vehicle never has to drive there. The two frames
            // after it let the course react before the next gate is checked.
            Engine.Physics.CollisionMessages.TriggerEnter(gate.gameObject, vehicle);
            Frames(2);
        }
        Seconds(1.1);
        Assert.Equal(500, SettingsStore.GetInt("TotalCoins"));
        Assert.Equal(1, SettingsStore.GetInt("UnlockedLevelsCount"));
        // City level 0 ends with its set cinematic, which brings the screen up 4 s after the completion.
        Seconds(4.1);
        Assert.True(c.gameCompleteScreen.activeSelf);
    }

    /// <summary>
    /// Level index 2 is shown as "LEVEL 3", since the label counts from one. "02:30" stands for 150
    /// seconds and must still be shown after three frames, the first of them run by StartGamePlay.
    /// </summary>
    [Fact]
    public void The_hud_shows_the_time_the_level_and_the_next_target()
    {
        SettingsStore.SetInt("SelectedLevel", 2);
        var c = StartGamePlay();
        Frames(2);
        Assert.Equal("02:30", GameObject.Find("TimeText").GetComponent<Text>().text);
        Assert.Equal("LEVEL 3", GameObject.Find("LevelLabel").GetComponent<Text>().text);
        Assert.Equal("0 / 6", c.CollectibleText.text);
        Assert.True(GameObject.Find("CollectiblePanel").activeSelf);
        Assert.StartsWith("NEXT TICKET", GameObject.Find("NextTargetText").GetComponent<Text>().text);
        Assert.NotNull(GameObject.Find("NextTargetArrow"));
    }

    /// <summary>
    /// Escape both opens and closes the pause screen. Pausing sets the time scale to 0.001 rather
    /// than zero, and resuming has to bring it back to 1.
    /// </summary>
    [Fact]
    public void The_keyboard_pauses_resumes_and_chooses_on_the_end_screens()
    {
        var c = StartGamePlay();
        var pause = EngineObject.FindObjectOfType<GamePlayButtonHandler>().pauseScreen;
        Frames(2);
        Engine.Input.Input.SimulatePress(Engine.Input.KeyCode.Escape);
        Frames(2);
        Assert.True(pause.activeSelf);
        Assert.Equal(0.001f, Time.timeScale);
        Engine.Input.Input.SimulatePress(Engine.Input.KeyCode.Escape);
        Frames(2);
        Assert.False(pause.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        c.levelFailed();
        Frames(2);
        Engine.Input.Input.SimulatePress(Engine.Input.KeyCode.Escape); // no pausing over an end screen
        Frames(2);
        Assert.False(pause.activeSelf);
        Engine.Input.Input.SimulatePress(Engine.Input.KeyCode.R);
        Frames(3);
        // R stores the scene to return to and goes through "Loading". StartGamePlay registers that
        // scene as a stub with a single object, so the run stops there and the stored name can be
        // checked. The time scale must be 1 again, or the slowdown from the failure would carry
        // over into the next scene.
        Assert.Equal("GamePlay", SettingsStore.GetString("SceneToLoad"));
        Assert.Equal("Loading", SceneManager.GetActiveScene().name);
        Assert.Equal(1f, Time.timeScale);
    }
}
