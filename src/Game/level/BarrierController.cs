using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Game.Level;

/// <summary>The trigger zone before a barrier: anything inside keeps it open.</summary>
public class BarrierController : Component
{
    public Animator Barrier;

    protected override void OnTriggerEnter(Collider other) => Barrier?.SetTrigger("Open");
    protected override void OnTriggerStay(Collider other) => Barrier?.SetTrigger("Open");
    protected override void OnTriggerExit(Collider other) => Barrier?.SetTrigger("Close");
}
