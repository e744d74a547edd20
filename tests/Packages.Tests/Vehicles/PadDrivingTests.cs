/*
 * Feeds simulated gamepad values into the engine's input and checks the steer, throttle and brake
 * that VehicleInput.Read returns. Pad state is set first, then one frame is run so that the input
 * takes it up, and only then is it read.
 */
using RouteRunner.Engine.Input;
using RouteRunner.Packages.Vehicles;
using Xunit;

namespace RouteRunner.Packages.Tests.Vehicles;

/// <summary>The pad's analogue side as the vehicle reads it: triggers, stick, dead zone and sensitivity, and rebound buttons.</summary>
public class PadDrivingTests : PackagesTest
{
    /// <summary>
    /// Expected steer is the travel past the dead zone rescaled to the full range, times the
    /// sensitivity: (0.59 - 0.18) / (1 - 0.18) = 0.5, which sensitivity 2 doubles to 1.
    /// </summary>
    [Theory]
    // stick, dead zone, sensitivity -> steer
    [InlineData(0.15f, 0.18f, 1f, 0f)]
    [InlineData(0.59f, 0.18f, 1f, 0.5f)]
    [InlineData(0.59f, 0.18f, 2f, 1f)]
    [InlineData(-0.59f, 0.18f, 0.5f, -0.25f)]
    [InlineData(0.15f, 0f, 1f, 0.15f)]
    public void The_stick_steers_past_the_dead_zone_scaled_by_the_sensitivity(float stick, float deadZone, float sensitivity, float steer)
    {
        Input.StickDeadZone = deadZone;
        Input.SteeringSensitivity = sensitivity;
        Input.SimulateGamepad(true);
        Input.SimulateGamepadAxis(GamepadAxis.LeftX, stick);
        Frames(1);
        Assert.Equal(steer, VehicleInput.Read().steer, 2);
    }

    [Fact]
    public void Triggers_are_analogue_pedals_and_a_rebound_button_replaces_the_default()
    {
        Input.SimulateGamepad(true);
        Input.SimulateGamepadAxis(GamepadAxis.RightTrigger, 0.4f);
        Input.SimulateGamepadAxis(GamepadAxis.LeftTrigger, 0.7f);
        Frames(1);
        var s = VehicleInput.Read();
        Assert.Equal((0.4f, 0.7f), (s.throttle, s.brake));

        // With throttle moved to the bumper, holding A leaves the trigger's 0.4 standing, while
        // the bumper gives full throttle over it.
        Bindings.SetPad(VehicleActions.Throttle, GamepadButton.RightBumper);
        Input.SimulateGamepadButton(GamepadButton.A, true);
        Frames(1);
        Assert.Equal(0.4f, VehicleInput.Read().throttle);
        Input.SimulateGamepadButton(GamepadButton.RightBumper, true);
        Frames(1);
        Assert.Equal(1f, VehicleInput.Read().throttle);
        Bindings.ResetToDefaults();
    }
}
