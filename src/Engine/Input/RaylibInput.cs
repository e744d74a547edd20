using System.Numerics;
using Raylib_cs;
using RouteRunner.Engine.Platform;
using RL = Raylib_cs.Raylib;
using RouteRunner.Engine.Files;

namespace RouteRunner.Engine.Input;

/// <summary>
/// Reads keyboard, mouse and the first gamepad from raylib into <see cref="Input"/>. Installed as
/// <see cref="InputSystem.DevicePoller"/> by the window host only.
/// </summary>
public static class RaylibInput
{
    /// <summary>The SDL game-controller mappings file that is read from the config folder when present.</summary>
    public const string MappingsFileName = "gamecontrollerdb.txt";

    private static readonly KeyboardKey[] keyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, KeyCode> reverseKeys = BuildReverse();

    private static Dictionary<KeyboardKey, KeyCode> BuildReverse()
    {
        var d = new Dictionary<KeyboardKey, KeyCode>();
        for (int i = 1; i < keyMap.Length; i++) if (keyMap[i] != KeyboardKey.Null) d[keyMap[i]] = (KeyCode)i;
        return d;
    }
    private static readonly bool[] buttons = new bool[(int)GamepadButton.Count];
    private static readonly float[] axes = new float[(int)GamepadAxis.Count];
    private static Lazy<X11ClickWatcher> clickWatcher;
    private static readonly ClickLedger clickLedger = new(3);

    private static readonly (GamepadButton ours, Raylib_cs.GamepadButton theirs)[] buttonMap =
    {
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    private static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[(int)KeyCode.Count];
        for (int i = 0; i < 26; i++) m[(int)KeyCode.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)KeyCode.F1 + i] = KeyboardKey.F1 + i;
        m[(int)KeyCode.Space] = KeyboardKey.Space;
        m[(int)KeyCode.Return] = KeyboardKey.Enter;
        m[(int)KeyCode.Escape] = KeyboardKey.Escape;
        m[(int)KeyCode.Backspace] = KeyboardKey.Backspace;
        m[(int)KeyCode.Tab] = KeyboardKey.Tab;
        m[(int)KeyCode.UpArrow] = KeyboardKey.Up;
        m[(int)KeyCode.DownArrow] = KeyboardKey.Down;
        m[(int)KeyCode.LeftArrow] = KeyboardKey.Left;
        m[(int)KeyCode.RightArrow] = KeyboardKey.Right;
        m[(int)KeyCode.LeftShift] = KeyboardKey.LeftShift;
        m[(int)KeyCode.RightShift] = KeyboardKey.RightShift;
        m[(int)KeyCode.LeftControl] = KeyboardKey.LeftControl;
        m[(int)KeyCode.RightControl] = KeyboardKey.RightControl;
        m[(int)KeyCode.LeftAlt] = KeyboardKey.LeftAlt;
        m[(int)KeyCode.RightAlt] = KeyboardKey.RightAlt;
        return m;
    }

    private static bool cursorHidden;

    /// <summary>
    /// Hands raylib the SDL game-controller mappings in <paramref name="path"/> when the file is there,
    /// so pads it does not know yet map their buttons right. Call once the window is open.
    /// </summary>
    public static void LoadMappings(string path)
    {
        string text = ReadMappings(path);
        if (text == null) return;
        int n = RL.SetGamepadMappings(text);
        if (n > 0) Log.Info($"Gamepad mappings read from {path}");
        else Log.Error($"Gamepad mappings in {path} were not taken (is it an SDL game-controller mappings file?)");
    }

    /// <summary>The mappings file's text, or null: none, or refused and set aside with a log line (the player's own file in the config folder).</summary>
    public static string ReadMappings(string path)
    {
        var bytes = SafeFile.Load(path, FileKind.PadMappings, "pads use raylib's own mappings");
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    public static void Poll()
    {
        for (int i = 1; i < keyMap.Length; i++)
            if (keyMap[i] != KeyboardKey.Null) Input.SetKey((KeyCode)i, RL.IsKeyDown(keyMap[i]));
        // A tap shorter than a frame is down and up again by the time the state is read; the press
        // queue still has it, so it counts as down for this one frame.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (reverseKeys.TryGetValue((KeyboardKey)k, out var tapped)) Input.SetKey(tapped, true);
        // The keypad's Enter does what Enter does.
        if (RL.IsKeyDown(KeyboardKey.KpEnter)) Input.SetKey(KeyCode.Return, true);

        bool left = RL.IsMouseButtonDown(MouseButton.Left), right = RL.IsMouseButtonDown(MouseButton.Right), middle = RL.IsMouseButtonDown(MouseButton.Middle);
        // Clicks that came and went between two frames, which the button state above cannot show.
        clickWatcher ??= new Lazy<X11ClickWatcher>(X11ClickWatcher.TryStart);
        if (clickWatcher.Value is { } w)
        {
            bool inside = RL.IsCursorOnScreen() && !RL.IsWindowMinimized();
            left = clickLedger.Poll(0, w.Clicks(0), left, inside);
            right = clickLedger.Poll(1, w.Clicks(1), right, inside);
            middle = clickLedger.Poll(2, w.Clicks(2), middle, inside);
        }
        Input.SetMouse(RL.GetMousePosition(), left, right, middle, RL.GetMouseWheelMove());

        // A pad that goes away mid-game simply reads as released.
        bool connected = RL.IsGamepadAvailable(0);
        if (connected)
        {
            foreach (var (ours, theirs) in buttonMap) buttons[(int)ours] = RL.IsGamepadButtonDown(0, theirs);
            // Sticks raw; the dead zone the player set is applied by Input.
            axes[(int)GamepadAxis.LeftX] = RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
            axes[(int)GamepadAxis.LeftY] = RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
            axes[(int)GamepadAxis.RightX] = RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
            axes[(int)GamepadAxis.RightY] = RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
            // Triggers rest at -1 and read 1 fully pressed; ours run 0..1.
            axes[(int)GamepadAxis.LeftTrigger] = Trigger(RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger));
            axes[(int)GamepadAxis.RightTrigger] = Trigger(RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger));
        }
        else
        {
            Array.Clear(buttons);
            Array.Clear(axes);
        }
        Input.SetGamepad(connected, buttons, axes, connected && !Input.GamepadConnected ? RL.GetGamepadName_(0) : null);

        if (Input.CursorHidden != cursorHidden)
        {
            cursorHidden = Input.CursorHidden;
            if (cursorHidden) RL.HideCursor(); else RL.ShowCursor();
        }

        for (int ch = RL.GetCharPressed(); ch > 0; ch = RL.GetCharPressed())
            Input.AppendInputString(char.ConvertFromUtf32(ch));
    }

    private static float Trigger(float raw)
    {
        float v = (raw + 1f) * 0.5f;
        return v < 0.05f ? 0f : MathF.Min(1f, v);
    }
}
