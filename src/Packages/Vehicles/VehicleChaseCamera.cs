using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Packages.Vehicles;

/// <summary>The chase camera's views, in the order <see cref="VehicleKeys.CameraView"/> steps through them.</summary>
public enum ChaseView { Near, Far, Bonnet }

/// <summary>
/// Follows a vehicle from behind and above, easing after it. Anything between the vehicle and the
/// camera (walls, poles, tree tops) pulls the camera in at once; it eases back out once the view is
/// clear, so it neither shows the inside of a building nor jitters. It looks back while the look-back
/// key is held or the vehicle has been reversing for a moment, shakes a little on a hard hit, and
/// turns partly with the direction of travel so a slide shows. Without a target it looks for an
/// object tagged <see cref="targetTag"/>.
/// </summary>
public sealed class VehicleChaseCamera : Component
{
    public Transform target;
    public string targetTag = "PlayerCar";
    /// <summary>Distance behind and height above the target; 0 fits them to the target's size.</summary>
    public float distance, height;
    public float lookHeight = 1.5f;
    /// <summary>How quickly position and heading catch up, per second (frame-rate independent).</summary>
    public float followSharpness = 5f, turnSharpness = 3.5f;
    /// <summary>Gap kept in front of anything between the vehicle and the camera.</summary>
    public float wallGap = 0.35f;
    public float minDistance = 2.5f;
    /// <summary>How fast the camera backs out again once the view is clear, metres per second.</summary>
    public float clearSpeed = 4f;
    /// <summary>Far view's distance and height as a share of the near one's.</summary>
    public float farScale = 1.45f;
    /// <summary>Seconds of reversing before the view turns round.</summary>
    public float reverseLookDelay = 0.6f;
    public bool lookBack;
    public ChaseView view = ChaseView.Near;

    private float yaw;
    private bool snapped;
    private float nextSearch;
    private Rigidbody targetBody;
    private VehicleController vehicle;
    private float fitDistance = 8f, fitHeight = 3.5f;
    private Vector3 bonnetSeat = new(0, 2.2f, 5f);
    private float reversingFor, pulledDistance = -1f;
    private int seenImpacts;
    private float jolt;
    private Vector3 joltDir;

    /// <summary>Looking back now (held key or reversing).</summary>
    public bool LookingBack { get; private set; }

    public void SetTarget(Transform t)
    {
        target = t;
        snapped = false;
        targetBody = t?.GetComponentInParent<Rigidbody>();
        vehicle = t?.GetComponentInParent<VehicleController>();
        seenImpacts = vehicle?.impactCount ?? 0;
        pulledDistance = -1f;
        FitToTarget();
    }

    /// <summary>Steps to the next view: near, far, bonnet, near.</summary>
    public void NextView()
    {
        view = view == ChaseView.Bonnet ? ChaseView.Near : view + 1;
        snapped = false;
    }

    private void FitToTarget()
    {
        var box = target?.GetComponent<BoxCollider>();
        if (box == null) return;
        var size = box.size;
        // Far and high enough to see over the roof to the road ahead, more so for long or tall vehicles.
        fitDistance = MathF.Max(6.5f, size.Z * 0.8f + 5f);
        fitHeight = MathF.Max(2.8f, box.center.Y + size.Y * 0.5f + 1.6f + size.Z * 0.08f);
        lookHeight = MathF.Max(1.2f, box.center.Y + size.Y * 0.25f);
        // Just ahead of the windscreen, at the driver's eye.
        bonnetSeat = new Vector3(0, box.center.Y + size.Y * 0.2f, box.center.Z + size.Z * 0.5f + 0.15f);
    }

    protected override void Update()
    {
        if (Bindings.Down(VehicleActions.CameraView)) NextView();
    }

