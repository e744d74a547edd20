using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Aids;

namespace RouteRunner.Game.Hud;

/// <summary>The pause card's option buttons for the driving aids: minimap, its orientation, speed unit and ghost.</summary>
public sealed class DrivingAidOptionsView : Component
{
    public Text MapLabel, TurnLabel, UnitsLabel, GhostLabel;

    protected override void OnEnable() => Refresh();

    // The keys change the options while the card is up too.
    protected override void Update() => Refresh();

    public void ToggleMap() => DrivingAidOptions.MinimapShown = !DrivingAidOptions.MinimapShown;

    public void ToggleTurn() => DrivingAidOptions.HeadingUp = !DrivingAidOptions.HeadingUp;

    public void ToggleUnits() => DrivingAidOptions.Miles = !DrivingAidOptions.Miles;

    public void ToggleGhost() => DrivingAidOptions.GhostShown = !DrivingAidOptions.GhostShown;

    private bool labelled;
    private (bool, bool, bool, RouteRunner.Engine.Input.KeyCode, RouteRunner.Engine.Input.KeyCode, RouteRunner.Engine.Input.KeyCode) shown;

    public void Refresh()
    {
        if (MapLabel != null) MapLabel.text = DrivingAidOptions.MinimapShown ? "MAP: ON" : "MAP: OFF";
        // The keys as the player bound them; the texts are made again only when something changed.
        var now = (DrivingAidOptions.HeadingUp, DrivingAidOptions.Miles, DrivingAidOptions.GhostShown,
            DrivingAidBindings.MinimapTurn.key, DrivingAidBindings.Units.key, DrivingAidBindings.Ghost.key);
        if (labelled && now == shown) return;
        labelled = true;
        shown = now;
        if (TurnLabel != null) TurnLabel.text = (DrivingAidOptions.HeadingUp ? "HEADING-UP  (" : "NORTH-UP  (") + DrivingAidBindings.MinimapTurn.keyName + ")";
        if (UnitsLabel != null) UnitsLabel.text = (DrivingAidOptions.Miles ? "MPH  (" : "KM/H  (") + DrivingAidBindings.Units.keyName + ")";
        if (GhostLabel != null) GhostLabel.text = (DrivingAidOptions.GhostShown ? "GHOST: ON  (" : "GHOST: OFF  (") + DrivingAidBindings.Ghost.keyName + ")";
    }
}
