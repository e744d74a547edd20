using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Physics;

// Colliders and bodies coming and going: their records, their place in Jitter and the bodies they join.
public sealed partial class JitterPhysicsWorld
{
    public override void AddCollider(Collider c)
    {
        if (c is null || c.IsDestroyed || colliders.ContainsKey(c)) return;
        var key = ShapeKey(c);
        var scale = c.transform.lossyScale;
        // Course objects (gates, bonuses, pick-ups) come and go all through a level: their records,
        // and the shape where it was made for the same size and scale, are used again so that
        // passing one allocates nothing.
        bool course = c.isTrigger && c is not HeightFieldCollider;
        var rec = course && triggerPool.Count > 0 ? triggerPool.Pop() : new ColliderRec();
        if (rec.shapeKey != key || rec.probeScale != scale) rec.probe = null;
        rec.c = c; rec.id = nextId++; rec.trigger = c.isTrigger; rec.shapeKey = key; rec.centerKey = c.center; rec.probeScale = scale;
        rec.version = -1; rec.poseStamp = -1;
        // A trigger's shape never enters the simulation, only overlap and ray tests: one serves all of a size.
        rec.probe ??= course ? ProbeFor(c, key, scale) : MakeShape(c);
        if (rec.probe == null && c is not HeightFieldCollider) return;
        colliders[c] = rec;
        c.native = rec;
        rec.poseStampAdded = stepStamp;
        if (!recent.Contains(rec)) recent.Add(rec);
        if (rec.trigger) triggers.Add(rec);
        Place(rec);
    }

    public override void RemoveCollider(Collider c)
    {
        if (c is null || !colliders.TryGetValue(c, out var rec)) return;
        Detach(rec);
        colliders.Remove(c);
        c.native = null;
        if (rec.trigger) triggers.Remove(rec);
        DropPairsOf(rec);
        if (rec.trigger && c is not HeightFieldCollider) released.Add(rec);
    }

    private readonly Stack<ColliderRec> triggerPool = new();
    private readonly Dictionary<(Vector4, Vector3), RigidBodyShape> triggerShapes = new();

    private RigidBodyShape ProbeFor(Collider c, Vector4 key, Vector3 scale)
    {
        if (!triggerShapes.TryGetValue((key, scale), out var s) && (s = MakeShape(c)) != null) triggerShapes[(key, scale)] = s;
        return s;
    }

    /// <summary>
    /// Course objects (gates, bonuses, pick-ups) wait inactive until their turn. When a scene goes
    /// live their trigger shapes and records are made, and the lists they join sized, so that the
    /// frame one of them appears in, or is passed in, allocates nothing.
    /// </summary>
    public override void Prepare(Scene scene)
    {
        int n = 0;
        foreach (var root in scene.RootObjects)
            foreach (var c in root.GetComponentsInChildren<Collider>(true))
            {
                if (!c.isTrigger || c is HeightFieldCollider || c.IsDestroyed) continue;
                n++;
                ProbeFor(c, ShapeKey(c), c.transform.lossyScale);
            }
        if (n == 0) return;
        // Spare records for all of them (a record goes back to the pool when its object leaves).
        triggerPool.EnsureCapacity(2 * n);
        for (int i = triggerPool.Count; i < n; i++) triggerPool.Push(new ColliderRec());
        colliders.EnsureCapacity(colliders.Count + n);
        triggers.EnsureCapacity(triggers.Count + n);
        recent.EnsureCapacity(recent.Count + n);
        released.EnsureCapacity(n);
        moving.EnsureCapacity(moving.Count + n);
        // Pairs and events: each trigger with the few moving bodies that may meet it.
        pairs.EnsureCapacity(pairs.Count + 4 * n);
        pairScratch.EnsureCapacity(4 * n);
        events.EnsureCapacity(events.Count + 4 * n);
    }
    /// <summary>Trigger records removed since the last step: events of that step may still name them.</summary>
    private readonly List<ColliderRec> released = new();

    private void RecycleReleased()
    {
        foreach (var rec in released) { recent.Remove(rec); rec.c = null; rec.owner = null; triggerPool.Push(rec); }
        released.Clear();
    }

    public override void AddBody(Rigidbody b)
    {
        if (b is null || b.IsDestroyed || bodies.ContainsKey(b)) return;
        var rec = new BodyRec { rb = b, jb = world.CreateRigidBody() };
        rec.jb.Tag = rec;
        rec.jb.Damping = (0f, 0f);
        // Game code moves and pushes bodies at any time and expects them to respond: they stay awake.
        rec.jb.DeactivationTime = TimeSpan.FromDays(3650);
        rec.kinematic = b.isKinematic;
        rec.jb.MotionType = b.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rec.jb.AffectedByGravity = b.useGravity;
        rec.com = b.centerOfMass;
        var jb = rec.jb;
        rec.onBegin = a => NoteContact(jb, a, true);
        rec.onEnd = a => NoteContact(jb, a, false);
        jb.BeginCollide += rec.onBegin;
        jb.EndCollide += rec.onEnd;
        bodies[b] = rec;
        bodyList.Add(rec);
        b.native = rec;
        TeleportFromTransform(rec);
        jb.Velocity = ToJ(b.pendingVelocity);
        jb.AngularVelocity = ToJ(b.pendingAngular);
        // Colliders already live under this body move onto it.
        foreach (var c in b.GetComponentsInChildren<Collider>())
            if (colliders.TryGetValue(c, out var cr)) Place(cr);
    }

