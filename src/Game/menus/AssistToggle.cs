using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;

namespace RouteRunner.Game.Menus;

/// <summary>The settings dialog's driving-assist button: turns the assist on or off and says which.</summary>
public class AssistToggle : Component
{
    public Text Label;

    public void Toggle()
    {
        DrivingAssist.Enabled = !DrivingAssist.Enabled;
        Show();
    }

    public void Show()
    {
        if (Label != null) Label.text = DrivingAssist.Enabled ? "Assist on" : "Assist off";
    }
}
