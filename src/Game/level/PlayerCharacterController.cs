using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Level;

/// <summary>
/// The player's character on foot: walks with WASD, the arrow keys, the left stick or the on-foot
/// buttons, relative to the view; stays on the ground and is stopped by walls (ray casts against
/// solid colliders); swings its limbs while it walks.
/// </summary>
public class PlayerCharacterController : Component
{
    public float walkSpeed = 3.5f;
    public float runSpeed = 6.5f;
    /// <summary>Degrees per second the character turns toward its walking direction.</summary>
    public float turnSpeed = 540f;
    public float radius = 0.35f;
    /// <summary>Highest step it climbs without stopping.</summary>
    public float stepHeight = 0.45f;
    /// <summary>The view whose heading "forward" means; the world's +Z when unset.</summary>
    public Transform viewTransform;
    /// <summary>Limb pivots swung while walking: left leg, right leg, left arm, right arm.</summary>
    public Transform[] limbs = Array.Empty<Transform>();

    /// <summary>Held on-screen buttons: x right, y forward, each -1..1.</summary>
    public Vector2 buttonInput;
    public float currentSpeed { get; private set; }

    private float fallSpeed, walkPhase;
    private Rigidbody body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    // The keys walk the character now: the parked vehicle must not drive off with them. Boarding gives them back.
    protected override void OnEnable()
    {
        var vehicle = GameController.Instance?.currentVehicle;
        var vc = vehicle != null ? vehicle.GetComponentInChildren<VehicleController>() : null;
        if (vc != null) vc.useInput = false;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        var input = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")) + buttonInput;
        if (input.LengthSquared() > 1) input = Vector2.Normalize(input);

        // Relative to the view; without one, to the world (never to the character itself, which turns as it walks).
        var fwd = viewTransform != null ? Flat(viewTransform.forward) : Vector3.UnitZ;
        var right = viewTransform != null ? Flat(viewTransform.right) : Vector3.UnitX;
        var move = fwd * input.Y + right * input.X;
        bool running = Bindings.Held(ControlActions.Run);
        float speed = (running ? runSpeed : walkSpeed) * Math.Min(1f, input.Length());

        var pos = transform.position;
        if (move.LengthSquared() > 1e-6f)
        {
            var dir = Vector3.Normalize(move);
            TurnToward(dir, dt);
            pos = SlideAgainstWalls(pos, dir * speed * dt);
        }
        currentSpeed = move.LengthSquared() > 1e-6f ? speed : 0;
        pos = KeepOnGround(pos, dt);
        if (body != null) body.MovePosition(pos); else transform.position = pos;
        SwingLimbs(dt);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private void TurnToward(Vector3 dir, float dt)
    {
        float target = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        float yaw = transform.eulerAngles.Y;
        float delta = ((target - yaw) % 360 + 540) % 360 - 180;
        float step = Math.Clamp(delta, -turnSpeed * dt, turnSpeed * dt);
        transform.eulerAngles = new Vector3(0, yaw + step, 0);
    }

    /// <summary>Moves by <paramref name="delta"/> but not into walls: the part of the motion into a wall is dropped.</summary>
    private Vector3 SlideAgainstWalls(Vector3 pos, Vector3 delta)
    {
        for (int pass = 0; pass < 2 && delta.LengthSquared() > 1e-10f; pass++)
        {
            float dist = delta.Length();
            var dir = delta / dist;
            bool blocked = false;
            Vector3 normal = default;
            float nearest = float.MaxValue;
            // Knee and chest height: a kerb below the knee is stepped over, anything taller stops the walk.
            for (int k = 0; k < 2; k++)
            {
                float h = k == 0 ? stepHeight + 0.05f : 1.2f;
                if (Physics.Raycast(pos + new Vector3(0, h, 0), dir, out var hit, dist + radius, body) && hit.distance < nearest)
                {
                    blocked = true; nearest = hit.distance; normal = hit.normal;
                }
            }
            if (!blocked) return pos + delta;
            float free = Math.Max(0, nearest - radius);
            pos += dir * Math.Min(free, dist);
            normal.Y = 0;
            if (normal.LengthSquared() < 1e-6f) return pos;
            normal = Vector3.Normalize(normal);
            var rest = dir * (dist - Math.Min(free, dist));
            delta = rest - normal * Vector3.Dot(rest, normal);
        }
        return pos;
    }

    private Vector3 KeepOnGround(Vector3 pos, float dt)
    {
        if (Physics.Raycast(pos + new Vector3(0, stepHeight + 0.5f, 0), -Vector3.UnitY, out var hit, 60f, body))
        {
            float ground = hit.point.Y;
            if (pos.Y <= ground + 0.05f || pos.Y - ground < 0.3f) { fallSpeed = 0; pos.Y = ground; return pos; }
        }
        else if (PhysicsWorld.Current == null) return pos;
        fallSpeed += 9.81f * dt;
        pos.Y -= fallSpeed * dt;
        if (hit.collider != null && pos.Y < hit.point.Y) { pos.Y = hit.point.Y; fallSpeed = 0; }
        return pos;
    }

    private void SwingLimbs(float dt)
    {
        if (limbs == null || limbs.Length == 0) return;
        if (currentSpeed > 0) walkPhase += dt * currentSpeed * 2.4f;
        else walkPhase *= MathF.Max(0, 1 - dt * 10);
        float swing = MathF.Sin(walkPhase) * Math.Min(1f, currentSpeed / walkSpeed) * 35f;
        for (int k = 0; k < limbs.Length; k++)
        {
            if (limbs[k] == null) continue;
            float sign = (k % 2 == 0 ? 1 : -1) * (k < 2 ? 1 : -1);
            limbs[k].localEulerAngles = new Vector3(swing * sign, 0, 0);
        }
    }

    // ---- the on-foot buttons ----
    public void ForwardPressed() => buttonInput.Y = 1;
    public void BackPressed() => buttonInput.Y = -1;
    public void LeftPressed() => buttonInput.X = -1;
    public void RightPressed() => buttonInput.X = 1;
    public void VerticalReleased() => buttonInput.Y = 0;
    public void HorizontalReleased() => buttonInput.X = 0;
}
