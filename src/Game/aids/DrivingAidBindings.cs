using RouteRunner.Engine.Input;
using RouteRunner.Game.Records;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Aids;

/// <summary>
/// Keys and pad buttons of the driving aids, in one place: the minimap and its orientation, the speed
/// unit, the ghost, and the failure screen's retry from the last gate. The options also sit on the pause card as buttons, so the mouse
/// and the pad's focus reach them as well.
/// </summary>
public static class DrivingAidBindings
{
    /// <summary>One aid's action: its binding comes from the player's bindings, its defaults are below.</summary>
    public sealed class Binding
    {
        public string id, action;
        public KeyCode defaultKey;
        public GamepadButton defaultPad;
        /// <summary>Where a pad player reaches it when it has no button of its own.</summary>
        public string padPath;

        public KeyCode key => Bindings.KeyOf(id);
        public GamepadButton pad => Bindings.PadOf(id);
        public string keyName => Bindings.KeyName(key);
        public string padName => pad == GamepadButton.Count ? padPath : Bindings.PadName(pad);
    }

    public static readonly Binding Minimap = new() { id = "minimap", action = "minimap on / off", defaultKey = KeyCode.M, defaultPad = GamepadButton.DpadLeft };
    public static readonly Binding MinimapTurn = new() { id = "minimap-turn", action = "minimap north-up / heading-up", defaultKey = KeyCode.N, defaultPad = GamepadButton.Count, padPath = "pause card" };
    public static readonly Binding Units = new() { id = "speed-units", action = "speed in km/h / mph", defaultKey = KeyCode.U, defaultPad = GamepadButton.Count, padPath = "pause card" };
    public static readonly Binding Ghost = new() { id = "ghost", action = "ghost on / off", defaultKey = KeyCode.O, defaultPad = GamepadButton.Count, padPath = "pause card" };
    public static readonly Binding RetryFromGate = new() { id = "retry-from-gate", action = "retry from the last gate", defaultKey = KeyCode.G, defaultPad = GamepadButton.Y };

    public static readonly Binding[] All = { Minimap, MinimapTurn, Units, Ghost, RetryFromGate };

    static DrivingAidBindings() => Define();

    /// <summary>Puts the aids in the player's bindings (once); the retry lives on the failure screen only.</summary>
    public static void Define()
    {
        for (int i = 0; i < All.Length; i++)
        {
            var b = All[i];
            Bindings.Define(new InputAction
            {
                Id = b.id, Label = b.action, DefaultKey = b.defaultKey, DefaultPad = b.defaultPad,
                Context = ReferenceEquals(b, RetryFromGate) ? Situations.EndScreens : Situations.Driving,
                Order = ReferenceEquals(b, RetryFromGate) ? 175 : 126 + i,
            });
        }
    }

    public static bool Pressed(Binding b) => Bindings.Down(b.id);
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
