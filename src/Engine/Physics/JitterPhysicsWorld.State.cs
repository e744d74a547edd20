/*
 * Gives game code access to the bodies between steps and keeps transforms and Jitter in agreement.
 * Reads and writes go through Rec, which finds a body's record. Each record notes the transform
 * version last written or read here, so a different version means that other code moved the
 * object, and TeleportFromTransform then carries the move into Jitter. BeginFrame restores the
 * stepped poses, FixedStep moves them on, and AfterFixedSteps shows a blend of the last two.
 */
using System.Numerics;
using Jitter2.LinearMath;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Physics;

// Bodies' velocities, forces and mass, read and written between steps.
public sealed partial class JitterPhysicsWorld
{
    /// <summary>
    /// Gives null unless the body is registered in this world at the moment; callers then fall back
    /// or do nothing.
    /// </summary>
    private BodyRec Rec(Rigidbody b) => b is not null && b.native is BodyRec r && bodies.ContainsKey(b) ? r : null;

    /// <summary>
    /// Without a record the pending value answers. RemoveBody stores the last velocity there and
    /// AddBody starts from it, so motion survives a removal.
    /// </summary>
    public override Vector3 GetVelocity(Rigidbody b) => Rec(b) is { } r ? FromJ(r.jb.Velocity) : b.pendingVelocity;
    /// <summary>
    /// Kinematic bodies are passed over, since PreStep works out their velocity from the transform.
    /// </summary>
    public override void SetVelocity(Rigidbody b, Vector3 v) { if (Rec(b) is { } r && !r.kinematic) r.jb.Velocity = ToJ(v); }
    public override Vector3 GetAngularVelocity(Rigidbody b) => Rec(b) is { } r ? FromJ(r.jb.AngularVelocity) : b.pendingAngular;
    public override void SetAngularVelocity(Rigidbody b, Vector3 v) { if (Rec(b) is { } r && !r.kinematic) r.jb.AngularVelocity = ToJ(v); }

    public override void AddForce(Rigidbody b, Vector3 force, Vector3? worldPoint, ForceMode mode)
    {
        var r = Rec(b);
        if (r == null || r.kinematic) return;
        // Shapes are attached without touching the mass, so a pending update must run before a
        // push relies on it.
        if (r.massDirty) UpdateMass(r);
        float m = b.mass > 0 ? b.mass : 1f;
        switch (mode)
        {
            // Scaled by mass so that the division by mass in Jitter cancels out: an acceleration
            // of 3 on a mass of 2 becomes a force of 6.
            case ForceMode.Acceleration: force *= m; goto case ForceMode.Force;
            case ForceMode.Force:
                var f = ToJ(force);
                if (worldPoint.HasValue) { var p = ToJ(worldPoint.Value); r.jb.AddForce(f, p, true); }
                else r.jb.AddForce(f, true);
                break;
            case ForceMode.VelocityChange: force *= m; goto case ForceMode.Impulse;
            case ForceMode.Impulse:
                var imp = ToJ(force);
                if (worldPoint.HasValue) { var p = ToJ(worldPoint.Value); r.jb.ApplyImpulse(imp, p, true); }
                else r.jb.ApplyImpulse(imp, true);
                break;
        }
    }

