using System.Buffers.Binary;
using System.Numerics;

namespace RouteRunner.Engine.Input;

public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum GamepadButton { A, B, X, Y, LeftBumper, RightBumper, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick, Count }
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>The device the player used last: the on-screen controls and the cursor follow it.</summary>
public enum InputKind { None, Keyboard, Gamepad, Pointer }

/// <summary>
/// Keyboard, mouse and gamepad state for the frame. A device backend fills it at the start of each
/// frame; headless runs and tests feed it through the Simulate* calls.
/// </summary>
public static class Input
{
    private static readonly bool[] keys = new bool[(int)KeyCode.Count], prevKeys = new bool[(int)KeyCode.Count];
    private static readonly bool[] mouse = new bool[3], prevMouse = new bool[3];
    private static readonly bool[] pad = new bool[(int)GamepadButton.Count], prevPad = new bool[(int)GamepadButton.Count];
    private static readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    private static readonly List<(KeyCode key, bool down)> simulatedKeys = new();
    private static readonly HashSet<KeyCode> heldBySimulation = new();
    private static bool simulatedMouse, simulatedMouseDown;
    private static Vector2 simulatedMousePos, prevMousePos;
    private static bool simulatedPad, simulatedPadConnected;
    private static readonly bool[] simulatedButtons = new bool[(int)GamepadButton.Count], simulatedFrameButtons = new bool[(int)GamepadButton.Count];
    private static readonly float[] simulatedAxes = new float[(int)GamepadAxis.Count];
    private static readonly List<GamepadButton> simulatedTaps = new();
    private static string simulatedPadName = "";

    /// <summary>Mouse position in window pixels, y down.</summary>
    public static Vector2 mousePosition { get; private set; }
    public static float mouseScroll { get; private set; }
    public static bool GamepadConnected { get; private set; }
    /// <summary>A pad was plugged in / pulled out since the last frame.</summary>
    public static bool GamepadJustConnected { get; private set; }
    public static bool GamepadJustDisconnected { get; private set; }
    public static string GamepadName { get; private set; } = "";
    /// <summary>The device of the latest key, button, stick or mouse press.</summary>
    public static InputKind LastKind { get; private set; }
    /// <summary>A key or pad button went down, or a stick or trigger moved, this frame.</summary>
    public static bool KeyOrPadActivity { get; private set; }
    /// <summary>The mouse moved this frame.</summary>
    public static bool MouseMoved { get; private set; }
    /// <summary>Asked for by the game (driving with keys or a pad); the window backend hides the pointer.</summary>
    public static bool CursorHidden { get; set; }

    /// <summary>Stick travel below this reads as rest (0..0.9); the rest of the travel is rescaled to 0..1.</summary>
    public static float StickDeadZone { get; set; } = DefaultDeadZone;
    /// <summary>Multiplies the stick's steering (0.5 gentle .. 2 sharp).</summary>
    public static float SteeringSensitivity { get; set; } = 1f;
    public const float DefaultDeadZone = 0.18f;
    public static string InputString { get; private set; } = "";

    /// <summary>While set (a full-screen ad is on show), keys and pad read as released for the game;
    /// the owner of the capture reads them through the Raw getters.</summary>
    public static bool KeyboardCaptured { get; set; }
    public static bool GetKeyDownRaw(KeyCode k) => keys[(int)k] && !prevKeys[(int)k];
    public static bool GetButtonDownRaw(GamepadButton b) => pad[(int)b] && !prevPad[(int)b];

    /// <summary>The first key that went down this frame, captured or not (for rebinding), or None.</summary>
    public static KeyCode FirstKeyDownRaw()
    {
        for (int i = 1; i < keys.Length; i++) if (keys[i] && !prevKeys[i]) return (KeyCode)i;
        return KeyCode.None;
    }

    /// <summary>The first pad button that went down this frame, captured or not, or Count.</summary>
    public static GamepadButton FirstButtonDownRaw()
    {
        for (int i = 0; i < pad.Length; i++) if (pad[i] && !prevPad[i]) return (GamepadButton)i;
        return GamepadButton.Count;
    }

