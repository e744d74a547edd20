/*
 * Puts the on-screen driving controls alone in a small scene and checks when they are drawn as the
 * player switches between keys, pointer and pad. The constructor registers and loads that scene,
 * and the tests then simulate input, run frames and compare ControlsShown with what the UI system
 * really draws. Hidden controls keep their active flags, so being active and being drawn are
 * checked as separate things.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Packages.Vehicles;
using Xunit;

namespace RouteRunner.Game.Tests.Controls;

/// <summary>The on-screen pedals and steering: shown and hidden by the mode and the player's input kind.</summary>
public class OnScreenControlsTests
{
    private readonly VehicleControlsUI ui;

    public OnScreenControlsTests()
    {
        FreshRun.Start();
        Screen.width = 1920;
        Screen.height = 1080;
        // The factory runs when the scene is loaded, so the controls can only be looked up after
        // LoadImmediately.
        SceneManager.Register(new SceneDefinition("OnScreenTest", _ => VehicleControlsUI.Create()));
        SceneManager.LoadImmediately("OnScreenTest");
        ui = EngineObject.FindObjectOfType<VehicleControlsUI>();
        EngineHost.RunFrames(1);
    }

    /// <summary>
    /// Asks the draw list and not activeSelf, because hidden controls stay active. The match is by
    /// reference, so another object with the same name does not count.
    /// </summary>
    private static bool Drawn(GameObject go) => UISystem.Instance.DrawList.Any(g => ReferenceEquals(g.gameObject, go));

    private void PressPointerOn(GameObject go)
    {
        // CanvasRect is in canvas units and the mouse in screen pixels. At a scale factor of 1.5,
        // a centre of (100, 50) is pressed at (150, 75).
        var centre = go.GetComponent<RectTransform>().CanvasRect.center * Canvas.ScaleFactor;
        Input.SimulateMouse(centre, true);
        // Press and release get a frame each, so the UI sees the button down before it goes up.
        EngineHost.RunFrames(1);
        Input.SimulateMouse(centre, false);
        EngineHost.RunFrames(1);
    }

    [Fact]
    public void Automatic_hides_after_keys_and_comes_back_on_a_press_on_them_keeping_active_states()
    {
        VehicleControlsUI.Mode = OnScreenControlsMode.Automatic;
        // Remembered before hiding, since the test asks for these flags to be unchanged, whichever
        // of the two was active.
        bool arrowsActive = ui.ArrowButtons.activeSelf, wheelActive = ui.SteeringWheel.activeSelf;
        Assert.True(ui.ControlsShown);

        Input.SimulatePress(KeyCode.W);
        EngineHost.RunFrames(2);
        Assert.False(ui.ControlsShown);
        Assert.False(Drawn(ui.ThrottlePedal.gameObject));
        Assert.True(Input.CursorHidden);
        // Hidden by not drawing: the arrows-or-wheel choice and every active flag stay.
        Assert.Equal(arrowsActive, ui.ArrowButtons.activeSelf);
        Assert.Equal(wheelActive, ui.SteeringWheel.activeSelf);
        Assert.True(ui.ThrottlePedal.gameObject.activeSelf);

        // The pedal is not drawn at this point, yet a press where it lies has to bring the
        // controls back.
        PressPointerOn(ui.ThrottlePedal.gameObject);
        Assert.True(ui.ControlsShown);
        Assert.True(Drawn(ui.ThrottlePedal.gameObject));
        Assert.False(Input.CursorHidden);

        // A pad button hides them again.
        Input.SimulateGamepad(true);
        // The pad is connected for a frame before its button is tapped, so the hiding is checked
        // against the tap.
        EngineHost.RunFrames(1);
        Input.SimulateGamepadTap(GamepadButton.A);
        EngineHost.RunFrames(1);
        Assert.False(ui.ControlsShown);
    }

    [Fact]
    public void A_pointer_press_elsewhere_does_not_bring_them_back()
    {
        Input.SimulatePress(KeyCode.W);
        EngineHost.RunFrames(2);
        // Halfway across the 1920 wide screen, at a spot away from the controls.
        Input.SimulateMouse(new Vector2(960, 300), true);
        EngineHost.RunFrames(1);
        Input.SimulateMouse(new Vector2(960, 300), false);
        EngineHost.RunFrames(1);
        Assert.False(ui.ControlsShown);
    }

    [Theory]
    [InlineData(OnScreenControlsMode.Always, true)]
    [InlineData(OnScreenControlsMode.Never, false)]
    public void Always_and_never_ignore_the_input_kind(OnScreenControlsMode mode, bool shown)
    {
        VehicleControlsUI.Mode = mode;
        EngineHost.RunFrames(1);
        Assert.Equal(shown, ui.ControlsShown);
        Input.SimulatePress(KeyCode.W);
        EngineHost.RunFrames(2);
        // Tries both triggers in turn, a key that would hide the controls and a press on a pedal
        // that would show them; the mode must win over both.
        PressPointerOn(ui.BrakePedal.gameObject);
        Assert.Equal(shown, ui.ControlsShown);
        Assert.Equal(shown, Drawn(ui.BrakePedal.gameObject));
    }

    [Fact]
    public void Hiding_lets_go_of_a_held_pedal()
    {
        var centre = ui.ThrottlePedal.GetComponent<RectTransform>().CanvasRect.center * Canvas.ScaleFactor;
        Input.SimulateMouse(centre, true);
        // The pointer stays down from here until the end of the test.
        EngineHost.RunFrames(2);
        Assert.Equal(1f, VehicleInput.ScreenThrottle);
        // A key press hides the controls while the pointer still holds the pedal. The throttle
        // must fall to 0, or the vehicle would go on accelerating with no pedal in sight.
        Input.SimulatePress(KeyCode.S);
        EngineHost.RunFrames(2);
        Assert.Equal(0f, VehicleInput.ScreenThrottle);
        // Released so that the static mouse state does not stay pressed.
        Input.SimulateMouse(centre, false);
    }
}
