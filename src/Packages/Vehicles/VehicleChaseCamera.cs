using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Packages.Vehicles;

/// <summary>
/// Follows a vehicle from behind and above, easing after it; a ray from the vehicle to the camera
/// pulls the camera in front of any wall, so it never sinks into a building. Hold Q (or press the
/// right stick) to look back. Without a target it looks for an object tagged <see cref="targetTag"/>.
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
    public bool lookBack;

    private float yaw;
    private bool snapped;
    private float nextSearch;
    private Rigidbody targetBody;
    private float fitDistance = 8f, fitHeight = 3.5f;

    public void SetTarget(Transform t)
    {
        target = t;
        snapped = false;
        targetBody = t?.GetComponentInParent<Rigidbody>();
        FitToTarget();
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
        bool back = lookBack || Bindings.Held(VehicleActions.LookBack);
        var fwd = target.forward;
        float targetYaw = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg + (back ? 180f : 0f);
        float dist = distance > 0 ? distance : fitDistance, h = height > 0 ? height : fitHeight;

        if (!snapped)
        {
            yaw = targetYaw;
        }
        else
        {
            float k = 1f - MathF.Exp(-turnSharpness * dt);
            yaw += MathUtil.DeltaAngle(yaw, targetYaw) * (back ? 1f : k);
        }
        var pivot = target.position + Vector3.UnitY * lookHeight;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var desired = target.position + Vector3.Transform(new Vector3(0, h, -dist), rot);

        var pos = transform.position;
        if (!snapped || back) pos = desired;
        else pos = Vector3.Lerp(pos, desired, 1f - MathF.Exp(-followSharpness * dt));
        snapped = true;

        // Pull in front of whatever stands between the vehicle and the camera.
        var toCam = pos - pivot;
        float len = toCam.Length();
        if (len > 1e-3f && Physics.Raycast(pivot, toCam / len, out var hit, len + wallGap, targetBody))
        {
            float d = MathF.Max(MathF.Min(minDistance, len), hit.distance - wallGap);
            pos = pivot + toCam / len * d;
        }
        transform.position = pos;
        transform.LookAt(pivot);
    }
}
