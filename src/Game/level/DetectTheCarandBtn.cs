/*
 * Shows the button while a collider tagged PlayerCollider is in the trigger zone and hides it on
 * exit; the tag test ignores other colliders.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Game.Level;

/// <summary>The zone beside the vehicle where the player on foot can get in.</summary>
public class DetectTheCarandBtn : Component
{
    public GameObject GoInsidertheCarBtn;

    /// <summary>
    /// Starts hidden, so the button waits for an enter event.
    /// </summary>
    protected override void Start() => GoInsidertheCarBtn?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.gameObject.CompareTag("PlayerCollider")) GoInsidertheCarBtn?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other != null && other.gameObject.CompareTag("PlayerCollider")) GoInsidertheCarBtn?.SetActive(false);
    }
}
