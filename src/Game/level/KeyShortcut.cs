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

    private int shownFrame = -1;

    // A key that made this button appear (Enter skipping to a dialog) must not also press it.
    protected override void OnEnable() => shownFrame = Time.frameCount;

    protected override void Update()
    {
        if (Time.frameCount == shownFrame) return;
        bool down = (key != KeyCode.None && Input.GetKeyDown(key))
                    || (padButton != GamepadButton.Count && Input.GetButtonDown(padButton));
        if (!down) return;
        var button = GetComponent<Selectable>();
        // A dialog over the button takes the keys first.
        if (button == null || UISystem.Instance?.CoveredByModal(button) == true) return;
        button.Press();
    }
}
