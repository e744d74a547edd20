/*
 * Tests the on-screen driving controls, how they and the keyboard reach VehicleInput, and the
 * basic following of the chase camera. Build sets the steering option before it creates the
 * controls and then runs one frame. Tests raise the buttons' own events or simulate mouse and
 * keys, run a frame and read the outcome with VehicleInput.Read. Hiding the controls and setting
 * the override are read back without a frame in between, so both must work at once.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Packages.Vehicles;
using Xunit;

namespace RouteRunner.Packages.Tests.Vehicles;

public class DrivingControlsTests : PackagesTest
{
    private VehicleControlsUI ui;

    private void Build(bool wheel)
    {
        VehicleSettings.UseSteeringWheel = wheel;
        LoadScene(() => ui = VehicleControlsUI.Create());
        Frames(1);
    }

    [Fact]
    public void RootIsFoundByItsPublicName()
    {
        Build(false);
        Assert.Same(ui.gameObject, GameObject.Find(VehicleControlsUI.RootName));
    }

    [Fact]
    public void OptionChoosesArrowsOrWheelAndAChangeSwapsThem()
    {
        Build(false);
        Assert.True(ui.ArrowButtons.activeSelf);
        Assert.False(ui.SteeringWheel.activeSelf);
        // Changing the option touches no control directly; the controls pick it up in the next
        // frame.
        VehicleSettings.UseSteeringWheel = true;
        Frames(1);
        Assert.False(ui.ArrowButtons.activeSelf);
        Assert.True(ui.SteeringWheel.activeSelf);
        // The game may hide the wheel itself; the option does not bring it back until it changes.
        ui.SteeringWheel.SetActive(false);
        Frames(3);
        Assert.False(ui.SteeringWheel.activeSelf);
    }

    [Fact]
    public void PedalsAndArrowsFeedTheInputWhileHeld()
    {
        Build(false);
        // Raising the events directly tests the wiring to the input without depending on where the
        // buttons are on screen.
        ui.ThrottlePedal.onPressBegan.Invoke();
        ui.RightButton.onPressBegan.Invoke();
        Frames(1);
        var s = VehicleInput.Read();
        Assert.Equal(1f, s.throttle);
        Assert.Equal(1f, s.steer);
        // Right is let go and left pressed within the same frame, so steering has to swing from 1
        // to -1 with nothing left over from the first button.
        ui.RightButton.onPressEnded.Invoke();
        ui.LeftButton.onPressBegan.Invoke();
        ui.ThrottlePedal.onPressEnded.Invoke();
        ui.BrakePedal.onPressBegan.Invoke();
        Frames(1);
        s = VehicleInput.Read();
        Assert.Equal(0f, s.throttle);
        Assert.Equal(1f, s.brake);
        Assert.Equal(-1f, s.steer);
        // Hiding the controls lets go of everything.
        ui.gameObject.SetActive(false);
        // No frame has run since the controls were hidden, so the release has to happen as they
        // are switched off.
        s = VehicleInput.Read();
        Assert.Equal(0f, s.brake);
        Assert.Equal(0f, s.steer);
    }

    [Fact]
    public void DraggingTheWheelClockwiseSteersRightAndItReturnsWhenReleased()
    {
        Build(true);
        // The rectangle is in canvas units; multiplying by the scale factor gives the screen
        // pixels that the simulated mouse uses.
        var centre = ui.SteeringWheel.GetComponent<RectTransform>().CanvasRect.center * Canvas.ScaleFactor;
        float r = 120 * Canvas.ScaleFactor;
        // Gives the point on the rim at an angle clockwise from the top. Screen Y grows downwards,
        // hence the minus: 0 degrees is above the centre and 90 is to its right.
        Vector2 At(float degrees) => centre + new Vector2(MathF.Sin(degrees * MathF.PI / 180f), -MathF.Cos(degrees * MathF.PI / 180f)) * r;
        // Press on the top of the rim, then drag a quarter turn clockwise in small moves.
        Input.SimulateMouse(At(0), true);
        Frames(1);
        Assert.True(ui.DraggingWheel);
        for (int d = 10; d <= 90; d += 10) { Input.SimulateMouse(At(d), true); Frames(1); }
        Assert.InRange(ui.WheelAngle, 89f, 91f);
        // 90 / 160 = 0.5625.
        Assert.InRange(VehicleInput.Read().steer, 0.55f, 0.58f); // 90 of 160 degrees
        Input.SimulateMouse(At(90), false);
        Frames(1);
        Assert.False(ui.DraggingWheel);
        // Half a second has to bring the wheel back to exactly zero, not just close to it.
        Frames(30);
        Assert.Equal(0f, ui.WheelAngle);
        Assert.Equal(0f, VehicleInput.Read().steer);
    }

    [Fact]
    public void KeyboardAndOverrideMerge()
    {
        Build(false);
        Input.SimulateHold(KeyCode.W, true);
        Input.SimulateHold(KeyCode.A, true);
        Frames(1);
        var s = VehicleInput.Read();
        Assert.Equal(1f, s.throttle);
        Assert.Equal(-1f, s.steer);
        // W and A are still held here, so the values read next show that the override wins over
        // the keys.
        VehicleInput.Override = new VehicleInputState(0, 1, 0.5f);
        s = VehicleInput.Read();
        Assert.Equal(0f, s.throttle);
        Assert.Equal(0.5f, s.steer);
        Input.SimulateHold(KeyCode.W, false);
        Input.SimulateHold(KeyCode.A, false);
    }
}

/// <summary>
/// In both tests the camera is given no target and has to find it by the PlayerCar tag.
/// </summary>
public class ChaseCameraTests : PackagesTest
{
    [Fact]
    public void FollowsBehindAndAboveAndPullsInFrontOfAWall()
    {
        VehicleChaseCamera cam = null;
        VehicleController bus = null;
        GameObject wall = null;
        LoadScene(() =>
        {
            Ground();
            bus = Bus(new Vector3(0, 0.05f, 0));
            cam = new GameObject("camera").AddComponent<VehicleChaseCamera>();
            cam.gameObject.AddComponent<Camera>();
        });
        Frames(30);
        Assert.Same(bus.transform, cam.target); // found by its tag
        var p = cam.transform.position;
        // The bus's tail is at Z -6, so the camera is at least 2 m behind it.
        Assert.True(p.Z < -8f && p.Y > 3f, $"behind and above: {p}");
        // A dot product above 0.9 means the camera looks within about 26 degrees of the bus.
        Assert.True(Vector3.Dot(cam.transform.forward, Vector3.Normalize(bus.transform.position - p)) > 0.9f);

        // A wall right behind the bus: the camera comes in front of it.
        wall = new GameObject("wall");
        // At 0.5 m thick the wall has its near face at -7.75, the limit checked below, and stands
        // 1.75 m behind the tail.
        wall.transform.position = new Vector3(0, 3, -8);
        wall.AddComponent<BoxCollider>().size = new Vector3(30, 10, 0.5f);
        Frames(5);
        Assert.True(cam.transform.position.Z > -7.75f, $"camera at {cam.transform.position}");
    }

    [Fact]
    public void EasingIsTheSameAt30And60Fps()
    {
        Vector3 Run(double frame)
        {
            // Run is called twice in one test, so the second run must not find the first one's
            // objects.
            Runtime.Reset();
            VehicleChaseCamera cam = null;
            LoadScene(() =>
            {
                var target = new GameObject("target") { tag = "PlayerCar" };
                cam = new GameObject("camera").AddComponent<VehicleChaseCamera>();
                cam.distance = 10; cam.height = 4;
            });
            // One step lets the camera find its target while that still faces +Z. The sudden
            // quarter turn then gives it a long way to ease.
            Runtime.Step(frame);
            GameObject.FindWithTag("PlayerCar").transform.eulerAngles = new Vector3(0, 90, 0);
            // Half a second either way: about 30 steps at 60 fps and 15 at 30.
            for (double t = 0; t < 0.5; t += frame) Runtime.Step(frame);
            return cam.transform.position;
        }
        var a = Run(1 / 60.0); var b = Run(1 / 30.0);
        // Easing after a moving point differs only by a step-size error; a per-frame factor would be metres off.
        Assert.True(Vector3.Distance(a, b) < 0.6f, $"{a} vs {b}");
    }
}
