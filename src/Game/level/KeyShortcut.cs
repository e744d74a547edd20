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
    /// <summary>A text that names the action's key; rewritten each time the button shows, so a rebinding is seen.</summary>
    public Text keyLabel;
    /// <summary>How <see cref="keyLabel"/> reads, with {0} for the key.</summary>
    public string keyLabelFormat = "{0}";
    /// <summary>Off: the label follows the binding, but something else answers the key.</summary>
    public bool pressOnKey = true;

    private int shownFrame = -1;

    // A key that made this button appear (Enter skipping to a dialog) must not also press it.
    protected override void OnEnable()
    {
        shownFrame = Time.frameCount;
        if (action != null && keyLabel != null)
            keyLabel.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, keyLabelFormat, Bindings.KeyName(Bindings.KeyOf(action)));
    }

    protected override void Update()
    {
        if (Time.frameCount == shownFrame || !pressOnKey) return;
        bool down = action != null ? Bindings.Down(action)
            : (key != KeyCode.None && Input.GetKeyDown(key)) || (padButton != GamepadButton.Count && Input.GetButtonDown(padButton));
        if (!down) return;
        var button = GetComponent<Selectable>();
        // A dialog over the button takes the keys first.
        if (button == null || UISystem.Instance?.CoveredByModal(button) == true) return;
        button.Press();
    }
}
