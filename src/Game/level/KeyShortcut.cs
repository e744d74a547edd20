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

    protected override void Update()
    {
        bool down = (key != KeyCode.None && Input.GetKeyDown(key))
                    || (padButton != GamepadButton.Count && Input.GetButtonDown(padButton));
        if (down) GetComponent<Selectable>()?.Press();
    }
}
