using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Physics;

/// <summary>
/// Delivers trigger and contact callbacks to every live component of an object, as the physics
/// world does inside its step. Lets tools and tests replay an event without a simulation.
/// </summary>
public static class CollisionMessages
{
    public static void TriggerEnter(GameObject receiver, Collider other) => Send(receiver, c => c.OnTriggerEnter(other), "OnTriggerEnter");
    public static void TriggerStay(GameObject receiver, Collider other) => Send(receiver, c => c.OnTriggerStay(other), "OnTriggerStay");
    public static void TriggerExit(GameObject receiver, Collider other) => Send(receiver, c => c.OnTriggerExit(other), "OnTriggerExit");
    public static void CollisionEnter(GameObject receiver, Collision collision) => Send(receiver, c => c.OnCollisionEnter(collision), "OnCollisionEnter");
    public static void CollisionExit(GameObject receiver, Collision collision) => Send(receiver, c => c.OnCollisionExit(collision), "OnCollisionExit");

    private static void Send(GameObject receiver, Action<Component> call, string phase)
    {
        if (receiver == null || !receiver.activeInHierarchy) return;
        foreach (var c in receiver.Components.ToArray())
        {
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { Runtime.ReportException(c, phase, e); }
        }
    }
}
