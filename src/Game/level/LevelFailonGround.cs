/*
 * Fails the level by two routes: a collision with tagged ground does so at once, a trigger tagged
 * GroundCollider one second later through LevelFail, both using the controller found in Start.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Packages.Flock;

namespace RouteRunner.Game.Level;

/// <summary>Sits on the player's vehicle: touching forbidden ground fails the level.</summary>
public class LevelFailonGround : Component
{
    public GameController GPController;

    protected override void Start() => GPController = FindObjectOfType<GameController>();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision?.gameObject;
        // A null collision also ends here, because ?. leaves other null.
        if (other == null || !(other.CompareTag("Ground") || other.CompareTag(Flock.LandingTag))) return;
        Log.Error("Level Is failed after collision");
        GPController.levelFailed();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.gameObject.CompareTag("GroundCollider")) return;
        Log.Error("Level Is failed after triggered");
        Invoke(nameof(LevelFail), 1f);
    }

    /// <summary>
    /// Invoke reaches this by name, so it takes no arguments.
    /// </summary>
    public void LevelFail() => GPController.levelFailed();
}
