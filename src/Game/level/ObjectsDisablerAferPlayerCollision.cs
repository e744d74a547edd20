using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Game.Level;

/// <summary>The pick-up hider: the item chimes and disappears when the player's vehicle touches it.</summary>
public class ObjectsDisablerAferPlayerCollision : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.gameObject.CompareTag("PlayerCar")) return;
        LevelServices.PlayKeyHitSound();
        gameObject.SetActive(false);
    }
}
