using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.UI;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Menus;

/// <summary>
/// The controls page's rebinding: pick an action's key or pad cell, press the new key or button; a
/// key another action uses is shown and swapped only on confirm; reset restores the defaults. While
/// it waits for a key, the menus under it get none (Escape cancels).
/// </summary>
public class BindingsPage : Component
{
    /// <summary>One row per action, in the order of <see cref="Bindings.Actions"/>.</summary>
    public string[] ActionIds = Array.Empty<string>();
    public Text[] KeyTexts = Array.Empty<Text>();
    public Text[] PadTexts = Array.Empty<Text>();
    public Text Status;
    public GameObject ConfirmRow;

    /// <summary>The action waiting for a key (or pad button when <see cref="WaitingForPad"/>), or null.</summary>
    public string Waiting { get; private set; }
    public bool WaitingForPad { get; private set; }
    /// <summary>A key that belongs to another action, waiting for the swap to be confirmed.</summary>
    public string PendingAction { get; private set; }
    public KeyCode PendingKey { get; private set; }
    public GamepadButton PendingPad { get; private set; } = GamepadButton.Count;

    private int selectedFrame = -1, releaseKeysFrame = -1;
    private bool captured;

    protected override void OnEnable()
    {
        Refresh();
        SetStatus("Pick a key or button to change it.");
        ConfirmRow?.SetActive(false);
    }

    protected override void OnDisable()
    {
        StopWaiting();
        ReleaseKeys();
    }

    /// <summary>Starts waiting for the new key (or pad button) of <paramref name="id"/>.</summary>
    public void Select(string id, bool pad)
    {
        var a = Bindings.Find(id);
        if (a == null) return;
        ClearPending();
        if (!a.Rebindable) { SetStatus($"{a.Label} stays on {Bindings.KeyName(a.Key)}."); return; }
        Waiting = id;
        WaitingForPad = pad;
        selectedFrame = Time.frameCount;
        releaseKeysFrame = -1;
        if (!captured && !Input.KeyboardCaptured) { Input.KeyboardCaptured = true; captured = true; }
        SetStatus(pad ? $"Press a pad button for {a.Label}  (Esc or Back cancels)" : $"Press a key for {a.Label}  (Esc cancels)");
    }

    protected override void Update()
    {
        // The key that ended the wait is still down this frame: the menus get the keys back after it.
        if (releaseKeysFrame >= 0 && Time.frameCount >= releaseKeysFrame) ReleaseKeys();
        if (Waiting == null || Time.frameCount == selectedFrame) return;
        var key = Input.FirstKeyDownRaw();
        var button = Input.FirstButtonDownRaw();
        if (key == KeyCode.Escape || button == GamepadButton.Back)
        {
            StopWaiting();
            SetStatus("Nothing changed.");
            return;
        }
        if (WaitingForPad && button != GamepadButton.Count) Offer(Waiting, KeyCode.None, button);
        else if (!WaitingForPad && key != KeyCode.None) Offer(Waiting, key, GamepadButton.Count);
    }

    /// <summary>Applies a new key or button at once, or holds it for confirmation when another action has it.</summary>
    public void Offer(string id, KeyCode key, GamepadButton pad)
    {
        StopWaiting();
        var a = Bindings.Find(id);
        if (a == null) return;
        if (pad != GamepadButton.Count)
        {
            var other = Bindings.PadConflict(id, pad);
            if (other != null) { Hold(id, KeyCode.None, pad, $"{Bindings.PadName(pad)} is used by {other.Label}. Swap them?"); return; }
            Bindings.SetPad(id, pad);
            Done(a, Bindings.PadName(pad));
            return;
        }
        var why = Bindings.WhyNot(id, key);
        if (why != null) { SetStatus(why + "."); return; }
        var owner = Bindings.KeyConflict(id, key);
        if (owner != null) { Hold(id, key, GamepadButton.Count, $"{Bindings.KeyName(key)} is used by {owner.Label}. Swap them?"); return; }
        Bindings.SetKey(id, key);
        Done(a, Bindings.KeyName(key));
    }

    /// <summary>The swap is confirmed: the new key goes to the action, the other action takes its old one.</summary>
    public void ConfirmSwap()
    {
        if (PendingAction == null) return;
        var a = Bindings.Find(PendingAction);
        string error = PendingPad != GamepadButton.Count ? Bindings.SetPad(PendingAction, PendingPad) : Bindings.SetKey(PendingAction, PendingKey);
        string name = PendingPad != GamepadButton.Count ? Bindings.PadName(PendingPad) : Bindings.KeyName(PendingKey);
        ClearPending();
        if (error != null) SetStatus(error + ".");
        else Done(a, name + " (swapped)");
    }

    public void CancelSwap()
    {
        ClearPending();
        SetStatus("Nothing changed.");
    }

    public void ResetToDefaults()
    {
        StopWaiting();
        ClearPending();
        Bindings.ResetToDefaults();
        Refresh();
        SetStatus("Every key and button is back to its default.");
    }

    /// <summary>Writes the current bindings into the cells.</summary>
    public void Refresh()
    {
        for (int i = 0; i < ActionIds.Length; i++)
        {
            var a = Bindings.Find(ActionIds[i]);
            if (a == null) continue;
            if (i < KeyTexts.Length && KeyTexts[i] != null) KeyTexts[i].text = Bindings.KeyText(a.Id) is { Length: > 0 } k ? k : "-";
            if (i < PadTexts.Length && PadTexts[i] != null) PadTexts[i].text = Bindings.PadText(a.Id) is { Length: > 0 } p ? p : "-";
        }
    }

    private void Hold(string id, KeyCode key, GamepadButton pad, string question)
    {
        PendingAction = id; PendingKey = key; PendingPad = pad;
        ConfirmRow?.SetActive(true);
        SetStatus(question);
    }

    private void Done(InputAction a, string name)
    {
        Refresh();
        SetStatus($"{a.Label}: {name}");
    }

    private void ClearPending()
    {
        PendingAction = null; PendingKey = KeyCode.None; PendingPad = GamepadButton.Count;
        ConfirmRow?.SetActive(false);
    }

    private void StopWaiting()
    {
        if (Waiting != null) releaseKeysFrame = Time.frameCount + 1;
        Waiting = null;
    }

    private void ReleaseKeys()
    {
        releaseKeysFrame = -1;
        if (captured) { Input.KeyboardCaptured = false; captured = false; }
    }

    private void SetStatus(string text)
    {
        if (Status != null) Status.text = text;
    }
}
