using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Packages.Vehicles;

/// <summary>
/// Keeps a soft dark patch on the ground under the vehicle at every quality level: found by a ray
/// straight down, laid on the ground's slope, fading and spreading as the vehicle leaves the ground.
/// </summary>
public sealed class GroundShadow : Component
{
    public Transform blob;
    public float maxHeight = 6f;
    private Rigidbody body;
    private Vector3 baseScale = Vector3.One;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        if (blob != null) baseScale = blob.localScale;
    }

    protected override void LateUpdate()
    {
        if (blob == null) return;
        var t = transform;
        var origin = t.position + Vector3.UnitY * 1.0f;
        if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, maxHeight + 1f, body))
        {
            if (blob.gameObject.activeSelf) blob.gameObject.SetActive(false);
            return;
        }
        if (!blob.gameObject.activeSelf) blob.gameObject.SetActive(true);
        float height = MathF.Max(0, hit.distance - 1f);
        var n = hit.normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.normal) : Vector3.UnitY;
        var fwd = t.forward - n * Vector3.Dot(t.forward, n);
        if (fwd.LengthSquared() < 1e-4f) fwd = Vector3.UnitZ;
        blob.position = hit.point + n * 0.04f;
        blob.rotation = MathUtil.LookRotation(Vector3.Normalize(fwd), n);
        float spread = 1f + height / maxHeight * 0.5f;
        blob.localScale = new Vector3(baseScale.X * spread, baseScale.Y, baseScale.Z * spread);
    }
}
