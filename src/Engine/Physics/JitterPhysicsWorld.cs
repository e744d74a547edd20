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
public sealed partial class JitterPhysicsWorld : PhysicsWorld
{
    private readonly World world;
    // Keyed by reference: a destroyed object compares equal to none, and must still be found.
    private readonly Dictionary<Collider, ColliderRec> colliders = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds the same records as bodyList: the dictionary answers lookups and the list gives the
    /// per-step loops a stable order. AddBody, RemoveBody and Reset must change both together.
    /// </summary>
    private readonly Dictionary<Rigidbody, BodyRec> bodies = new(ReferenceEqualityComparer.Instance);
    private readonly List<BodyRec> bodyList = new();
    /// <summary>
    /// Solid colliders with a static body of their own, height fields included. Ownerless triggers
    /// are not here; they are found only in the triggers list.
    /// </summary>
    private readonly List<ColliderRec> staticSolids = new();
    /// <summary>
    /// Triggers with and without an owner. One that moves with a body is also in the moving list.
    /// </summary>
    private readonly List<ColliderRec> triggers = new();
    private readonly List<ColliderRec> heightFields = new();
    /// <summary>Colliders that move with a body, triggers included: the other side of most trigger pairs.</summary>
    private readonly List<ColliderRec> moving = new();
    /// <summary>
    /// Maps a Jitter shape id back to its collider. Many ids can lead to one record, since each
    /// triangle of a height field is tracked under the field's record.
    /// </summary>
    private readonly Dictionary<ulong, ColliderRec> byShapeId = new();
    /// <summary>
    /// Trigger pairs that overlapped at the last test, kept from step to step. Comparing a pair's
    /// stamp with the current step is how enter, stay and exit are told apart.
    /// </summary>
    private readonly Dictionary<long, TriggerPair> pairs = new();
    /// <summary>
    /// Keys to remove, gathered first so that the pairs dictionary is not changed on the strength
    /// of a half-finished scan.
    /// </summary>
    private readonly List<long> pairScratch = new();
    private readonly List<PhysicsEvent> events = new();
    private readonly HashSet<(ulong, ulong, bool)> contactSeen = new();
    private readonly List<ContactNote> contactNotes = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    /// <summary>
    /// Ids only count up, even over a Reset, so a rebuilt collider gets new pair keys. stepStamp is
    /// 0 until the first FixedStep raises it to 1.
    /// </summary>
    private int nextId = 1, stepStamp;
    /// <summary>
    /// This and the two fields below carry the arguments of the ray cast in progress to Accept,
    /// which lets one stored delegate serve every cast. A filter must therefore not cast a ray
    /// itself: the inner call would overwrite them.
    /// </summary>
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
        // Current is cleared only if it is this world, so another world made current in the
        // meantime stays in place.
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
        /// <summary>
        /// The transform Version after the last read or write made here. A different value on a
        /// dynamic body means game code moved the object.
        /// </summary>
        public int version = -1;
        public bool massDirty = true, kinematic;
        /// <summary>
        /// Last values handed to Jitter. The -1 entries differ from any setting of zero or more, so
        /// the first PreStep writes them. Friction starts at 0.2, so a body set to exactly 0.2 gets
        /// no write and keeps the value its Jitter body began with.
        /// </summary>
        public float mass = -1, drag = -1, angularDrag = -1, friction = 0.2f;
        public Vector3 com;
        /// <summary>
        /// Kept so that RemoveBody can unsubscribe the very delegates AddBody subscribed; a new
        /// lambda would not match them.
        /// </summary>
        public Action<Arbiter> onBegin, onEnd;
        // Object poses before and after the last step, for drawing in between.
        public Vector3 prevPos, curPos;
        public Quaternion prevRot = Quaternion.Identity, curRot = Quaternion.Identity;
        /// <summary>
        /// True while the transform holds a drawn in-between pose instead of curPos and curRot.
        /// BeginFrame uses it to know which bodies to put back.
        /// </summary>
        public bool showingBetween;
    }

    private struct TriggerPair { public ColliderRec a, b; public int stamp; }

    /// <summary>
    /// Deliver uses the first three kinds for triggers and treats any other kind as a contact, so a
    /// new kind needs a case of its own there.
    /// </summary>
    private enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    private struct PhysicsEvent { public EventKind kind; public ColliderRec a, b; }

    private struct ContactNote { public ulong k1, k2; public bool begin; }

    // ---------------- reset ----------------

    public override void Reset()
    {
        world.Clear();
        // Clearing native makes Rec treat the bodies as unregistered. The objects themselves live
        // on and take part again only after a new AddCollider or AddBody.
        foreach (var c in colliders.Keys) c.native = null;
        foreach (var b in bodies.Keys) b.native = null;
        colliders.Clear(); bodies.Clear(); bodyList.Clear(); staticSolids.Clear(); triggers.Clear(); heightFields.Clear(); moving.Clear();
        byShapeId.Clear(); pairs.Clear(); recent.Clear(); events.Clear(); contactNotes.Clear(); contactSeen.Clear();
        // Also returns the shared settings to their defaults. The new gravity reaches Jitter at
        // the next FixedStep.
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
