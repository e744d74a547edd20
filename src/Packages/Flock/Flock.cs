/*
 * Runs a small flock of birds around its owner's position, each one a state machine that goes from
 * flying to landing, landed, taking off and back to flying. Start builds the birds and collects
 * the landing spots; Update then finds the object that scares birds and passes its position to
 * Step for each bird. Step moves the bird through MoveTo, whose arrival result drives the change
 * to landed and back to flying. A threat near the spot or the resting bird sends it through
 * TakeOff early.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Packages.Flock;

/// <summary>
/// A few birds circling the flock's object. Now and then one picks a landing spot (an object tagged
/// <see cref="LandingTag"/> within <see cref="landingRange"/>), glides down and rests on it; anything tagged
/// <see cref="scareTag"/> that comes within <see cref="scareDistance"/> sends it up again.
/// </summary>
public sealed class Flock : Component
{
    /// <summary>The tag of the ground pieces the birds land on.</summary>
    public const string LandingTag = "BirdLanding";

    /// <summary>
    /// Read only while Start makes the birds, as are the flight radius and height, so later changes
    /// leave existing birds as they are.
    /// </summary>
    public int birdCount = 6;
    public float flightRadius = 18f, flightHeight = 14f, flightSpeed = 9f;
    public float landingRange = 70f;
    public float scareDistance = 14f;
    public string scareTag = "PlayerCar";
    /// <summary>Seconds of flight before a bird may land, and of rest on the ground.</summary>
    public float minFlight = 4f, maxFlight = 12f, minRest = 5f, maxRest = 14f;
    public Color plumage = new(0.22f, 0.22f, 0.26f);
    /// <summary>Seeds the flock's own random draws, so birds never shift the game's.</summary>
    public int seed = 1;

    public enum BirdState { Flying, Landing, Landed, TakingOff }

    public sealed class Bird
    {
        public Transform transform, wings;
        /// <summary>
        /// The state decides what timer means: flight time left before a landing attempt, or rest
        /// left on the ground. It stands still while landing and taking off.
        /// </summary>
        public BirdState state;
        public float angle, radius, height, timer, flap;
        public Vector3 spot;
    }

    private readonly List<Bird> birds = new();
    /// <summary>
    /// A snapshot, not a live list: entries can be destroyed or switched off later, so TryPickSpot
    /// checks each one again.
    /// </summary>
    private GameObject[] spots = Array.Empty<GameObject>();
    private Transform scarer;
    private float nextScarerSearch;
    /// <summary>
    /// Static, so flocks share one pair of meshes, while each flock has its own material and
    /// plumage.
    /// </summary>
    private static Mesh bodyMesh, wingMesh;
    private Material feathers;
    private Random random;

    public IReadOnlyList<Bird> Birds => birds;

    protected override void Start()
    {
        random ??= new Random(seed);
        feathers = new Material("bird", Color.white);
        bodyMesh ??= new ModelBuilder()
            .Box(new Vector3(0, 0, 0), new Vector3(0.16f, 0.14f, 0.42f), Color.white)
            .Box(new Vector3(0, 0.06f, 0.22f), new Vector3(0.12f, 0.12f, 0.12f), Color.white)
            .Box(new Vector3(0, 0.05f, 0.31f), new Vector3(0.04f, 0.03f, 0.07f), new Color(1f, 0.7f, 0.2f))
            .Box(new Vector3(0, 0.02f, -0.26f), new Vector3(0.14f, 0.02f, 0.14f), Color.white)
            .ToMesh("bird body");
        // Both wings in one mesh, raised in a shallow V: scaling it up and down flaps them, one draw a bird less.
        wingMesh ??= new ModelBuilder()
            .Box(new Vector3(-0.2f, 0.07f, 0), new Vector3(0.4f, 0.02f, 0.2f), Color.white, new Vector3(0, 0, -20))
            .Box(new Vector3(0.2f, 0.07f, 0), new Vector3(0.4f, 0.02f, 0.2f), Color.white, new Vector3(0, 0, 20))
            .ToMesh("bird wings");
        for (int i = 0; i < birdCount; i++) birds.Add(MakeBird(i));
        RefreshLandingSpots();
    }

    private Bird MakeBird(int i)
    {
        var go = new GameObject("Bird " + i, transform);
        go.AddComponent<MeshFilter>().mesh = bodyMesh;
        go.AddComponent<MeshRenderer>().material = feathers;
        feathers.color = plumage;
        var wings = new GameObject("Wings", go.transform);
        wings.AddComponent<MeshFilter>().mesh = wingMesh;
        wings.AddComponent<MeshRenderer>().material = feathers;
        // Angles are spread evenly: six birds sit 60 degrees apart. The draws run in the order
        // written, so reordering them changes what a given seed produces.
        var b = new Bird
        {
            transform = go.transform,
            wings = wings.transform,
            angle = i * MathF.Tau / MathF.Max(1, birdCount),
            radius = flightRadius * Range(0.7f, 1.15f),
            height = flightHeight * Range(0.8f, 1.2f),
            timer = Range(minFlight, maxFlight),
            flap = Range(0f, 6f),
        };
        // Needs the angle, radius and height set above; the bird starts on its ring instead of
        // flying out from the centre.
        go.transform.position = OrbitPoint(b);
        return b;
    }

    /// <summary>Looks the landing spots up again (after the level's objects change).</summary>
    public void RefreshLandingSpots() => spots = GameObject.FindGameObjectsWithTag(LandingTag);

    private float Range(float min, float max) => min + (float)(random ??= new Random(seed)).NextDouble() * (max - min);

    /// <summary>
    /// The height term rises and dips three times per circle, by up to 1.2 either way.
    /// </summary>
    private Vector3 OrbitPoint(Bird b) =>
        transform.position + new Vector3(MathF.Cos(b.angle) * b.radius, b.height + MathF.Sin(b.angle * 3f) * 1.2f, MathF.Sin(b.angle) * b.radius);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        // While there is no scarer, the tag search runs at most once per second of real time, not
        // every frame.
        if (scarer == null && Time.realtimeSinceStartup >= nextScarerSearch)
        {
            nextScarerSearch = Time.realtimeSinceStartup + 1f;
            scarer = GameObject.FindWithTag(scareTag)?.transform;
        }
        // With no active scarer the threat is so far off that its distance overflows to infinity,
        // so every scare test fails without a special case.
        var threat = scarer != null && scarer.gameObject.activeInHierarchy ? scarer.position : new Vector3(float.MaxValue);
        foreach (var b in birds) Step(b, dt, threat);
    }

    private void Step(Bird b, float dt, Vector3 threat)
    {
        var t = b.transform;
        var pos = t.position;
        // Turns linear speed into radians per second: 9 at radius 18 gives 0.5, a circle in about
        // 12.6 seconds. The floor of 1 prevents division by zero.
        float angular = flightSpeed / MathF.Max(1f, b.radius);
        switch (b.state)
        {
            case BirdState.Flying:
                b.angle += angular * dt;
                // Flies faster than the orbit point travels, so a bird that lags can catch up.
                MoveTo(t, OrbitPoint(b), flightSpeed * 1.5f, dt);
                b.timer -= dt;
                if (b.timer <= 0)
                {
                    // Redrawn before the attempt, so a failed one waits a whole new interval
                    // instead of retrying next frame.
                    b.timer = Range(minFlight, maxFlight);
                    if (TryPickSpot(out var spot) && Vector3.Distance(spot, threat) > scareDistance)
                    {
                        b.spot = spot;
                        b.state = BirdState.Landing;
                    }
                }
                break;
            case BirdState.Landing:
                // Measured from the spot, not the bird, so a landing is abandoned even while the
                // bird is still high up.
                if (Vector3.Distance(b.spot, threat) < scareDistance) { TakeOff(b); break; }
                if (MoveTo(t, b.spot, flightSpeed, dt))
                {
                    b.state = BirdState.Landed;
                    b.timer = Range(minRest, maxRest);
                }
                break;
            case BirdState.Landed:
                b.timer -= dt;
                if (b.timer <= 0 || Vector3.Distance(pos, threat) < scareDistance) TakeOff(b);
                break;
            case BirdState.TakingOff:
                b.angle += angular * dt;
                if (MoveTo(t, OrbitPoint(b), flightSpeed * 1.6f, dt)) b.state = BirdState.Flying;
                break;
        }
        // Wings beat in the air, fold on the ground.
        bool air = b.state != BirdState.Landed;
        b.flap += dt * (b.state == BirdState.TakingOff ? 22f : 13f);
        // The sine swings the height scale between -2.2 and 2.2; negative values turn the V upside
        // down for the downstroke.
        b.wings.localScale = air ? new Vector3(1, MathF.Sin(b.flap) * 2.2f, 1) : new Vector3(0.45f, -0.4f, 1);
    }

    private void TakeOff(Bird b)
    {
        b.state = BirdState.TakingOff;
        b.timer = Range(minFlight, maxFlight);
        // Same axes as OrbitPoint, cosine on X and sine on Z, so the bird rejoins the ring on the
        // side where it rested instead of crossing it.
        b.angle = MathF.Atan2(b.transform.position.Z - transform.position.Z, b.transform.position.X - transform.position.X);
    }

    /// <summary>Moves toward a point, facing along the way; true on arrival.</summary>
    private static bool MoveTo(Transform t, Vector3 target, float speed, float dt)
    {
        var pos = t.position;
        var to = target - pos;
        float d = to.Length();
        // Snapping here also keeps the division by d below away from zero.
        if (d < 0.05f) { t.position = target; return true; }
        float step = MathF.Min(d, speed * dt);
        t.position = pos + to / d * step;
        // Heading ignores height, so birds stay level; a nearly vertical move keeps the old
        // rotation because its flat part is too short to normalise.
        var flat = new Vector3(to.X, 0, to.Z);
        if (flat.LengthSquared() > 1e-4f)
            t.rotation = Quaternion.Slerp(t.rotation, MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY), MathF.Min(1f, dt * 6f));
        return step >= d;
    }

    private bool TryPickSpot(out Vector3 point)
    {
        point = default;
        int tries = spots.Length;
        if (tries == 0) return false;
        // Starts at a random spot and wraps round, trying each once: with five spots and start 3
        // the order is 3, 4, 0, 1, 2.
        int start = random.Next(spots.Length);
        for (int k = 0; k < tries; k++)
        {
            var s = spots[(start + k) % spots.Length];
            if (s == null || !s.activeInHierarchy) continue;
            var p = LandingPoint(s);
            // Range is measured from the flock's centre to the drawn point, not from the bird.
            if (Vector3.Distance(p, transform.position) > landingRange) continue;
            point = p;
            return true;
        }
        return false;
    }

    /// <summary>A point on top of the spot: its collider's upper face where it has one, else within its scale's width and depth.</summary>
    private Vector3 LandingPoint(GameObject spot)
    {
        var c = spot.GetComponent<Collider>();
        if (c == null)
        {
            var t = spot.transform;
            var s = t.lossyScale;
            return t.position + new Vector3(Range(-0.45f, 0.45f) * s.X, 0.07f, Range(-0.45f, 0.45f) * s.Z);
        }
        var b = c.bounds;
        // Stays within the middle 80 percent of the width: a collider 10 wide centred on 0 gives
        // -4 to 4.
        float x = b.center.X + Range(-0.4f, 0.4f) * b.size.X;
        float z = b.center.Z + Range(-0.4f, 0.4f) * b.size.Z;
        return new Vector3(x, b.max.Y + 0.07f, z);
    }
}
