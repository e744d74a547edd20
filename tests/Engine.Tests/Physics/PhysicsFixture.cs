/*
 * Sets up physics tests with a reset world, short builders for boxes, bodies and ground, and a
 * component that logs physics callbacks as text. The base constructor installs and resets the
 * world and empties the shared journal before the test body runs. A test can then build objects,
 * add a Recorder to those it watches, and compare or count entries such as "a.enter(b)".
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Tests.Core;

namespace RouteRunner.Engine.Tests.Physics;

/// <summary>A fresh run with the Jitter world installed.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected readonly JitterPhysicsWorld World;

    protected PhysicsTest()
    {
        World = JitterPhysicsWorld.Install();
        World.Reset();
        // The journal is static and outlives a test, so without this line entries from an earlier
        // one would be counted.
        Recorder.Journal.Clear();
    }

    protected static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = pos;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return go;
    }

    protected static Rigidbody Body(GameObject go, float mass = 1f, bool kinematic = false)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        return rb;
    }

    /// <summary>
    /// The box is 1 thick and centred half a unit below y, so its top face lies at y: for y = 0 it
    /// spans -1 to 0.
    /// </summary>
    protected static GameObject Ground(float y = 0f) => Box("ground", new Vector3(0, y - 0.5f, 0), new Vector3(200, 1, 200));
}

/// <summary>Writes every physics callback it receives, with the other side's names.</summary>
public sealed class Recorder : Component
{
    public static readonly List<string> Journal = new();
    public readonly List<Collision> Collisions = new();

    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{name}.enter({other.name})");
    protected internal override void OnTriggerStay(Collider other) => Journal.Add($"{name}.stay({other.name})");
    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{name}.exit({other.name})");
    protected internal override void OnCollisionEnter(Collision c)
    {
        Collisions.Add(c);
        Journal.Add($"{name}.hit({c.gameObject.name}/{c.collider.name})");
    }
    protected internal override void OnCollisionExit(Collision c) => Journal.Add($"{name}.unhit({c.gameObject.name}/{c.collider.name})");

    /// <summary>
    /// Compares whole entries, so "a.enter(b)" does not count "a.enter(b2)"; gives 0 when nothing
    /// matches.
    /// </summary>
    public static int Count(string entry) => Journal.Count(e => e == entry);
}
