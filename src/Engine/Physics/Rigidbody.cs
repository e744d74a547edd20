using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Physics;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>A simulated body. Colliders on its object and on children move with it.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    /// <summary>Friction of the body's hull against other hulls and walls; a contact uses the lower of the two sides.</summary>
    public float friction = 0.2f;
    public bool useGravity = true;
    /// <summary>Moved by its transform only; pushes dynamic bodies but is not pushed.</summary>
    public bool isKinematic;
    /// <summary>Centre of mass in local space.</summary>
    public Vector3 centerOfMass;
    /// <summary>Inertia is computed from the colliders and mass, then scaled by this (1 = as computed).</summary>
    public float inertiaScale = 1f;

    internal object native;
    internal Vector3 pendingVelocity, pendingAngular;

    public Vector3 velocity
    {
        get => PhysicsWorld.Current?.GetVelocity(this) ?? pendingVelocity;
        set { pendingVelocity = value; PhysicsWorld.Current?.SetVelocity(this, value); }
    }

    public Vector3 angularVelocity
    {
        get => PhysicsWorld.Current?.GetAngularVelocity(this) ?? pendingAngular;
        set { pendingAngular = value; PhysicsWorld.Current?.SetAngularVelocity(this, value); }
    }

    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;
    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => PhysicsWorld.Current?.AddForce(this, force, null, mode);
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) =>
        PhysicsWorld.Current?.AddForce(this, force, worldPoint, mode);
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => PhysicsWorld.Current?.AddTorque(this, torque, mode);
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Moves the body (and its object) at once; velocity is kept.</summary>
    public void MovePosition(Vector3 p) { transform.position = p; PhysicsWorld.Current?.SyncFromTransform(this); }
    public void MoveRotation(Quaternion q) { transform.rotation = q; PhysicsWorld.Current?.SyncFromTransform(this); }

    protected override void OnEnable() => PhysicsWorld.Current?.AddBody(this);
    protected override void OnDisable() => PhysicsWorld.Current?.RemoveBody(this);
}

/// <summary>A contact between two bodies or colliders.</summary>
public sealed class Collision
{
    /// <summary>The other object: the one carrying the other body, or the other collider's own where it has none.</summary>
    public GameObject gameObject { get; init; }
    public Collider collider { get; init; }
    public Rigidbody rigidbody { get; init; }
    public Transform transform => gameObject?.transform;
    public Vector3 point { get; init; }
    public Vector3 normal { get; init; }
    public Vector3 relativeVelocity { get; init; }
}

public struct RaycastHit
{
    public Vector3 point, normal;
    public float distance;
    public Collider collider;
    public Rigidbody rigidbody => collider?.attachedRigidbody;
    public Transform transform => collider?.transform;
}
