/*
 * Registers the vehicle package's input actions with Bindings under string ids, which callers pass
 * back to query them, as VehicleChaseCamera does for its view keys. Touching an id first runs the
 * static constructor, so an action is defined before the query that names it.
 */
using RouteRunner.Engine.Input;

namespace RouteRunner.Packages.Vehicles;

/// <summary>The driving actions the vehicle package reads, with their default keys and pad buttons.</summary>
public static class VehicleActions
{
    // Fields, not constants: reading an id runs the static constructor, which defines the actions.
    public static readonly string Throttle = "throttle", Brake = "brake", SteerLeft = "steer-left", SteerRight = "steer-right",
        Handbrake = "handbrake", LookBack = "look-back", CameraView = "camera-view";

    /// <summary>
    /// The id fields are initialised before this body runs. An outside call to Define() triggers it
    /// first, so Bindings.Define must accept repeated ids.
    /// </summary>
    static VehicleActions() => Define();

    /// <summary>Defines the actions once; safe to call from anywhere.</summary>
    public static void Define()
    {
        Bindings.Define(new InputAction { Id = Throttle, Label = "throttle", Context = DriverSituations.Playing, DefaultKey = KeyCode.W,
            FixedKey = KeyCode.UpArrow, DefaultPad = GamepadButton.A, PadNote = "RT", Axis = AxisRole.Up, Order = 10 });
        // VehicleController.Pedals brakes above 0.5 m/s forward; below that this pedal reverses,
        // unless the throttle is already driving.
        Bindings.Define(new InputAction { Id = Brake, Label = "brake, then reverse", Context = DriverSituations.Playing, DefaultKey = KeyCode.S,
            FixedKey = KeyCode.DownArrow, DefaultPad = GamepadButton.B, PadNote = "LT", Axis = AxisRole.Down, Order = 20 });
        Bindings.Define(new InputAction { Id = SteerLeft, Label = "steer left", Context = DriverSituations.Playing, DefaultKey = KeyCode.A,
            FixedKey = KeyCode.LeftArrow, PadNote = "left stick", Axis = AxisRole.Left, Order = 30 });
        Bindings.Define(new InputAction { Id = SteerRight, Label = "steer right", Context = DriverSituations.Playing, DefaultKey = KeyCode.D,
            FixedKey = KeyCode.RightArrow, PadNote = "left stick", Axis = AxisRole.Right, Order = 40 });
        // Acts on non-front wheels: with four wheels and the default brakeForce, each is asked for
        // at least 70000 * 0.8 / 4 * 2 = 28000 N.
        Bindings.Define(new InputAction { Id = Handbrake, Label = "handbrake", Context = DriverSituations.Driving, DefaultKey = KeyCode.Space,
            DefaultPad = GamepadButton.X, Order = 50 });
        Bindings.Define(new InputAction { Id = LookBack, Label = "look back", Context = DriverSituations.Driving, DefaultKey = KeyCode.Q,
            DefaultPad = GamepadButton.RightStick, Order = 120 });
        // The label's order must match ChaseView, which NextView steps through once per press,
        // wrapping from Bonnet to Near.
        Bindings.Define(new InputAction { Id = CameraView, Label = "camera view: near, far, bonnet", ShortLabel = "camera: near, far, bonnet",
            Context = DriverSituations.Driving, DefaultKey = KeyCode.B, DefaultPad = GamepadButton.DpadRight, Order = 125 });
    }
}
