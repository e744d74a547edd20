using RouteRunner.Engine.Input;

namespace RouteRunner.Game.Records;

/// <summary>
/// Keys and pad buttons of the driving aids, in one place: the minimap and its orientation, the speed
/// unit, the ghost, and the failure screen's retry from the last gate. The options also sit on the pause card as buttons, so the mouse
/// and the pad's focus reach them as well.
/// </summary>
public static class DrivingAidBindings
{
    public readonly record struct Binding(string action, KeyCode key, GamepadButton pad, string keyName, string padName);

    public static readonly Binding Minimap = new("minimap on / off", KeyCode.M, GamepadButton.DpadLeft, "M", "D-pad left");
    public static readonly Binding MinimapTurn = new("minimap north-up / heading-up", KeyCode.N, GamepadButton.Count, "N", "pause card");
    public static readonly Binding Units = new("speed in km/h / mph", KeyCode.U, GamepadButton.Count, "U", "pause card");
    public static readonly Binding Ghost = new("ghost on / off", KeyCode.O, GamepadButton.Count, "O", "pause card");
    public static readonly Binding RetryFromGate = new("retry from the last gate", KeyCode.G, GamepadButton.Y, "G", "Y");

    public static readonly Binding[] All = { Minimap, MinimapTurn, Units, Ghost, RetryFromGate };

    public static bool Pressed(Binding b) =>
        (b.key != KeyCode.None && Input.GetKeyDown(b.key)) || (b.pad != GamepadButton.Count && Input.GetButtonDown(b.pad));
}

/// <summary>The driving aids' stored options (keys of their own, "rr." first).</summary>
public static class DrivingAidOptions
{
    public const string MilesKey = "rr.speed.mph", GhostKey = "rr.ghost.shown", MinimapKey = "rr.minimap.shown", HeadingUpKey = "rr.minimap.headingup";

    public static bool MinimapShown { get => Get(MinimapKey, 1); set => Set(MinimapKey, value); }
    public static bool HeadingUp { get => Get(HeadingUpKey, 0); set => Set(HeadingUpKey, value); }
    public static bool Miles { get => Get(MilesKey, 0); set => Set(MilesKey, value); }
    public static bool GhostShown { get => Get(GhostKey, 1); set => Set(GhostKey, value); }

    private static bool Get(string key, int def) => State.SettingsStore.GetInt(key, def) != 0;

    // The autopilot's and the demo's runs leave no options behind.
    private static void Set(string key, bool value)
    {
        if (LevelRecords.Suppressed) return;
        State.SettingsStore.SetInt(key, value ? 1 : 0);
    }
}
