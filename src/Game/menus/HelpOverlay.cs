using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Menus;

/// <summary>
/// The help card: F1 (or a "?" button) shows the controls of the current situation (menus, driving,
/// on foot) from the current bindings. While it is open the game under it gets no keys and game time
/// runs as slowly as under a dialog; F1, Escape, Enter or the pad's A or B close it.
/// </summary>
public class HelpOverlay : Component
{
    public static HelpOverlay Instance;

    public GameObject Panel;
    public Text Title;
    public Text[] KeyCells = Array.Empty<Text>();
    public Text[] PadCells = Array.Empty<Text>();
    public Text[] ActionCells = Array.Empty<Text>();

    private bool capturedKeys;
    private bool slowedTime;
    private int openedFrame = -1, releaseKeysFrame = -1;

    public bool IsOpen => Panel != null && Panel.activeSelf;

    /// <summary>"menus", "driving" or "on foot".</summary>
    public static string Situation
    {
        get
        {
            var gc = GameController.Instance;
            if (gc == null || gc.IsDestroyed) return "menus";
            return gc.PlayerControllerCanvas != null && gc.PlayerControllerCanvas.activeInHierarchy ? "on foot" : "driving";
        }
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        // The key that closed the card is still down this frame: the game gets the keys back after it.
        if (releaseKeysFrame >= 0 && Time.frameCount >= releaseKeysFrame) ReleaseKeys();
        if (!IsOpen)
        {
            if (Bindings.Down(ControlActions.Help)) Open();
            return;
        }
        if (Time.frameCount == openedFrame) return;
        // The keys are held back from the game while the card is up, so read them raw.
        bool close = Input.GetKeyDownRaw(Bindings.KeyOf(ControlActions.Help)) || Input.GetKeyDownRaw(KeyCode.Escape)
                     || Input.GetKeyDownRaw(KeyCode.Return) || Input.GetButtonDownRaw(GamepadButton.B)
                     || Input.GetButtonDownRaw(GamepadButton.A) || Input.GetButtonDownRaw(GamepadButton.Back);
        if (close) Close();
    }

    /// <summary>The "?" buttons: opens the run's help card.</summary>
    public static void OpenHelp()
    {
        if (Instance != null && !Instance.IsDestroyed) Instance.Open();
    }

    /// <summary>Shows the card for the situation the player is in now.</summary>
    public void Open()
    {
        if (Panel == null) return;
        Fill(Situation);
        if (IsOpen) return;
        Panel.SetActive(true);
        openedFrame = Time.frameCount;
        releaseKeysFrame = -1;
        if (!capturedKeys && !Input.KeyboardCaptured) { Input.KeyboardCaptured = true; capturedKeys = true; }
        if (Time.timeScale >= 1f) { Time.timeScale = 0.001f; slowedTime = true; }
    }

    public void Close()
    {
        if (!IsOpen) return;
        Panel.SetActive(false);
        releaseKeysFrame = Time.frameCount + 1;
        RestoreTime();
    }

    protected override void OnDisable()
    {
        ReleaseKeys();
        RestoreTime();
    }

    private void ReleaseKeys()
    {
        releaseKeysFrame = -1;
        if (capturedKeys) { Input.KeyboardCaptured = false; capturedKeys = false; }
    }

    private void RestoreTime()
    {
        // Only undo our own slowing: a screen that changed the time scale meanwhile keeps its own.
        if (slowedTime && Math.Abs(Time.timeScale - 0.001f) < 1e-6f) Time.timeScale = 1f;
        slowedTime = false;
    }

    /// <summary>Writes the rows for <paramref name="situation"/> into the cells; unused rows are emptied.</summary>
    public void Fill(string situation)
    {
        var rows = Rows(situation);
        if (Title != null) Title.text = "HELP: " + situation.ToUpperInvariant();
        for (int i = 0; i < KeyCells.Length; i++)
        {
            bool used = i < rows.Count;
            KeyCells[i].text = used ? rows[i].keys : "";
            if (i < PadCells.Length) PadCells[i].text = used ? rows[i].pad : "";
            if (i < ActionCells.Length) ActionCells[i].text = used ? rows[i].label : "";
        }
    }

    /// <summary>The rows the card lists for a situation: keys, pad, what it does.</summary>
    public static List<(string keys, string pad, string label)> Rows(string situation)
    {
        var rows = new List<(string keys, string pad, string label)>();
        if (situation == "menus")
        {
            rows.Add(("mouse, or arrows and Enter", "stick or d-pad, A", "choose and press"));
            rows.Add(("Esc", "B or Back", "back, close a dialog"));
        }
        var context = situation switch { "driving" => Situations.Driving, "on foot" => Situations.OnFoot, _ => Situations.Menus };
        foreach (var r in ControlActions.Rows(context))
        {
            // Driving and walking share the movement keys; on foot they walk.
            string label = context == Situations.OnFoot ? r.label.Replace("on foot: ", "") : r.label;
            if (context == Situations.OnFoot && r.label is "throttle" or "brake, then reverse" or "steer left" or "steer right")
                label = r.label switch { "throttle" => "walk forward", "brake, then reverse" => "walk back", "steer left" => "walk left", _ => "walk right" };
            rows.Add((r.keys, r.pad, label));
        }
        return rows;
    }
}
