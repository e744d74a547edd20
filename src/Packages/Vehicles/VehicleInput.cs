using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;

namespace RouteRunner.Packages.Vehicles;

public enum DriveType { FrontWheel, RearWheel, AllWheel }

/// <summary>What the driver asks for in one step: pedals 0..1, steering -1 (left) .. 1 (right).</summary>
public struct VehicleInputState
{
    public float throttle, brake, steer;
    public bool handbrake;
    /// <summary>The keys' all-or-nothing share of <see cref="steer"/>: the vehicle ramps it in and out over time.</summary>
    public float keySteer;

    public VehicleInputState(float throttle, float brake, float steer, bool handbrake = false)
    {
        this.throttle = throttle; this.brake = brake; this.steer = steer; this.handbrake = handbrake;
    }
}

/// <summary>Options shared by every vehicle of the package.</summary>
public static class VehicleSettings
{
    /// <summary>The driving controls steer with an on-screen wheel (true) or with left/right arrows (false).</summary>
    public static bool UseSteeringWheel;

    static VehicleSettings() => Runtime.Resetting += () => UseSteeringWheel = false;
}

/// <summary>
/// The driver's input, merged from the keyboard (W/S or arrows, A/D, Space handbrake), a gamepad
/// (left stick, right/left triggers, A throttle, B brake, X handbrake) and the on-screen controls.
/// An autopilot replaces all of it by setting <see cref="Override"/>.
/// </summary>
public static class VehicleInput
{
    /// <summary>When set, vehicles read this instead of the devices.</summary>
    public static VehicleInputState? Override;

    // Written by the on-screen controls.
    public static float ScreenThrottle, ScreenBrake, ScreenSteer;
    public static bool ScreenHandbrake;

    static VehicleInput()
    {
        Runtime.Resetting += Clear;
        VehicleActions.Define();
    }

    public static void Clear()
    {
        Override = null;
        ScreenThrottle = ScreenBrake = ScreenSteer = 0;
        ScreenHandbrake = false;
    }

    public static VehicleInputState Read()
    {
        if (Override is { } o) return o;
        float throttle = ScreenThrottle, brake = ScreenBrake, steer = ScreenSteer;
        // Keys and pad buttons as the player bound them; the triggers and the stick are analogue.
        if (Bindings.Held(VehicleActions.Throttle)) throttle = 1;
        if (Bindings.Held(VehicleActions.Brake)) brake = 1;
        if (Bindings.Held(VehicleActions.SteerLeft)) steer -= 1;
        if (Bindings.Held(VehicleActions.SteerRight)) steer += 1;
        float keySteer = steer - ScreenSteer;
        bool handbrake = ScreenHandbrake || Bindings.Held(VehicleActions.Handbrake);
        if (Input.GamepadConnected)
        {
            throttle = MathF.Max(throttle, Trigger(Input.GetAxis(GamepadAxis.RightTrigger)));
            brake = MathF.Max(brake, Trigger(Input.GetAxis(GamepadAxis.LeftTrigger)));
            steer += Input.StickSteer;
        }
        return new VehicleInputState(Math.Clamp(throttle, 0, 1), Math.Clamp(brake, 0, 1), Math.Clamp(steer, -1, 1), handbrake) { keySteer = keySteer };
    }

    // Triggers rest at -1 on some pads and at 0 on others.
    private static float Trigger(float v) => v < 0 ? (v + 1) * 0.5f : v;
}
