using RouteRunner.Engine.Input;

namespace RouteRunner.Packages.Vehicles;

/// <summary>The keys and pad buttons of the package's own camera actions as the player bound them.</summary>
public static class VehicleKeys
{
    /// <summary>Next camera view: near, far, bonnet.</summary>
    public static KeyCode CameraView => Bindings.KeyOf(VehicleActions.CameraView);
    public static GamepadButton CameraViewPad => Bindings.PadOf(VehicleActions.CameraView);
    /// <summary>Look back while held.</summary>
    public static KeyCode LookBack => Bindings.KeyOf(VehicleActions.LookBack);
    public static GamepadButton LookBackPad => Bindings.PadOf(VehicleActions.LookBack);
}
