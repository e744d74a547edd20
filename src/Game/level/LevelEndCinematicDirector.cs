using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Level;

public enum EndCinematicKind { None, Set, Vehicle }

/// <summary>
/// Plays a level's end cinematic once the course has completed the level. The completion itself
/// (coins, unlock, sound) stays the controller's; the director only swaps the plain completion
/// screen for the cinematic, which brings that screen up at its own end.
/// </summary>
public class LevelEndCinematicDirector : Component
{
    private const string ScreenOperation = "LevelCompletedScreen";

    public GameController controller;
    public EndCinematicKind kind;
    public bool played;
    /// <summary>The dressing added (hidden) to the player's vehicle for the vehicle cinematic: its camera and decorations.</summary>
    public Template vehicleCinematic;
    private GameObject dressed;

    protected override void Update()
    {
        var gc = controller ?? GameController.Instance;
        if (played || kind == EndCinematicKind.None || gc == null || gc.isFreeMode) return;
        if (kind == EndCinematicKind.Vehicle && gc.currentVehicle != null && !ReferenceEquals(dressed, gc.currentVehicle)) Dress(gc.currentVehicle);
        // The level was completed this frame or earlier: its completion screen is on the way.
        if (!gc.IsInvoking(ScreenOperation) || gc.currentVehicle == null) return;
        played = true;
        gc.CancelInvoke(ScreenOperation);
        if (kind == EndCinematicKind.Set) gc.RunCinematics();
        else
        {
            gc.LevelEndCinematics();
            // The circling camera has the view now; the driving buttons would only be in its way.
            gc.VehicleControlsCanvas?.SetActive(false);
        }
    }

    private void Dress(GameObject vehicle)
    {
        dressed = vehicle;
        if (vehicleCinematic == null) return;
        var t = vehicle.transform;
        // The vehicle may bring its own tagged decorations; ours (the circling camera) joins them.
        if (t.Find(vehicleCinematic.Name) != null) return;
        var extra = Instantiate(vehicleCinematic, t);
        extra.name = vehicleCinematic.Name;
        extra.tag = GameController.LevelEndCinematicsTag;
        extra.SetActive(false);
    }
}
