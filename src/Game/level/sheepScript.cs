using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Packages.Paths;

namespace RouteRunner.Game.Level;

/// <summary>A sheep walking its path; running it over stops the vehicle dead and fails the level.</summary>
public class sheepScript : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision?.gameObject;
        if (other == null || !other.CompareTag("PlayerCar")) return;
        GetComponent<PathFollower>()?.Stop();
        GetComponent<Animator>()?.SetBool("isDead", true);
        Invoke(nameof(GameOver), 2f);
        var body = collision.rigidbody ?? other.GetComponent<Rigidbody>();
        if (body != null) { body.velocity = Vector3.Zero; }
    }

    public void GameOver() => GameController.Instance.levelFailed();
}
