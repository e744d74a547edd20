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
    public Vector3 contactPoint, contactNormal;
    internal float lastCompression;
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

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        engineAudio = GetComponent<AudioSource>();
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
        if (body == null) body = GetComponent<Rigidbody>();
        if (body == null || wheels.Length == 0) return;
        float dt = Time.fixedDeltaTime;
        // A vehicle nobody drives (parked, or held while the view is elsewhere) stands on its handbrake.
        var input = useInput ? VehicleInput.Read() : Parked;
        lastInput = input;

        var t = transform;
        var up = t.up;
        var fwd = t.forward;
        var vel = body.velocity;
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

        // Steering lock narrows with speed; the wheels turn toward it at a fixed rate.
        float speedFrac = Math.Clamp(speed * 3.6f / MathF.Max(1f, topSpeed), 0f, 1f);
        float lockAngle = maxSteerAngle + (highSpeedSteerAngle - maxSteerAngle) * speedFrac;
        float targetSteer = Math.Clamp(input.steer, -1f, 1f) * lockAngle;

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
            if (!Physics.Raycast(mount, -up, out var hit, reach, body))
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
            float maxF = grip * load;

            bool rear = !w.front;
            float latGrip = input.handbrake && rear ? 0.45f : 1f;
            // Cancel the sideways slip within this step, as far as the grip goes.
            float fLat = -vLat * share / dt * 0.9f * latGrip;

            float fLong = 0;
            if (IsDriven(w) && drivenCount > 0) { fLong = engine / drivenCount; w.driveForce = fLong; }
            float b = brake * brakeForce / wheels.Length;
            if (input.handbrake && rear) b = MathF.Max(b, brakeForce * 0.8f / wheels.Length * 2f);
            if (b > 0)
            {
                float stop = MathF.Abs(vLong) * share / dt;
                fLong -= MathF.Sign(vLong) * MathF.Min(b, stop);
            }
            // Rolling resistance, and a gentle hold when stopped with no pedal, so it does not creep.
            fLong -= MathF.Sign(vLong) * MathF.Min(rollingResistance * share * 9.81f, MathF.Abs(vLong) * share / dt);
            if (drive == 0 && brake == 0 && MathF.Abs(vLong) < 0.3f) fLong -= vLong * share / dt * 0.5f;

            // Friction circle.
            float total = MathF.Sqrt(fLat * fLat + fLong * fLong);
            if (total > maxF && total > 0)
            {
                float s = maxF / total;
                fLat *= s; fLong *= s;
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
        ClampSpeed();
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
