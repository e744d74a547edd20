using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Physics;

/// <summary>
/// The simulation on Jitter2. Every solid collider becomes a Jitter shape: colliders under a
/// <see cref="Rigidbody"/> form one compound body, the rest sit on static bodies of their own.
/// Triggers stay out of Jitter: their overlaps are tested here after each step with Jitter's
/// narrow phase, so they are exact and deterministic. A trigger pair is reported only when at least
/// one side moves with a body (two static pieces never report each other).
/// The steady state allocates nothing: records, lists and delegates are made when objects come and go.
/// </summary>
public sealed class JitterPhysicsWorld : PhysicsWorld
{
    private readonly World world;
    // Keyed by reference: a destroyed object compares equal to none, and must still be found.
    private readonly Dictionary<Collider, ColliderRec> colliders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Rigidbody, BodyRec> bodies = new(ReferenceEqualityComparer.Instance);
    private readonly List<BodyRec> bodyList = new();
    private readonly List<ColliderRec> staticSolids = new();
    private readonly List<ColliderRec> triggers = new();
    private readonly List<ColliderRec> heightFields = new();
    /// <summary>Colliders that move with a body, triggers included: the other side of most trigger pairs.</summary>
    private readonly List<ColliderRec> moving = new();
    private readonly Dictionary<ulong, ColliderRec> byShapeId = new();
    private readonly Dictionary<long, TriggerPair> pairs = new();
    private readonly List<long> pairScratch = new();
    private readonly List<PhysicsEvent> events = new();
    private readonly HashSet<(ulong, ulong, bool)> contactSeen = new();
    private readonly List<ContactNote> contactNotes = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private int nextId = 1, stepStamp;
    private Rigidbody rayIgnore;
    private Func<Collider, bool> rayFilter;
    private bool rayHitTriggers;

    public JitterPhysicsWorld()
    {
        world = new World();
        // Deactivation on, so static pieces sleep out of the broad phase; moving bodies never sleep (below).
        world.AllowDeactivation = true;
        world.Gravity = ToJ(Gravity);
        // The broad phase hands over new pairs in an order seeded afresh by each process, so the
        // regular solver could take a different path from the same start; this mode sorts contacts
        // first, and a headless run with the same inputs plays out the same every time.
        world.SolveMode = Jitter2.SolveMode.Deterministic;
        rayPre = RayPre;
        // Contacts begin and end inside the step: room for a crash's worth, so a first one allocates nothing.
        contactNotes.EnsureCapacity(64);
        contactSeen.EnsureCapacity(64);
        WarmUp();
    }

