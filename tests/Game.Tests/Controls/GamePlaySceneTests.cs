/*
 * Plays the registered gameplay scene with real physics, mostly through simulated keys, and checks
 * what the player would see. Play stores the map, level and vehicle choice, loads the scene from
 * those settings and leaves its controller in gc; PlayAssisted builds on it and also clears the
 * opening screens. Tests then advance frames or seconds and read the controller, the timer, the
 * tour and the vehicle. Settings, physics and vehicle input are shared state outside the test
 * object, so the constructor starts a fresh run and Dispose takes the physics and input down
 * again. A simulated hold lasts until it is released, so tests pair each hold with a release.
 */
using Xunit;
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;
using DriveType = RouteRunner.Packages.Vehicles.DriveType;
using RouteRunner.Game.Geometry;

namespace RouteRunner.Game.Tests.Controls;

/// <summary>The controls, the driving assist, boarding and cinematics in the real gameplay scene.</summary>
public class GamePlaySceneTests : IDisposable
{
    /// <summary>
    /// Set by Play and replaced on each further call, because every load builds a new controller. A
    /// reference kept from before a second Play belongs to the earlier scene.
    /// </summary>
    private GameController gc;

    public GamePlaySceneTests()
    {
        FreshRun.Start();
        JitterPhysicsWorld.Install().Reset();
    }

    public void Dispose()
    {
        // The physics world is registered as a runtime system and also reachable through a static,
        // so both have to be cleared, or the next test would find this one's simulation. The
        // system may already be gone, hence the null check.
        var w = Runtime.GetSystem<JitterPhysicsWorld>();
        if (w != null) Runtime.RemoveSystem(w);
        PhysicsWorld.Current = null;
        VehicleInput.Clear();
    }

    /// <summary>
    /// Loads a level the way the menus would leave it: choices go into the settings and the scene
    /// picks them up. They must be stored before the load.
    /// </summary>
    private void Play(int map, int level, int vehicle = 0, bool free = false)
    {
        SettingsStore.SetInt("EnvironmentType", map);
        // Each map keeps its level under its own key. Play(1, 0) writes 0 to SelectedLevelNew,
        // while map 0 and any number other than 1 or 2 use SelectedLevel.
        SettingsStore.SetInt(map switch { 1 => "SelectedLevelNew", 2 => "SelectedLevelNew2", _ => "SelectedLevel" }, level);
        SettingsStore.SetInt("SelectedVehicle", vehicle);
        SettingsStore.SetInt("FreeMode", free ? 1 : 0);
        GameScenes.RegisterAll();
        SceneManager.LoadImmediately(GameScenes.GamePlay);
        // Two frames let the start-up code of the new scene run before a test looks at it.
        EngineHost.RunFrames(2);
        gc = GameController.Instance;
        Assert.NotNull(gc);
    }

    /// <summary>
    /// Level 8 of map 0 starts with the player outside the vehicle. The test follows the whole
    /// handover: no vehicle input before boarding, then the zone, the key, the fade and finally
    /// real movement under throttle.
    /// </summary>
    [Fact]
    public void On_foot_level_boards_the_vehicle_from_its_zone_and_starts_the_clock()
    {
        Play(0, 8);
        var tour = EngineObject.FindObjectOfType<LevelIntroTour>();
        tour?.SkipTour();
        Assert.True(gc.PlayerCharacter.activeSelf);
        Assert.False(gc.VehicleControlsCanvas.activeSelf);
        Assert.False(gc.currentVehicle.GetComponentInChildren<VehicleController>().useInput);
        Assert.Equal("PlayerCollider", gc.PlayerCharacter.tag);

        // Walk into the boarding zone beside the parked vehicle.
        var zone = EngineObject.FindObjectOfType<DetectTheCarandBtn>();
        Assert.NotNull(zone);
        // Puts the character straight into the zone, slightly above its origin, and the following
        // frames give the physics time to report the overlap that brings up the button.
        gc.PlayerCharacter.transform.position = zone.transform.position + new Vector3(0, 0.2f, 0);
        EngineHost.RunFrames(4);
        Assert.True(gc.GoinsideTheCarBtn.activeInHierarchy);

        Input.SimulatePress(KeyCode.E);
        // Boarding takes time, so the handover is checked after 2.2 seconds. The blackout gets
        // another 2 seconds before it must be gone.
        EngineHost.RunSeconds(2.2);
        Assert.False(gc.PlayerCharacter.activeSelf);
        Assert.True(gc.VehicleControlsCanvas.activeSelf);
        Assert.True(gc.VehicleCamera.activeSelf);
        Assert.True(gc.currentVehicle.GetComponentInChildren<VehicleController>().useInput);
        Assert.True(RouteRunner.Game.Level.Timer.Instance.isRunning);
        EngineHost.RunSeconds(2);
        Assert.False(gc.FadeinFadeOutScript.BlackoutImage.activeSelf);

        // And drive off.
        var from = gc.currentVehicle.transform.position;
        Input.SimulateHold(KeyCode.W, true);
        EngineHost.RunSeconds(4);
        Input.SimulateHold(KeyCode.W, false);
        float moved = Vector3.Distance(from, gc.currentVehicle.transform.position);
        Assert.True(moved > 10f, $"drove {moved} m");
    }

