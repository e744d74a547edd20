using System.Text.Json;
using System.Text.Json.Nodes;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Files;

namespace RouteRunner.Engine.Input;

/// <summary>
/// The situations an action is read in, as bits the program names (menus, driving...): two actions
/// whose situations share a bit may not share a key or a button.
/// </summary>
[Flags]
public enum InputContext { None = 0 }

/// <summary>Which part of the movement axes an action feeds ("Horizontal" and "Vertical").</summary>
public enum AxisRole { None, Up, Down, Left, Right }

/// <summary>
/// The player's key and pad bindings. Actions are defined by the code that reads them; the current
/// choice lives in a small readable file (with a format number and a checksum) that is replaced
/// atomically. A damaged or unreadable file is set aside with a log line before anything can replace
/// it, and the defaults serve. Without a file path (tests) bindings live in memory only.
/// </summary>
public static class Bindings
{
    /// <summary>2 carries a checksum. A file of format 1 (none) is taken once when its content passes the
    /// checks below and rewritten sealed at once: it is every earlier player's keys.</summary>
    public const int FormatVersion = 2, LegacyFormat = 1;
    private const string Owed = "bindings";
    private static readonly List<InputAction> actions = new();
    private static readonly Dictionary<string, InputAction> byId = new(StringComparer.OrdinalIgnoreCase);
    private static readonly InputAction[] axisActions = new InputAction[5];
    private static bool loaded;

    /// <summary>Keys that stay with the menus and the window: never given to an action.</summary>
    private static readonly KeyCode[] Reserved =
        { KeyCode.Escape, KeyCode.Return, KeyCode.F11, KeyCode.F12, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow };

    /// <summary>The bindings file; null keeps bindings in memory.</summary>
    public static string FilePath { get; set; }

    /// <summary>Raised after any change (a rebinding, a reset, a load).</summary>
    public static event Action Changed;

    static Bindings() => Runtime.Resetting += () => loaded = false;

    public static IReadOnlyList<InputAction> Actions { get { EnsureLoaded(); return actions; } }

    /// <summary>Adds an action once; a second definition of the same id is ignored.</summary>
    public static void Define(InputAction a)
    {
        if (byId.ContainsKey(a.Id)) return;
        a.Key = a.DefaultKey;
        a.Pad = a.DefaultPad;
        int i = actions.Count;
        while (i > 0 && actions[i - 1].Order > a.Order) i--;
        actions.Insert(i, a);
        byId[a.Id] = a;
        if (a.Axis != AxisRole.None) axisActions[(int)a.Axis] = a;
        // An action defined after the file was read still picks up its stored binding.
        if (loaded && FilePath != null && SafeFile.Exists(FilePath)) { loaded = false; }
    }

    public static InputAction Find(string id)
    {
        EnsureLoaded();
        return id != null && byId.TryGetValue(id, out var a) ? a : null;
    }

    public static KeyCode KeyOf(string id) => Find(id)?.Key ?? KeyCode.None;
    public static GamepadButton PadOf(string id) => Find(id)?.Pad ?? GamepadButton.Count;

    /// <summary>The action's key, fixed key or pad button is down.</summary>
    public static bool Held(string id)
    {
        var a = Find(id);
        if (a == null) return false;
        return Input.GetKey(a.Key) || Input.GetKey(a.FixedKey) || (a.Pad != GamepadButton.Count && Input.GetButton(a.Pad));
    }

    /// <summary>The action's key, fixed key or pad button went down this frame.</summary>
    public static bool Down(string id)
    {
        var a = Find(id);
        if (a == null) return false;
        return Input.GetKeyDown(a.Key) || Input.GetKeyDown(a.FixedKey) || (a.Pad != GamepadButton.Count && Input.GetButtonDown(a.Pad));
    }

    /// <summary>Whether a key or pad button drives a movement axis (throttle, brake, steering) in its current binding.</summary>
    public static bool MovesAxis(KeyCode key, GamepadButton pad)
    {
        EnsureLoaded();
        foreach (var a in axisActions)
            if (a != null && ((key != KeyCode.None && (a.Key == key || a.FixedKey == key)) || (pad != GamepadButton.Count && a.Pad == pad))) return true;
        return false;
    }

