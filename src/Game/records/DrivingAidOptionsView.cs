using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.Records;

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

    public void Refresh()
    {
        if (MapLabel != null) MapLabel.text = DrivingAidOptions.MinimapShown ? "MAP: ON" : "MAP: OFF";
        if (TurnLabel != null) TurnLabel.text = DrivingAidOptions.HeadingUp ? "HEADING-UP  (N)" : "NORTH-UP  (N)";
        if (UnitsLabel != null) UnitsLabel.text = DrivingAidOptions.Miles ? "MPH  (U)" : "KM/H  (U)";
        if (GhostLabel != null) GhostLabel.text = DrivingAidOptions.GhostShown ? "GHOST: ON  (O)" : "GHOST: OFF  (O)";
    }
}
