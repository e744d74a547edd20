namespace RouteRunner.Game.Autopilot;

/// <summary>What the autopilot asks of the controls each frame, in the player's own terms.</summary>
public struct DriveCommand
{
    /// <summary>0..1 accelerator; negative values reverse.</summary>
    public float throttle;
    public float brake;
    /// <summary>-1 full left .. 1 full right.</summary>
    public float steer;
    public bool handbrake;
}
