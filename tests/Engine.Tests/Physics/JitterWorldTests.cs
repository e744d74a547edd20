/*
 * Runs small scenes through the physics world and checks where bodies end up, which trigger and
 * contact callbacks fire, what rays hit and whether stepping allocates. A test builds its objects
 * inside the LoadScene callback, keeps references in captured locals, advances time with Frames,
 * then reads transforms, World counters or the static Recorder.Journal. Frames are a 60th of a
 * second while the world steps 50 times a second, so the asserted ranges leave room for a pose
 * shown between two steps. The allocation tests also need a warm-up before they read the byte
 * counter.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using Xunit;
using PhysicsApi = RouteRunner.Engine.Physics.Physics;

namespace RouteRunner.Engine.Tests.Physics;

public class BodyTests : PhysicsTest
{
    /// <summary>
    /// Samples the same fall twice: after half a second the box must be on its way down, and after
    /// three seconds at rest. A unit box on ground whose top is at 0 has its centre at 0.5, which
    /// the second range brackets closely enough to catch both sinking and hovering.
    /// </summary>
    [Fact]
    public void DynamicBoxFallsAndRestsOnStaticGround()
    {
        GameObject box = null;
        LoadScene("S", _ =>
        {
            Ground();
            box = Box("box", new Vector3(0, 5, 0), Vector3.One);
            Body(box, 10f);
        });
        Frames(30);
        Assert.InRange(box.transform.position.Y, 0.6f, 4.9f); // falling, moved by the body
        Frames(150);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.56f);
        Assert.True(box.GetComponent<Rigidbody>().velocity.Length() < 0.1f);
    }

    /// <summary>
    /// Setting transform.position must carry the body along without clearing its velocity. After
    /// the move to X = 100, 60 frames at 1 m/s give X = 101, and with gravity off Y has to stay at
    /// 20.
    /// </summary>
    [Fact]
    public void CodeMovingTheObjectMovesTheBodyAndKeepsItsVelocity()
    {
        Rigidbody rb = null;
        LoadScene("S", _ =>
        {
            var go = Box("box", new Vector3(0, 50, 0), Vector3.One);
            rb = Body(go);
            rb.useGravity = false;
        });
        // One frame runs first, so the later assignment is a move of a body already in the world
        // and not just its starting pose.
        Frames(1);
        rb.velocity = new Vector3(1, 0, 0);
        rb.transform.position = new Vector3(100, 20, 0);
        Frames(60);
        Assert.InRange(rb.transform.position.X, 100.9f, 101.1f);
        Assert.InRange(rb.transform.position.Y, 19.99f, 20.01f);
    }

    [Fact]
    public void BodiesAreShownBetweenStepsSoEveryFrameMovesEvenly()
    {
        Rigidbody rb = null;
        LoadScene("S", _ =>
        {
            rb = Body(Box("glider", new Vector3(0, 50, 0), Vector3.One));
            rb.useGravity = false;
        });
        Frames(2);
        rb.velocity = new Vector3(6, 0, 0);
        // Lets the change of speed work its way into the shown pose before the even spacing is
        // measured.
        Frames(10);
        // 50 steps a second under 60 frames: each frame still moves the drawn object by 6/60 m.
        float last = rb.transform.position.X;
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            float x = rb.transform.position.X;
            // Showing raw step poses would fail here: five frames out of six would move 6 * 0.02 =
            // 0.12 m and the sixth 0 m, both outside the range around 0.1 m.
            Assert.InRange(x - last, 0.09f, 0.11f);
            last = x;
        }
        // And the true pose is what the next step starts from: a long run lands where the velocity says.
        Frames(60);
        // The frames since the velocity was set are 10 + 30 + 60 = 100, so the true distance is
        // 100 / 60 * 6 = 10 m. One step is 0.12 m, which is why the range reaches further below 10
        // than above it.
        Assert.InRange(rb.transform.position.X, 9.75f, 10.05f); // 100 frames at 6 m/s, shown up to a step behind
    }

    /// <summary>
    /// The root has a Rigidbody but no collider of its own, and its two child boxes have colliders
    /// but no body. They must act as one rigid piece, so the distance between them is the thing to
    /// watch after the landing.
    /// </summary>
    [Fact]
    public void ChildCollidersFormOneCompoundBody()
    {
        GameObject root = null;
        LoadScene("S", _ =>
        {
            Ground();
            root = new GameObject("root");
            root.transform.position = new Vector3(0, 3, 0);
            Body(root, 100f);
            Box("left", new Vector3(-1, 3, 0), Vector3.One, parent: root.transform);
            // Half a metre higher than the left box, so the pair cannot settle level and has to
            // tip over as a whole.
            Box("right", new Vector3(1, 3.5f, 0), Vector3.One, parent: root.transform);
        });
        // Counted before any frame has run: registration is complete when LoadScene returns. The
        // ground adds a collider but no body, hence one body and three colliders.
        Assert.Equal(1, World.BodyCount);
        Assert.Equal(3, World.ColliderCount);
        Frames(240);
        // It rests on both boxes: tilted, with its lowest corner on the ground.
        var left = root.transform.Find("left").position;
        var right = root.transform.Find("right").position;
        Assert.InRange(MathF.Min(left.Y, right.Y), 0.3f, 0.75f);
        // The offset between the children is (2, 0.5, 0), so their distance is sqrt(4.25), about
        // 2.06, and must survive the fall and the tilt.
        Assert.InRange(Vector3.Distance(left, right), 2.05f, 2.08f); // rigidly joined
    }

    /// <summary>
    /// The pusher moves 180 * 0.05 = 9 m, from X = -3 to 6, with its front face half a metre ahead.
    /// It first closes a 2 m gap and then has to shove the crate along; a crate that was passed
    /// through would still be near X = 0.
    /// </summary>
    [Fact]
    public void KinematicBodyPushesDynamicOne()
    {
        GameObject pusher = null, crate = null;
        LoadScene("S", _ =>
        {
            Ground();
            pusher = Box("pusher", new Vector3(-3, 1, 0), new Vector3(1, 2, 3));
            Body(pusher, kinematic: true);
            crate = Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
            Body(crate, 5f);
        });
        for (int i = 0; i < 180; i++)
        {
            pusher.transform.position += new Vector3(3f / 60f, 0, 0);
            Frames(1);
        }
        Assert.InRange(pusher.transform.position.X, 5.9f, 6.1f); // moved only by its transform
        Assert.True(crate.transform.position.X > 5.5f, $"crate at {crate.transform.position}");
    }

    /// <summary>
    /// Checks that the simulation is repeatable to the last bit, since the two positions are
    /// compared without a tolerance. The boxes are staggered by 0.3 m so that they topple and
    /// collide, which lets a small difference in solving order grow into a visible one.
    /// </summary>
    [Fact]
    public void SameSceneRunsTheSameTwice()
    {
        Vector3 Run()
        {
            // Both runs must start from an empty engine; objects or solver state left from the
            // first would change the second.
            Runtime.Reset();
            GameObject a = null;
            LoadScene("S", _ =>
            {
                Ground();
                for (int i = 0; i < 5; i++) Body(Box("b" + i, new Vector3(i * 0.3f, 2 + i * 1.1f, 0), Vector3.One));
                a = Box("a", new Vector3(0.2f, 9, 0.1f), Vector3.One);
                Body(a).angularVelocity = new Vector3(1, 2, 3);
            });
            Frames(200);
            return a.transform.position;
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// The field has 11 samples of 2 m, so it covers 20 m and, once moved by -10, spans -10 to 10
    /// on both axes. It rises 0.5 m per cell, a slope of 0.25.
    /// </summary>
    [Fact]
    public void SphereRestsOnHeightField()
    {
        GameObject ball = null;
        LoadScene("S", _ =>
        {
            var g = new GameObject("terrain");
            var hf = g.AddComponent<HeightFieldCollider>();
            hf.resolutionX = hf.resolutionZ = 11;
            hf.cellSize = 2f;
            hf.heights = new float[121];
            for (int z = 0; z < 11; z++) for (int x = 0; x < 11; x++) hf.heights[z * 11 + x] = x * 0.5f; // a slope up +X
            g.transform.position = new Vector3(-10, 0, -10);
            ball = new GameObject("ball");
            ball.transform.position = new Vector3(0, 6, 0);
            ball.AddComponent<SphereCollider>().radius = 0.5f;
            var rb = Body(ball);
            rb.useGravity = true;
        });
        // The ray comes straight down through the ball at Y = 6, so the ball's body has to be
        // ignored for the terrain to be the first hit. At x = 0 it meets sample 5, whose height is
        // 5 * 0.5 = 2.5.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit, 100f, ball.GetComponent<Rigidbody>()));
        Assert.Equal("terrain", hit.collider.name);
        Assert.InRange(hit.point.Y, 2.45f, 2.55f); // x = 0 is 10 m into the slope, on a grid vertex
        // A leaning ray checks the slope between grid vertices. Where 20 - t equals 0.25 * (13 +
        // 0.1t), t is about 16.34 and the height about 3.66.
        Assert.True(PhysicsApi.Raycast(new Vector3(3, 20, 0), new Vector3(0.1f, -1, 0), out hit, 100f, ball.GetComponent<Rigidbody>()));
        Assert.InRange(hit.point.Y, 3.6f, 3.7f); // meets the slope 16.3 m down a ray leaning +X
        Frames(30);
        Assert.True(ball.transform.position.Y > 2.4f, "the ball does not fall through the ground");
    }
}

public class LargeHeightFieldTests : PhysicsTest
{
    /// <summary>
    /// Compares two readings of one 600 m field: a ray must agree with SampleLocal to a centimetre,
    /// while a resting body may be off by more. The terrain stays at the origin, so world X and Z
    /// can be passed to SampleLocal as they are.
    /// </summary>
    [Fact]
    public void ALargeFieldCarriesBodiesOnItsCoarseGridWhileRaysReadItExactly()
    {
        HeightFieldCollider hf = null;
        GameObject ball = null;
        LoadScene("S", _ =>
        {
            var g = new GameObject("terrain");
            hf = g.AddComponent<HeightFieldCollider>();
            hf.resolutionX = hf.resolutionZ = 151;
            hf.cellSize = 4f;
            hf.heights = new float[151 * 151];
            for (int z = 0; z < 151; z++)
                for (int x = 0; x < 151; x++)
                    hf.heights[z * 151 + x] = MathF.Sin(x * 0.05f) * 4 + MathF.Cos(z * 0.04f) * 3;
            ball = new GameObject("ball");
            // With 4 m cells this is sample 50.75 by 74.25, inside a cell, so the ray's height has
            // to be interpolated and cannot be read from one vertex.
            ball.transform.position = new Vector3(203, 4, 297);
            ball.AddComponent<SphereCollider>().radius = 1f;
            var rb = Body(ball, 50);
            // Damps the rolling, as the ball lands on sloping ground and would otherwise gather
            // speed.
            rb.angularDrag = 5f;
        });
        float truth = hf.SampleLocal(203, 297);
        Assert.True(PhysicsApi.Raycast(new Vector3(203, 50, 297), -Vector3.UnitY, out var hit, 100f, ball.GetComponent<Rigidbody>()));
        Assert.InRange(hit.point.Y, truth - 0.01f, truth + 0.01f);
        Frames(180);
        var p = ball.transform.position;
        // On the ground (not through it), within the coarse grid's small error, wherever it rolled.
        Assert.True(p.Y - hf.SampleLocal(p.X, p.Z) is > 0.6f and < 1.4f, $"{p} over {hf.SampleLocal(p.X, p.Z)} moving {ball.GetComponent<Rigidbody>().velocity}");
    }
}

public class TriggerAndContactTests : PhysicsTest
{
    /// <summary>
    /// The car travels from X = -5 to 5 in 60 frames. Half sizes of 1 and 0.5 make the two overlap
    /// while X is between -1.5 and 1.5, so it enters once and leaves once, and both objects must
    /// hear of it.
    /// </summary>
    [Fact]
    public void KinematicBodyThroughATriggerGetsEnterStayExitOnBothSides()
    {
        GameObject mover = null;
        LoadScene("S", _ =>
        {
            Box("gate", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true).AddComponent<Recorder>();
            mover = Box("car", new Vector3(-5, 0, 0), Vector3.One);
            Body(mover, kinematic: true);
            mover.AddComponent<Recorder>();
        });
        for (int i = 0; i < 60; i++) { mover.transform.position += new Vector3(10f / 60f, 0, 0); Frames(1); }
        Assert.Equal(1, Recorder.Count("gate.enter(car)"));
        Assert.Equal(1, Recorder.Count("car.enter(gate)"));
        Assert.Equal(1, Recorder.Count("gate.exit(car)"));
        Assert.Equal(1, Recorder.Count("car.exit(gate)"));
        // Inside for 3 m at 10 m/s: about 15 fixed steps.
        Assert.InRange(Recorder.Count("gate.stay(car)"), 12, 17);
        int enter = Recorder.Journal.IndexOf("gate.enter(car)"), exit = Recorder.Journal.IndexOf("gate.exit(car)");
        // The first stay must follow the enter and the last stay must precede the exit. The counts
        // asserted above guarantee that none of these indexes is -1.
        Assert.True(enter < Recorder.Journal.IndexOf("gate.stay(car)") && Recorder.Journal.LastIndexOf("gate.stay(car)") < exit);
    }

    /// <summary>
    /// The zone reaches 2 m down from the origin and so overlaps the ground, but neither has a
    /// Rigidbody. Such a pair must stay silent however long it overlaps.
    /// </summary>
    [Fact]
    public void StaticPiecesNeverReportEachOther()
    {
        LoadScene("S", _ =>
        {
            Ground();
            Box("zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4), trigger: true).AddComponent<Recorder>();
        });
        Frames(20);
        Assert.Empty(Recorder.Journal);
    }

    /// <summary>
    /// The car starts inside the zone, and is then either destroyed or deactivated. Both ways must
    /// drop the pair, so that the zone gets no further stay and the car's own recorder hears
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnObjectGoneFromATriggerGetsNoMoreCallbacks(bool destroy)
    {
        GameObject mover = null;
        LoadScene("S", _ =>
        {
            Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent<Recorder>();
            mover = Box("car", Vector3.Zero, Vector3.One);
            Body(mover, kinematic: true);
            mover.AddComponent<Recorder>();
        });
        Frames(10);
        Assert.Equal(1, Recorder.Count("zone.enter(car)"));
        if (destroy) EngineObject.Destroy(mover); else mover.SetActive(false);
        // Cleared after the removal, so that only what later frames report is judged. An exit on
        // the zone's side is still allowed by the check below.
        Recorder.Journal.Clear();
        Frames(10);
        Assert.DoesNotContain(Recorder.Journal, e => e.Contains("stay") || e.Contains("enter") || e.StartsWith("car."));
        Assert.True(World.TriggerPairCount == 0, $"{string.Join(";", RouteRunner.Engine.Platform.Log.Drain())} pairs {World.TriggerPairCount} colliders {World.ColliderCount} bodies {World.BodyCount}");
    }

    /// <summary>A gate that, when the car enters it, hides itself and shows the next one.</summary>
    private sealed class ChainGate : Component
    {
        public GameObject next;
        /// <summary>
        /// The next gate is activated while the callback is still running, and only then does this
        /// one deactivate itself. This makes the world take in a new trigger and lose a current one
        /// in the middle of reporting.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other)
        {
            Recorder.Journal.Add($"{name}.enter({other.name})");
            // The last gate of a chain has no next.
            next?.SetActive(true);
            gameObject.SetActive(false);
        }
        protected internal override void OnTriggerExit(Collider other) => Recorder.Journal.Add($"{name}.exit({other.name})");
    }

    [Fact]
    public void GatesShownOneAfterAnotherEachReportOnceWithTheirOwnSize()
    {
        // The gates come and go as a course does; later ones are built on the records of earlier
        // ones, so each must still have its own size and name, even when shown during a callback.
        GameObject mover = null;
        LoadScene("S", _ =>
        {
            // The chain is built from its far end, because each gate needs a reference to the one
            // after it. All but the first are deactivated before the scene starts.
            var far = Box("far", new Vector3(30, 0, 0), new Vector3(2, 2, 20), trigger: true);
            far.AddComponent<ChainGate>();
            far.SetActive(false);
            var wide = Box("wide", new Vector3(20, 0, 0), new Vector3(2, 2, 20), trigger: true);
            wide.AddComponent<ChainGate>().next = far;
            wide.SetActive(false);
            var second = Box("second", new Vector3(10, 0, 0), new Vector3(1, 1, 1), trigger: true);
            second.AddComponent<ChainGate>().next = wide;
            second.SetActive(false);
            // The first two overlap where the car stands: the second is shown inside the first's callback.
            Box("first", new Vector3(0, 0, 0), new Vector3(1, 1, 1), trigger: true).AddComponent<ChainGate>().next = second;
            mover = Box("car", new Vector3(0, 0, 0), Vector3.One);
            Body(mover, kinematic: true);
        });
        // The car already stands in the first gate, so these frames fire it and bring up the
        // second before the drive begins.
        Frames(5);
        // Off to the side of the later gates' line: only a gate 20 m long reaches the car.
        for (int i = 0; i < 300; i++) { mover.transform.position = new Vector3(i * 0.12f, 0, i * 0.12f > 15 ? 8f : 0f); Frames(1); }
        // The car drives at z = 0 until X passes 15 and at z = 8 from there on. The wide and far
        // gates span z from -10 to 10 and are reached; one that had kept the 1 m depth of an
        // earlier gate would be missed and its line would be absent.
        Assert.Equal(new[] { "first.enter(car)", "second.enter(car)", "wide.enter(car)", "far.enter(car)" },
            Recorder.Journal.Where(e => e.Contains(".enter(")).ToArray());
        // A gate that deactivates itself in its own enter callback gets no exit.
        Assert.DoesNotContain(Recorder.Journal, e => e.Contains(".exit("));
        Assert.Equal(0, World.TriggerPairCount);
    }

    /// <summary>
    /// The Rigidbody is on the truck and the collider on its child hull, so a contact has to be
    /// delivered to both objects, and to the ground once. In the journal the name before the slash
    /// is the body's object and the one after it the collider's; the ground has no body and appears
    /// as both.
    /// </summary>
    [Fact]
    public void ContactReachesTheBodyObjectAndTheColliderObjectOnBothSides()
    {
        GameObject truck = null, ground = null;
        LoadScene("S", _ =>
        {
            ground = Ground();
            ground.AddComponent<Recorder>();
            truck = new GameObject("truck");
            truck.transform.position = new Vector3(0, 3, 0);
            Body(truck, 50f);
            truck.AddComponent<Recorder>();
            Box("hull", new Vector3(0, 3, 0), new Vector3(2, 1, 4), parent: truck.transform).AddComponent<Recorder>();
        });
        Frames(120);
        Assert.Equal(1, Recorder.Count("truck.hit(ground/ground)"));
        Assert.Equal(1, Recorder.Count("hull.hit(ground/ground)"));
        Assert.Equal(1, Recorder.Count("ground.hit(truck/hull)"));
        var seen = ground.GetComponent<Recorder>().Collisions[0];
        // The ground's record must lead to the truck's body, although the collider that touched it
        // belongs to the hull.
        Assert.Same(truck.GetComponent<Rigidbody>(), seen.rigidbody);
        // Lifting it off the ground ends the contact.
        truck.GetComponent<Rigidbody>().MovePosition(new Vector3(0, 30, 0));
        // Three frames are 0.05 s, enough for at least two fixed steps, while the truck is still
        // close to 30 m up.
        Frames(3);
        Assert.Equal(1, Recorder.Count("ground.unhit(truck/hull)"));
    }

    /// <summary>As <see cref="ChainGate"/>, but passing it removes it for good, as a course's gates are.</summary>
    private sealed class RemovedGate : Component
    {
        /// <summary>
        /// Static, because the gates that count here are destroyed; it outlives a test and has to
        /// be set to 0 before use.
        /// </summary>
        public static int passed;
        public GameObject next;
        protected internal override void OnTriggerEnter(Collider other)
        {
            passed++;
            // The successor is shown before this gate is destroyed, so the chain never loses its
            // next link.
            next?.SetActive(true);
            Destroy(gameObject);
        }
    }

    /// <summary>
    /// The car covers 300 * 0.2 = 60 m and the gates stand at z = 10, 18 and so on to 50, so it
    /// passes all six. Showing, entering and destroying them must work from memory obtained before
    /// the measured loop.
    /// </summary>
    [Fact]
    public void PassingAChainOfGatesThatAppearAndGoAllocatesNothing()
    {
        GameObject car = null;
        RemovedGate.passed = 0;
        LoadScene("S", _ =>
        {
            Ground();
            GameObject next = null;
            // Gates of two sizes, all but the first waiting inactive, as a course's are.
            for (int i = 5; i >= 0; i--)
            {
                var gate = Box("gate" + i, new Vector3(0, 1, 10 + i * 8), new Vector3(6, 3, 1 + i % 2), trigger: true);
                gate.AddComponent<RemovedGate>().next = next;
                gate.SetActive(i == 0);
                // Building from 5 down to 0 gives each gate the one ahead of it; gate 5 gets null.
                next = gate;
            }
            car = Box("car", new Vector3(0, 0.6f, 0), Vector3.One);
            Body(car, kinematic: true);
        });
        Frames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) { car.transform.position += new Vector3(0, 0, 0.2f); Frames(1); }
        // Read before the assertions, which may allocate themselves. The counter covers this
        // thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this a zero could simply mean that no gate was reached.
        Assert.Equal(6, RemovedGate.passed);
        Assert.Equal(0, allocated);
    }
}

public class RaycastTests : PhysicsTest
{
    /// <summary>
    /// Of the 300 walls only those with i divisible by 7 stand at z = 0, and the nearest of them is
    /// wall0 at X = 10. Its near face is at 9.5 and faces back towards the ray, hence the distance
    /// and the normal of -1.
    /// </summary>
    [Fact]
    public void NearestHitSkipsTriggersAndTheIgnoredBody()
    {
        Rigidbody self = null;
        LoadScene("S", _ =>
        {
            for (int i = 0; i < 300; i++) Box("wall" + i, new Vector3(i * 3 + 10, 0, (i % 7) * 3), Vector3.One);
            Box("mist", new Vector3(5, 0, 0), Vector3.One, trigger: true);
            self = Body(Box("self", Vector3.Zero, Vector3.One), kinematic: true);
        });
        Frames(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out var hit, 1000f, ignore: self));
        Assert.Equal("wall0", hit.collider.name);
        Assert.InRange(hit.distance, 9.49f, 9.51f);
        Assert.InRange(hit.normal.X, -1.01f, -0.99f);

        // With triggers included, the mist's face at X = 4.5 comes before the wall's at 9.5.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out hit, 1000f, ignore: self, hitTriggers: true));
        Assert.Equal("mist", hit.collider.name);

        Assert.True(PhysicsApi.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out hit, 1000f));
        Assert.Equal("self", hit.collider.name);
        // The limit of 5 m ends the ray short of the wall, and the mist within reach is a trigger,
        // so nothing is left to hit.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out _, 5f, ignore: self));
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 10, 0), Vector3.UnitY, out _));
    }

    /// <summary>
    /// Changes size and isTrigger on a collider that is already registered. Neither has to show at
    /// once, only after the next fixed step.
    /// </summary>
    [Fact]
    public void AColliderSizedAfterItWasAddedGetsItsNewShape()
    {
        LoadScene("S", _ => { });
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 0, 10);
        var box = wall.AddComponent<BoxCollider>(); // live scene: registered at once, with the default size
        box.size = new Vector3(8, 8, 2);
        Frames(2); // the next fixed step picks the change up
        // Aimed 3 m off centre both ways, so only a box at least 6 m wide and high is hit. With a
        // depth of 2 around z = 10 the near face is at 9.
        Assert.True(PhysicsApi.Raycast(new Vector3(3, 3, 0), Vector3.UnitZ, out var hit));
        Assert.InRange(hit.distance, 8.99f, 9.01f);
        box.isTrigger = true;
        Frames(2);
        Assert.False(PhysicsApi.Raycast(new Vector3(3, 3, 0), Vector3.UnitZ, out _));
    }

    /// <summary>
    /// The car starts inside the zone and moves only from z = -10 to 0, so the pair lasts through
    /// the whole measurement, next to 200 static blocks and a resting crate. It covers the stepping
    /// itself; objects coming and going are not part of it.
    /// </summary>
    [Fact]
    public void SteadySteppingAllocatesNothing()
    {
        GameObject mover = null;
        LoadScene("S", _ =>
        {
            Ground();
            for (int i = 0; i < 200; i++) Box("block" + i, new Vector3(i * 4 - 400, 1, 30), new Vector3(2, 2, 2));
            Box("zone", new Vector3(0, 1, 0), new Vector3(4, 4, 40), trigger: true);
            mover = Box("car", new Vector3(0, 0.6f, -10), Vector3.One);
            Body(mover, kinematic: true);
            Body(Box("crate", new Vector3(3, 0.5f, 0), Vector3.One));
        });
        Frames(30);
        // Runs the very calls measured below, so that compiling them and growing their buffers is
        // over before the counter is read. FixedStep is called directly to get one 0.02 s step per
        // pass.
        for (int i = 0; i < 50; i++) { World.FixedStep(0.02f); PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            mover.transform.position += new Vector3(0, 0, 0.05f);
            World.FixedStep(0.02f);
            PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

}