    protected override void LateUpdate()
    {
        if (target == null)
        {
            if (Time.realtimeSinceStartup < nextSearch) return;
            nextSearch = Time.realtimeSinceStartup + 0.5f;
            var found = GameObject.FindWithTag(targetTag);
            if (found == null) return;
            SetTarget(found.transform);
        }
        float dt = Time.deltaTime;
        bool held = lookBack || Bindings.Held(VehicleActions.LookBack);
        reversingFor = vehicle != null && vehicle.forwardSpeed < -2f ? reversingFor + dt : 0f;
        bool reversing = reversingFor >= reverseLookDelay;
        bool back = held || reversing;
        LookingBack = back;

        if (view == ChaseView.Bonnet && !back)
        {
            transform.position = target.TransformPoint(bonnetSeat);
            transform.rotation = target.rotation;
            snapped = false;
            return;
        }

        var fwd = target.forward;
        float bodyYaw = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg;
        float targetYaw = bodyYaw;
        // Going forward, lean toward the direction of travel: a slide shows the body at an angle.
        var v = targetBody != null ? targetBody.velocity : Vector3.Zero;
        var flat = new Vector2(v.X, v.Z);
        if (!back && flat.Length() > 4f && Vector2.Dot(flat, new Vector2(fwd.X, fwd.Z)) > 0)
            targetYaw = bodyYaw + MathUtil.DeltaAngle(bodyYaw, MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg) * 0.5f;
        if (back) targetYaw += 180f;

        float scale = view == ChaseView.Far ? farScale : 1f;
        float dist = (distance > 0 ? distance : fitDistance) * scale, h = (height > 0 ? height : fitHeight) * scale;

        if (!snapped) yaw = targetYaw;
        else
        {
            // The held key turns at once; reversing turns round briskly but visibly.
            float k = held ? 1f : 1f - MathF.Exp(-(reversing ? turnSharpness * 2f : turnSharpness) * dt);
            yaw += MathUtil.DeltaAngle(yaw, targetYaw) * k;
        }
        var pivot = target.position + Vector3.UnitY * lookHeight;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var desired = target.position + Vector3.Transform(new Vector3(0, h, -dist), rot);

        var pos = transform.position;
        if (!snapped || held) pos = desired;
        else pos = Vector3.Lerp(pos, desired, 1f - MathF.Exp(-followSharpness * dt));
        bool fresh = !snapped;
        snapped = true;

        pos = KeepInSight(pivot, pos, dt, fresh);
        pos += Jolt(dt);
        transform.position = pos;
        transform.LookAt(pivot);
    }

    /// <summary>
    /// Comes in front of the nearest thing between the vehicle and the camera at once, and backs out
    /// at <see cref="clearSpeed"/> when it has gone, so passing a row of poles does not make it pump.
    /// </summary>
    private Vector3 KeepInSight(Vector3 pivot, Vector3 pos, float dt, bool fresh)
    {
        var toCam = pos - pivot;
        float len = toCam.Length();
        if (len < 1e-3f) return pos;
        var dir = toCam / len;
        float free = len;
        // However close a wall, the camera stays outside the vehicle's own body: pulled in over the
        // bonnet of a long bus reversing from a wall, it would sit inside it.
        float nearest = MathF.Min(MathF.Max(minDistance, BodyExit(pivot, dir) + wallGap), len);
        if (Physics.Raycast(pivot, dir, out var hit, len + wallGap, targetBody))
            free = MathF.Max(nearest, hit.distance - wallGap);
        if (ViewBlocker.Raycast(pivot, dir, len, wallGap, out float blocked))
            free = MathF.Min(free, MathF.Max(nearest, blocked));
        if (fresh || pulledDistance < 0 || free < pulledDistance) pulledDistance = free;
        else pulledDistance = MathF.Min(free, pulledDistance + clearSpeed * dt);
        return pulledDistance < len ? pivot + dir * pulledDistance : pos;
    }

    /// <summary>How far along <paramref name="dir"/> from <paramref name="from"/> (inside the target) its box ends; 0 without a box.</summary>
    private float BodyExit(Vector3 from, Vector3 dir)
    {
        var box = target?.GetComponent<BoxCollider>();
        if (box == null) return 0;
        var p = target.InverseTransformPoint(from) - box.center;
        var d = target.InverseTransformDirection(dir);
        var half = box.size * 0.5f;
        float exit = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z, pi = i == 0 ? p.X : i == 1 ? p.Y : p.Z, hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-5f) { if (MathF.Abs(pi) > hi) return 0; continue; }
            exit = MathF.Min(exit, ((di > 0 ? hi : -hi) - pi) / di);
        }
        return exit == float.MaxValue ? 0 : MathF.Max(0, exit);
    }

    /// <summary>A short, fading shake along the hit when the vehicle meets something hard.</summary>
    private Vector3 Jolt(float dt)
    {
        if (vehicle != null && vehicle.impactCount != seenImpacts)
        {
            seenImpacts = vehicle.impactCount;
            var hitV = vehicle.lastImpact;
            jolt = Math.Clamp(hitV.Length() / 10f, 0.25f, 1f);
            joltDir = hitV.LengthSquared() > 1e-4f ? Vector3.Normalize(hitV) : Vector3.UnitY;
        }
        if (jolt <= 0) return Vector3.Zero;
        jolt = MathF.Max(0f, jolt - dt * 2.5f);
        float wobble = MathF.Sin(jolt * 40f);
        return (joltDir * 0.35f + Vector3.UnitY * 0.15f) * wobble * jolt;
    }
}
