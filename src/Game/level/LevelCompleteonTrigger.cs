/*
 * Completes the level when a collider tagged PlayerCollider enters this object's trigger, by
 * calling the GameController that Start looked up in the scene.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Game.Level;

/// <summary>A finish that the player reaches on foot.</summary>
public class LevelCompleteonTrigger : Component
{
    public GameController GPController;

    protected override void Start() => GPController = FindObjectOfType<GameController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.gameObject.CompareTag("PlayerCollider")) return;
        GPController.LevelCompleted();
    }
}