    public override void RemoveBody(Rigidbody b)
    {
        if (b is null || !bodies.TryGetValue(b, out var rec)) return;
        b.pendingVelocity = FromJ(rec.jb.Velocity);
        b.pendingAngular = FromJ(rec.jb.AngularVelocity);
        var orphans = rec.shapes.ToArray();
        foreach (var cr in orphans) Detach(cr);
        rec.jb.BeginCollide -= rec.onBegin;
        rec.jb.EndCollide -= rec.onEnd;
        world.Remove(rec.jb);
        bodies.Remove(b);
        bodyList.Remove(rec);
        b.native = null;
        // Colliders that stay enabled become static where they stand.
        foreach (var cr in orphans) if (colliders.ContainsKey(cr.c) && !cr.c.IsDestroyed) Place(cr);
    }

    /// <summary>Puts a collider on its nearest registered body, or on a static body of its own.</summary>
    private void Place(ColliderRec rec)
    {
        var target = FindOwner(rec.c);
        if (rec.owner == target && (target != null || rec.staticBody != null || rec.trigger)) return;
        Detach(rec);
        rec.owner = target;
        if (target != null)
        {
            moving.Add(rec);
            target.shapes.Add(rec);
            target.massDirty = true;
            if (!rec.trigger) AttachToBody(rec, target);
        }
        else if (!rec.trigger)
        {
            var sb = world.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            sb.Tag = rec;
            rec.staticBody = sb;
            PoseOf(rec.c, out rec.pos, out rec.rot);
            if (rec.c is HeightFieldCollider hf)
            {
                // Triangles are built in world space around the field's origin.
                var o = hf.transform.position;
                sb.Position = ToJ(o);
                var shapes = BuildHeightField(hf);
                sb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                foreach (var t in shapes) Track(rec, t);
                heightFields.Add(rec);
            }
            else
            {
                sb.Position = rec.pos;
                sb.Orientation = rec.rot;
                sb.AddShape(rec.probe, MassInertiaUpdateMode.Preserve);
                Track(rec, rec.probe);
            }
            // Static pieces sleep: the broad phase then neither moves them nor pairs them with each other.
            sb.SetActivationState(false);
            rec.version = rec.c.transform.Version;
            staticSolids.Add(rec);
        }
        else
        {
            rec.version = -1;
        }
    }

    private void Track(ColliderRec rec, RigidBodyShape s)
    {
        rec.inWorld.Add(s);
        byShapeId[s.ShapeId] = rec;
    }

    private BodyRec FindOwner(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && bodies.TryGetValue(rb, out var rec)) return rec;
        }
        return null;
    }

    private void AttachToBody(ColliderRec rec, BodyRec body)
    {
        // The shape sits where the collider is now, relative to the body's centre of mass.
        var bt = body.rb.transform;
        var bodyRot = bt.rotation;
        var origin = bt.TransformPoint(body.com);
        var inv = Quaternion.Inverse(bodyRot);
        var offset = Vector3.Transform(rec.c.transform.TransformPoint(rec.c.center) - origin, inv);
        var relRot = Quaternion.Normalize(inv * rec.c.transform.rotation);
        RigidBodyShape s = rec.probe;
        bool identity = MathF.Abs(relRot.W) > 0.99999f;
        if (offset.LengthSquared() > 1e-10f || !identity)
        {
            var m = JMatrix.CreateFromQuaternion(ToJ(relRot));
            s = new TransformedShape(rec.probe, ToJ(offset), m);
        }
        body.jb.AddShape(s, MassInertiaUpdateMode.Preserve);
        Track(rec, s);
    }

    private void Detach(ColliderRec rec)
    {
        foreach (var s in rec.inWorld)
        {
            byShapeId.Remove(s.ShapeId);
            if (rec.owner != null && rec.owner.jb.IsValid) rec.owner.jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        rec.inWorld.Clear();
        if (rec.staticBody != null)
        {
            world.Remove(rec.staticBody);
            rec.staticBody = null;
            heightFields.Remove(rec);
            staticSolids.Remove(rec);
        }
        if (rec.owner != null)
        {
            rec.owner.shapes.Remove(rec);
            rec.owner.massDirty = true;
            moving.Remove(rec);
            rec.owner = null;
        }
    }
}
