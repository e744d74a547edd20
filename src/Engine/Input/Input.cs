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
    private static Vector2 simulatedMousePos;

    /// <summary>Mouse position in window pixels, y down.</summary>
    public static Vector2 mousePosition { get; private set; }
    public static float mouseScroll { get; private set; }
    public static bool GamepadConnected { get; private set; }
    public static string InputString { get; private set; } = "";

    /// <summary>While set (a full-screen ad is on show), keys and pad read as released for the game;
    /// the owner of the capture reads them through the Raw getters.</summary>
    public static bool KeyboardCaptured { get; set; }
    public static bool GetKeyDownRaw(KeyCode k) => keys[(int)k] && !prevKeys[(int)k];
    public static bool GetButtonDownRaw(GamepadButton b) => pad[(int)b] && !prevPad[(int)b];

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
            if (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow)) v -= 1;
            if (GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow)) v += 1;
            if (MathF.Abs(padAxes[(int)GamepadAxis.LeftX]) > 0.15f) v += padAxes[(int)GamepadAxis.LeftX];
        }
        else if (name == "Vertical")
        {
            if (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow)) v -= 1;
            if (GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow)) v += 1;
            if (MathF.Abs(padAxes[(int)GamepadAxis.LeftY]) > 0.15f) v -= padAxes[(int)GamepadAxis.LeftY];
        }
        return Math.Clamp(v, -1f, 1f);
    }

    // ---- fed by the device backend at the start of a frame ----

    /// <summary>Starts a frame: the previous state becomes "last frame", then devices and simulation write the new one.</summary>
    public static void BeginFrame()
    {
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
    public static void SetGamepad(bool connected, bool[] buttons, float[] axes)
    {
        GamepadConnected = connected;
        for (int i = 0; i < pad.Length; i++) pad[i] = connected && buttons != null && i < buttons.Length && buttons[i];
        for (int i = 0; i < padAxes.Length; i++) padAxes[i] = connected && axes != null && i < axes.Length ? axes[i] : 0;
    }
    public static void AppendInputString(string s) => InputString += s;

    /// <summary>Applies simulated key presses queued for this frame (after the device has been read).</summary>
    public static void ApplySimulation()
    {
        if (simulatedMouse) { mousePosition = simulatedMousePos; mouse[0] = simulatedMouseDown; }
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

    public static void Reset()
    {
        Array.Clear(keys); Array.Clear(prevKeys); Array.Clear(mouse); Array.Clear(prevMouse);
        Array.Clear(pad); Array.Clear(prevPad); Array.Clear(padAxes);
        simulatedKeys.Clear(); heldBySimulation.Clear();
        KeyboardCaptured = false;
        mousePosition = Vector2.Zero;
        simulatedMouse = simulatedMouseDown = false;
    }

    public static bool TryParseKey(string name, out KeyCode key) => Enum.TryParse(name, true, out key) && key != KeyCode.None && key != KeyCode.Count;
}
