using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.State;

/// <summary>A short notice when a gamepad is plugged in or pulled out, in menus and while driving.</summary>
public class PadNotice : Component
{
    public GameObject Box;
    public Text Message;
    /// <summary>Seconds of real time the notice stays.</summary>
    public float showSeconds = 3f;

    private float hideAt = -1;

    protected override void Update()
    {
        if (Input.GamepadJustConnected)
        {
            string name = string.IsNullOrWhiteSpace(Input.GamepadName) ? "" : $": {Input.GamepadName}";
            Show($"Gamepad connected{name}");
        }
        else if (Input.GamepadJustDisconnected) Show("Gamepad disconnected");
        if (hideAt >= 0 && Time.realtimeSinceStartup >= hideAt)
        {
            hideAt = -1;
            Box?.SetActive(false);
        }
    }

    public void Show(string text)
    {
        Log.Info(text);
        if (Message != null) Message.text = text;
        Box?.SetActive(true);
        hideAt = Time.realtimeSinceStartup + showSeconds;
    }
}
