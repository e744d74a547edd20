/*
 * Checks the timed sequences of the game controller: screen fades, boarding a vehicle, the camera
 * tour before a level and the cinematics after it. Each test builds a scene through the fixture,
 * adding its own level data in the callback, then starts a sequence and reads the state at chosen
 * moments. Times are taken relative to the game clock at the start, and Until steps frames up to
 * them. Many checks come in pairs just before and just after an expected moment, so changing a
 * delay in the controller means changing these numbers as well.
 */
using Xunit;
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;

namespace RouteRunner.Game.Tests.Controls;

public class BoardingAndCinematicsTests : ControlsTest
{
    [Fact]
    public void Fades_in_to_black_in_about_a_second_and_out_again_then_hides_the_overlay()
    {
        Scene();
        double t0 = Time.timeAsDouble;
        fader.StartFadingIn();
        Assert.True(fader.BlackoutImage.activeSelf);
        // Halfway through a one-second fade the alpha should be near 0.5, so the range fails both
        // an instant cut and a much slower fade.
        Until(t0 + 0.5);
        Assert.InRange(BlackAlpha, 0.4f, 0.6f);
        Until(t0 + 1.2);
        Assert.InRange(BlackAlpha, 0.95f, 1f);

        double t1 = Time.timeAsDouble;
        fader.StartFadingOut();
        // The fade out first holds black for about 0.1 s. That shifts the halfway point to about
        // 0.6 s and the end to about 1.1 s.
        Until(t1 + 0.09);
        Assert.InRange(BlackAlpha, 0.95f, 1f);
        Until(t1 + 0.6);
        Assert.InRange(BlackAlpha, 0.4f, 0.6f);
        Until(t1 + 1.3);
        Assert.InRange(BlackAlpha, 0f, 0.05f);
        // The overlay is already transparent but still active; it is switched off later, by about
        // 2 s after the fade out began.
        Assert.True(fader.BlackoutImage.activeSelf);
        Until(t1 + 2.05);
        Assert.False(fader.BlackoutImage.activeSelf);
    }

    [Fact]
    public void Boarding_follows_its_timeline_and_places_nothing_while_on_foot_until_the_switch()
    {
        var barrierA = (GameObject)null; var barrierB = (GameObject)null;
        Scene(c =>
        {
            barrierA = Obj("BarrierA"); barrierB = Obj("BarrierB");
            c.levelInfo[0].objectsToDisable = new[] { barrierA, barrierB };
            c.levelInfo[0].vehiclePosition = At("Start", new Vector3(100, 1, 100), new Vector3(0, 90, 0));
            c.levelInfo[0].levelTime = 90;
        });
        // Runs one frame before the clock is read, so that work done in the scene's first frame
        // does not count towards the timeline.
        EngineHost.RunFrames(1);
        double t0 = Time.timeAsDouble;
        gc.SitInCarButtonPressed();
        // No frame has run since the press, so the barriers have to be disabled by the call itself
        // and not by a later step.
        Assert.False(barrierA.activeSelf);
        Assert.False(barrierB.activeSelf);
        Assert.True(fader.BlackoutImage.activeSelf);
        Assert.True(BlackAlpha < 0.1f, "the barriers go before the screen is black");

        // The switch is due at 1.8 s, and the checks at 1.78 and 1.82 bracket it. Until then the
        // vehicle stays at (10, 0, 20), where the fixture put it.
        Until(t0 + 1.78);
        Assert.True(gc.PlayerCharacter.activeSelf);
        Assert.Equal(new Vector3(10, 0, 20), gc.currentVehicle.transform.position);
        Assert.False(gc.VehicleControlsCanvas.activeSelf);
        Until(t0 + 1.82);
        Assert.False(gc.PlayerCharacter.activeSelf);
        Assert.False(gc.PlayerControllerCanvas.activeSelf);
        Assert.False(gc.PlayerCamera.activeSelf);
        Assert.False(gc.GoinsideTheCarBtn.activeSelf);
        Assert.Equal(new Vector3(100, 1, 100), gc.currentVehicle.transform.position);
        Assert.True(RouteRunner.Game.Level.Timer.Instance.isRunning);
        Assert.True(gc.VehicleControlsCanvas.activeSelf);
        Assert.True(gc.VehicleCamera.activeSelf);
        // The fixture starts with both buttons active. Applying a control scheme would hide one of
        // them, so both still being active shows that boarding left the scheme alone.
        Assert.True(gc.ArrowBtn.activeSelf && gc.SteeringBtn.activeSelf, "the control scheme is not applied again");
        Assert.InRange(BlackAlpha, 0.95f, 1f);

        // The fade out starts at about 2.0 s, not at the switch: black holds until 2.1, half is
        // reached near 2.6, and the overlay goes at 4.0.
        Until(t0 + 2.09);
        Assert.InRange(BlackAlpha, 0.95f, 1f);
        Until(t0 + 2.6);
        Assert.InRange(BlackAlpha, 0.3f, 0.7f);
        Until(t0 + 3.98);
        Assert.True(fader.BlackoutImage.activeSelf);
        Until(t0 + 4.02);
        Assert.False(fader.BlackoutImage.activeSelf);
    }