    public static bool GetKey(KeyCode k) => !KeyboardCaptured && keys[(int)k];
    public static bool GetKeyDown(KeyCode k) => !KeyboardCaptured && keys[(int)k] && !prevKeys[(int)k];
    public static bool GetKeyUp(KeyCode k) => !KeyboardCaptured && !keys[(int)k] && prevKeys[(int)k];
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && mouse[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mouse[b] && !prevMouse[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !mouse[b] && prevMouse[b];
    public static bool GetButton(GamepadButton b) => !KeyboardCaptured && pad[(int)b];
    public static bool GetButtonDown(GamepadButton b) => !KeyboardCaptured && pad[(int)b] && !prevPad[(int)b];
    public static float GetAxis(GamepadAxis a) => KeyboardCaptured ? 0 : padAxes[(int)a];

    /// <summary>The device back key (Escape, or the pad's B/back) went down this frame.</summary>
    public static bool BackKeyDown => GetKeyDown(KeyCode.Escape) || GetButtonDown(GamepadButton.Back);

    public static bool anyKeyDown
    {
        get
        {
            if (KeyboardCaptured) return false;
            for (int i = 1; i < keys.Length; i++) if (keys[i] && !prevKeys[i]) return true;
            for (int i = 0; i < 3; i++) if (mouse[i] && !prevMouse[i]) return true;
            for (int i = 0; i < pad.Length; i++) if (pad[i] && !prevPad[i]) return true;
            return false;
        }
    }

    /// <summary>Steering-style axis from keys and the left stick: "Horizontal" or "Vertical", -1..1.</summary>
    public static float GetAxis(string name)
    {
        float v = 0;
        if (KeyboardCaptured) return 0;
        if (name == "Horizontal")
        {
            if (Bindings.AxisHeld(AxisRole.Left)) v -= 1;
            if (Bindings.AxisHeld(AxisRole.Right)) v += 1;
            v += padAxes[(int)GamepadAxis.LeftX];
        }
        else if (name == "Vertical")
        {
            if (Bindings.AxisHeld(AxisRole.Down)) v -= 1;
            if (Bindings.AxisHeld(AxisRole.Up)) v += 1;
            v -= padAxes[(int)GamepadAxis.LeftY];
        }
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The left stick as steering, -1..1, with the player's sensitivity.</summary>
    public static float StickSteer => Math.Clamp(GetAxis(GamepadAxis.LeftX) * SteeringSensitivity, -1f, 1f);

    /// <summary>Rescales a stick value so the dead zone reads 0 and full travel still reads 1.</summary>
    public static float ApplyDeadZone(float v, float deadZone)
    {
        float a = MathF.Abs(v), dz = Math.Clamp(deadZone, 0f, 0.9f);
        if (a < dz || a == 0) return 0;
        return MathF.Sign(v) * MathF.Min(1f, (a - dz) / (1f - dz));
    }

    // ---- fed by the device backend at the start of a frame ----

    /// <summary>Starts a frame: the previous state becomes "last frame", then devices and simulation write the new one.</summary>
    public static void BeginFrame()
    {
        prevMousePos = mousePosition;
        GamepadJustConnected = GamepadJustDisconnected = false;
        Array.Copy(keys, prevKeys, keys.Length);
        Array.Copy(mouse, prevMouse, mouse.Length);
        Array.Copy(pad, prevPad, pad.Length);
        mouseScroll = 0;
        InputString = "";
    }

    public static void SetKey(KeyCode k, bool down) => keys[(int)k] = down || heldBySimulation.Contains(k);
    public static void SetMouse(Vector2 pos, bool left, bool right, bool middle, float scroll)
    {
        mousePosition = pos; mouse[0] = left; mouse[1] = right; mouse[2] = middle; mouseScroll = scroll;
    }
    /// <summary>The pad's state; sticks as read (-1..1, the dead zone is applied here), triggers 0..1.</summary>
    public static void SetGamepad(bool connected, bool[] buttons, float[] axes, string name = null)
    {
        if (connected != GamepadConnected)
        {
            if (connected) GamepadJustConnected = true; else GamepadJustDisconnected = true;
        }
        GamepadConnected = connected;
        if (name != null || !connected) GamepadName = connected ? name : "";
        for (int i = 0; i < pad.Length; i++) pad[i] = connected && buttons != null && i < buttons.Length && buttons[i];
        for (int i = 0; i < padAxes.Length; i++)
        {
            float v = connected && axes != null && i < axes.Length ? axes[i] : 0;
            padAxes[i] = i <= (int)GamepadAxis.RightY ? ApplyDeadZone(v, StickDeadZone) : Math.Clamp(v, 0f, 1f);
        }
    }

    /// <summary>After devices and simulation: which device the player touched last.</summary>
    internal static void NoteInputKind()
    {
        MouseMoved = Vector2.DistanceSquared(mousePosition, prevMousePos) > 0.25f;
        KeyOrPadActivity = false;
        for (int i = 0; i < 3; i++) if (mouse[i] && !prevMouse[i]) { LastKind = InputKind.Pointer; return; }
        for (int i = 1; i < keys.Length; i++) if (keys[i] && !prevKeys[i]) { LastKind = InputKind.Keyboard; KeyOrPadActivity = true; return; }
        for (int i = 0; i < pad.Length; i++) if (pad[i] && !prevPad[i]) { LastKind = InputKind.Gamepad; KeyOrPadActivity = true; return; }
        for (int i = 0; i < padAxes.Length; i++) if (MathF.Abs(padAxes[i]) > 0.3f) { LastKind = InputKind.Gamepad; KeyOrPadActivity = true; return; }
    }
    public static void AppendInputString(string s) => InputString += s;

    /// <summary>Applies simulated key presses queued for this frame (after the device has been read).</summary>
    public static void ApplySimulation()
    {
        if (simulatedMouse) { mousePosition = simulatedMousePos; mouse[0] = simulatedMouseDown; }
        if (simulatedPad)
        {
            Array.Copy(simulatedButtons, simulatedFrameButtons, simulatedButtons.Length);
            foreach (var b in simulatedTaps) simulatedFrameButtons[(int)b] = true;
            simulatedTaps.Clear();
            SetGamepad(simulatedPadConnected, simulatedFrameButtons, simulatedAxes, simulatedPadName);
        }
        lock (simulatedKeys)
        {
            foreach (var k in heldBySimulation) keys[(int)k] = true;
            if (simulatedKeys.Count == 0) return;
            var (key, down) = simulatedKeys[0];
            simulatedKeys.RemoveAt(0);
            if (down) { keys[(int)key] = true; }
            else if (!heldBySimulation.Contains(key)) keys[(int)key] = false;
        }
    }

    private static bool Valid(KeyCode k) => k > KeyCode.None && k < KeyCode.Count;

    /// <summary>Queues a press (this frame) and a release (next frame) of a key.</summary>
    public static void SimulatePress(KeyCode k)
    {
        if (!Valid(k)) return;
        lock (simulatedKeys)
        {
            simulatedKeys.Add((k, true));
            simulatedKeys.Add((k, false));
        }
    }

    /// <summary>Holds or releases a key until told otherwise.</summary>
    public static void SimulateHold(KeyCode k, bool held)
    {
        if (!Valid(k)) return;
        lock (simulatedKeys)
        {
            if (held) heldBySimulation.Add(k);
            else { heldBySimulation.Remove(k); keys[(int)k] = false; }
        }
    }

    /// <summary>
    /// Puts the mouse at <paramref name="pos"/> (window pixels) at once, and holds or releases the left
    /// button from the next frame on (so the press is seen as going down that frame), over whatever the
    /// device reports; <see cref="Reset"/> hands the mouse back to the device.
    /// </summary>
    public static void SimulateMouse(Vector2 pos, bool leftDown)
    {
        mousePosition = pos;
        simulatedMouse = true;
        simulatedMousePos = pos;
        simulatedMouseDown = leftDown;
    }

    /// <summary>
    /// Stands in for a pad from the next frame on, over whatever the device reports: plugged in or
    /// not, buttons held, axes (sticks -1..1 before the dead zone, triggers 0..1). <see cref="Reset"/> ends it.
    /// </summary>
    public static void SimulateGamepad(bool connected, string name = "Simulated pad")
    {
        simulatedPad = true;
        simulatedPadConnected = connected;
        simulatedPadName = name ?? "";
        if (!connected) { Array.Clear(simulatedButtons); Array.Clear(simulatedAxes); }
    }

    public static void SimulateGamepadButton(GamepadButton b, bool held)
    {
        if (b is < 0 or >= GamepadButton.Count) return;
        simulatedButtons[(int)b] = held;
    }

    /// <summary>Presses a pad button for one frame.</summary>
    public static void SimulateGamepadTap(GamepadButton b)
    {
        if (b is >= 0 and < GamepadButton.Count) simulatedTaps.Add(b);
    }

    public static void SimulateGamepadAxis(GamepadAxis a, float v)
    {
        if (a is >= 0 and < GamepadAxis.Count) simulatedAxes[(int)a] = v;
    }

    public static void Reset()
    {
        simulatedPad = simulatedPadConnected = false;
        Array.Clear(simulatedButtons); Array.Clear(simulatedAxes); simulatedTaps.Clear();
        Array.Clear(keys); Array.Clear(prevKeys); Array.Clear(mouse); Array.Clear(prevMouse);
        Array.Clear(pad); Array.Clear(prevPad); Array.Clear(padAxes);
        simulatedKeys.Clear(); heldBySimulation.Clear();
        KeyboardCaptured = false;
        mousePosition = Vector2.Zero;
        simulatedMouse = simulatedMouseDown = false;
        GamepadConnected = GamepadJustConnected = GamepadJustDisconnected = false;
        GamepadName = "";
        LastKind = InputKind.None;
        MouseMoved = CursorHidden = KeyOrPadActivity = false;
        StickDeadZone = DefaultDeadZone;
        SteeringSensitivity = 1f;
        prevMousePos = Vector2.Zero;
    }

    // ---- a frame's state, kept and given back exactly (replays) ----

    /// <summary>Bytes <see cref="WriteState"/> fills.</summary>
    public const int StateSize = 60;

    /// <summary>
    /// The frame's device state as the game reads it: keys, mouse (as a share of the screen, so a
    /// window of another size puts it on the same widget), pad buttons and axes, and the capture.
    /// </summary>
    public static void WriteState(Span<byte> to)
    {
        ulong k = 0;
        for (int i = 1; i < keys.Length && i <= 64; i++) if (keys[i]) k |= 1UL << (i - 1);
        BinaryPrimitives.WriteUInt64LittleEndian(to, k);
        to[8] = (byte)((mouse[0] ? 1 : 0) | (mouse[1] ? 2 : 0) | (mouse[2] ? 4 : 0) | (GamepadConnected ? 8 : 0) | (KeyboardCaptured ? 16 : 0));
        BinaryPrimitives.WriteSingleLittleEndian(to[12..], mousePosition.X / Math.Max(1, Rendering.Screen.width));
        BinaryPrimitives.WriteSingleLittleEndian(to[16..], mousePosition.Y / Math.Max(1, Rendering.Screen.height));
        BinaryPrimitives.WriteSingleLittleEndian(to[20..], mouseScroll);
        uint b = 0;
        for (int i = 0; i < pad.Length; i++) if (pad[i]) b |= 1u << i;
        BinaryPrimitives.WriteUInt32LittleEndian(to[24..], b);
        for (int i = 0; i < padAxes.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(to[(28 + 4 * i)..], padAxes[i]);
        to[52..StateSize].Clear();
    }

    /// <summary>Puts back a state <see cref="WriteState"/> kept, over whatever the devices reported this frame.</summary>
    public static void ReadState(ReadOnlySpan<byte> from)
    {
        ulong k = BinaryPrimitives.ReadUInt64LittleEndian(from);
        for (int i = 1; i < keys.Length; i++) keys[i] = i <= 64 && (k & (1UL << (i - 1))) != 0;
        byte f = from[8];
        mouse[0] = (f & 1) != 0; mouse[1] = (f & 2) != 0; mouse[2] = (f & 4) != 0;
        bool connected = (f & 8) != 0;
        if (connected != GamepadConnected) { if (connected) GamepadJustConnected = true; else GamepadJustDisconnected = true; }
        GamepadConnected = connected;
        KeyboardCaptured = (f & 16) != 0;
        mousePosition = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(from[12..]) * Rendering.Screen.width,
            BinaryPrimitives.ReadSingleLittleEndian(from[16..]) * Rendering.Screen.height);
        mouseScroll = BinaryPrimitives.ReadSingleLittleEndian(from[20..]);
        uint b = BinaryPrimitives.ReadUInt32LittleEndian(from[24..]);
        for (int i = 0; i < pad.Length; i++) pad[i] = (b & (1u << i)) != 0;
        for (int i = 0; i < padAxes.Length; i++) padAxes[i] = BinaryPrimitives.ReadSingleLittleEndian(from[(28 + 4 * i)..]);
    }

    public static bool TryParseKey(string name, out KeyCode key) => Enum.TryParse(name, true, out key) && key != KeyCode.None && key != KeyCode.Count;
}