    [Fact]
    public void Hud_keys_lift_cycle_drive_type_and_show_the_rear_view_of_the_chosen_vehicle()
    {
        // Vehicle 3 is chosen instead of the default 0, so a rear view that ignored the selection
        // would switch on the wrong camera and fail.
        Play(0, 1, vehicle: 3);
        EngineObject.FindObjectOfType<LevelIntroTour>()?.SkipTour();
        EngineObject.FindObjectOfType<GameplayKeyDisabler>()?.DisbletheKeyScreen();
        EngineHost.RunFrames(2);
        var vc = gc.currentVehicle.GetComponentInChildren<VehicleController>();
        Assert.Equal(DriveType.FrontWheel, vc.driveType);

        Input.SimulatePress(KeyCode.T);
        EngineHost.RunFrames(3);
        Assert.Equal(DriveType.RearWheel, vc.driveType);
        Assert.True(gc.WheelTypeToggles[1].activeSelf);

        Input.SimulatePress(KeyCode.C);
        EngineHost.RunFrames(3);
        Assert.True(gc.RearCameras[3].activeSelf);
        Assert.True(gc.RearCameraPlanners[3].activeInHierarchy);
        var cam = gc.RearCameras[3].GetComponent<Camera>();
        var picture = gc.RearCameraPlanners[3].GetComponentInChildren<Image>(true);
        Assert.NotNull(cam.targetTexture);
        // The picture must show the very texture the camera renders into, so the comparison is by
        // reference. Any image on the card may carry it, since the card can hold several.
        Assert.Contains(gc.RearCameraPlanners[3].GetComponentsInChildren<Image>(), i => ReferenceEquals(i.texture, cam.targetTexture));
        // Behind the vehicle, looking back.
        var vt = gc.currentVehicle.transform;
        // Both directions are unit vectors, so a dot product below -0.9 means the camera looks
        // within about 26 degrees of straight back. The next check puts it behind the vehicle's
        // origin.
        Assert.True(Vector3.Dot(cam.transform.forward, vt.forward) < -0.9f);
        Assert.True(Vector3.Dot(cam.transform.position - vt.position, vt.forward) < 0);

        // Height is read just before the key and again one frame later. The lift is three units,
        // and the range leaves room for what the physics does to the vehicle during that frame.
        float y = vt.position.Y;
        Input.SimulatePress(KeyCode.R);
        EngineHost.RunFrames(1);
        Assert.InRange(vt.position.Y - y, 2.5f, 3.1f);
    }

    [Fact]
    public void Steering_wheel_choice_is_stored_and_the_next_level_starts_with_it()
    {
        Play(0, 1);
        Assert.True(gc.ArrowBtn.activeSelf);
        Input.SimulatePress(KeyCode.V);
        EngineHost.RunFrames(3);
        Assert.True(gc.SteeringBtn.activeSelf);
        Assert.False(gc.ArrowBtn.activeSelf);
        Assert.True(VehicleSettings.UseSteeringWheel);
        Assert.Equal(1, SettingsStore.GetInt("CarControls"));

        // The second load gets no key press, so the wheel can appear only because the stored
        // choice survived the change of level.
        Play(0, 2);
        Assert.True(gc.SteeringBtn.activeSelf);
        Assert.False(gc.ArrowBtn.activeSelf);
    }

