using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Game.Level;

/// <summary>Sits on the player's vehicle: a contact with or entry of a "GroundCollider" fails the level.</summary>
public class GroundCollider : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        // The touching collider's own object, not the body it belongs to.
        var other = collision?.collider != null ? collision.collider.gameObject : collision?.gameObject;
        if (other == null || !other.CompareTag("GroundCollider")) return;
        Collided();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.gameObject.CompareTag("GroundCollider")) return;
        Collided();
    }

    private void Collided()
    {
        Log.Error("Ground Collided");
        Invoke(nameof(GameOver), 1.5f);
    }

    public void GameOver() => GameController.Instance.levelFailed();
}
