using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Physics;

/// <summary>
/// The simulation behind colliders and bodies. Installed as an engine system; one per run.
/// Trigger and contact callbacks are delivered inside its fixed step.
/// </summary>
public abstract class PhysicsWorld : IEngineSystem
{
    public static PhysicsWorld Current { get; set; }
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>0 dry .. 1 soaked: rain lowers the grip of every surface toward its wet value.</summary>
    public float Wetness { get; set; }

    public abstract void AddCollider(Collider c);
    public abstract void RemoveCollider(Collider c);
    public abstract void AddBody(Rigidbody b);
    public abstract void RemoveBody(Rigidbody b);
    public abstract Vector3 GetVelocity(Rigidbody b);
    public abstract void SetVelocity(Rigidbody b, Vector3 v);
    public abstract Vector3 GetAngularVelocity(Rigidbody b);
    public abstract void SetAngularVelocity(Rigidbody b, Vector3 v);
    public abstract void AddForce(Rigidbody b, Vector3 force, Vector3? worldPoint, ForceMode mode);
    public abstract void AddTorque(Rigidbody b, Vector3 torque, ForceMode mode);
    /// <summary>The object was moved by code: put the body where its transform says.</summary>
    public abstract void SyncFromTransform(Rigidbody b);
    public abstract bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Func<Collider, bool> filter);

    /// <summary>The common ray cast without a filter delegate (allocation-free where the world supports it).</summary>
    public virtual bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody ignore, bool hitTriggers) =>
        Raycast(origin, direction, out hit, maxDistance,
            c => (hitTriggers || !c.isTrigger) && (ignore == null || c.attachedRigidbody != ignore));

    public virtual void FixedStep(float dt) { }
    /// <summary>A scene went live: what its objects will need later can be made now.</summary>
    public virtual void Prepare(Scene scene) { }
    public virtual void BeginFrame() { }
    public virtual void AfterFixedSteps() { }
    public virtual void Reset() { }
}

/// <summary>Queries against the current physics world.</summary>
public static class Physics
{
    public static Vector3 gravity => PhysicsWorld.Current?.Gravity ?? new Vector3(0, -9.81f, 0);

    /// <summary>Nearest hit among the colliders that <paramref name="filter"/> accepts (triggers included if it does).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Func<Collider, bool> filter)
    {
        hit = default;
        var w = PhysicsWorld.Current;
        if (w == null || direction.LengthSquared() < 1e-12f) return false;
        return w.Raycast(origin, Vector3.Normalize(direction), out hit, maxDistance, filter ?? (_ => true));
    }

    /// <summary>Nearest non-trigger hit along a ray; <paramref name="ignore"/> skips a body's own colliders.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = 1000f, Rigidbody ignore = null, bool hitTriggers = false)
    {
        hit = default;
        var w = PhysicsWorld.Current;
        if (w == null) return false;
        return w.Raycast(origin, Vector3.Normalize(direction), out hit, maxDistance, ignore, hitTriggers);
    }
}