    [Fact]
    public void Siren_vehicle_blinks_its_lamps_and_goes_black_when_switched_off()
    {
        // Looks for the first vehicle with at least two lamps instead of fixing an index, so the
        // test survives a reordered catalogue. First throws if no vehicle has them, which fails
        // the test rather than passing it emptily.
        int v = Enumerable.Range(0, VehicleModels.Count).First(i => VehicleModels.SirenLamps(i).Length >= 2);
        Play(0, 1, vehicle: v);
        var lamps = VehicleModels.SirenLamps(v);
        Assert.NotNull(gc.currentVehicle.GetComponent<PoliceSiren>());
        Input.SimulatePress(KeyCode.F);
        // Lamps change every 0.2 seconds, so 0.3 falls in the middle of the first lit phase. A
        // wait of 0.5 would land in a dark phase and fail.
        EngineHost.RunSeconds(0.3);
        Assert.True(gc.isSirenLight);
        Assert.NotEqual(Color.black, lamps[0].GetColor(Material.EmissionProperty));
        Input.SimulatePress(KeyCode.F);
        EngineHost.RunSeconds(0.5);
        Assert.False(gc.isSirenLight);
        Assert.Equal(Color.black, lamps[0].GetColor(Material.EmissionProperty));
        Assert.Equal(Color.black, lamps[1].GetColor(Material.EmissionProperty));
    }

    [Fact]
    public void A_set_cinematic_level_plays_its_stage_after_completion_then_shows_the_screen()
    {
        Play(0, 9, vehicle: 2);
        EngineObject.FindObjectOfType<LevelIntroTour>()?.SkipTour();
        // Coins are read before completion because the reward is paid at once: two frames later
        // the total must already be 500 higher, long before the screen appears.
        int coins = SettingsStore.GetInt("TotalCoins");
        gc.LevelCompleted();
        EngineHost.RunFrames(2);
        Assert.Equal(coins + 500, SettingsStore.GetInt("TotalCoins"));
        Assert.True(gc.LevelEndScene.activeSelf);
        Assert.True(gc.EndingSceneDummyCars[2].activeInHierarchy);
        Assert.False(gc.currentVehicle.activeSelf);
        // Together the waits bracket the delay: no screen after about 3.5 seconds, the screen
        // after about 4.2.
        EngineHost.RunSeconds(3.5);
        Assert.False(gc.gameCompleteScreen.activeSelf);
        EngineHost.RunSeconds(0.7);
        Assert.True(gc.gameCompleteScreen.activeSelf);
    }

