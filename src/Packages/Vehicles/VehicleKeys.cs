using RouteRunner.Engine.Input;

namespace RouteRunner.Packages.Vehicles;

/// <summary>The keys and pad buttons of the package's own actions, in one place for help screens and rebinding.</summary>
public static class VehicleKeys
{
    /// <summary>Next camera view: near, far, bonnet.</summary>
    public static KeyCode CameraView = KeyCode.B;
    public static GamepadButton CameraViewPad = GamepadButton.DpadRight;
    /// <summary>Look back while held.</summary>
    public static KeyCode LookBack = KeyCode.Q;
    public static GamepadButton LookBackPad = GamepadButton.RightStick;
}