    [Fact]
    public void Boarding_in_free_mode_switches_controls_but_leaves_the_vehicle_where_it_stands()
    {
        var start = (GameObject)null;
        Scene(c =>
        {
            c.isFreeMode = true;
            start = At("Start", new Vector3(100, 1, 100), new Vector3(0, 90, 0));
            c.levelInfo[0].vehiclePosition = start;
            c.levelInfo[0].ObjectiveText = "Go";
        });
        EngineHost.RunFrames(1);
        // Set again after the first frame, so the flag's value at the press does not depend on
        // what ran in that frame.
        gc.isFreeMode = true;
        gc.SitInCarButtonPressed();
        // Runs well past the 1.8 s switch, so an unchanged position means the move was skipped and
        // not merely still pending.
        EngineHost.RunSeconds(2.5);
        Assert.True(gc.VehicleControlsCanvas.activeSelf);
        Assert.False(gc.PlayerCharacter.activeSelf);
        Assert.Equal(new Vector3(10, 0, 20), gc.currentVehicle.transform.position);
        // "scene text" is the fixture's own wording. The level's "Go" must not replace it in free
        // mode.
        Assert.Equal("scene text", gc.ObjectiveText.GetComponent<Text>().text);
    }

    [Fact]
    public void Character_takes_the_level_placement()
    {
        Scene(c => c.levelInfo[0].CharacterPositon = At("CharStart", new Vector3(3, 0.5f, -7), new Vector3(0, 135, 0)));
        gc.InitCharacterPosition(gc.PlayerCharacter);
        Assert.Equal(new Vector3(3, 0.5f, -7), gc.PlayerCharacter.transform.position);
        Assert.Equal(135f, gc.PlayerCharacter.transform.eulerAngles.Y, 3);
    }

    /// <summary>
    /// The tour spends 2 s fading in, then 4 s on each stop after the first: with three stops, 2 +
    /// 2 * 4 = 10 s until the tour camera goes off. The dialog follows 1 s later and the character
    /// controls 1 s after that.
    /// </summary>
    [Fact]
    public void Camera_tour_with_three_stops_cuts_to_each_later_stop_then_shows_the_dialog()
    {
        GameObject[] stops = null;
        Scene(c =>
        {
            stops = new[]
            {
                At("S0", new Vector3(0, 10, 0), Vector3.Zero),
                At("S1", new Vector3(50, 20, 0), new Vector3(20, 90, 0)),
                At("S2", new Vector3(-50, 30, 5), new Vector3(10, 180, 0)),
            };
            c.levelInfo[0].CameraPositions = stops;
            c.levelInfo[0].ObjectiveText = "Reach the depot";
        });
        EngineHost.RunFrames(1);
        // Compared again at the end, so an exception counted by the runtime during the tour fails
        // the test even if it never reaches this method.
        int exceptions = Runtime.ExceptionCount;
        double t0 = Time.timeAsDouble;
        var cam = gc.AnimationCamera.transform;
        var origin = cam.position;
        gc.StartCoroutine(gc.CameraAnimations());
        Assert.True(fader.BlackoutImage.activeSelf);

        Until(t0 + 1.98);
        // The camera keeps its starting place until the first cut. The first array element is not
        // used as a destination; the cut at 2 s goes to element 1.
        Assert.Equal(origin, cam.position);
        Until(t0 + 2.02);
        Assert.Equal(stops[1].transform.position, cam.position);
        Until(t0 + 3.5);
        Assert.True(BlackAlpha < 0.2f);
        // The hide from the fade out begun at 2 s and the next fade in both fall at 4 s. The fade
        // in has to win, or the next cut would happen in plain view.
        Until(t0 + 4.02);
        Assert.True(fader.BlackoutImage.activeSelf, "the next fade in shows the overlay after the previous hide");
        Until(t0 + 6.02);
        Assert.Equal(stops[2].transform.position, cam.position);
        Assert.Equal(180f, cam.eulerAngles.Y, 2);
        Until(t0 + 9.98);
        Assert.True(gc.AnimationCamera.activeSelf);
        Assert.False(gc.objectiveScreen.activeSelf);
        Until(t0 + 10.02);
        Assert.False(gc.AnimationCamera.activeSelf);
        Until(t0 + 11.02);
        Assert.True(gc.objectiveScreen.activeSelf);
        Assert.Equal("Reach the depot", gc.ObjectiveText.GetComponent<Text>().text);
        Assert.False(gc.CharacterController.activeSelf);
        Until(t0 + 12.02);
        Assert.True(gc.CharacterController.activeSelf);
        Assert.Equal(exceptions, Runtime.ExceptionCount);
    }

