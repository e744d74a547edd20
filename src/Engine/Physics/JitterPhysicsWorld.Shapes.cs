using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RouteRunner.Engine.Physics;

// Jitter shapes made from colliders, height fields cut into triangles.
public sealed partial class JitterPhysicsWorld
{
    private static Vector4 ShapeKey(Collider c) => c switch
    {
        BoxCollider b => new Vector4(b.size, 1),
        SphereCollider sp => new Vector4(sp.radius, 0, 0, 2),
        CapsuleCollider cp => new Vector4(cp.radius, cp.height, 0, 3),
        HeightFieldCollider hf => new Vector4(hf.resolutionX, hf.resolutionZ, hf.cellSize, hf.heights.Length),
        _ => Vector4.Zero,
    };

    private readonly List<Collider> changed = new();

    private readonly List<ColliderRec> recent = new();

    /// <summary>
    /// Code often sets a collider's size just after adding it: such colliders get a new shape. New
    /// colliders are watched for a few steps; all of them are looked at twice a second.
    /// </summary>
    private void RebuildChangedColliders()
    {
        changed.Clear();
        for (int i = recent.Count - 1; i >= 0; i--)
        {
            var rec = recent[i];
            if (Changed(rec)) changed.Add(rec.c);
            if (stepStamp - rec.poseStampAdded > 10 || !colliders.ContainsKey(rec.c)) recent.RemoveAt(i);
        }
        if (stepStamp % 25 == 0)
            foreach (var kv in colliders)
                if (Changed(kv.Value) && !changed.Contains(kv.Key)) changed.Add(kv.Key);
        foreach (var c in changed) { RemoveCollider(c); AddCollider(c); }
        changed.Clear();
    }

    private static bool Changed(ColliderRec rec)
    {
        var c = rec.c;
        return !c.IsDestroyed && (c.isTrigger != rec.trigger || c.center != rec.centerKey || ShapeKey(c) != rec.shapeKey);
    }

    private static RigidBodyShape MakeShape(Collider c)
    {
        var s = Abs(c.transform.lossyScale);
        switch (c)
        {
            case BoxCollider b:
                var size = Abs(b.size) * s;
                return new BoxShape(MathF.Max(size.X, 1e-3f), MathF.Max(size.Y, 1e-3f), MathF.Max(size.Z, 1e-3f));
            case SphereCollider sp:
                return new SphereShape(MathF.Max(1e-3f, sp.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
            case CapsuleCollider cp:
                float r = MathF.Max(1e-3f, cp.radius * MathF.Max(s.X, s.Z));
                float len = MathF.Max(0f, cp.height * s.Y - 2 * r);
                return len < 1e-4f ? new SphereShape(r) : new CapsuleShape(r, len);
            default:
                return null;
        }
    }

    /// <summary>Most triangles a height field puts into Jitter; finer fields are sampled coarser for contacts.</summary>
    public const int MaxHeightFieldTriangles = 12000;

    /// <summary>
    /// Triangles for body contacts with the ground. Ray casts (the wheels, the camera) read the field
    /// itself at full detail, so a large field is sampled on a coarser grid here to keep loading quick.
    /// </summary>
    private static TriangleShape[] BuildHeightField(HeightFieldCollider hf)
    {
        if (hf.resolutionX < 2 || hf.resolutionZ < 2 || hf.heights.Length < hf.resolutionX * hf.resolutionZ)
            return Array.Empty<TriangleShape>();
        int nx = hf.resolutionX, nz = hf.resolutionZ;
        int cells = (nx - 1) * (nz - 1);
        int stride = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(cells * 2f / MaxHeightFieldTriangles)));
        var xs = Samples(nx, stride); var zs = Samples(nz, stride);
        var tris = new JTriangle[(xs.Length - 1) * (zs.Length - 1) * 2];
        int k = 0;
        JVector P(int x, int z) => new(x * hf.cellSize, hf.heights[z * nx + x], z * hf.cellSize);
        for (int j = 0; j < zs.Length - 1; j++)
            for (int i = 0; i < xs.Length - 1; i++)
            {
                int x0 = xs[i], x1 = xs[i + 1], z0 = zs[j], z1 = zs[j + 1];
                // Counter-clockwise seen from above, so the normals point up.
                tris[k++] = new JTriangle(P(x0, z0), P(x0, z1), P(x1, z0));
                tris[k++] = new JTriangle(P(x1, z0), P(x0, z1), P(x1, z1));
            }
        var mesh = new TriangleMesh(tris, true);
        return TriangleShape.CreateAllShapes(mesh).ToArray();
    }

    private static int[] Samples(int n, int stride)
    {
        var list = new List<int>();
        for (int i = 0; i < n - 1; i += stride) list.Add(i);
        list.Add(n - 1);
        return list.ToArray();
    }
}
