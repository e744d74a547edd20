using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Packages.Vehicles;

/// <summary>
/// Collects boxes, wedges and cylinders into one mesh with flat normals and per-vertex colours,
/// so a model made of many parts draws as one mesh per material.
/// </summary>
public sealed class ModelBuilder
{
    private readonly List<Vector3> v = new(), n = new();
    private readonly List<Color> col = new();
    private readonly List<int> tri = new();

    public int VertexCount => v.Count;

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var normal = Vector3.Cross(b - a, c - a);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(c); v.Add(d);
        for (int k = 0; k < 4; k++) { n.Add(normal); col.Add(color); }
        tri.Add(i); tri.Add(i + 1); tri.Add(i + 2);
        tri.Add(i); tri.Add(i + 2); tri.Add(i + 3);
    }

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var normal = Vector3.Cross(b - a, c - a);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(c);
        for (int k = 0; k < 3; k++) { n.Add(normal); col.Add(color); }
        tri.Add(i); tri.Add(i + 1); tri.Add(i + 2);
    }

    /// <summary>An axis-aligned box given by its centre and full size, optionally turned by Euler degrees.</summary>
    public ModelBuilder Box(Vector3 center, Vector3 size, Color color, Vector3? euler = null)
    {
        var h = size * 0.5f;
        var q = euler.HasValue ? MathUtil.FromEuler(euler.Value) : Quaternion.Identity;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 p000 = P(-1, -1, -1), p100 = P(1, -1, -1), p010 = P(-1, 1, -1), p110 = P(1, 1, -1);
        Vector3 p001 = P(-1, -1, 1), p101 = P(1, -1, 1), p011 = P(-1, 1, 1), p111 = P(1, 1, 1);
        Quad(p001, p101, p111, p011, color); // +Z
        Quad(p100, p000, p010, p110, color); // -Z
        Quad(p101, p100, p110, p111, color); // +X
        Quad(p000, p001, p011, p010, color); // -X
        Quad(p011, p111, p110, p010, color); // +Y
        Quad(p000, p100, p101, p001, color); // -Y
        return this;
    }

    /// <summary>A box whose top face is narrower along X by <paramref name="topInset"/> on each side (a roof or a bonnet).</summary>
    public ModelBuilder Tapered(Vector3 center, Vector3 size, float topInset, float frontInset, Color color)
    {
        var h = size * 0.5f;
        Vector3 b0 = center + new Vector3(-h.X, -h.Y, -h.Z), b1 = center + new Vector3(h.X, -h.Y, -h.Z);
        Vector3 b2 = center + new Vector3(h.X, -h.Y, h.Z), b3 = center + new Vector3(-h.X, -h.Y, h.Z);
        Vector3 t0 = center + new Vector3(-h.X + topInset, h.Y, -h.Z), t1 = center + new Vector3(h.X - topInset, h.Y, -h.Z);
        Vector3 t2 = center + new Vector3(h.X - topInset, h.Y, h.Z - frontInset), t3 = center + new Vector3(-h.X + topInset, h.Y, h.Z - frontInset);
        Quad(b3, b2, t2, t3, color);
        Quad(b1, b0, t0, t1, color);
        Quad(b2, b1, t1, t2, color);
        Quad(b0, b3, t3, t0, color);
        Quad(t3, t2, t1, t0, color);
        Quad(b0, b1, b2, b3, color);
        return this;
    }

    /// <summary>A cylinder along the local X axis (a wheel or a lamp), with <paramref name="sides"/> facets.</summary>
    public ModelBuilder CylinderX(Vector3 center, float radius, float width, Color color, int sides = 14, Color? capColor = null)
    {
        float hw = width * 0.5f;
        var cap = capColor ?? color;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0)) * radius;
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1)) * radius;
            var l = center - new Vector3(hw, 0, 0); var r = center + new Vector3(hw, 0, 0);
            Quad(l + d0, l + d1, r + d1, r + d0, color);
            Tri(r, r + d0, r + d1, cap);
            Tri(l, l + d1, l + d0, cap);
        }
        return this;
    }

    /// <summary>A cylinder along the local Z axis (a spare wheel on a tailgate, a lens).</summary>
    public ModelBuilder CylinderZ(Vector3 center, float radius, float depth, Color color, int sides = 14)
    {
        float hd = depth * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * radius;
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * radius;
            var b = center - new Vector3(0, 0, hd); var f = center + new Vector3(0, 0, hd);
            Quad(b + d0, b + d1, f + d1, f + d0, color);
            Tri(f, f + d0, f + d1, color);
            Tri(b, b + d1, b + d0, color);
        }
        return this;
    }

    /// <summary>A vertical cylinder (a lamp dome, a pole).</summary>
    public ModelBuilder CylinderY(Vector3 center, float radius, float height, Color color, int sides = 12)
    {
        float hh = height * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            var b = center - new Vector3(0, hh, 0); var t = center + new Vector3(0, hh, 0);
            Quad(b + d1, b + d0, t + d0, t + d1, color);
            Tri(t, t + d1, t + d0, color);
            Tri(b, b + d0, b + d1, color);
        }
        return this;
    }

    public Mesh ToMesh(string name)
    {
        return new Mesh
        {
            name = name,
            vertices = v.ToArray(),
            normals = n.ToArray(),
            colors = col.ToArray(),
            triangles = tri.ToArray(),
        };
    }

    /// <summary>Adds a child object drawing this mesh with <paramref name="material"/>.</summary>
    public GameObject Attach(Transform parent, string name, Material material)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().mesh = ToMesh(name);
        go.AddComponent<MeshRenderer>().material = material;
        return go;
    }
}
