/*
 * Advances the world by one fixed step. FixedStep first clears out destroyed objects and rebuilds
 * changed colliders, then PreStep copies settings and moved transforms into Jitter. After Jitter
 * has stepped, PostStep writes the poses back to the transforms. Contacts and triggers are
 * collected into the shared event list only then, and Deliver comes last.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RouteRunner.Engine.Physics;

// One fixed step: bodies' settings pushed in, Jitter stepped, poses pulled out.
public sealed partial class JitterPhysicsWorld
{
    public override void FixedStep(float dt)
    {
        stepStamp++;
        RecycleReleased();
        world.Gravity = ToJ(Gravity);
        // Must come before PreStep, which reads the transform of each listed body and static
        // piece.
        PruneDestroyed();
        RebuildChangedColliders();
        PreStep(dt);
        contactNotes.Clear();
        contactSeen.Clear();
        world.Step(dt, false);
        PostStep();
        events.Clear();
        CollectContacts();
        // Has to follow PostStep: the trigger tests read poses from the transforms, which hold
        // this step's result only by then.
        CollectTriggers();
        Deliver();
    }

    /// <summary>Objects destroyed this frame leave now: no callbacks reach them after their destruction.</summary>
    private void PruneDestroyed()
    {
        // The lists are walked backwards because each removal shortens them.
        for (int i = bodyList.Count - 1; i >= 0; i--)
            if (bodyList[i].rb.IsDestroyed) RemoveBody(bodyList[i].rb);
        for (int i = triggers.Count - 1; i >= 0; i--)
            if (triggers[i].c.IsDestroyed) RemoveCollider(triggers[i].c);
        for (int i = moving.Count - 1; i >= 0; i--)
            if (i < moving.Count && moving[i].c.IsDestroyed) RemoveCollider(moving[i].c);
        for (int i = staticSolids.Count - 1; i >= 0; i--)
            if (i < staticSolids.Count && staticSolids[i].c.IsDestroyed) RemoveCollider(staticSolids[i].c);
    }

    private void PreStep(float dt)
    {
        // Static pieces that code moved follow their transform.
        foreach (var s in staticSolids)
        {
            var v = s.c.transform.Version;
            if (v == s.version || s.staticBody == null) continue;
            s.version = v;
            // A field follows its position only, since its triangles are laid out along the world
            // axes.
            if (s.c is HeightFieldCollider) { s.staticBody.Position = ToJ(s.c.transform.position); continue; }
            PoseOf(s.c, out s.pos, out s.rot);
            s.staticBody.Position = s.pos;
            s.staticBody.Orientation = s.rot;
        }
        foreach (var r in bodyList)
        {
            var rb = r.rb;
            if (rb.isKinematic != r.kinematic)
            {
                r.kinematic = rb.isKinematic;
                r.jb.MotionType = r.kinematic ? MotionType.Kinematic : MotionType.Dynamic;
                // UpdateMass sets nothing on a kinematic body, so one that turns dynamic needs its
                // mass worked out now.
                r.massDirty = true;
            }
            if (rb.mass != r.mass) r.massDirty = true;
            if (r.massDirty) UpdateMass(r);
            r.jb.AffectedByGravity = rb.useGravity;
            if (rb.friction != r.friction) { r.friction = rb.friction; r.jb.Friction = MathF.Max(0f, rb.friction); }
            if (rb.drag != r.drag || rb.angularDrag != r.angularDrag)
            {
                r.drag = rb.drag; r.angularDrag = rb.angularDrag;
                // Jitter takes damping as the share of velocity lost per step, between 0 and 1: a
                // drag of 2 with a dt of 0.02 gives 0.04.
                r.jb.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
            }
            var t = rb.transform;
            if (r.kinematic)
            {
                // Move to the transform through a velocity, so that the body pushes what it meets.
                var target = t.TransformPoint(r.com);
                var targetRot = t.rotation;
                var cur = FromJ(r.jb.Position);
                var delta = target - cur;
                // The limit is squared: a move of more than 5 units counts as a jump, made without
                // velocity so that nothing on the way is pushed.
                if (delta.LengthSquared() > 25f) { TeleportFromTransform(r); r.jb.Velocity = JVector.Zero; r.jb.AngularVelocity = JVector.Zero; continue; }
                // A move of 0.1 with a dt of 0.02 becomes a velocity of 5, which covers exactly
                // that distance in the step.
                r.jb.Velocity = ToJ(delta / dt);
                var q = Quaternion.Normalize(targetRot * Quaternion.Conjugate(FromJ(r.jb.Orientation)));
                // q and -q are the same rotation; a W of zero or more picks the short way, so a
                // turn of 350 degrees becomes 10 degrees back.
                if (q.W < 0) q = -q;
                float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
                var axis = new Vector3(q.X, q.Y, q.Z);
                float len = axis.Length();
                // The vector part is the axis times the sine of half the angle. It fades to zero
                // when there is no turn, and dividing by its length would then give NaN.
                r.jb.AngularVelocity = len > 1e-6f && angle > 1e-6f ? ToJ(axis / len * (angle / dt)) : JVector.Zero;
                r.version = t.Version;
            }
            else if (t.Version != r.version)
            {
                // Game code moved a dynamic body since the last write, so Jitter takes over the
                // new pose while the velocity carries on.
                TeleportFromTransform(r);
            }
        }
    }

    private void PostStep()
    {
        foreach (var r in bodyList)
        {
            var t = r.rb.transform;
            if (r.kinematic)
            {
                // Land exactly where the transform says (the velocity only carried it there).
                r.jb.Position = ToJ(t.TransformPoint(r.com));
                r.jb.Orientation = ToJ(t.rotation);
                r.version = t.Version;
                continue;
            }
            var rot = FromJ(r.jb.Orientation);
            // Goes from the centre of mass back to the object's own origin: with com (0, 1, 0), no
            // rotation and the body at height 3, the object is at height 2.
            var pos = FromJ(r.jb.Position) - Vector3.Transform(r.com, rot);
            // One NaN or infinity makes the whole sum non-finite, so a single test covers all
            // seven numbers.
            if (!float.IsFinite(pos.X + pos.Y + pos.Z + rot.X + rot.Y + rot.Z + rot.W))
            {
                // Bad forces from game code must not lose the object: put it back where it was, at rest.
                RouteRunner.Engine.Platform.Log.Error($"Physics: body '{r.rb.name}' went out of range; reset to its last pose");
                r.jb.Velocity = JVector.Zero;
                r.jb.AngularVelocity = JVector.Zero;
                // Works because the transform has not been written yet in this step and still
                // holds the last good pose.
                TeleportFromTransform(r);
                continue;
            }
            t.SetPositionAndRotation(pos, rot);
            r.version = t.Version;
            // The old pose must be passed on before it is overwritten, as AfterFixedSteps blends
            // between the two.
            r.prevPos = r.curPos; r.prevRot = r.curRot;
            r.curPos = pos; r.curRot = rot;
        }
    }
}
