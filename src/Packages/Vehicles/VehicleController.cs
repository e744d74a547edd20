using System.Numerics;
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Packages.Vehicles;

/// <summary>One ray-cast wheel: where its suspension is mounted and what it did in the last step.</summary>
public sealed class VehicleWheel
{
    /// <summary>Top of the suspension in the vehicle's local space.</summary>
    public Vector3 mount;
    public float radius = 0.5f;
    /// <summary>Suspension travel from full extension to the bump stop, metres.</summary>
    public float travel = 0.3f;
    /// <summary>On the steered (front) axle.</summary>
    public bool front;
    /// <summary>The visual that spins and steers (optional).</summary>
    public Transform visual;

    // State of the last physics step.
    public bool grounded;
    public float compression, steerAngle, spinAngle, load;
    /// <summary>Engine force this wheel put on the road in the last step, newtons (0 on undriven wheels).</summary>
    public float driveForce;
    /// <summary>Grip multiplier of the surface under the wheel (1 = dry asphalt).</summary>
    public float surfaceGrip = 1f;
    /// <summary>The brake asked for more than the tyre could hold and was eased off.</summary>
    public bool absActive;
    public Vector3 contactPoint, contactNormal;
    internal float lastCompression;
    internal float lastHitDistance = float.MaxValue;
}

/// <summary>
/// A ray-cast-wheel vehicle on the <see cref="Rigidbody"/> of its object. Each wheel casts down
/// from its mount: a spring and damper carry the body, the tyre cancels sideways slip up to its grip,
/// and the engine drives only the wheels of the <see cref="driveType"/>. Everything runs in fixed
/// steps, so it drives the same at any frame rate. Speeds are in km/h.
/// </summary>
public sealed class VehicleController : Component
{
    public DriveType driveType = DriveType.FrontWheel;
    public VehicleWheel[] wheels = Array.Empty<VehicleWheel>();

    /// <summary>Engine force at the wheels at low speed, newtons; above <see cref="enginePower"/>/v it falls off.</summary>
    public float maxEngineForce = 40000f;
    /// <summary>Engine power at the wheels, watts.</summary>
    public float enginePower = 260000f;
    public float topSpeed = 70f;
    public float reverseSpeed = 20f;
    /// <summary>Total brake force, newtons.</summary>
    public float brakeForce = 70000f;
    /// <summary>Tyre friction coefficient.</summary>
    public float grip = 1.1f;
    public float maxSteerAngle = 38f;
    /// <summary>Steering lock left at top speed (degrees).</summary>
    public float highSpeedSteerAngle = 11f;
    /// <summary>How fast the front wheels turn toward the asked angle, degrees per second.</summary>
    public float steerSpeed = 90f;
    /// <summary>Sideways acceleration the steering lock allows at speed, m/s²: the lock narrows so a turn stays on the tyres.</summary>
    public float maxLateralAccel = 5f;
    /// <summary>
    /// Steering from keys ramps in at this share of full lock per second, from <see cref="keySteerRate"/>
    /// when standing to <see cref="keySteerRateAtSpeed"/> at top speed, and returns to centre at <see cref="keyReturnRate"/>.
    /// </summary>
    public float keySteerRate = 3.5f, keySteerRateAtSpeed = 1.1f, keyReturnRate = 4f;
    /// <summary>Share of the tyre's grip the brakes may use before the anti-lock eases them, leaving some to steer with.</summary>
    public float absLimit = 0.88f;
    /// <summary>Spring natural frequency (Hz) and damping ratio; the spring rate follows from the mass.</summary>
    public float suspensionFrequency = 1.6f, suspensionDamping = 0.55f;
    /// <summary>Anti-roll stiffness as a share of one wheel's spring rate.</summary>
    public float antiRoll = 1.2f;
    /// <summary>Down force per (m/s)², newtons.</summary>
    public float downforce = 12f;
    /// <summary>Air drag per (m/s)² and rolling resistance as a share of the weight.</summary>
    public float airDrag = 3.5f, rollingResistance = 0.012f;

