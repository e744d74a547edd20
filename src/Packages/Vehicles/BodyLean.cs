using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Packages.Vehicles;

/// <summary>
/// Leans the visible body on its springs: it rolls out of a turn, squats when pulling away and dives
/// under braking, settling back like a damped spring. Only the look moves; the physics body is untouched.
/// </summary>
public sealed class BodyLean : Component
{
    /// <summary>The parts that lean (the body shell and what sits on it); the wheels stay put.</summary>
    public Transform[] parts = Array.Empty<Transform>();
    /// <summary>Height of the roll and pitch axis above the object's origin, metres.</summary>
    public float pivotHeight = 0.6f;
    /// <summary>Degrees of lean per m/s² of acceleration, and the most it leans.</summary>
    public float rollPerAccel = 0.45f, pitchPerAccel = 0.35f, maxRoll = 4.5f, maxPitch = 3f;
    /// <summary>The spring's natural frequency (Hz) and damping ratio.</summary>
    public float frequency = 1.4f, damping = 0.45f;

    public float Roll { get; private set; }
    public float Pitch { get; private set; }

    private Rigidbody body;
    private Vector3 lastVelocity;
    private bool started;
    private float rollSpeed, pitchSpeed, lateral, longitudinal;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (body == null || dt <= 0) return;
        var v = body.velocity;
        if (!started) { lastVelocity = v; started = true; }
        var a = (v - lastVelocity) / dt;
        lastVelocity = v;
        var t = transform;
        // A touch of smoothing: single physics steps make the raw acceleration jumpy.
        float k = MathF.Min(1f, dt * 12f);
        lateral += (Vector3.Dot(a, t.right) - lateral) * k;
        longitudinal += (Vector3.Dot(a, t.forward) - longitudinal) * k;
        // Out of the turn: accelerating to the right (a right-hand bend) rolls the top to the left, a positive turn about the forward axis.
        float wantRoll = Math.Clamp(lateral * rollPerAccel, -maxRoll, maxRoll);
        float wantPitch = Math.Clamp(-longitudinal * pitchPerAccel, -maxPitch, maxPitch);
        float w = 2 * MathF.PI * frequency;
        rollSpeed += ((wantRoll - Roll) * w * w - 2 * damping * w * rollSpeed) * dt;
        pitchSpeed += ((wantPitch - Pitch) * w * w - 2 * damping * w * pitchSpeed) * dt;
        Roll = Math.Clamp(Roll + rollSpeed * dt, -maxRoll * 1.5f, maxRoll * 1.5f);
        Pitch = Math.Clamp(Pitch + pitchSpeed * dt, -maxPitch * 1.5f, maxPitch * 1.5f);

        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Roll * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * MathUtil.Deg2Rad);
        var pivot = new Vector3(0, pivotHeight, 0);
        var offset = pivot - Vector3.Transform(pivot, q);
        foreach (var p in parts)
        {
            if (p == null) continue;
            p.localRotation = q;
            p.localPosition = offset;
        }
    }
}
