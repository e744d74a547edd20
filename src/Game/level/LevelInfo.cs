/*
 * Plain per-level data, looked up by the zero-based level number that the HUD shows plus one.
 */
using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Level;

/// <summary>The designer's description of one level (element i of the controller's levelInfo).</summary>
public sealed class LevelInfo
{
    public GameObject vehiclePosition;
    public GameObject CharacterPositon;
    public string ObjectiveText = "";
    public float levelTime;
    /// <summary>
    /// The HUD counts Collectibles under it, inactive ones included; none hides the item panel.
    /// </summary>
    public GameObject parentLevelObject;
    public bool IsCharStartheGame;
    /// <summary>
    /// The intro tour starts at element 0 and needs at least two entries.
    /// </summary>
    public GameObject[] CameraPositions;
    public GameObject LevelEndCinematicPosition;
    public GameObject[] objectsToEnable = Array.Empty<GameObject>();
    public GameObject[] objectsToDisable = Array.Empty<GameObject>();
    public bool isDifferentVehiclesInLevels;
    public PLAYER_VEHICLE currentLevelPlayerVehicle;
}

public enum PLAYER_VEHICLE { TRUCK = 0, CAR1 = 1, CAR2 = 2, CAR3 = 3, CAR4 = 4 }