    public Rigidbody body { get; private set; }
    public VehicleInputState lastInput;
    /// <summary>The keys' steering after its ramp, -1..1.</summary>
    public float keySteer { get; private set; }

    /// <summary>Hard hits so far, the last one's lost velocity (m/s, horizontal) and when it came (game time).</summary>
    public int impactCount { get; private set; }
    public Vector3 lastImpact { get; private set; }
    public float lastImpactTime { get; private set; } = -1f;
    /// <summary>Solid things the body touches now (not the ground under the wheels).</summary>
    public int contactCount => touching.Count;
    private readonly List<Collider> touching = new();
    /// <summary>Sliding along something: the scrape sounds.</summary>
    public bool scraping { get; private set; }
    private Vector3 stepStartVelocity, impactApproach;
    private bool impactPending;
    private AudioSource contactAudio, impactAudio;
    private float absPhase;
    public bool useInput = true;
    private static readonly VehicleInputState Parked = new(0, 0, 0, handbrake: true);
    private float speedLimit = float.PositiveInfinity;
    private AudioSource engineAudio;

    /// <summary>Forward speed, km/h (negative when reversing).</summary>
    public float forwardSpeed { get; private set; }

    /// <summary>The speed in km/h; setting it caps the vehicle at that speed until <see cref="ClearSpeedLimit"/>.</summary>
    public float currentSpeed
    {
        get => MathF.Abs(forwardSpeed);
        set => SetCurrentSpeed(value);
    }

    public float SpeedLimit => speedLimit;

    /// <summary>Clamps the vehicle's speed to <paramref name="kmh"/> (0.01 all but stops it) from now on.</summary>
    public void SetCurrentSpeed(float kmh)
    {
        speedLimit = MathF.Max(0f, kmh);
        ClampSpeed();
    }

    public void ClearSpeedLimit() => speedLimit = float.PositiveInfinity;

    public void SetDriveType(DriveType type) => driveType = type;

    public bool IsDriven(VehicleWheel w) => driveType switch
    {
        DriveType.FrontWheel => w.front,
        DriveType.RearWheel => !w.front,
        _ => true,
    };

    public bool IsGrounded
    {
        get { foreach (var w in wheels) if (w.grounded) return true; return false; }
    }

