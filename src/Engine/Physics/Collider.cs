using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Physics;

/// <summary>A collision shape on a scene object. Triggers report enter/stay/exit instead of pushing.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 center;
    /// <summary>What the surface is made of (grip for tyres and feet); none is <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial material;

    /// <summary>The body this collider moves with: on its own object or an ancestor's.</summary>
    public Rigidbody attachedRigidbody => gameObject?.GetComponentInParent<Rigidbody>();

    /// <summary>Set by the physics world; opaque to game code.</summary>
    internal object native;

    protected override void OnEnable() => PhysicsWorld.Current?.AddCollider(this);
    protected override void OnDisable() => PhysicsWorld.Current?.RemoveCollider(this);

    /// <summary>World-space bounding box.</summary>
    public abstract Bounds bounds { get; }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override Bounds bounds
    {
        get
        {
            var t = transform;
            var half = size * 0.5f * t.lossyScale;
            var c = t.TransformPoint(center);
            var m = Matrix4x4.CreateFromQuaternion(t.rotation);
            var ext = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return new Bounds(c, ext * 2f);
        }
    }
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
    public override Bounds bounds
    {
        get
        {
            var s = transform.lossyScale;
            float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Bounds(transform.TransformPoint(center), new Vector3(2 * r));
        }
    }
}

public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    /// <summary>Full height along the local Y axis, caps included.</summary>
    public float height = 2f;
    public override Bounds bounds
    {
        get
        {
            var s = transform.lossyScale;
            float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            float h = MathF.Max(height * MathF.Abs(s.Y), 2 * r);
            return new Bounds(transform.TransformPoint(center), new Vector3(2 * r, h, 2 * r));
        }
    }
}

/// <summary>A static height-field ground: heights on a regular grid in the object's local XZ plane.</summary>
public sealed class HeightFieldCollider : Collider
{
    /// <summary>Row-major heights, <see cref="resolutionX"/> by <see cref="resolutionZ"/> samples.</summary>
    public float[] heights = Array.Empty<float>();
    public int resolutionX, resolutionZ;
    /// <summary>Distance between samples.</summary>
    public float cellSize = 1f;

    public float SizeX => (resolutionX - 1) * cellSize;
    public float SizeZ => (resolutionZ - 1) * cellSize;

    /// <summary>Bilinear height at a local XZ position (origin at sample 0,0).</summary>
    public float SampleLocal(float x, float z)
    {
        if (resolutionX < 2 || resolutionZ < 2) return 0;
        float fx = Math.Clamp(x / cellSize, 0, resolutionX - 1.001f), fz = Math.Clamp(z / cellSize, 0, resolutionZ - 1.001f);
        int ix = (int)fx, iz = (int)fz;
        float tx = fx - ix, tz = fz - iz;
        float h00 = heights[iz * resolutionX + ix], h10 = heights[iz * resolutionX + ix + 1];
        float h01 = heights[(iz + 1) * resolutionX + ix], h11 = heights[(iz + 1) * resolutionX + ix + 1];
        return (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
    }

    public override Bounds bounds
    {
        get
        {
            float min = heights.Length > 0 ? heights.Min() : 0, max = heights.Length > 0 ? heights.Max() : 0;
            var o = transform.position;
            return new Bounds(o + new Vector3(SizeX / 2, (min + max) / 2, SizeZ / 2), new Vector3(SizeX, max - min + 0.01f, SizeZ));
        }
    }
}

/// <summary>Axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center, size;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    public bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;
    public void Encapsulate(Bounds b)
    {
        var mn = Vector3.Min(min, b.min); var mx = Vector3.Max(max, b.max);
        center = (mn + mx) * 0.5f; size = mx - mn;
    }
}