    /// <summary>
    /// Attribute arguments must be constants, so a number picks the array shape and the objects are
    /// made while the scene is built.
    /// </summary>
    [Theory]
    [InlineData(0)]   // absent
    [InlineData(1)]   // empty
    [InlineData(2)]   // one element
    public void Camera_tour_without_stops_to_visit_goes_straight_to_the_dialog(int shape)
    {
        Scene(c => c.levelInfo[0].CameraPositions = shape switch
        {
            0 => null,
            1 => Array.Empty<GameObject>(),
            _ => new[] { At("S0", new Vector3(1, 2, 3), Vector3.Zero) },
        });
        EngineHost.RunFrames(1);
        double t0 = Time.timeAsDouble;
        gc.StartCoroutine(gc.CameraAnimations());
        // With no later stop the 4 s steps drop out: the camera goes off at 2 s, the dialog opens
        // at 3 s and the controls return at 4 s.
        Until(t0 + 1.98);
        Assert.True(gc.AnimationCamera.activeSelf);
        Until(t0 + 2.02);
        Assert.False(gc.AnimationCamera.activeSelf);
        Until(t0 + 3.02);
        Assert.True(gc.objectiveScreen.activeSelf);
        Until(t0 + 4.02);
        Assert.True(gc.CharacterController.activeSelf);
    }

    [Fact]
    public void Set_cinematic_shows_the_display_vehicle_at_the_end_position_and_hides_the_player()
    {
        GameObject stage = null; GameObject[] dummies = null;
        Scene(c =>
        {
            stage = Obj("LevelEndScene", false);
            // The dummies are inactive children of an inactive stage, so activeInHierarchy below
            // is true only if both the stage and the chosen dummy were switched on.
            dummies = Enumerable.Range(0, 4).Select(k => Obj("Dummy" + k, false, stage.transform)).ToArray();
            c.LevelEndScene = stage;
            c.EndingSceneDummyCars = dummies;
            c.levelInfo[0].LevelEndCinematicPosition = At("EndPos", new Vector3(40, 0, -30), new Vector3(0, 45, 0));
        });
        // The stored selection is the index into the dummy array, so Dummy2 is the one that should
        // appear.
        RouteRunner.Game.State.SettingsStore.SetInt("SelectedVehicle", 2);
        EngineHost.RunFrames(1);
        // The fixture leaves these two inactive. They are switched on so that finding them hidden
        // afterwards proves RunCinematics did it.
        gc.VehicleControlsCanvas.SetActive(true);
        gc.VehicleCamera.SetActive(true);
        gc.RunCinematics();
        Assert.True(dummies[2].activeInHierarchy);
        Assert.False(dummies[1].activeSelf);
        Assert.Equal(new Vector3(40, 0, -30), stage.transform.position);
        Assert.Equal(45f, stage.transform.eulerAngles.Y, 2);
        foreach (var hidden in new[] { gc.VehicleCamera, gc.currentVehicle, gc.VehicleControlsCanvas, gc.ArrowBtn, gc.SteeringBtn })
            Assert.False(hidden.activeSelf, hidden.name);
        // The completion screen is only scheduled at this point, not yet shown.
        Assert.True(gc.IsInvoking("LevelCompletedScreen"));
    }

    [Fact]
    public void Vehicle_cinematic_shows_only_the_tagged_child()
    {
        GameObject[] kids = null;
        Scene(c =>
        {
            // The tagged child sits between two others, so choosing by position, or activating
            // every child, would fail.
            kids = new[] { Obj("Wheel", false, c.currentVehicle.transform), Obj("Confetti", false, c.currentVehicle.transform), Obj("Light", false, c.currentVehicle.transform) };
            kids[1].tag = "LevelEndCinematics";
        });
        EngineHost.RunFrames(1);
        gc.LevelEndCinematics();
        Assert.False(kids[0].activeSelf);
        Assert.True(kids[1].activeSelf);
        Assert.False(kids[2].activeSelf);
        Assert.True(gc.IsInvoking("LevelCompletedScreen"));
    }

    [Fact]
    public void End_director_swaps_the_plain_completion_screen_for_the_cinematic_once()
    {
        LevelEndCinematicDirector director = null;
        Scene(c =>
        {
            director = new GameObject("Director").AddComponent<LevelEndCinematicDirector>();
            director.controller = c;
            director.kind = EndCinematicKind.Vehicle;
            // The factory names its object "EndCinematic", yet the lookup below uses "Dress": the
            // instance is expected to carry the template's name.
            director.vehicleCinematic = new Template("Dress", () => new GameObject("EndCinematic"));
        });
        // Gives the director time to attach its dressing to the vehicle, inactive until the level
        // ends.
        EngineHost.RunFrames(2);
        var dressing = gc.currentVehicle.transform.Find("Dress");
        Assert.NotNull(dressing);
        Assert.False(dressing.gameObject.activeSelf);
        // What the completion does to the schedule: the plain screen 1.5 s later.
        gc.Invoke("ShowCharacterControllerScreen", 1.5f);
        gc.Invoke("LevelCompletedScreen", 1.5f);
        // One frame is far short of the 1.5 s delay, so the director has to react to the
        // completion call being pending, not to it firing.
        EngineHost.RunFrames(1);
        Assert.True(director.played);
        Assert.True(dressing.gameObject.activeSelf);
        Assert.True(gc.IsInvoking("LevelCompletedScreen"), "the cinematic brings the screen up at its own end");
        // Only the completion screen is taken over; the other pending call must survive.
        Assert.True(gc.IsInvoking("ShowCharacterControllerScreen"));
    }
}