    /// <summary>Keyboard state of a movement axis part, for <see cref="Input.GetAxis(string)"/>.</summary>
    internal static bool AxisHeld(AxisRole role)
    {
        EnsureLoaded();
        var a = axisActions[(int)role];
        if (a == null) return role switch
        {
            AxisRole.Up => Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow),
            AxisRole.Down => Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow),
            AxisRole.Left => Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow),
            AxisRole.Right => Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow),
            _ => false,
        };
        return Input.GetKey(a.Key) || Input.GetKey(a.FixedKey);
    }

    // ---- names shown to the player ----

    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.LeftShift => "Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Alt",
        KeyCode.RightAlt => "Right Alt",
        _ => k.ToString(),
    };

    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        GamepadButton.LeftStick => "left stick click",
        GamepadButton.RightStick => "right stick click",
        GamepadButton.Count => "",
        _ => b.ToString(),
    };

    /// <summary>"W or Up", "Space": the keyboard side of an action as the player reads it.</summary>
    public static string KeyText(string id)
    {
        var a = Find(id);
        if (a == null) return "";
        string k = KeyName(a.Key), f = KeyName(a.FixedKey);
        return k.Length == 0 ? f : f.Length == 0 || f == k ? k : k + " or " + f;
    }

    /// <summary>"RT or A", "LB": the pad side of an action.</summary>
    public static string PadText(string id)
    {
        var a = Find(id);
        if (a == null) return "";
        string p = PadName(a.Pad), n = a.PadNote ?? "";
        return p.Length == 0 ? n : n.Length == 0 ? p : n + " or " + p;
    }

    /// <summary>The key or button named <paramref name="name"/> as the console and the file write it.</summary>
    public static bool TryParseKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (name.Length == 1 && char.IsDigit(name[0])) { key = KeyCode.Alpha0 + (name[0] - '0'); return true; }
        return Input.TryParseKey(name, out key);
    }

    public static bool TryParsePad(string name, out GamepadButton b) =>
        Enum.TryParse(name, true, out b) && b != GamepadButton.Count && !int.TryParse(name, out _);

    // ---- changing ----

    /// <summary>The action the key already belongs to in an overlapping situation, or none.</summary>
    public static InputAction KeyConflict(string id, KeyCode key)
    {
        var a = Find(id);
        if (a == null || key == KeyCode.None) return null;
        foreach (var o in actions)
            if (o != a && (o.Context & a.Context) != 0 && (o.Key == key || o.FixedKey == key)) return o;
        return null;
    }

    public static InputAction PadConflict(string id, GamepadButton pad)
    {
        var a = Find(id);
        if (a == null || pad == GamepadButton.Count) return null;
        foreach (var o in actions)
            if (o != a && (o.Context & a.Context) != 0 && o.Pad == pad) return o;
        return null;
    }

    /// <summary>Why the key cannot go to the action at all (a reserved or fixed key), or null.</summary>
    public static string WhyNot(string id, KeyCode key)
    {
        var a = Find(id);
        if (a == null) return $"no action is named \"{id}\"";
        if (!a.Rebindable) return $"{a.Label} stays on {KeyName(a.Key)}";
        if (key == KeyCode.None || key == KeyCode.Count) return "no such key";
        if (Array.IndexOf(Reserved, key) >= 0) return $"{KeyName(key)} is kept for the menus and the window";
        var c = KeyConflict(id, key);
        if (c != null && (c.FixedKey == key || !c.Rebindable)) return $"{KeyName(key)} is fixed for {c.Label}";
        return null;
    }

    /// <summary>
    /// Gives <paramref name="key"/> to the action; an action that had it in an overlapping situation
    /// takes the action's old key (the swap the settings page confirms). Returns the error or null.
    /// </summary>
    public static string SetKey(string id, KeyCode key)
    {
        var why = WhyNot(id, key);
        if (why != null) return why;
        var a = Find(id);
        var c = KeyConflict(id, key);
        if (c != null) c.Key = a.Key;
        a.Key = key;
        Save();
        Changed?.Invoke();
        return null;
    }

    public static string SetPad(string id, GamepadButton pad)
    {
        var a = Find(id);
        if (a == null) return $"no action is named \"{id}\"";
        if (!a.Rebindable) return $"{a.Label} cannot be changed";
        if (pad == GamepadButton.Count) return "no such button";
        if (pad == GamepadButton.Back) return "Back is kept for the menus";
        var c = PadConflict(id, pad);
        if (c != null) c.Pad = a.Pad;
        a.Pad = pad;
        Save();
        Changed?.Invoke();
        return null;
    }

    public static void ResetToDefaults()
    {
        EnsureLoaded();
        foreach (var a in actions) { a.Key = a.DefaultKey; a.Pad = a.DefaultPad; }
        Save();
        Changed?.Invoke();
    }

    // ---- the file ----

    private static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        foreach (var a in actions) { a.Key = a.DefaultKey; a.Pad = a.DefaultPad; }
        if (FilePath != null) Read(FilePath);
        Changed?.Invoke();
    }

    /// <summary>Every rebindable action's key and pad button, as "id key pad" lines (what a replay keeps).</summary>
    public static string[] Snapshot()
    {
        EnsureLoaded();
        return actions.Where(a => a.Rebindable).Select(a => $"{a.Id} {a.Key} {a.Pad}").ToArray();
    }

    /// <summary>Uses the bindings of a <see cref="Snapshot"/> in memory only; <see cref="Reload"/> goes back to the file's.</summary>
    public static void UseSnapshot(IEnumerable<string> lines)
    {
        EnsureLoaded();
        foreach (var line in lines)
        {
            var p = line.Split(' ');
            if (p.Length != 3 || !byId.TryGetValue(p[0], out var a) || !a.Rebindable) continue;
            if (Enum.TryParse(p[1], out KeyCode k) && k >= KeyCode.None && k < KeyCode.Count) a.Key = k;
            if (Enum.TryParse(p[2], out GamepadButton b) && b >= 0 && b <= GamepadButton.Count) a.Pad = b;
        }
        Changed?.Invoke();
    }

    /// <summary>Reads the file again (after the path changes).</summary>
    public static void Reload() { loaded = false; EnsureLoaded(); }

    /// <summary>Why the last save did not reach the disk, or null when it did.</summary>
    public static string SaveError { get; private set; }

    private static void Read(string path)
    {
        var bytes = SafeFile.Load(path, FileKind.Bindings, "using the default keys");
        if (bytes == null) return;
        if (!TryParse(bytes, out bool legacy, out string why))
        {
            foreach (var a in actions) { a.Key = a.DefaultKey; a.Pad = a.DefaultPad; }
            SafeFile.Reject(path, FileKind.Bindings, $"is damaged ({why})", "using the default keys");
            return;
        }
        if (legacy)
        {
            Log.Info($"Bindings file {path} is of the older format without a checksum; rewritten with one");
            Save();
        }
    }

    private static bool TryParse(byte[] bytes, out bool legacy, out string why)
    {
        legacy = false;
        var root = SealedJson.Read(bytes, "actions", out int format, out bool sealedOk, out why);
        if (root == null) return false;
        if (format == LegacyFormat && !sealedOk) legacy = true;
        else if (format != FormatVersion) { why = $"format {format} is not {FormatVersion}"; return false; }
        else if (!sealedOk) { why = "checksum missing"; return false; }
        var keys = new Dictionary<InputAction, (KeyCode, GamepadButton)>();
        try
        {
            foreach (var (id, node) in (JsonObject)root["actions"])
            {
                // An action this build does not have (an older or newer game) is passed over.
                if (!byId.TryGetValue(id, out var a) || !a.Rebindable) continue;
                if (node is not JsonObject o) { why = $"\"{id}\" is not an object"; return false; }
                string k = o["key"]?.GetValue<string>() ?? "", p = o["pad"]?.GetValue<string>() ?? "";
                var key = KeyCode.None;
                var pad = GamepadButton.Count;
                if (k.Length > 0 && !TryParseKey(k, out key)) { why = $"\"{k}\" is not a key"; return false; }
                if (p.Length > 0 && !TryParsePad(p, out pad)) { why = $"\"{p}\" is not a pad button"; return false; }
                keys[a] = (key, pad);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            why = "malformed: " + e.Message;
            return false;
        }
        var old = actions.Select(a => (a.Key, a.Pad)).ToArray();
        foreach (var (a, (k, p)) in keys) { a.Key = k; a.Pad = p; }
        why = Unplayable();
        if (why == null) return true;
        for (int i = 0; i < actions.Count; i++) (actions[i].Key, actions[i].Pad) = old[i];
        return false;
    }

    /// <summary>
    /// What no choice on the keys page can make, so only damage leaves it: an action without the key or
    /// button it had by default, a key kept for the menus, or two actions of one situation on one key.
    /// </summary>
    private static string Unplayable()
    {
        foreach (var a in actions)
        {
            if (!a.Rebindable) continue;
            if (a.Key == KeyCode.None && a.DefaultKey != KeyCode.None) return $"{a.Id} has no key";
            if (a.Pad == GamepadButton.Count && a.DefaultPad != GamepadButton.Count) return $"{a.Id} has no pad button";
            if (a.Key != a.DefaultKey && Array.IndexOf(Reserved, a.Key) >= 0) return $"{a.Id} is on {KeyName(a.Key)}, kept for the menus";
            bool moved = a.Key != a.DefaultKey || a.Pad != a.DefaultPad;
            if (a.Key != KeyCode.None && KeyConflict(a.Id, a.Key) is { } c && (moved || c.Key != c.DefaultKey)) return $"{a.Id} and {c.Id} share {KeyName(a.Key)}";
            if (a.Pad != GamepadButton.Count && PadConflict(a.Id, a.Pad) is { } d && (moved || d.Pad != d.DefaultPad)) return $"{a.Id} and {d.Id} share {a.Pad}";
        }
        return null;
    }

    private static void Save()
    {
        if (FilePath == null) return;
        var list = new JsonObject();
        foreach (var a in actions)
            if (a.Rebindable) list[a.Id] = new JsonObject { ["key"] = a.Key == KeyCode.None ? "" : a.Key.ToString(), ["pad"] = a.Pad == GamepadButton.Count ? "" : a.Pad.ToString() };
        string path = FilePath;
        if (SafeFile.TryWrite(path, SealedJson.Write(FormatVersion, "actions", list), FileKind.Bindings, out var why))
        {
            if (SaveError != null) Log.Info("Bindings are saved again");
            SaveError = null;
            UnsavedFiles.Saved(Owed);
            return;
        }
        if (SaveError != why) Log.Error($"Bindings could not be saved to {path} ({why}); they hold for this run and are tried again");
        SaveError = why;
        UnsavedFiles.Failed(Owed, why, () =>
        {
            if (FilePath != path) UnsavedFiles.Saved(Owed);
            else if (SaveError != null) Save();
        });
    }
}