    /// <summary>
    /// The simulation's own lists start empty and grow the first time more bodies touch than ever
    /// before, inside a step of play. A stack of boxes settled once, and taken away, grows them now.
    /// </summary>
    private void WarmUp()
    {
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(40, 1, 40));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        var boxes = new List<RigidBody>();
        for (int i = 0; i < 32; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = new JVector(i % 8 * 1.02f, 0.5f + i / 8 * 1.01f, 0);
            boxes.Add(b);
        }
        for (int i = 0; i < 2; i++) world.Step(1 / 60f, false);
        foreach (var b in boxes) world.Remove(b);
        world.Remove(floor);
    }

    private static bool preparesScenes;

    /// <summary>Creates the world, makes it current and adds it to the frame loop; returns the one already installed.</summary>
    public static JitterPhysicsWorld Install()
    {
        var existing = Runtime.GetSystem<JitterPhysicsWorld>();
        if (existing != null) { Current = existing; return existing; }
        var w = new JitterPhysicsWorld();
        Current = w;
        Runtime.AddSystem(w);
        if (!preparesScenes)
        {
            // Once for the process: whichever world is installed when a scene goes live prepares it.
            preparesScenes = true;
            SceneManager.sceneLoaded += s => Runtime.GetSystem<JitterPhysicsWorld>()?.Prepare(s);
        }
        return w;
    }

    /// <summary>Takes the installed world out of the frame loop (tests that want no simulation).</summary>
    public static void Uninstall()
    {
        var existing = Runtime.GetSystem<JitterPhysicsWorld>();
        if (existing == null) return;
        existing.Reset();
        Runtime.RemoveSystem(existing);
        if (Current == existing) Current = null;
    }

    /// <summary>Colliders and bodies known to the simulation (for tests and diagnostics).</summary>
    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;
    public int TriggerPairCount => pairs.Count;

    // ---------------- records ----------------

    private sealed class ColliderRec
    {
        public Collider c;
        public int id;
        public bool trigger;
        /// <summary>The shape at the collider's own centre and orientation (for overlap and ray tests).</summary>
        public RigidBodyShape probe;
        /// <summary>Shapes in Jitter (the probe, a transformed copy of it, or the triangles of a height field).</summary>
        public List<RigidBodyShape> inWorld = new();
        public BodyRec owner;
        public RigidBody staticBody;
        public int version = -1;
        public int poseStamp = -1;
        /// <summary>The collider's shape settings when its shape was made; a change rebuilds it.</summary>
        public Vector4 shapeKey;
        public Vector3 centerKey;
        /// <summary>The object's scale when the probe was made.</summary>
        public Vector3 probeScale;
        public int poseStampAdded;
        public JVector pos;
        public JQuaternion rot;
        public JBoundingBox box;
    }

    private sealed class BodyRec
    {
        public Rigidbody rb;
        public RigidBody jb;
        public readonly List<ColliderRec> shapes = new();
        public int version = -1;
        public bool massDirty = true, kinematic;
        public float mass = -1, drag = -1, angularDrag = -1, friction = 0.2f;
        public Vector3 com;
        public Action<Arbiter> onBegin, onEnd;
        // Object poses before and after the last step, for drawing in between.
        public Vector3 prevPos, curPos;
        public Quaternion prevRot = Quaternion.Identity, curRot = Quaternion.Identity;
        public bool showingBetween;
    }

    private struct TriggerPair { public ColliderRec a, b; public int stamp; }

    private enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    private struct PhysicsEvent { public EventKind kind; public ColliderRec a, b; }

    private struct ContactNote { public ulong k1, k2; public bool begin; }

    // ---------------- registration ----------------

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

    private static Vector4 ShapeKey(Collider c) => c switch
    {
        BoxCollider b => new Vector4(b.size, 1),
        SphereCollider sp => new Vector4(sp.radius, 0, 0, 2),
        CapsuleCollider cp => new Vector4(cp.radius, cp.height, 0, 3),
        HeightFieldCollider hf => new Vector4(hf.resolutionX, hf.resolutionZ, hf.cellSize, hf.heights.Length),
        _ => Vector4.Zero,
    };

    private readonly List<Collider> changed = new();

    private readonly List<ColliderRec> recent = new();

    /// <summary>
    /// Code often sets a collider's size just after adding it: such colliders get a new shape. New
    /// colliders are watched for a few steps; all of them are looked at twice a second.
    /// </summary>
    private void RebuildChangedColliders()
    {
        changed.Clear();
        for (int i = recent.Count - 1; i >= 0; i--)
        {
            var rec = recent[i];
            if (Changed(rec)) changed.Add(rec.c);
            if (stepStamp - rec.poseStampAdded > 10 || !colliders.ContainsKey(rec.c)) recent.RemoveAt(i);
        }
        if (stepStamp % 25 == 0)
            foreach (var kv in colliders)
                if (Changed(kv.Value) && !changed.Contains(kv.Key)) changed.Add(kv.Key);
        foreach (var c in changed) { RemoveCollider(c); AddCollider(c); }
        changed.Clear();
    }

    private static bool Changed(ColliderRec rec)
    {
        var c = rec.c;
        return !c.IsDestroyed && (c.isTrigger != rec.trigger || c.center != rec.centerKey || ShapeKey(c) != rec.shapeKey);
    }

    private static RigidBodyShape MakeShape(Collider c)
    {
        var s = Abs(c.transform.lossyScale);
        switch (c)
        {
            case BoxCollider b:
                var size = Abs(b.size) * s;
                return new BoxShape(MathF.Max(size.X, 1e-3f), MathF.Max(size.Y, 1e-3f), MathF.Max(size.Z, 1e-3f));
            case SphereCollider sp:
                return new SphereShape(MathF.Max(1e-3f, sp.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
            case CapsuleCollider cp:
                float r = MathF.Max(1e-3f, cp.radius * MathF.Max(s.X, s.Z));
                float len = MathF.Max(0f, cp.height * s.Y - 2 * r);
                return len < 1e-4f ? new SphereShape(r) : new CapsuleShape(r, len);
            default:
                return null;
        }
    }

    /// <summary>Most triangles a height field puts into Jitter; finer fields are sampled coarser for contacts.</summary>
    public const int MaxHeightFieldTriangles = 12000;

    /// <summary>
    /// Triangles for body contacts with the ground. Ray casts (the wheels, the camera) read the field
    /// itself at full detail, so a large field is sampled on a coarser grid here to keep loading quick.
    /// </summary>
    private static TriangleShape[] BuildHeightField(HeightFieldCollider hf)
    {
        if (hf.resolutionX < 2 || hf.resolutionZ < 2 || hf.heights.Length < hf.resolutionX * hf.resolutionZ)
            return Array.Empty<TriangleShape>();
        int nx = hf.resolutionX, nz = hf.resolutionZ;
        int cells = (nx - 1) * (nz - 1);
        int stride = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(cells * 2f / MaxHeightFieldTriangles)));
        var xs = Samples(nx, stride); var zs = Samples(nz, stride);
        var tris = new JTriangle[(xs.Length - 1) * (zs.Length - 1) * 2];
        int k = 0;
        JVector P(int x, int z) => new(x * hf.cellSize, hf.heights[z * nx + x], z * hf.cellSize);
        for (int j = 0; j < zs.Length - 1; j++)
            for (int i = 0; i < xs.Length - 1; i++)
            {
                int x0 = xs[i], x1 = xs[i + 1], z0 = zs[j], z1 = zs[j + 1];
                // Counter-clockwise seen from above, so the normals point up.
                tris[k++] = new JTriangle(P(x0, z0), P(x0, z1), P(x1, z0));
                tris[k++] = new JTriangle(P(x1, z0), P(x0, z1), P(x1, z1));
            }
        var mesh = new TriangleMesh(tris, true);
        return TriangleShape.CreateAllShapes(mesh).ToArray();
    }

    private static int[] Samples(int n, int stride)
    {
        var list = new List<int>();
        for (int i = 0; i < n - 1; i += stride) list.Add(i);
        list.Add(n - 1);
        return list.ToArray();
    }

    // ---------------- bodies' state ----------------

    private BodyRec Rec(Rigidbody b) => b is not null && b.native is BodyRec r && bodies.ContainsKey(b) ? r : null;

    public override Vector3 GetVelocity(Rigidbody b) => Rec(b) is { } r ? FromJ(r.jb.Velocity) : b.pendingVelocity;
    public override void SetVelocity(Rigidbody b, Vector3 v) { if (Rec(b) is { } r && !r.kinematic) r.jb.Velocity = ToJ(v); }
    public override Vector3 GetAngularVelocity(Rigidbody b) => Rec(b) is { } r ? FromJ(r.jb.AngularVelocity) : b.pendingAngular;
    public override void SetAngularVelocity(Rigidbody b, Vector3 v) { if (Rec(b) is { } r && !r.kinematic) r.jb.AngularVelocity = ToJ(v); }

    public override void AddForce(Rigidbody b, Vector3 force, Vector3? worldPoint, ForceMode mode)
    {
        var r = Rec(b);
        if (r == null || r.kinematic) return;
        if (r.massDirty) UpdateMass(r);
        float m = b.mass > 0 ? b.mass : 1f;
        switch (mode)
        {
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
            var dw = mode == ForceMode.VelocityChange ? torque : FromJ(JVector.Transform(ToJ(torque), r.jb.InverseInertia));
            r.jb.AngularVelocity += ToJ(dw);
        }
    }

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
            r.version = t.Version;
        }
    }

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
        r.mass = r.rb.mass;
        // Sum the solid shapes' inertia (density 1), then scale it to the body's mass.
        double total = 0;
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
            double k = mass / total * Math.Max(1e-3, r.rb.inertiaScale);
            inertia = new JSymmetricMatrix((float)(I[0] * k), (float)(I[1] * k), (float)(I[2] * k), (float)(I[3] * k), (float)(I[4] * k), (float)(I[5] * k));
        }
        else
        {
            float i = 0.4f * mass * 0.25f * Math.Max(1e-3f, r.rb.inertiaScale);
            inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        if (r.kinematic) return;
        r.jb.SetMassInertia(inertia, mass, false);
    }

    // ---------------- the step ----------------

    public override void FixedStep(float dt)
    {
        stepStamp++;
        RecycleReleased();
        world.Gravity = ToJ(Gravity);
        PruneDestroyed();
        RebuildChangedColliders();
        PreStep(dt);
        contactNotes.Clear();
        contactSeen.Clear();
        world.Step(dt, false);
        PostStep();
        events.Clear();
        CollectContacts();
        CollectTriggers();
        Deliver();
    }

    /// <summary>Objects destroyed this frame leave now: no callbacks reach them after their destruction.</summary>
    private void PruneDestroyed()
    {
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
                r.massDirty = true;
            }
            if (rb.mass != r.mass) r.massDirty = true;
            if (r.massDirty) UpdateMass(r);
            r.jb.AffectedByGravity = rb.useGravity;
            if (rb.friction != r.friction) { r.friction = rb.friction; r.jb.Friction = MathF.Max(0f, rb.friction); }
            if (rb.drag != r.drag || rb.angularDrag != r.angularDrag)
            {
                r.drag = rb.drag; r.angularDrag = rb.angularDrag;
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
                if (delta.LengthSquared() > 25f) { TeleportFromTransform(r); r.jb.Velocity = JVector.Zero; r.jb.AngularVelocity = JVector.Zero; continue; }
                r.jb.Velocity = ToJ(delta / dt);
                var q = Quaternion.Normalize(targetRot * Quaternion.Conjugate(FromJ(r.jb.Orientation)));
                if (q.W < 0) q = -q;
                float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
                var axis = new Vector3(q.X, q.Y, q.Z);
                float len = axis.Length();
                r.jb.AngularVelocity = len > 1e-6f && angle > 1e-6f ? ToJ(axis / len * (angle / dt)) : JVector.Zero;
                r.version = t.Version;
            }
            else if (t.Version != r.version)
            {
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
            var pos = FromJ(r.jb.Position) - Vector3.Transform(r.com, rot);
            if (!float.IsFinite(pos.X + pos.Y + pos.Z + rot.X + rot.Y + rot.Z + rot.W))
            {
                // Bad forces from game code must not lose the object: put it back where it was, at rest.
                RouteRunner.Engine.Platform.Log.Error($"Physics: body '{r.rb.name}' went out of range; reset to its last pose");
                r.jb.Velocity = JVector.Zero;
                r.jb.AngularVelocity = JVector.Zero;
                TeleportFromTransform(r);
                continue;
            }
            t.SetPositionAndRotation(pos, rot);
            r.version = t.Version;
            r.prevPos = r.curPos; r.prevRot = r.curRot;
            r.curPos = pos; r.curRot = rot;
        }
    }

    // ---------------- contacts ----------------

    private void NoteContact(RigidBody self, Arbiter a, bool begin)
    {
        // Each non-static body hears the arbiter; keep one note per arbiter.
        var other = a.Body1 == self ? a.Body2 : a.Body1;
        ref var data = ref a.Handle.Data;
        // The slicker side wins, so a smooth hull slides along a rough wall.
        if (begin) data.Friction = MathF.Min(a.Body1.Friction, a.Body2.Friction);
        if (other.MotionType != MotionType.Static && a.Body1 != self) return;
        var key = (data.Key.Key1, data.Key.Key2, begin);
        if (!contactSeen.Add(key)) return;
        contactNotes.Add(new ContactNote { k1 = data.Key.Key1, k2 = data.Key.Key2, begin = begin });
    }

    private void CollectContacts()
    {
        foreach (var n in contactNotes)
        {
            if (!byShapeId.TryGetValue(n.k1, out var a) || !byShapeId.TryGetValue(n.k2, out var b)) continue;
            if (a == b) continue;
            events.Add(new PhysicsEvent { kind = n.begin ? EventKind.CollisionEnter : EventKind.CollisionExit, a = a, b = b });
        }
    }

    // ---------------- triggers ----------------

    private void CollectTriggers()
    {
        int stamp = stepStamp;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.owner != null)
            {
                // A moving trigger meets everything.
                for (int j = 0; j < staticSolids.Count; j++) TestPair(t, staticSolids[j], stamp);
                for (int j = 0; j < triggers.Count; j++) if (triggers[j].owner == null) TestPair(t, triggers[j], stamp);
            }
            for (int j = 0; j < moving.Count; j++) TestPair(t, moving[j], stamp);
        }
        pairScratch.Clear();
        foreach (var kv in pairs)
            if (kv.Value.stamp != stamp) pairScratch.Add(kv.Key);
        foreach (var k in pairScratch)
        {
            var p = pairs[k];
            pairs.Remove(k);
            events.Add(new PhysicsEvent { kind = EventKind.TriggerExit, a = p.a, b = p.b });
        }
    }

    private void TestPair(ColliderRec a, ColliderRec b, int stamp)
    {
        if (a == b || b.probe == null) return;
        if (a.owner != null && a.owner == b.owner) return;
        long key = a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;
        if (pairs.TryGetValue(key, out var existing) && existing.stamp == stamp) return;
        UpdatePose(a, stamp);
        UpdatePose(b, stamp);
        if (!Overlaps(a.box, b.box)) return;
        if (!NarrowPhase.Overlap(a.probe, b.probe, a.rot, b.rot, a.pos, b.pos)) return;
        if (pairs.TryGetValue(key, out existing))
        {
            existing.stamp = stamp;
            pairs[key] = existing;
            events.Add(new PhysicsEvent { kind = EventKind.TriggerStay, a = existing.a, b = existing.b });
        }
        else
        {
            pairs[key] = new TriggerPair { a = a, b = b, stamp = stamp };
            events.Add(new PhysicsEvent { kind = EventKind.TriggerEnter, a = a, b = b });
        }
    }

    private static bool Overlaps(in JBoundingBox x, in JBoundingBox y) =>
        x.Min.X <= y.Max.X && x.Max.X >= y.Min.X && x.Min.Y <= y.Max.Y && x.Max.Y >= y.Min.Y && x.Min.Z <= y.Max.Z && x.Max.Z >= y.Min.Z;

    private static void UpdatePose(ColliderRec r, int stamp)
    {
        if (r.poseStamp == stamp) return;
        r.poseStamp = stamp;
        if (r.owner == null)
        {
            int v = r.c.transform.Version;
            if (v == r.version && r.version != -1) return;
            r.version = v;
        }
        PoseOf(r.c, out r.pos, out r.rot);
        r.probe.CalculateBoundingBox(r.rot, r.pos, out r.box);
    }

    private static void PoseOf(Collider c, out JVector pos, out JQuaternion rot)
    {
        var t = c.transform;
        pos = ToJ(t.TransformPoint(c.center));
        rot = ToJ(t.rotation);
    }

    private void DropPairsOf(ColliderRec rec)
    {
        pairScratch.Clear();
        foreach (var kv in pairs)
            if (kv.Value.a == rec || kv.Value.b == rec) pairScratch.Add(kv.Key);
        foreach (var k in pairScratch) pairs.Remove(k);
    }

    // ---------------- delivery ----------------

    private bool Live(ColliderRec r) => colliders.ContainsKey(r.c) && !r.c.IsDestroyed && r.c.gameObject.activeInHierarchy;

    private void Deliver()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // A callback may have removed either side: nothing more reaches it.
            if (!Live(e.a) || !Live(e.b))
            {
                if (e.kind != EventKind.TriggerExit && e.kind != EventKind.CollisionExit) continue;
                if (e.a.c.IsDestroyed || e.b.c.IsDestroyed) continue;
            }
            switch (e.kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerStay:
                case EventKind.TriggerExit:
                    SendTrigger(e.a.c.gameObject, e.kind, e.b.c);
                    SendTrigger(e.b.c.gameObject, e.kind, e.a.c);
                    break;
                default:
                    bool enter = e.kind == EventKind.CollisionEnter;
                    var toA = MakeCollision(e.b, e.a);
                    var toB = MakeCollision(e.a, e.b);
                    SendContact(e.a, toA, enter);
                    SendContact(e.b, toB, enter);
                    break;
            }
        }
        events.Clear();
    }

    private Collision MakeCollision(ColliderRec other, ColliderRec self)
    {
        var rb = other.owner?.rb;
        var vOther = other.owner != null ? FromJ(other.owner.jb.Velocity) : Vector3.Zero;
        var vSelf = self.owner != null ? FromJ(self.owner.jb.Velocity) : Vector3.Zero;
        var pOther = other.c.transform.TransformPoint(other.c.center);
        var pSelf = self.c.transform.TransformPoint(self.c.center);
        var n = pSelf - pOther;
        return new Collision
        {
            gameObject = rb != null ? rb.gameObject : other.c.gameObject,
            collider = other.c,
            rigidbody = rb,
            point = (pOther + pSelf) * 0.5f,
            normal = n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : Vector3.UnitY,
            relativeVelocity = vSelf - vOther,
        };
    }

    private static void SendTrigger(GameObject go, EventKind kind, Collider other)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            try
            {
                if (kind == EventKind.TriggerEnter) c.OnTriggerEnter(other);
                else if (kind == EventKind.TriggerStay) c.OnTriggerStay(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex) { Runtime.ReportException(c, kind.ToString(), ex); }
        }
    }

    private static void SendContact(ColliderRec self, Collision col, bool enter)
    {
        var bodyObject = self.owner?.rb.gameObject;
        if (bodyObject != null) SendContactTo(bodyObject, col, enter);
        if (self.c.gameObject != bodyObject) SendContactTo(self.c.gameObject, col, enter);
    }

    private static void SendContactTo(GameObject go, Collision col, bool enter)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnCollisionEnter(col);
                else c.OnCollisionExit(col);
            }
            catch (Exception ex) { Runtime.ReportException(c, enter ? "OnCollisionEnter" : "OnCollisionExit", ex); }
        }
    }

    // ---------------- ray casts ----------------

    public override bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Func<Collider, bool> filter)
    {
        rayFilter = filter; rayIgnore = null; rayHitTriggers = true;
        try { return CastRay(origin, direction, maxDistance, out hit); }
        finally { rayFilter = null; }
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody ignore, bool hitTriggers)
    {
        rayFilter = null; rayIgnore = ignore; rayHitTriggers = hitTriggers;
        try { return CastRay(origin, direction, maxDistance, out hit); }
        finally { rayIgnore = null; }
    }

    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        var dir = Vector3.Normalize(direction);
        var o = ToJ(origin); var d = ToJ(dir);
        bool found = world.DynamicTree.RayCast(o, d, maxDistance, rayPre, null, out var proxy, out var normal, out var lambda);
        ColliderRec best = null;
        float bestLambda = float.MaxValue;
        JVector bestNormal = default;
        if (found && proxy is RigidBodyShape s && byShapeId.TryGetValue(s.ShapeId, out var rec))
        {
            best = rec; bestLambda = lambda; bestNormal = normal;
        }
        // Jitter's triangles can let a ray slip through a shared edge: height fields are marched here instead.
        foreach (var h in heightFields)
        {
            if (!Accept(h)) continue;
            if (RayHeightField((HeightFieldCollider)h.c, origin, dir, MathF.Min(maxDistance, bestLambda), out var dist, out var hn))
            { best = h; bestLambda = dist; bestNormal = ToJ(hn); }
        }
        if (rayHitTriggers)
        {
            int stamp = -stepStamp - 1; // a pose read outside the step's own stamps
            foreach (var t in triggers)
            {
                if (!Accept(t)) continue;
                t.poseStamp = -1;
                UpdatePose(t, stamp);
                if (!NarrowPhase.RayCast(t.probe, t.rot, t.pos, o, d, out var tl, out var tn)) continue;
                if (tl < bestLambda && tl < maxDistance) { best = t; bestLambda = tl; bestNormal = tn; }
            }
        }
        if (best == null) return false;
        var n = FromJ(bestNormal);
        // A ray that starts inside a shape hits at once with no normal: face it back along the ray.
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        hit = new RaycastHit { point = origin + dir * bestLambda, normal = n, distance = bestLambda, collider = best.c };
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && s is not TriangleShape && byShapeId.TryGetValue(s.ShapeId, out var rec) && Accept(rec);

    /// <summary>Marches the ray over the field in half-cell steps, then bisects the crossing.</summary>
    private static bool RayHeightField(HeightFieldCollider hf, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = Vector3.UnitY;
        var o = origin - hf.transform.position;
        float step = MathF.Max(0.05f, hf.cellSize * 0.5f);
        float Above(float d)
        {
            var p = o + dir * d;
            return p.Y - hf.SampleLocal(p.X, p.Z);
        }
        bool Inside(float d)
        {
            var p = o + dir * d;
            return p.X >= 0 && p.Z >= 0 && p.X <= hf.SizeX && p.Z <= hf.SizeZ;
        }
        float prevD = 0, prevA = Above(0);
        bool prevIn = Inside(0);
        if (prevIn && prevA < 0) return false; // starts under the ground
        for (float d = step; ; d += step)
        {
            float cd = MathF.Min(d, maxDistance);
            bool inside = Inside(cd);
            float a = Above(cd);
            if (inside && prevIn && prevA >= 0 && a < 0)
            {
                float lo = prevD, hi = cd;
                for (int i = 0; i < 12; i++) { float mid = (lo + hi) * 0.5f; if (Above(mid) >= 0) lo = mid; else hi = mid; }
                distance = (lo + hi) * 0.5f;
                var p = o + dir * distance;
                float e = hf.cellSize * 0.5f;
                float gx = (hf.SampleLocal(p.X + e, p.Z) - hf.SampleLocal(p.X - e, p.Z)) / (2 * e);
                float gz = (hf.SampleLocal(p.X, p.Z + e) - hf.SampleLocal(p.X, p.Z - e)) / (2 * e);
                normal = Vector3.Normalize(new Vector3(-gx, 1, -gz));
                return true;
            }
            if (cd >= maxDistance) return false;
            prevD = cd; prevA = a; prevIn = inside;
        }
    }

    private bool Accept(ColliderRec rec)
    {
        if (rec.c.IsDestroyed) return false;
        if (rayFilter != null) return rayFilter(rec.c);
        if (rec.trigger && !rayHitTriggers) return false;
        if (rayIgnore != null && rec.owner != null && ReferenceEquals(rec.owner.rb, rayIgnore)) return false;
        return true;
    }

    // ---------------- reset ----------------

    public override void Reset()
    {
        world.Clear();
        foreach (var c in colliders.Keys) c.native = null;
        foreach (var b in bodies.Keys) b.native = null;
        colliders.Clear(); bodies.Clear(); bodyList.Clear(); staticSolids.Clear(); triggers.Clear(); heightFields.Clear(); moving.Clear();
        byShapeId.Clear(); pairs.Clear(); recent.Clear(); events.Clear(); contactNotes.Clear(); contactSeen.Clear();
        Gravity = new Vector3(0, -9.81f, 0);
        Wetness = 0;
    }

    // ---------------- conversions ----------------

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    private static Vector3 FromJ(JVector v) => new(v.X, v.Y, v.Z);
    private static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Quaternion FromJ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