    public override void AddTorque(Rigidbody b, Vector3 torque, ForceMode mode)
    {
        var r = Rec(b);
        if (r == null || r.kinematic) return;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            if (mode == ForceMode.Acceleration) torque = ApplyInertia(r, torque);
            r.jb.Torque += ToJ(torque);
        }
        else
        {
            // A velocity change is added as it stands, while an impulse is first divided by the
            // inertia.
            var dw = mode == ForceMode.VelocityChange ? torque : FromJ(JVector.Transform(ToJ(torque), r.jb.InverseInertia));
            r.jb.AngularVelocity += ToJ(dw);
        }
    }

    /// <summary>
    /// Finds the torque that yields the wanted angular acceleration, by inverting the inverse
    /// inertia Jitter holds.
    /// </summary>
    private static Vector3 ApplyInertia(BodyRec r, Vector3 angularAcc)
    {
        JSymmetricMatrix.Inverse(r.jb.InverseInertia, out var inertia);
        return FromJ(JVector.Transform(ToJ(angularAcc), inertia));
    }

    public override void SyncFromTransform(Rigidbody b)
    {
        var r = Rec(b);
        if (r == null) return;
        if (r.kinematic) return; // followed at the next step, with a velocity that pushes
        TeleportFromTransform(r);
    }

    /// <summary>
    /// Jitter's position is the centre of mass, hence the transformed com. Both remembered poses
    /// become the new one, so that the display does not sweep across the jump. Velocities stay as
    /// they were.
    /// </summary>
    private void TeleportFromTransform(BodyRec r)
    {
        var t = r.rb.transform;
        r.jb.Position = ToJ(t.TransformPoint(r.com));
        r.jb.Orientation = ToJ(t.rotation);
        r.version = t.Version;
        r.prevPos = r.curPos = t.position;
        r.prevRot = r.curRot = t.rotation;
        r.showingBetween = false;
    }

    /// <summary>
    /// Dynamic bodies are shown between their last two steps (by the time past the last step), so that
    /// motion looks smooth at any frame rate; the steps themselves always start from the true pose.
    /// </summary>
    public bool Interpolate { get; set; } = true;

    public override void BeginFrame()
    {
        // Back to the true pose before FixedUpdate reads it; a transform moved by code since is a teleport.
        foreach (var r in bodyList)
        {
            if (!r.showingBetween || r.kinematic) continue;
            r.showingBetween = false;
            var t = r.rb.transform;
            if (t.Version != r.version) { TeleportFromTransform(r); continue; }
            t.SetPositionAndRotation(r.curPos, r.curRot);
            // Noted again after each write of our own, or the next check would take it for a move
            // by game code.
            r.version = t.Version;
        }
    }

    /// <summary>
    /// A fraction of 0 shows the previous step and 1 the latest: between x = 2 and x = 3, a
    /// fraction of 0.25 shows 2.25. Only the transform is blended; Jitter's body keeps its stepped
    /// pose.
    /// </summary>
    public override void AfterFixedSteps()
    {
        if (!Interpolate) return;
        float a = Time.fixedStepFraction;
        foreach (var r in bodyList)
        {
            if (r.kinematic || r.rb.IsDestroyed) continue;
            var t = r.rb.transform;
            if (t.Version != r.version) { TeleportFromTransform(r); continue; }
            t.SetPositionAndRotation(Vector3.Lerp(r.prevPos, r.curPos, a), Quaternion.Slerp(r.prevRot, r.curRot, a));
            r.version = t.Version;
            r.showingBetween = true;
        }
    }

    private void UpdateMass(BodyRec r)
    {
        r.massDirty = false;
        float mass = r.rb.mass > 0 ? r.rb.mass : 1f;
        // Keeps the raw value, not the fallback of 1, because PreStep compares it with the body's
        // mass; otherwise a mass of 0 would look changed at every step.
        r.mass = r.rb.mass;
        // Sum the solid shapes' inertia (density 1), then scale it to the body's mass.
        double total = 0;
        // The upper half of a symmetric matrix, row by row: 11, 12, 13, 22, 23, 33.
        var I = new double[6];
        foreach (var cr in r.shapes)
        {
            if (cr.trigger) continue;
            foreach (var s in cr.inWorld)
            {
                // Jitter gives the inertia about the body origin, which we put at the centre of mass.
                s.CalculateMassInertia(out var si, out _, out var sm);
                if (sm <= 0) continue;
                total += sm;
                I[0] += si.M11; I[1] += si.M12; I[2] += si.M13; I[3] += si.M22; I[4] += si.M23; I[5] += si.M33;
            }
        }
        JSymmetricMatrix inertia;
        if (total > 0)
        {
            // If the shapes sum to 8 and the body's mass is 2, k is 0.25 at an inertia scale of 1.
            // The floor on the scale keeps the inertia from becoming zero.
            double k = mass / total * Math.Max(1e-3, r.rb.inertiaScale);
            inertia = new JSymmetricMatrix((float)(I[0] * k), (float)(I[1] * k), (float)(I[2] * k), (float)(I[3] * k), (float)(I[4] * k), (float)(I[5] * k));
        }
        else
        {
            // With no solid shape, the body turns like a solid ball of radius 0.5: a mass of 10
            // gives 1 on each axis.
            float i = 0.4f * mass * 0.25f * Math.Max(1e-3f, r.rb.inertiaScale);
            inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        // A kinematic body takes no mass here. PreStep marks the mass dirty when the body changes
        // kind, so it is set then.
        if (r.kinematic) return;
        r.jb.SetMassInertia(inertia, mass, false);
    }
}