    [Fact]
    public void A_vehicle_cinematic_level_shows_the_vehicle_dressing_and_the_screen_five_seconds_later()
    {
        Play(0, 7);
        EngineObject.FindObjectOfType<LevelIntroTour>()?.SkipTour();
        gc.LevelCompleted();
        EngineHost.RunFrames(2);
        var t = gc.currentVehicle.transform;
        // Looks at direct children alone, which is where the tagged dressing sits. The NotEmpty
        // check matters because Assert.All passes on an empty list.
        var shown = Enumerable.Range(0, t.childCount).Select(k => t.GetChild(k).gameObject)
            .Where(g => g.CompareTag("LevelEndCinematics")).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, g => Assert.True(g.activeSelf));
        // The circling camera takes the view from the chase camera.
        var orbit = gc.currentVehicle.GetComponentInChildren<CinematicOrbitCamera>();
        Assert.NotNull(orbit);
        Assert.Same(orbit.GetComponent<Camera>(), Camera.main);
        // Brackets the five seconds: still hidden at about 4.5, shown at about 5.2. A change of
        // the delay in either direction beyond that fails here.
        EngineHost.RunSeconds(4.5);
        Assert.False(gc.gameCompleteScreen.activeSelf);
        EngineHost.RunSeconds(0.7);
        Assert.True(gc.gameCompleteScreen.activeSelf);
    }

    [Fact]
    public void The_intro_tour_holds_the_vehicle_while_the_clock_runs_on_into_the_objective()
    {
        Play(0, 1);
        var timer = RouteRunner.Game.Level.Timer.Instance;
        var tour = EngineObject.FindObjectOfType<LevelIntroTour>();
        Assert.True(tour.running);
        Assert.True(timer.isRunning);
        // The timer counts down from this value, so the ranges below are the allowance minus the
        // seconds played: 9 + 2 = 11 gives 10 to 12, and 3 more give 13 to 15.
        float allowance = gc.levelInfo[gc.currentLevelNo].levelTime;
        var from = gc.currentVehicle.transform.position;

        // Throttle held through the tour, blind: the vehicle stays where it stands.
        Input.SimulateHold(KeyCode.W, true);
        EngineHost.RunSeconds(9);
        Assert.True(tour.running);
        // Measures movement on the ground plane and leaves out height, so the vehicle settling on
        // its suspension does not count as driving.
        float crept = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(gc.currentVehicle.transform.position.X, gc.currentVehicle.transform.position.Z));
        Assert.True(crept < 0.5f, $"moved {crept} m during the tour");
        // The throttle is released before the tour ends, because setting off closes the objective
        // and the next checks need it open.
        Input.SimulateHold(KeyCode.W, false);
        EngineHost.RunSeconds(2);
        Assert.False(tour.running);
        Assert.InRange(timer.CurrentTime, allowance - 12, allowance - 10);
        Assert.True(gc.objectiveScreen.activeSelf);
        var clock = gc.objectiveScreen.GetComponentsInChildren<Text>().Single(t => t.gameObject.name == "Text" && t.transform.parent.name == "ObjectiveClock");
        Assert.Contains(timer.TimerText.text, clock.text);

        // The clock was not started again when the tour ended; the vehicle answers once it is over,
        // and setting off closes the objective.
        Input.SimulateHold(KeyCode.W, true);
        EngineHost.RunSeconds(3);
        Input.SimulateHold(KeyCode.W, false);
        Assert.False(gc.objectiveScreen.activeSelf);
        Assert.InRange(timer.CurrentTime, allowance - 15, allowance - 13);
        Assert.True(Vector3.Distance(from, gc.currentVehicle.transform.position) > 3f);
    }

    /// <summary>
    /// The end of a tour normally gives the vehicle to the player. Here nobody has boarded, so
    /// skipping it must neither enable input nor start the clock.
    /// </summary>
    [Fact]
    public void A_tour_on_an_on_foot_level_leaves_the_parked_vehicle_parked()
    {
        Play(0, 8);
        var tour = EngineObject.FindObjectOfType<LevelIntroTour>();
        var vc = gc.currentVehicle.GetComponentInChildren<VehicleController>();
        tour.SkipTour();
        EngineHost.RunFrames(2);
        Assert.False(vc.useInput);
        Assert.False(RouteRunner.Game.Level.Timer.Instance.isRunning);
    }

    [Fact]
    public void The_opening_and_the_clock_wait_while_the_loading_screens_interstitial_covers_the_level()
    {
        var net = Packages.AdNetworks.AdNetworkSystem.Current;
        var ad = new Packages.AdNetworks.InterstitialAd("u");
        // The advert needs time to load, so it is requested and given 1.1 seconds before Show. It
        // is shown before Play, so it already covers the screen when the level starts.
        ad.LoadAd(new Packages.AdNetworks.AdRequest.Builder().Build());
        EngineHost.RunSeconds(1.1);
        ad.Show();
        Play(0, 1);
        var timer = RouteRunner.Game.Level.Timer.Instance;
        var tour = EngineObject.FindObjectOfType<LevelIntroTour>();
        float allowance = gc.levelInfo[gc.currentLevelNo].levelTime;
        // Fifteen seconds are longer than the whole tour, which ends within 11 seconds in the test
        // above. An opening that ran on behind the advert would have reached the objective by now.
        EngineHost.RunSeconds(15);
        Assert.True(net.FullScreenShowing);
        Assert.False(tour.running);
        Assert.False(gc.objectiveScreen.activeSelf);
        // Compared exactly, since a clock that ran for even one frame would already have moved.
        Assert.Equal(allowance, timer.CurrentTime);

        Assert.True(net.CloseFullScreen(Packages.AdNetworks.FullScreenResult.Finished));
        EngineHost.RunFrames(3);
        Assert.True(tour.running);
        // From here on the clock runs, through the tour as well.
        EngineHost.RunSeconds(11);
        Assert.True(gc.objectiveScreen.activeSelf);
        Assert.InRange(timer.CurrentTime, allowance - 12, allowance - 10);
    }

    [Fact]
    public void The_first_level_shows_the_keys_before_its_tour_and_Enter_skips_the_tour()
    {
        Play(0, 0);
        var tour = EngineObject.FindObjectOfType<LevelIntroTour>();
        var keys = EngineObject.FindObjectOfType<GameplayKeyDisabler>();
        Assert.True(keys.KeyScreen.activeSelf);
        // Waiting shows that the tour does not start by itself while the key screen is up.
        EngineHost.RunSeconds(3);
        Assert.False(tour.running);
        // One press must do one thing. The first Enter closes the keys and starts the tour without
        // skipping it, and the second skips the tour without closing the objective that follows.
        Input.SimulatePress(KeyCode.Return);
        EngineHost.RunFrames(3);
        Assert.False(keys.KeyScreen.activeSelf);
        Assert.True(tour.running);
        Assert.False(gc.objectiveScreen.activeSelf);
        Input.SimulatePress(KeyCode.Return);
        EngineHost.RunFrames(3);
        Assert.False(tour.running);
        Assert.False(gc.AnimationCamera.activeSelf);
        Assert.True(gc.objectiveScreen.activeSelf, "the same Enter does not also close the objective");
        Assert.False(gc.FadeinFadeOutScript.BlackoutImage.activeSelf);
    }

    [Fact]
    public void Stored_mute_is_applied_when_the_level_starts_and_the_pause_card_toggles_it()
    {
        // A mute chosen in an earlier run: the master volume starts at 1 in this one.
        SettingsStore.SetInt("AudioState", 0);
        Play(0, 0);
        Assert.Equal(0f, RouteRunner.Engine.Audio.AudioListener.volume);
        var toggle = EngineObject.FindObjectOfType<GPSoundSettings>();
        Assert.NotNull(toggle);
        Assert.True(toggle.MuteBtnSprite.activeSelf);
        Assert.False(toggle.LoudBtnSprite.activeSelf);

        var pause = EngineObject.FindObjectOfType<GamePlayButtonHandler>();
        pause.PauseBtnClicked();
        var button = pause.pauseScreen.transform.Find("Card").Find("SoundBtn").GetComponent<Button>();
        button.Press();
        Assert.Equal(1f, RouteRunner.Engine.Audio.AudioListener.volume);
        // The fallback of -1 tells a missing setting apart from a stored one, so reading 1 proves
        // that the button saved the new state.
        Assert.Equal(1, SettingsStore.GetInt("AudioState", -1));
        Assert.True(toggle.LoudBtnSprite.activeSelf);
    }

    // ---- the driving assist ----

    private DrivingAssist PlayAssisted(int level, bool assist)
    {
        // Switches the assist on but not off: with false the test relies on the fresh run, where
        // it is off by default. The flag is set before the load, so the level starts with it. The
        // returned component exists in both cases, so a test can read its state with the assist
        // off too.
        if (assist) DrivingAssist.Enabled = true;
        Play(0, level);
        EngineObject.FindObjectOfType<LevelIntroTour>()?.SkipTour();
        EngineObject.FindObjectOfType<GameplayKeyDisabler>()?.DisbletheKeyScreen();
        EngineHost.RunFrames(2);
        return EngineObject.FindObjectOfType<DrivingAssist>();
    }

    /// <summary>
    /// Converts kilometres per hour to metres per second, for example 36 to 10, the unit in which
    /// CruiseSpeed is compared. Negative values mean rolling backwards.
    /// </summary>
    private float Speed => gc.currentVehicle.GetComponent<VehicleController>().forwardSpeed / 3.6f;

    [Fact]
    public void Assist_with_no_pedal_cruises_and_stops_for_a_sheep_in_the_way()
    {
        var assist = PlayAssisted(5, assist: true);
        EngineHost.RunSeconds(5);
        Assert.True(assist.cruising);
        Assert.InRange(Speed, DrivingAssist.CruiseSpeed - 1.5f, DrivingAssist.CruiseSpeed + 0.5f);
        Assert.Equal(DrivingAssist.ArrowWidth, EngineObject.FindObjectOfType<NextTargetGuide>().Arrow.transform.localScale.X, 3);

        // A sheep stands on the road just ahead: the assist brakes before it, throttle held or not.
        var sheep = EngineObject.FindObjectOfType<sheepScript>();
        // Stops the sheep's walk first, or its path would carry it away from the spot it is placed
        // on. It keeps its own height, so it still stands on the ground.
        sheep.GetComponent<Packages.Paths.PathFollower>().Stop();
        var v = gc.currentVehicle.transform;
        var at = v.position + v.forward * 16f;
        sheep.transform.position = new Vector3(at.X, sheep.transform.position.Y, at.Z);
        // Holding the throttle makes this the harder case: the assist has to overrule the player.
        // Braking must begin within 0.3 seconds, and the bus must be almost still about three
        // seconds later.
        Input.SimulateHold(KeyCode.W, true);
        EngineHost.RunSeconds(0.3);
        Assert.True(assist.braking);
        EngineHost.RunSeconds(3);
        Input.SimulateHold(KeyCode.W, false);
        Assert.InRange(Speed, -0.3f, 0.6f);
        Assert.False(gc.gameFailedScreen.activeSelf, "stopped short of the sheep");
    }

    /// <summary>The track's infield lake: its shore stops the bus, which never drives into the water, and every objective there says so.</summary>
    [Fact]
    public void The_infield_lake_shore_stops_the_bus_and_the_objectives_say_so()
    {
        Play(1, 0);
        Assert.All(gc.levelInfo, l => Assert.Contains("lake's shore stops the bus", l.ObjectiveText));
        EngineObject.FindObjectOfType<GameplayKeyDisabler>()?.DisbletheKeyScreen();
        EngineHost.RunFrames(2);
        EngineObject.FindObjectOfType<LevelIntroTour>()?.SkipTour();
        EngineHost.RunFrames(2);
        // Thirty metres short of the water's west edge, heading straight at it.
        var v = gc.currentVehicle;
        var body = v.GetComponent<Rigidbody>();
        var start = new Vector3(90, 0.6f, -20);
        v.transform.position = start;
        v.transform.eulerAngles = new Vector3(0, 90, 0);
        // The rigid body has its own position and speed, so moving the transform alone could leave
        // it with motion from before. Clearing both velocities gives the run a standing start.
        if (body != null) { body.velocity = Vector3.Zero; body.angularVelocity = Vector3.Zero; body.MovePosition(start); }
        EngineHost.RunFrames(5);
        Input.SimulateHold(KeyCode.W, true);
        EngineHost.RunSeconds(8);
        Input.SimulateHold(KeyCode.W, false);
        // Yaw 90 points along positive X, from 90 towards the water's edge at 150 - 30 = 120.
        // Passing 100 proves the bus really drove, and staying under 122 allows two units over the
        // edge.
        Assert.True(v.transform.position.X > 100, $"the bus did not drive at the lake: {v.transform.position}");
        Assert.True(v.transform.position.X < 150 - 30 + 2, $"the bus drove into the lake as if it were not there: {v.transform.position}");
        Assert.False(gc.gameFailedScreen.activeSelf);
    }

    /// <summary>A beginner who only holds the throttle, set off at an angle to the road: the assist steers them along the route to the gate.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Assist_steers_gently_along_the_route_when_nobody_steers(bool assist)
    {
        var a = PlayAssisted(0, assist);
        var v = gc.currentVehicle;
        // Turns the vehicle 28 degrees off its starting heading, so holding the throttle without
        // steering leads it away from the gate. The false case confirms this by missing it.
        v.transform.eulerAngles = v.transform.eulerAngles + new Vector3(0, 28, 0);
        var body = v.GetComponent<Rigidbody>();
        if (body != null) { body.velocity = Vector3.Zero; body.angularVelocity = Vector3.Zero; body.MovePosition(v.transform.position); }
        var gate = Course.Current.Gates[0];
        bool steered = false;
        Input.SimulateHold(KeyCode.W, true);
        // Runs up to 1800 frames, 30 seconds at 60 a second, and stops early once the gate is
        // switched off, which is how a passed gate shows.
        for (int i = 0; i < 60 * 30 && gate != null && gate.gameObject.activeSelf; i++)
        {
            EngineHost.RunFrames(1);
            // Collects over the whole run, because the assist steers for a while and may be idle
            // in the last frame.
            steered |= a.steering;
        }
        Input.SimulateHold(KeyCode.W, false);
        // One check serves both cases: with the assist the gate must be passed, without it the
        // gate must still be standing when time runs out.
        Assert.Equal(assist, gate == null || !gate.gameObject.activeSelf);
        Assert.Equal(assist, steered);
    }

    /// <summary>The first city level's corner after the third gate: a bus on the assist's steering, throttle held, takes it clean.</summary>
    [Fact]
    public void Assist_steering_with_the_throttle_held_takes_the_city_corner_clear_of_the_kerb()
    {
        var assist = PlayAssisted(0, assist: true);
        var vc = gc.currentVehicle.GetComponent<VehicleController>();
        Input.SimulateHold(KeyCode.W, true);
        int touching = 0, steered = 0, frames = 0;
        // The cap of 3600 frames keeps a stuck bus from looping forever. The completion screen is
        // checked afterwards, so running out of time fails with the place where the bus stopped.
        for (; frames < 60 * 60 && !gc.gameCompleteScreen.activeSelf; frames++)
        {
            EngineHost.RunFrames(1);
            // Counts frames with contact during the whole drive, so a brief brush against a kerb
            // is caught even if the bus is clear again at the end.
            if (vc.contactCount > 0) touching++;
            if (assist.steering) steered++;
        }
        Input.SimulateHold(KeyCode.W, false);
        Assert.True(gc.gameCompleteScreen.activeSelf, $"not through the last gate in {frames} frames, at {gc.currentVehicle.transform.position}");
        Assert.True(steered > frames / 2, "the assist did the steering");
        Assert.Equal(0, touching);
        Assert.Equal(0, vc.impactCount);
    }

    [Fact]
    public void Assist_is_off_by_default_and_leaves_the_pedals_to_the_player()
    {
        var assist = PlayAssisted(1, assist: false);
        Assert.False(DrivingAssist.Enabled);
        EngineHost.RunSeconds(3);
        Assert.False(assist.cruising);
        // With no pedal and no assist the bus must stand still. The small range absorbs physics
        // jitter, whereas the assist would have brought it towards cruising speed.
        Assert.InRange(Speed, -0.3f, 0.3f);
        Assert.Equal(1f, EngineObject.FindObjectOfType<NextTargetGuide>().Arrow.transform.localScale.X, 3);
        // No override in place means the vehicle takes its input from the player alone.
        Assert.Null(VehicleInput.Override);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_level_completed_with_the_assist_on_is_marked_and_pays_as_usual(bool assist, int mark)
    {
        PlayAssisted(1, assist);
        gc.LevelCompleted();
        // Two seconds are enough on this level, unlike levels 7 and 9, whose cinematics hold the
        // screen back for four seconds or more.
        EngineHost.RunSeconds(2);
        Assert.True(gc.gameCompleteScreen.activeSelf);
        Assert.Equal(500, SettingsStore.GetInt("TotalCoins"));
        // The key takes the map first and then the level, matching map 0 and level 1 played here.
        // The reward is the same 500 in both cases; just the mark differs.
        Assert.Equal(mark, SettingsStore.GetInt(DrivingAssist.CompletedKey(0, 1), 0));
    }

    [Fact]
    public void The_level_grid_marks_the_levels_completed_with_the_assist()
    {
        SettingsStore.SetInt("EnvironmentType", 1);
        // Levels are counted from 0 and tiles from 1, so level 1 of map 1 is the tile Level2. The
        // second mark would belong to Level3, but on map 0, so it must not show on this grid.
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
