using RouteRunner.Engine.Input;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.State;

/// <summary>
/// Every action the player can bind, in the order the controls page, the keys screen and the help
/// list them, and the stored pad and on-screen options. The driving actions come from the vehicle package.
/// </summary>
public static class ControlActions
{
    // Fields, not constants: reading an id runs the static constructor, so the actions are defined
    // before any reader looks them up, booted game or not.
    public static readonly string Lift = "lift", RearView = "rear-view", DriveType = "drive-type", Siren = "siren", Horn = "horn",
        ControlScheme = "controls-scheme", Run = "run", TurnViewLeft = "turn-view-left", TurnViewRight = "turn-view-right",
        GetIn = "get-in", KeysScreen = "keys-screen", Pause = "pause", Help = "help", FpsOverlay = "fps-overlay",
        Fullscreen = "fullscreen", Screenshot = "screenshot", TestDrive = "test-drive";

    public const string DeadZoneKey = "rr.pad.deadzone", SensitivityKey = "rr.pad.sensitivity", OnScreenControlsKey = "rr.onscreen-controls";

    static ControlActions() => Define();

    public static void Define()
    {
        VehicleActions.Define();
        Bindings.Define(new InputAction { Id = Lift, Label = "lift the vehicle (reset)", ShortLabel = "lift the vehicle", Context = Situations.Driving,
            DefaultKey = KeyCode.R, DefaultPad = GamepadButton.Y, Order = 60 });
        Add(RearView, "rear view", Situations.Driving, KeyCode.C, GamepadButton.RightBumper, 70);
        Bindings.Define(new InputAction { Id = DriveType, Label = "drive type (FWD, RWD, AWD)", ShortLabel = "drive type", Context = Situations.Driving,
            DefaultKey = KeyCode.T, DefaultPad = GamepadButton.DpadUp, Order = 80 });
        Add(Siren, "siren", Situations.Driving, KeyCode.F, GamepadButton.LeftBumper, 90);
        Add(Horn, "horn (hold)", Situations.Driving, KeyCode.H, GamepadButton.LeftStick, 100);
        Bindings.Define(new InputAction { Id = ControlScheme, Label = "arrows or steering wheel on screen", ShortLabel = "arrows or wheel",
            Context = Situations.Driving, DefaultKey = KeyCode.V, DefaultPad = GamepadButton.DpadDown, Order = 110 });
        Bindings.Define(new InputAction { Id = Run, Label = "on foot: run", Context = Situations.OnFoot, DefaultKey = KeyCode.LeftShift,
            FixedKey = KeyCode.RightShift, DefaultPad = GamepadButton.RightBumper, Order = 130 });
        Bindings.Define(new InputAction { Id = TurnViewLeft, Label = "on foot: turn the view left", Context = Situations.OnFoot,
            DefaultKey = KeyCode.Z, PadNote = "right stick", Order = 140 });
        Bindings.Define(new InputAction { Id = TurnViewRight, Label = "on foot: turn the view right", Context = Situations.OnFoot,
            DefaultKey = KeyCode.X, PadNote = "right stick", Order = 150 });
        Add(GetIn, "on foot: get in", Situations.OnFoot, KeyCode.E, GamepadButton.X, 160);
        Aids.DrivingAidBindings.Define();
        Add(KeysScreen, "keys screen", Situations.Playing, KeyCode.K, GamepadButton.Count, 170);
        Bindings.Define(new InputAction { Id = Pause, Label = "pause, back", Context = Situations.Playing, DefaultKey = KeyCode.P,
            FixedKey = KeyCode.Escape, DefaultPad = GamepadButton.Start, Order = 180 });
        Add(TestDrive, "garage: test drive", Situations.Menus, KeyCode.T, GamepadButton.Y, 185);
        Add(Help, "help", Situations.Anywhere, KeyCode.F1, GamepadButton.Count, 190);
        Add(FpsOverlay, "frame-rate overlay", Situations.Anywhere, KeyCode.F3, GamepadButton.Count, 200);
        Bindings.Define(new InputAction { Id = Fullscreen, Label = "fullscreen (also Alt+Enter)", Context = Situations.Anywhere,
            DefaultKey = KeyCode.F11, Rebindable = false, Order = 210 });
        Bindings.Define(new InputAction { Id = Screenshot, Label = "screenshot", Context = Situations.Anywhere,
            DefaultKey = KeyCode.F12, Rebindable = false, Order = 220 });
    }

    private static void Add(string id, string label, InputContext context, KeyCode key, GamepadButton pad, int order) =>
        Bindings.Define(new InputAction { Id = id, Label = label, Context = context, DefaultKey = key, DefaultPad = pad, Order = order });

    /// <summary>The stored stick dead zone, steering sensitivity and on-screen controls mode, applied.</summary>
    public static void ApplyStored()
    {
        int mode = SettingsStore.GetInt(OnScreenControlsKey, 0);
        VehicleControlsUI.Mode = mode is >= 0 and <= 2 ? (OnScreenControlsMode)mode : OnScreenControlsMode.Automatic;
        Input.StickDeadZone = Math.Clamp(SettingsStore.GetInt(DeadZoneKey, (int)MathF.Round(Input.DefaultDeadZone * 100)), 0, 50) / 100f;
        Input.SteeringSensitivity = Math.Clamp(SettingsStore.GetInt(SensitivityKey, 100), 50, 200) / 100f;
    }

    /// <summary>The action's key for a small badge ("T"), or "" when it has none.</summary>
    public static string Badge(string id) => Bindings.KeyName(Bindings.KeyOf(id));

    /// <summary>The rows a help list shows for a situation: keys, pad, what it does.</summary>
    public static IEnumerable<(string keys, string pad, string label)> Rows(InputContext context)
    {
        foreach (var a in Bindings.Actions)
            if ((a.Context & context) != 0) yield return (Bindings.KeyText(a.Id), Bindings.PadText(a.Id), a.Label);
    }
}
