using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.Level;

/// <summary>
/// Presses the button on its own object when a key or a pad button goes down, so the keyboard and
/// the pad run exactly what a click runs. Only while the button is on screen.
/// </summary>
public class KeyShortcut : Component
{
    public KeyCode key = KeyCode.None;
    public GamepadButton padButton = GamepadButton.Count;
    /// <summary>When set, the key and pad button are the player's binding of this action instead.</summary>
    public string action;

    private int shownFrame = -1;

    // A key that made this button appear (Enter skipping to a dialog) must not also press it.
    protected override void OnEnable() => shownFrame = Time.frameCount;

    protected override void Update()
    {
        if (Time.frameCount == shownFrame) return;
        bool down = action != null ? Bindings.Down(action)
            : (key != KeyCode.None && Input.GetKeyDown(key)) || (padButton != GamepadButton.Count && Input.GetButtonDown(padButton));
        if (down) GetComponent<Selectable>()?.Press();
    }
}
