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

    private const float KmhPerMetrePerSecond = 3.6f;
    private const float StandardGravity = 9.81f;
    /// <summary>Pedal travel below this is a foot resting on it.</summary>
    private const float PedalDeadZone = 0.01f;
    /// <summary>Rolling slower than this (m/s), a pedal changes its meaning: the brake reverses, the throttle drives.</summary>
    private const float DirectionChangeSpeed = 0.5f;
    /// <summary>The engine's force fades out over this share of the speed limit below it (forwards, reversing), and never over less than the minimum band (m/s).</summary>
    private const float ForwardFadeShare = 0.08f, ReverseFadeShare = 0.15f, MinFadeBand = 0.5f;
    /// <summary>Reverse gear's share of the engine's force.</summary>
    private const float ReverseForceShare = 0.6f;
    /// <summary>Below this speed (m/s) the power limit gives way to the force limit.</summary>
    private const float MinPowerSpeed = 1f;
    /// <summary>Sideways grip left to rear wheels under the handbrake.</summary>
    private const float HandbrakeRearGrip = 0.45f;
    /// <summary>The handbrake's force, as a share of the brakes', and the wheels of the one axle it holds.</summary>
    private const float HandbrakeForceShare = 0.8f, WheelsPerAxle = 2f;
    /// <summary>Share of the sideways slip a tyre cancels in one step, as far as its grip goes.</summary>
    private const float SideSlipCancelShare = 0.9f;
    /// <summary>Anti-lock pulses: this many a second, easing the brake to a share of the limit for part of each.</summary>
    private const float AbsPulsesPerSecond = 8f, AbsEasedShare = 0.8f, AbsEasedPart = 0.25f;
    /// <summary>Slower than this (m/s) with no pedal down, a wheel holds half its roll each step, so the vehicle does not creep.</summary>
    private const float CreepSpeed = 0.3f, StandstillHold = 0.5f;
    /// <summary>Tyre forces act this share of the radius above the contact, so a hard turn leans the body less than it would at the road.</summary>
    private const float TyreForceHeight = 0.6f;
    /// <summary>The smallest radius a wheel's spin is reckoned with (m).</summary>
    private const float MinSpinRadius = 0.05f;
    /// <summary>A hit normal shorter than this (squared) is none; ground steeper than this (cosine to up) is a wall to the suspension.</summary>
    private const float MinNormalLengthSquared = 0.5f, SteepestGround = 0.2f;
    /// <summary>Wheels whose mounts differ by less than this along the vehicle (m) share an axle.</summary>
    private const float AxleTolerance = 0.05f;
    /// <summary>Below this speed (m/s) the air holds nothing back.</summary>
    private const float AirDragSpeed = 0.1f;

    /// <summary>What every wheel of one step shares.</summary>
    private readonly struct Step
    {
        public readonly float dt, share, k, c, targetSteer, drive, brake, engine;
        public readonly int drivenCount;
        public readonly VehicleInputState input;
        public readonly Transform t;
        public readonly Vector3 up, fwd;

        public Step(float dt, float share, float k, float c, float targetSteer, float drive, float brake, float engine, int drivenCount,
            VehicleInputState input, Transform t, Vector3 up, Vector3 fwd)
        {
            this.dt = dt; this.share = share; this.k = k; this.c = c; this.targetSteer = targetSteer;
            this.drive = drive; this.brake = brake; this.engine = engine; this.drivenCount = drivenCount;
            this.input = input; this.t = t; this.up = up; this.fwd = fwd;
        }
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
        forwardSpeed = vFwd * KmhPerMetrePerSecond;
        float speed = MathF.Abs(vFwd);
        float mass = MathF.Max(1f, body.mass);
        float share = mass / wheels.Length;
        float k = share * MathF.Pow(2 * MathF.PI * suspensionFrequency, 2);
        float c = 2 * suspensionDamping * MathF.Sqrt(k * share);

        var (drive, brake) = Pedals(input, vFwd);
        float targetSteer = SteerTarget(input, speed, dt);

        int drivenCount = 0, grounded = 0;
        foreach (var w in wheels) { if (IsDriven(w)) drivenCount++; }

        var step = new Step(dt, share, k, c, targetSteer, drive, brake, EngineForce(drive, vFwd, speed), drivenCount, input, t, up, fwd);
        for (int i = 0; i < wheels.Length; i++)
            if (WheelStep(wheels[i], step)) grounded++;

        AntiRoll(t, up, k);
        if (grounded > 0)
        {
            body.AddForce(-up * downforce * speed * speed);
            if (speed > AirDragSpeed) body.AddForce(-vel * airDrag * vel.Length());
        }
        absPhase = (absPhase + dt * AbsPulsesPerSecond) % 1f;
        ClampSpeed();
    }

    /// <summary>Drive and brake from the pedals: the brake pedal reverses once the vehicle has stopped; the throttle brakes while reversing.</summary>
    private static (float drive, float brake) Pedals(VehicleInputState input, float vFwd)
    {
        float drive = 0, brake = 0;
        if (input.throttle > PedalDeadZone)
        {
            if (vFwd < -DirectionChangeSpeed) brake = input.throttle; else drive = input.throttle;
        }
        if (input.brake > PedalDeadZone)
        {
            if (vFwd > DirectionChangeSpeed) brake = MathF.Max(brake, input.brake); else if (drive == 0) drive = -input.brake;
        }
        return (drive, brake);
    }

    /// <summary>
    /// The front wheels' wanted angle. Keys are all or nothing: ramp them in, slower at speed, and let
    /// go back to centre. The lock narrows with speed so the turn asks no more sideways grip than the
    /// vehicle has.
    /// </summary>
    private float SteerTarget(VehicleInputState input, float speed, float dt)
    {
        float speedFrac = Math.Clamp(speed * KmhPerMetrePerSecond / MathF.Max(1f, topSpeed), 0f, 1f);
        float keyTarget = Math.Clamp(input.keySteer, -1f, 1f);
        bool returning = MathF.Abs(keyTarget) < MathF.Abs(keySteer) || keyTarget * keySteer < 0;
        float keyRate = returning ? keyReturnRate : keySteerRate + (keySteerRateAtSpeed - keySteerRate) * speedFrac;
        keySteer = MathUtil.MoveTowards(keySteer, keyTarget, keyRate * dt);
        float steerIn = Math.Clamp(input.steer - input.keySteer + keySteer, -1f, 1f);
        lastInput.steer = steerIn;
        return steerIn * LockAngleAt(speed);
    }

    /// <summary>Engine force: constant at low speed, power-limited above, fading to nothing at the speed limit.</summary>
    private float EngineForce(float drive, float vFwd, float speed)
    {
        if (drive > 0)
        {
            float limit = MathF.Min(topSpeed, speedLimit) / KmhPerMetrePerSecond;
            float fade = Math.Clamp((limit - vFwd) / MathF.Max(MinFadeBand, limit * ForwardFadeShare), 0f, 1f);
            return drive * MathF.Min(maxEngineForce, enginePower / MathF.Max(speed, MinPowerSpeed)) * fade;
        }
        if (drive < 0)
        {
            float limit = MathF.Min(reverseSpeed, speedLimit) / KmhPerMetrePerSecond;
            float fade = Math.Clamp((limit + vFwd) / MathF.Max(MinFadeBand, limit * ReverseFadeShare), 0f, 1f);
            return drive * maxEngineForce * ReverseForceShare * fade;
        }
        return 0;
    }

    /// <summary>One wheel's step: its steering, the suspension's push and the tyre's forces on the road. True when it touches the ground.</summary>
    private bool WheelStep(VehicleWheel w, in Step s)
    {
        var up = s.up;
        if (w.front) w.steerAngle = MathUtil.MoveTowards(w.steerAngle, s.targetSteer, steerSpeed * s.dt);
        w.driveForce = 0;
        var mount = s.t.TransformPoint(w.mount);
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
            return false;
        }
        var normal = hit.normal.LengthSquared() > MinNormalLengthSquared ? hit.normal : up;
        if (Vector3.Dot(normal, up) < SteepestGround) normal = up; // a wall or the inside of a shape: push straight up
        w.grounded = true;
        w.contactPoint = hit.point;
        w.contactNormal = normal;
        w.compression = Math.Clamp(reach - hit.distance, 0f, w.travel);
        float compVel = (w.compression - w.lastCompression) / s.dt;
        float load = MathF.Max(0f, s.k * w.compression + s.c * compVel);
        w.load = load;
        body.AddForceAtPosition(up * load, mount);

        // Tyre frame on the road.
        var steerRot = Quaternion.CreateFromAxisAngle(up, w.steerAngle * MathUtil.Deg2Rad);
        var wf = Vector3.Transform(s.fwd, steerRot);
        wf = Vector3.Normalize(wf - normal * Vector3.Dot(wf, normal));
        var wr = Vector3.Normalize(Vector3.Cross(normal, wf));
        var pv = body.GetPointVelocity(hit.point);
        float vLong = Vector3.Dot(pv, wf), vLat = Vector3.Dot(pv, wr);
        w.surfaceGrip = PhysicsMaterial.GripOf(hit.collider);
        float maxF = grip * w.surfaceGrip * load;

        bool rear = !w.front;
        float latGrip = s.input.handbrake && rear ? HandbrakeRearGrip : 1f;
        // Against a wall the tyres give sideways, so the body scrapes along it instead of sticking.
        if (TouchingWall()) latGrip *= wallSlip;
        // Cancel the sideways slip within this step, as far as the grip goes.
        float fLat = -vLat * s.share / s.dt * SideSlipCancelShare * latGrip;

        float fLong = 0;
        if (IsDriven(w) && s.drivenCount > 0) { fLong = s.engine / s.drivenCount; w.driveForce = fLong; }
        float b = s.brake * brakeForce / wheels.Length;
        bool locking = s.input.handbrake && rear;
        if (locking) b = MathF.Max(b, brakeForce * HandbrakeForceShare / wheels.Length * WheelsPerAxle);
        w.absActive = false;
        if (b > 0 && !locking && b > absLimit * maxF)
        {
            // Anti-lock: hold the brake just under the tyre's limit, easing it in short pulses, so the
            // front wheels still have grip to steer with.
            w.absActive = true;
            b = absLimit * maxF * (absPhase < AbsEasedPart ? AbsEasedShare : 1f);
        }
        if (b > 0)
        {
            float stop = MathF.Abs(vLong) * s.share / s.dt;
            fLong -= MathF.Sign(vLong) * MathF.Min(b, stop);
        }
        // Rolling resistance, and a gentle hold when stopped with no pedal, so it does not creep.
        fLong -= MathF.Sign(vLong) * MathF.Min(rollingResistance * s.share * StandardGravity, MathF.Abs(vLong) * s.share / s.dt);
        if (s.drive == 0 && s.brake == 0 && MathF.Abs(vLong) < CreepSpeed) fLong -= vLong * s.share / s.dt * StandstillHold;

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
                float scale = maxF / total;
                fLat *= scale; fLong *= scale;
            }
        }
        body.AddForceAtPosition(wr * fLat + wf * fLong, hit.point + up * (w.radius * TyreForceHeight));
        w.spinAngle = (w.spinAngle + vLong / MathF.Max(MinSpinRadius, w.radius) * s.dt * MathUtil.Rad2Deg) % 360f;
        return true;
    }

    /// <summary>Anti-roll: the wheels of an axle share their compression difference.</summary>
    private void AntiRoll(Transform t, Vector3 up, float k)
    {
        for (int i = 0; i < wheels.Length; i++)
            for (int j = i + 1; j < wheels.Length; j++)
            {
                var a = wheels[i]; var bw = wheels[j];
                if (MathF.Abs(a.mount.Z - bw.mount.Z) > AxleTolerance || a.mount.X * bw.mount.X >= 0) continue;
                float f = (a.compression - bw.compression) * k * antiRoll;
                if (a.grounded) body.AddForceAtPosition(up * f, t.TransformPoint(a.mount));
                if (bw.grounded) body.AddForceAtPosition(-up * f, t.TransformPoint(bw.mount));
            }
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
