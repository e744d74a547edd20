/*
 * Checks the vehicle controls of GameController by calling its button handlers directly, in the
 * small scene that ControlsTest builds. Each test calls Scene, or DriveScene when it needs drive
 * type indicators, and the callback adds the objects that test needs before the scene finishes
 * loading. After that gc holds the loaded controller, and the test reads results from active
 * flags, stored settings, material colours, the log or the list of opened pages. Siren tests also
 * advance engine frames, because blinking depends on game time.
 */
using Xunit;
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Tests.Controls;

public class DrivingControlsTests : ControlsTest
{
    private GameObject[] indicators;

    /// <summary>
    /// Keeps the same array in the test and in the controller, so Shown reads the very objects the
    /// controller switches. The first indicator starts lit, which lets the first press prove that
    /// it moves the light.
    /// </summary>
    private void DriveScene() => Scene(c =>
    {
        indicators = new[] { Obj("FWD"), Obj("RWD", false), Obj("AWD", false) };
        c.WheelTypeToggles = indicators;
    });

    /// <summary>
    /// Reads the live active flags at each call, in array order, so { false, true, false } means
    /// that the RWD object alone is lit.
    /// </summary>
    private bool[] Shown => indicators.Select(i => i.activeSelf).ToArray();

    [Fact]
    public void Drive_type_button_cycles_rear_all_front_rear_with_its_indicators()
    {
        DriveScene();
        gc.WheelDriveWrapper();
        Assert.Equal(new[] { false, true, false }, Shown);
        gc.WheelDriveWrapper();
        Assert.Equal(new[] { false, false, true }, Shown);
        gc.WheelDriveWrapper();
        Assert.Equal(new[] { true, false, false }, Shown);
        gc.WheelDriveWrapper();
        // The fourth press shows the same pattern as the first, which proves the cycle wraps after
        // three. The counter then reads 3 while the indicator at index 1 is lit, so the counter is
        // not an index into the indicators.
        Assert.Equal(new[] { false, true, false }, Shown);
        Assert.Equal(3, gc.WheeltypetoggleVal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Drive_type_out_of_range_leaves_the_indicators(int state)
    {
        DriveScene();
        // Lights a second indicator to make a pattern the normal cycle does not produce. A call
        // that rewrote the indicators for 0 or 5 would disturb it and fail the comparison.
        indicators[2].SetActive(true);
        gc.WHeelDrive(state);
        Assert.Equal(new[] { true, false, true }, Shown);
    }

    [Fact]
    public void Lift_raises_the_vehicle_three_units_keeping_place_and_heading()
    {
        Scene();
        var t = gc.currentVehicle.transform;
        // A height other than zero shows that the lift is added to the present position: 2.5 + 3 =
        // 5.5. The odd X, Z and heading would expose a reset to a fixed place.
        t.position = new Vector3(4, 2.5f, -9);
        t.eulerAngles = new Vector3(0, 70, 0);
        gc.resetCar();
        Assert.Equal(new Vector3(4, 5.5f, -9), t.position);
        Assert.Equal(70f, t.eulerAngles.Y, 3);
    }

    [Fact]
    public void Control_scheme_shows_one_control_and_stores_the_choice()
    {
        Scene();
        // Starts from 5, a value neither scheme stores, so reading 1 and later 0 proves that each
        // call wrote the setting.
        SettingsStore.SetInt("CarControls", 5);
        gc.ActivatetheSteering();
        Assert.True(gc.SteeringBtn.activeSelf);
        Assert.False(gc.ArrowBtn.activeSelf);
        Assert.Equal(1, SettingsStore.GetInt("CarControls"));
        gc.ToggleCarControls();
        Assert.False(gc.SteeringBtn.activeSelf);
        Assert.True(gc.ArrowBtn.activeSelf);
        Assert.Equal(0, SettingsStore.GetInt("CarControls"));
    }

    [Fact]
    public void Rear_view_of_vehicle_three_uses_its_own_camera_and_picture()
    {
        GameObject[] cams = null, pics = null;
        Scene(c =>
        {
            cams = Enumerable.Range(0, 5).Select(k => Obj("RearCamera" + k, false)).ToArray();
            pics = Enumerable.Range(0, 5).Select(k => Obj("RearPicture" + k, false)).ToArray();
            c.RearCameras = cams;
            c.RearCameraPlanners = pics;
        });
        // The choice is stored after the scene has loaded, so the toggle has to look it up when it
        // is pressed. Five entries per array leave four others that must stay dark, which the
        // Single checks confirm.
        SettingsStore.SetInt("SelectedVehicle", 3);
        gc.ToggleRearCamera();
        Assert.True(gc.rearcameratoggle);
        Assert.True(cams[3].activeSelf && pics[3].activeSelf);
        Assert.Single(cams, x => x.activeSelf);
        Assert.Single(pics, x => x.activeSelf);
        gc.ToggleRearCamera();
        Assert.False(gc.rearcameratoggle);
        Assert.False(cams[3].activeSelf || pics[3].activeSelf);
    }

    [Fact]
    public void Rear_view_with_a_vehicle_outside_the_arrays_logs_instead_of_failing()
    {
        // One entry per array makes index 0 the last valid one, so vehicle 7 lies well past the
        // end.
        Scene(c => { c.RearCameras = new[] { Obj("R0", false) }; c.RearCameraPlanners = new[] { Obj("P0", false) }; });
        SettingsStore.SetInt("SelectedVehicle", 7);
        int exceptions = Runtime.ExceptionCount;
        // Empties the log first, so a message found afterwards must come from the toggle. The
        // exception count is compared as well, because the engine may count an exception without
        // passing it on to the test.
        Log.Drain();
        gc.ToggleRearCamera();
        Assert.Contains(Log.Drain(), l => l.Item2.Contains("Vehicle 7"));
        Assert.Equal(exceptions, Runtime.ExceptionCount);
    }

    /// <summary>
    /// With a toggle every 0.2 seconds and 60 frames a second, a phase lasts 12 frames. Frame 15
    /// therefore falls in the first lit phase (12 to 24), 27 in the dark one and 40 in the next lit
    /// one.
    /// </summary>
    [Theory]
    [InlineData(5)]    // before the first blink
    [InlineData(15)]   // lamps on
    [InlineData(27)]   // lamps off
    [InlineData(40)]   // on again
    public void Siren_off_leaves_the_lamps_black_whatever_the_blink_phase(int framesOn)
    {
        var red = new Material("Red", Color.red, ShadingMode.Unlit);
        var blue = new Material("Blue", Color.blue, ShadingMode.Unlit);
        Scene(c =>
        {
            c.currentVehicle.AddComponent<PoliceSiren>().siren = new[] { red, blue };
            c.sirenAudio = new GameObject("Siren").AddComponent<RouteRunner.Engine.Audio.AudioSource>();
            c.sirenAudio.clip = new RouteRunner.Engine.Audio.AudioClip("siren", new float[22050]);
        });
        EngineHost.RunFrames(1);
        gc.sirenLightbuttonPressed();
        Assert.True(gc.isSirenLight);
        Assert.True(gc.sirenAudio.isPlaying);
        EngineHost.RunFrames(framesOn);
        gc.sirenLightbuttonPressed();
        Assert.False(gc.isSirenLight);
        Assert.False(gc.sirenAudio.isPlaying);
        // Thirty frames are longer than two blink phases, so a blink still pending after the
        // switch-off would have had time to light the lamps again.
        EngineHost.RunFrames(30);
        Assert.Equal(Color.black, red.GetColor(Material.EmissionProperty));
        Assert.Equal(Color.black, blue.GetColor(Material.EmissionProperty));
    }

    [Fact]
    public void Siren_lamps_blink_together_every_fifth_of_a_second()
    {
        var red = new Material("Red", Color.red, ShadingMode.Unlit);
        var blue = new Material("Blue", Color.blue, ShadingMode.Unlit);
        Scene(c => c.currentVehicle.AddComponent<PoliceSiren>().siren = new[] { red, blue });
        EngineHost.RunFrames(1);
        // Times are measured from the press, not from the scene load. The probes sit just before
        // the first change at 0.2 seconds and just after those at 0.2, 0.4 and 0.6, which pins
        // both the interval and the alternation.
        double t0 = Time.timeAsDouble;
        gc.sirenLightbuttonPressed();
        Until(t0 + 0.17);
        Assert.Equal(Color.black, red.GetColor(Material.EmissionProperty));
        Until(t0 + 0.21);
        Assert.Equal(Color.red, red.GetColor(Material.EmissionProperty));
        Assert.Equal(Color.blue, blue.GetColor(Material.EmissionProperty));
        Until(t0 + 0.41);
        Assert.Equal(Color.black, red.GetColor(Material.EmissionProperty));
        Until(t0 + 0.61);
        Assert.Equal(Color.red, red.GetColor(Material.EmissionProperty));
    }

    [Fact]
    public void Promoted_titles_open_store_pages_through_the_checked_opener()
    {
        Scene();
        // Discards pages opened earlier, so the list compared below holds what these two calls
        // opened, in call order.
        WebOpener.DrainOpened();
        gc.Crossadpromotionlinkgp();
        gc.CrosspromotionSecondTitle();
        var opened = WebOpener.DrainOpened();
        // Both buttons reach the opener, each with its own title's page, and the opener lets them through.
        var settings = RouteRunner.Game.Content.BuildSettings.Current;
        Assert.Equal(new[] { settings.StorePage(settings.CrossPromotionFirstAppId), settings.StorePage(settings.CrossPromotionSecondAppId) }, opened);
        Assert.NotEqual(opened[0], opened[1]);
        Assert.All(opened, u => { Assert.StartsWith("https://", u); Assert.True(WebOpener.IsAllowed(u)); });
    }
}