    /// <summary>Friction of the body against walls and barriers: low, so a glancing hit slides along.</summary>
    public float hullFriction = 0.05f;
    /// <summary>Share of the tyres' sideways hold kept while the body touches a wall.</summary>
    public float wallSlip = 0.3f;
    /// <summary>Highest step a wheel rides up at once, as a share of its radius; a higher edge is a wall to it.</summary>
    public float stepLimit = 0.6f;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (body != null) body.friction = hullFriction;
    }

    protected override void Start()
    {
        var source = GetComponent<AudioSource>();
        if (source != null && contactAudio == null)
        {
            var holder = new GameObject("Contact sound", transform);
            contactAudio = holder.AddComponent<AudioSource>();
            contactAudio.clip = ContactSounds.Scrape;
            contactAudio.loop = true;
            contactAudio.volume = 0;
            contactAudio.spatialBlend = 0.8f;
            contactAudio.minDistance = 12f;
            // Hits on a source of their own: ending a scrape must not cut a thud short.
            impactAudio = holder.AddComponent<AudioSource>();
        }
        // A vehicle without its own sound set still hums: the package's engine loop, pitched by speed below.
        if (GetComponent<VehicleAudio>() != null) return;
        engineAudio = source;
        if (engineAudio != null && engineAudio.clip == null)
        {
            engineAudio.clip = VehicleSounds.EngineLoop;
            engineAudio.loop = true;
            engineAudio.volume = 0.55f;
        }
        if (engineAudio != null && !engineAudio.isPlaying) engineAudio.Play();
    }

    protected override void FixedUpdate()
    {
        if (body == null && (body = GetComponent<Rigidbody>()) != null) body.friction = hullFriction;
        if (body == null || wheels.Length == 0) return;
        float dt = Time.fixedDeltaTime;
        // A vehicle nobody drives (parked, or held while the view is elsewhere) stands on its handbrake.
        var input = useInput ? VehicleInput.Read() : Parked;
        lastInput = input;

        var t = transform;
        var up = t.up;
        var fwd = t.forward;
        var vel = body.velocity;
        if (impactPending) JudgeImpact(vel);
        stepStartVelocity = vel;
        float vFwd = Vector3.Dot(vel, fwd);
        forwardSpeed = vFwd * 3.6f;
        float speed = MathF.Abs(vFwd);
        float mass = MathF.Max(1f, body.mass);
        float share = mass / wheels.Length;
        float k = share * MathF.Pow(2 * MathF.PI * suspensionFrequency, 2);
        float c = 2 * suspensionDamping * MathF.Sqrt(k * share);

        // Pedals: the brake pedal reverses once the vehicle has stopped; the throttle brakes while reversing.
        float drive = 0, brake = 0;
        if (input.throttle > 0.01f)
        {
            if (vFwd < -0.5f) brake = input.throttle; else drive = input.throttle;
        }
        if (input.brake > 0.01f)
        {
            if (vFwd > 0.5f) brake = MathF.Max(brake, input.brake); else if (drive == 0) drive = -input.brake;
        }

        // Keys are all or nothing: ramp them in, slower at speed, and let go back to centre.
        float speedFrac = Math.Clamp(speed * 3.6f / MathF.Max(1f, topSpeed), 0f, 1f);
        float keyTarget = Math.Clamp(input.keySteer, -1f, 1f);
        bool returning = MathF.Abs(keyTarget) < MathF.Abs(keySteer) || keyTarget * keySteer < 0;
        float keyRate = returning ? keyReturnRate : keySteerRate + (keySteerRateAtSpeed - keySteerRate) * speedFrac;
        keySteer = MathUtil.MoveTowards(keySteer, keyTarget, keyRate * dt);
        float steerIn = Math.Clamp(input.steer - input.keySteer + keySteer, -1f, 1f);
        lastInput.steer = steerIn;

        // The lock narrows with speed so the turn asks no more sideways grip than the vehicle has;
        // the wheels turn toward it at a fixed rate.
        float lockAngle = LockAngleAt(speed);
        float targetSteer = steerIn * lockAngle;

        int drivenCount = 0, grounded = 0;
        foreach (var w in wheels) { if (IsDriven(w)) drivenCount++; }

        // Engine force: constant at low speed, power-limited above, fading to nothing at top speed.
        float engine = 0;
        if (drive > 0)
        {
            float limit = MathF.Min(topSpeed, speedLimit) / 3.6f;
            float fade = Math.Clamp((limit - vFwd) / MathF.Max(0.5f, limit * 0.08f), 0f, 1f);
            engine = drive * MathF.Min(maxEngineForce, enginePower / MathF.Max(speed, 1f)) * fade;
        }
        else if (drive < 0)
        {
            float limit = MathF.Min(reverseSpeed, speedLimit) / 3.6f;
            float fade = Math.Clamp((limit + vFwd) / MathF.Max(0.5f, limit * 0.15f), 0f, 1f);
            engine = drive * maxEngineForce * 0.6f * fade;
        }

        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w.front) w.steerAngle = MathUtil.MoveTowards(w.steerAngle, targetSteer, steerSpeed * dt);
            w.driveForce = 0;
            var mount = t.TransformPoint(w.mount);
            float reach = w.travel + w.radius;
            w.lastCompression = w.compression;
            // Road that rises in one step by more than a tyre can climb is the edge of a wall or a kerb
            // to bounce off: the wheel does not ride up it.
            bool found = Physics.Raycast(mount, -up, out var hit, reach, body);
            float lastReach = w.lastHitDistance;
            w.lastHitDistance = found ? hit.distance : reach;
            if (found && w.grounded && lastReach - hit.distance > w.radius * stepLimit) { w.lastHitDistance = reach; found = false; }
            if (!found)
            {
                w.grounded = false;
                w.compression = 0;
                w.load = 0;
                continue;
            }
            var normal = hit.normal.LengthSquared() > 0.5f ? hit.normal : up;
            if (Vector3.Dot(normal, up) < 0.2f) normal = up; // a wall or the inside of a shape: push straight up
            grounded++;
            w.grounded = true;
            w.contactPoint = hit.point;
            w.contactNormal = normal;
            w.compression = Math.Clamp(reach - hit.distance, 0f, w.travel);
            float compVel = (w.compression - w.lastCompression) / dt;
            float load = MathF.Max(0f, k * w.compression + c * compVel);
            w.load = load;
            body.AddForceAtPosition(up * load, mount);

            // Tyre frame on the road.
            var steerRot = Quaternion.CreateFromAxisAngle(up, w.steerAngle * MathUtil.Deg2Rad);
            var wf = Vector3.Transform(fwd, steerRot);
            wf = Vector3.Normalize(wf - normal * Vector3.Dot(wf, normal));
            var wr = Vector3.Normalize(Vector3.Cross(normal, wf));
            var pv = body.GetPointVelocity(hit.point);
            float vLong = Vector3.Dot(pv, wf), vLat = Vector3.Dot(pv, wr);
            w.surfaceGrip = PhysicsMaterial.GripOf(hit.collider);
            float maxF = grip * w.surfaceGrip * load;

            bool rear = !w.front;
            float latGrip = input.handbrake && rear ? 0.45f : 1f;
            // Against a wall the tyres give sideways, so the body scrapes along it instead of sticking.
            if (TouchingWall()) latGrip *= wallSlip;
            // Cancel the sideways slip within this step, as far as the grip goes.
            float fLat = -vLat * share / dt * 0.9f * latGrip;

            float fLong = 0;
            if (IsDriven(w) && drivenCount > 0) { fLong = engine / drivenCount; w.driveForce = fLong; }
            float b = brake * brakeForce / wheels.Length;
            bool locking = input.handbrake && rear;
            if (locking) b = MathF.Max(b, brakeForce * 0.8f / wheels.Length * 2f);
            w.absActive = false;
            if (b > 0 && !locking && b > absLimit * maxF)
            {
                // Anti-lock: hold the brake just under the tyre's limit, easing it in short pulses, so the
                // front wheels still have grip to steer with.
                w.absActive = true;
                b = absLimit * maxF * (absPhase < 0.25f ? 0.8f : 1f);
            }
            if (b > 0)
            {
                float stop = MathF.Abs(vLong) * share / dt;
                fLong -= MathF.Sign(vLong) * MathF.Min(b, stop);
            }
            // Rolling resistance, and a gentle hold when stopped with no pedal, so it does not creep.
            fLong -= MathF.Sign(vLong) * MathF.Min(rollingResistance * share * 9.81f, MathF.Abs(vLong) * share / dt);
            if (drive == 0 && brake == 0 && MathF.Abs(vLong) < 0.3f) fLong -= vLong * share / dt * 0.5f;

            // Friction circle; a braking wheel under anti-lock keeps what is left for cornering.
            float total = MathF.Sqrt(fLat * fLat + fLong * fLong);
            if (total > maxF && total > 0)
            {
                if (w.absActive && MathF.Abs(fLong) < maxF)
                {
                    float side = MathF.Sqrt(maxF * maxF - fLong * fLong);
                    fLat = Math.Clamp(fLat, -side, side);
                }
                else
                {
                    float s = maxF / total;
                    fLat *= s; fLong *= s;
                }
            }
            body.AddForceAtPosition(wr * fLat + wf * fLong, hit.point + up * (w.radius * 0.6f));
            w.spinAngle = (w.spinAngle + vLong / MathF.Max(0.05f, w.radius) * dt * MathUtil.Rad2Deg) % 360f;
        }

        // Anti-roll: axle pairs share their compression difference.
        for (int i = 0; i < wheels.Length; i++)
            for (int j = i + 1; j < wheels.Length; j++)
            {
                var a = wheels[i]; var bw = wheels[j];
                if (MathF.Abs(a.mount.Z - bw.mount.Z) > 0.05f || a.mount.X * bw.mount.X >= 0) continue;
                float f = (a.compression - bw.compression) * k * antiRoll;
                if (a.grounded) body.AddForceAtPosition(up * f, t.TransformPoint(a.mount));
                if (bw.grounded) body.AddForceAtPosition(-up * f, t.TransformPoint(bw.mount));
            }

        if (grounded > 0)
        {
            body.AddForce(-up * downforce * speed * speed);
            if (speed > 0.1f) body.AddForce(-vel * airDrag * vel.Length());
        }
        absPhase = (absPhase + dt * 8f) % 1f;
        ClampSpeed();
    }

    /// <summary>Wheelbase from the wheel mounts: the distance between the front and the rearmost axle's middle.</summary>
    public float Wheelbase
    {
        get
        {
            float front = 0, rear = 0; int nf = 0, nr = 0;
            foreach (var w in wheels) { if (w.front) { front += w.mount.Z; nf++; } else { rear += w.mount.Z; nr++; } }
            return nf > 0 && nr > 0 ? MathF.Max(0.5f, front / nf - rear / nr) : 2.5f;
        }
    }

    /// <summary>Full steering lock at <paramref name="speed"/> m/s: all of it at a crawl, less as the turn would ask more grip.</summary>
    public float LockAngleAt(float speed)
    {
        float v2 = speed * speed;
        if (v2 < 1e-3f) return maxSteerAngle;
        float sin = Wheelbase * maxLateralAccel / v2;
        if (sin >= 1f) return maxSteerAngle;
        float a = MathF.Asin(sin) * MathUtil.Rad2Deg;
        return Math.Clamp(a, MathF.Min(highSpeedSteerAngle, maxSteerAngle), maxSteerAngle);
    }

    // ---------------- contacts ----------------

    /// <summary>Something the body touches stands above the wheel mounts: a wall, not the floor under a bump.</summary>
    private bool TouchingWall()
    {
        if (touching.Count == 0 || wheels.Length == 0) return false;
        float mountY = transform.TransformPoint(wheels[0].mount).Y;
        foreach (var c in touching)
            if (c is not HeightFieldCollider && c != null && c.bounds.max.Y > mountY) return true;
        return false;
    }

    protected override void OnCollisionEnter(Collision c)
    {
        if (c.collider == null || c.collider.isTrigger) return;
        if (!touching.Contains(c.collider)) touching.Add(c.collider);
        if (!impactPending)
        {
            impactPending = true;
            impactApproach = stepStartVelocity;
        }
    }

    protected override void OnCollisionExit(Collision c)
    {
        if (c.collider != null) touching.Remove(c.collider);
    }

    /// <summary>
    /// One step after a contact began: the velocity it took away says what it was. Most of the speed
    /// gone is a head-on hit (a thud); a little, along the way, is a glancing one (a scrape).
    /// </summary>
    private void JudgeImpact(Vector3 now)
    {
        impactPending = false;
        var before = new Vector3(impactApproach.X, 0, impactApproach.Z);
        var after = new Vector3(now.X, 0, now.Z);
        var lost = before - after;
        float approach = before.Length();
        if (approach < 1.5f || lost.Length() < 1f) return;
        if (after.Length() < approach * 0.5f)
        {
            impactCount++;
            lastImpact = lost;
            lastImpactTime = Time.time;
            impactAudio?.PlayOneShot(ContactSounds.Thud, Math.Clamp(lost.Length() / 10f, 0.3f, 1f));
        }
    }

    /// <summary>Loudest scrape, reached at <see cref="ScrapeFullSpeed"/> m/s along the wall.</summary>
    public float scrapeVolume = 0.6f;
    private const float ScrapeFullSpeed = 8f;
    // A scrape starts above 2 m/s and goes on down to 1 m/s, and a contact lost for less than
    // ScrapeHold seconds (a body rocking along a kerb, a railing's posts) does not end it; it fades
    // in over ScrapeAttack and out over ScrapeRelease seconds, so it never chatters or clicks.
    private const float ScrapeStartSpeed = 2f, ScrapeKeepSpeed = 1f, ScrapeHold = 0.3f, ScrapeAttack = 0.06f, ScrapeRelease = 0.3f;
    private float scrapeHeld, scrapeLevel;

    private void UpdateScrape()
    {
        // Something removed while touching sends no exit: let it go here.
        for (int i = touching.Count - 1; i >= 0; i--)
            if (touching[i] == null || !touching[i].isActiveAndEnabled) touching.RemoveAt(i);
        var v = body != null ? body.velocity : Vector3.Zero;
        float speed = new Vector2(v.X, v.Z).Length();
        float dt = Time.deltaTime;
        bool contact = contactCount > 0 && speed > (scraping ? ScrapeKeepSpeed : ScrapeStartSpeed);
        scrapeHeld = contact ? ScrapeHold : MathF.Max(0, scrapeHeld - dt);
        scraping = contact || (scraping && scrapeHeld > 0 && speed > ScrapeKeepSpeed);
        float want = scraping ? Math.Clamp(speed / ScrapeFullSpeed, 0.35f, 1f) : 0;
        float rate = want > scrapeLevel ? dt / ScrapeAttack : dt / ScrapeRelease;
        scrapeLevel = MathF.Abs(want - scrapeLevel) <= rate ? want : scrapeLevel + MathF.Sign(want - scrapeLevel) * rate;
        if (contactAudio == null) return;
        if (contact) PlaceScrape();
        contactAudio.volume = scrapeVolume * scrapeLevel;
        if (scrapeLevel > 0 && !contactAudio.isPlaying) contactAudio.Play();
        else if (scrapeLevel <= 0 && contactAudio.isPlaying) contactAudio.Stop();
    }

    /// <summary>The scrape sounds from the side of the vehicle that meets the wall.</summary>
    private void PlaceScrape()
    {
        var holder = contactAudio.transform;
        var centre = transform.position;
        foreach (var c in touching)
        {
            if (c == null || c is HeightFieldCollider) continue;
            var b = c.bounds;
            var near = Vector3.Clamp(centre, b.min, b.max);
            var local = transform.InverseTransformPoint(near);
            float half = wheels.Length > 0 ? MathF.Abs(wheels[0].mount.X) + 0.3f : 1.2f;
            holder.localPosition = new Vector3(Math.Clamp(local.X, -half, half), 0.6f, local.Z);
            return;
        }
    }

    private void ClampSpeed()
    {
        if (float.IsPositiveInfinity(speedLimit) || body == null) return;
        var v = body.velocity;
        float max = speedLimit / 3.6f;
        if (v.Length() > max) body.velocity = v.Length() > 1e-6f ? Vector3.Normalize(v) * max : Vector3.Zero;
    }

    // The step after FixedUpdate adds gravity and spring forces: clamp again once the frame's steps are done.
    protected override void Update() => ClampSpeed();

    protected override void LateUpdate()
    {
        UpdateScrape();
        foreach (var w in wheels)
        {
            if (w.visual == null) continue;
            float drop = w.travel - w.compression;
            w.visual.localPosition = w.mount - new Vector3(0, drop, 0);
            w.visual.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.steerAngle * MathUtil.Deg2Rad)
                                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.spinAngle * MathUtil.Deg2Rad);
        }
        if (engineAudio != null)
        {
            float frac = Math.Clamp(currentSpeed / MathF.Max(1f, topSpeed), 0f, 1.2f);
            // Two "gears" so the note rises, drops and rises again.
            float gear = frac < 0.45f ? frac / 0.45f : (frac - 0.45f) / 0.55f;
            engineAudio.pitch = 0.7f + gear * 0.8f + lastInput.throttle * 0.15f;
        }
    }
}
