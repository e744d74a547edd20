using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Game.Geometry;

/// <summary>
/// Shared pieces for building a map: solid boxes with colliders, decoration merged straight into a
/// few large meshes, ribbons along a path (roads, curbs, walls), and the simple props (trees, flags,
/// people) that every map scatters around. CPU work only, so it runs on a background scene build.
/// </summary>
public sealed class MapKit
{
    public readonly GameObject root;
    /// <summary>Decoration by material and the shares of the draw distance it is drawn between.</summary>
    private readonly Dictionary<(Material, float from, float to), List<(Mesh, Matrix4x4)>> decor = new();
    private readonly List<(Material, float from, float to)> order = new();
    /// <summary>Beyond this share of the draw distance, scenery that has a plainer far version always shows it.</summary>
    public const float LodShare = 0.15f;
    /// <summary>Ground cells of the near versions: small, as each is drawn only close to the eye.</summary>
    public const float LodCell = 30f;
    /// <summary>Ground cells of mid-sized scenery (trees, posts, parked cars).</summary>
    public const float MidCell = 80f;
    /// <summary>Ground cells of a map's ground and roads, so what lies behind the eye is culled.</summary>
    public const float GroundCell = 64f;
    private readonly Transform colliders;

    public MapKit(GameObject root)
    {
        this.root = root;
        colliders = new GameObject("Colliders", root.transform).transform;
    }

    // ---- placement ----

    public static Matrix4x4 At(Vector3 pos, float yaw = 0, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(pos);

    public static Matrix4x4 At(Vector3 pos, Vector3 euler) =>
        Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(euler)) * Matrix4x4.CreateTranslation(pos);

    /// <summary>Yaw in degrees (about +Y, 0 facing +Z) of a direction in the XZ plane.</summary>
    public static float Yaw(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;

    /// <summary>The map's sun: <paramref name="elevation"/> degrees above the horizon, shining toward
    /// <paramref name="heading"/> degrees of yaw (0 = toward +Z).</summary>
    public static Light Sun(Transform parent, float elevation, float heading, Color color, float intensity)
    {
        var go = new GameObject("Sun", parent);
        go.transform.eulerAngles = new Vector3(elevation, heading, 0);
        var light = go.AddComponent<Light>();
        light.color = color;
        light.intensity = intensity;
        return light;
    }

    // ---- decoration: merged, no objects of their own ----

    public void Decor(Mesh mesh, Material m, Matrix4x4 where) => Add(mesh, m, where, 0, DetailShare(mesh, where));

    /// <summary>
    /// Decoration with a plainer stand-in (fewer vertices), drawn from where the thing looks about
    /// <see cref="LodPixels"/> pixels tall at the medium level, and beyond <see cref="LodShare"/> of
    /// the draw distance at most: a spectator turns plain much nearer than a tree.
    /// </summary>
    public void DecorLod(Mesh near, Mesh far, Material m, Matrix4x4 where) => DecorLod(near, null, far, m, where);

    /// <summary>
    /// As <see cref="DecorLod(Mesh, Mesh, Material, Matrix4x4)"/>, with a middle version between
    /// the size-based switch and <see cref="LodShare"/>, where the far one takes over.
    /// </summary>
    public void DecorLod(Mesh near, Mesh mid, Mesh far, Material m, Matrix4x4 where)
    {
        float share = DetailShare(near, where);
        if (share <= LodShare) { Add(near, m, where, 0, share); return; }
        float lodShare = LodShareFor(Extent(near, where));
        Add(near, m, where, 0, lodShare);
        if (mid != null && lodShare < LodShare) { Add(mid, m, where, lodShare, LodShare); lodShare = LodShare; }
        Add(far, m, where, lodShare, share);
    }

    /// <summary>Screen height (pixels, at 720 lines and the medium level's draw distance) under which scenery shows its plainer stand-in.</summary>
    public const float LodPixels = 40f;
    private const float MediumDrawDistance = 450f, PixelsPerRadian = 720f / 1.1547f; // a 60-degree view

    /// <summary>The share of the draw distance within which a thing of <paramref name="extent"/> metres shows its full version, in steps so batches stay few.</summary>
    public static float LodShareFor(float extent)
    {
        float share = extent * PixelsPerRadian / LodPixels / MediumDrawDistance;
        foreach (var step in LodSteps) if (share <= step) return step;
        return LodShare;
    }

    private static readonly float[] LodSteps = { 0.04f, 0.06f, 0.09f, 0.12f };

    private void Add(Mesh mesh, Material m, Matrix4x4 where, float from, float to)
    {
        var key = (m, from, to);
        if (!decor.TryGetValue(key, out var list)) { decor[key] = list = new(); order.Add(key); }
        list.Add((mesh, where));
    }

    /// <summary>
    /// How far scenery is drawn, by its size: small props (a bench, a lamp head, a spectator) to 30 %
    /// of the draw distance, mid-sized ones (trees, posts, parked cars) to 60 %, the rest all the way.
    /// </summary>
    public static float DetailShare(Mesh mesh, Matrix4x4 where)
    {
        float extent = Extent(mesh, where);
        return extent < 3.5f ? 0.3f : extent < 14f ? 0.6f : 1f;
    }

    /// <summary>The largest side of a mesh's bounds once placed, in metres.</summary>
    public static float Extent(Mesh mesh, Matrix4x4 where)
    {
        var (mn, mx) = mesh.LocalBounds;
        var e = mx - mn;
        var size = new Vector3(
            MathF.Abs(where.M11) * e.X + MathF.Abs(where.M21) * e.Y + MathF.Abs(where.M31) * e.Z,
            MathF.Abs(where.M12) * e.X + MathF.Abs(where.M22) * e.Y + MathF.Abs(where.M32) * e.Z,
            MathF.Abs(where.M13) * e.X + MathF.Abs(where.M23) * e.Y + MathF.Abs(where.M33) * e.Z);
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }

    public void Decor(Mesh mesh, Material m, Vector3 pos, float yaw = 0) => Decor(mesh, m, At(pos, yaw));

    // ---- solids: a box collider plus merged drawing ----

    /// <summary>A static box: drawn with the decoration, and a collider of the same size.</summary>
    public void Block(Vector3 center, Vector3 size, float yaw, Material m, Color? color = null, string tag = null)
    {
        Decor(MeshBuilder.Box(size, color), m, At(center, yaw));
        Collider(center, size, yaw, tag);
    }

    /// <summary>An invisible static box collider.</summary>
    public GameObject Collider(Vector3 center, Vector3 size, float yaw, string tag = null, string name = "Solid")
    {
        var go = new GameObject(name, colliders);
        go.transform.position = center;
        go.transform.eulerAngles = new Vector3(0, yaw, 0);
        go.AddComponent<BoxCollider>().size = size;
        if (tag != null) go.tag = tag;
        return go;
    }

    /// <summary>A separate drawn object (for things that move, are swapped or are shown and hidden).</summary>
    /// <summary>
    /// A flock of birds circling <paramref name="centre"/>, with the places they land on: each spot is a bare marker
    /// (no collider, so nothing drives into it) tagged with the flock's landing tag, its scale the patch they settle in.
    /// </summary>
    public static Packages.Flock.Flock Birds(string name, Transform parent, Vector3 centre, int birds, int seed, params (Vector3 at, Vector2 size)[] spots)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = centre;
        foreach (var (at, size) in spots)
        {
            var spot = new GameObject("Landing Spot", go.transform) { tag = Packages.Flock.Flock.LandingTag };
            spot.transform.position = at;
            spot.transform.localScale = new Vector3(size.X, 1, size.Y);
        }
        var flock = go.AddComponent<Packages.Flock.Flock>();
        flock.birdCount = birds;
        flock.seed = seed;
        flock.flightRadius = 14f;
        flock.flightHeight = 16f;
        return flock;
    }

    public static GameObject Object(string name, Transform parent, Mesh mesh, Material m, Vector3 localPos, Vector3 localEuler = default, bool batch = false)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPos;
        go.transform.localEulerAngles = localEuler;
        if (mesh != null)
        {
            go.AddComponent<MeshFilter>().mesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.material = m;
            r.staticBatching = batch;
        }
        return go;
    }

    /// <summary>Merges the decoration into drawn batches and batches what static renderers remain.</summary>
    public void Finish()
    {
        var scenery = new GameObject("Scenery", root.transform);
        foreach (var key in order)
        {
            var (m, from, to) = key;
            // Anchored when drawn only over part of the distance: each object shows by its own
            // distance, so a near version and a far one cut into different cells never both miss it.
            var merged = MeshBuilder.Merge(decor[key], $"scenery {m.name}", anchored: from > 0 || to < 1);
            // Texture coordinates matter only to surfaces that read them.
            merged = MeshBuilder.Weld(merged, StaticBatcher.UsesUv(m));
            foreach (var part in MeshBuilder.Split(merged))
            {
                // Small things are drawn only near the eye: in small cells, those out of reach or out of view are skipped.
                part.cellSize = to <= 0.3f ? LodCell : to < 1f ? MidCell : 0f;
                var r = Object($"Scenery {m.name}", scenery.transform, part, m, Vector3.Zero, default, batch: false).GetComponent<MeshRenderer>();
                r.drawDistanceShare = to;
                r.drawFromShare = from;
            }
        }
        decor.Clear();
        order.Clear();
        StaticBatcher.Batch(root);
    }

    // ---- paths ----

    /// <summary>Samples a closed (or open) centripetal Catmull-Rom curve through the points, about every <paramref name="step"/> metres.</summary>
    public static List<Vector3> Spline(IReadOnlyList<Vector3> pts, bool closed, float step)
    {
        var result = new List<Vector3>();
        int n = pts.Count;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            Vector3 p0 = pts[closed ? (i - 1 + n) % n : Math.Max(i - 1, 0)];
            Vector3 p1 = pts[i], p2 = pts[(i + 1) % n];
            Vector3 p3 = pts[closed ? (i + 2) % n : Math.Min(i + 2, n - 1)];
            int k = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / step));
            for (int j = 0; j < k; j++) result.Add(CatmullRom(p0, p1, p2, p3, j / (float)k));
        }
        if (!closed) result.Add(pts[n - 1]);
        return result;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // Centripetal parameterisation: no loops or cusps where points are unevenly spaced.
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + MathF.Sqrt(MathF.Max(Vector3.Distance(a, b), 1e-4f));
        float t0 = 0, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    /// <summary>Unit direction along a sampled path at point i (XZ plane).</summary>
    public static Vector3 Tangent(IReadOnlyList<Vector3> path, int i, bool closed)
    {
        int n = path.Count;
        var a = path[closed ? (i - 1 + n) % n : Math.Max(i - 1, 0)];
        var b = path[closed ? (i + 1) % n : Math.Min(i + 1, n - 1)];
        var d = b - a; d.Y = 0;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>The left-hand side direction (XZ) for a travel direction.</summary>
    public static Vector3 Left(Vector3 dir) => new(-dir.Z, 0, dir.X);

    /// <summary>
    /// A flat strip along a path between two signed offsets from the centre line (positive = left),
    /// lifted by <paramref name="lift"/>; <paramref name="colorAt"/> colours each stretch.
    /// </summary>
    public static Mesh Strip(IReadOnlyList<Vector3> path, bool closed, float fromOffset, float toOffset, float lift,
        Func<int, Color> colorAt, Func<int, bool> keep = null)
    {
        var b = new MeshBuilder.Builder();
        int n = path.Count, segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            if (keep != null && !keep(i)) continue;
            int j = (i + 1) % n;
            var li = Left(Tangent(path, i, closed)); var lj = Left(Tangent(path, j, closed));
            var up = new Vector3(0, lift, 0);
            var a = path[i] + li * fromOffset + up; var c = path[i] + li * toOffset + up;
            var bb = path[j] + lj * fromOffset + up; var d = path[j] + lj * toOffset + up;
            b.color = colorAt(i);
            b.Quad(a, bb, d, c, Vector3.UnitY);
        }
        return b.ToMesh("strip");
    }

    /// <summary>An upright wall along a path at a signed offset, with a collider per stretch.</summary>
    public void Wall(IReadOnlyList<Vector3> path, bool closed, float offset, float height, float thickness, Material m,
        Func<int, Color> colorAt, Func<int, bool> keep = null, int stride = 1)
    {
        int n = path.Count, segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i += stride)
        {
            if (keep != null && !keep(i)) continue;
            int j = Math.Min(i + stride, closed ? i + stride : n - 1) % n;
            var pa = path[i] + Left(Tangent(path, i, closed)) * offset;
            var pb = path[j] + Left(Tangent(path, j, closed)) * offset;
            var d = pb - pa; d.Y = 0;
            float len = d.Length();
            if (len < 0.1f) continue;
            var mid = (pa + pb) / 2 + new Vector3(0, height / 2, 0);
            // A little overlap so that no gap opens at the joints on the outside of a bend.
            var size = new Vector3(thickness, height, len + thickness);
            Decor(MeshBuilder.Box(size, colorAt(i)), m, At(mid, Yaw(d)));
            Collider(mid, size, Yaw(d));
        }
    }

    // ---- small props ----

    /// <summary>A pine: trunk and three stacked cones.</summary>
    public static Mesh Pine(float height, Color leaves)
    {
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (MeshBuilder.Cylinder(0.25f * height / 8, height * 0.3f, 6, new Color(0.4f, 0.27f, 0.15f)), Matrix4x4.CreateTranslation(0, height * 0.15f, 0)),
        };
        for (int k = 0; k < 3; k++)
        {
            float r = height * (0.32f - k * 0.07f);
            parts.Add((MeshBuilder.Cone(r, height * 0.42f, 8, MapKit.Shade(leaves, (1f - k * 0.06f))), Matrix4x4.CreateTranslation(0, height * (0.42f + k * 0.2f), 0)));
        }
        return MeshBuilder.Merge(parts, "pine");
    }

    /// <summary>A broadleaf tree: trunk and a round crown.</summary>
    public static Mesh Broadleaf(float height, Color leaves)
    {
        return MeshBuilder.Merge(new List<(Mesh, Matrix4x4)>
        {
            (MeshBuilder.Cylinder(0.22f * height / 6, height * 0.5f, 6, new Color(0.42f, 0.3f, 0.18f)), Matrix4x4.CreateTranslation(0, height * 0.25f, 0)),
            (MeshBuilder.Sphere(height * 0.3f, 8, 6, leaves), Matrix4x4.CreateScale(1, 0.85f, 1) * Matrix4x4.CreateTranslation(0, height * 0.68f, 0)),
            (MeshBuilder.Sphere(height * 0.2f, 7, 5, MapKit.Shade(leaves, 0.9f)), Matrix4x4.CreateTranslation(height * 0.18f, height * 0.6f, height * 0.08f)),
        }, "broadleaf");
    }

    /// <summary>A pine seen from afar: a trunk and one cone of the same outline.</summary>
    public static Mesh PineFar(float height, Color leaves) => MeshBuilder.Merge(new List<(Mesh, Matrix4x4)>
    {
        (MeshBuilder.Cylinder(0.25f * height / 8, height * 0.3f, 4, new Color(0.4f, 0.27f, 0.15f), caps: false), Matrix4x4.CreateTranslation(0, height * 0.15f, 0)),
        (MeshBuilder.Cone(height * 0.3f, height * 0.82f, 6, MapKit.Shade(leaves, 0.97f)), Matrix4x4.CreateTranslation(0, height * 0.2f + height * 0.41f, 0)),
    }, "pine far");

    /// <summary>A broadleaf tree seen from afar: trunk and a single coarse crown.</summary>
    public static Mesh BroadleafFar(float height, Color leaves) => MeshBuilder.Merge(new List<(Mesh, Matrix4x4)>
    {
        (MeshBuilder.Cylinder(0.22f * height / 6, height * 0.5f, 4, new Color(0.42f, 0.3f, 0.18f), caps: false), Matrix4x4.CreateTranslation(0, height * 0.25f, 0)),
        (MeshBuilder.Sphere(height * 0.33f, 6, 4, leaves), Matrix4x4.CreateScale(1, 0.85f, 1) * Matrix4x4.CreateTranslation(height * 0.04f, height * 0.66f, 0)),
    }, "broadleaf far");

    // A standing person's blocks leave out the faces nothing can see: the soles, on what they stand
    // on; the top of the legs, inside the body; the underside of the head, on the shoulders.
    private const int AllFaces = 0b111111, NoTop = AllFaces & ~0b000100, NoBottom = AllFaces & ~0b001000, NoTopOrBottom = NoTop & NoBottom;

    /// <summary>A person seen from afar: one block, trousers below and shirt above.</summary>
    public static Mesh PersonFar(Color shirt)
    {
        var m = MeshBuilder.Merge(new List<(Mesh, Matrix4x4)> { (MeshBuilder.Box(new Vector3(0.45f, 1.75f, 0.28f), Color.white, NoBottom), Matrix4x4.CreateTranslation(0, 0.875f, 0)) }, "person far");
        var legs = new Color(0.2f, 0.22f, 0.35f);
        for (int i = 0; i < m.vertices.Length; i++) m.colors[i] = m.vertices[i].Y > 0.9f ? shirt : legs;
        return m;
    }

    /// <summary>A person at middle distance: the near one's blocks, with a block for a head, so a crowd keeps its faces.</summary>
    public static Mesh PersonMid(Color shirt) => MeshBuilder.Merge(new List<(Mesh, Matrix4x4)>
    {
        (MeshBuilder.Box(new Vector3(0.4f, 0.8f, 0.25f), new Color(0.2f, 0.22f, 0.35f), NoTopOrBottom), Matrix4x4.CreateTranslation(0, 0.4f, 0)),
        (MeshBuilder.Box(0.5f, 0.65f, 0.3f, shirt), Matrix4x4.CreateTranslation(0, 1.12f, 0)),
        (MeshBuilder.Box(new Vector3(0.26f, 0.3f, 0.26f), new Color(0.92f, 0.76f, 0.6f), NoBottom), Matrix4x4.CreateTranslation(0, 1.6f, 0)),
    }, "person mid");

    /// <summary>A standing person in the given shirt colour.</summary>
    public static Mesh Person(Color shirt)
    {
        return MeshBuilder.Merge(new List<(Mesh, Matrix4x4)>
        {
            (MeshBuilder.Box(new Vector3(0.4f, 0.8f, 0.25f), new Color(0.2f, 0.22f, 0.35f), NoTopOrBottom), Matrix4x4.CreateTranslation(0, 0.4f, 0)),
            (MeshBuilder.Box(0.5f, 0.65f, 0.3f, shirt), Matrix4x4.CreateTranslation(0, 1.12f, 0)),
            (MeshBuilder.Sphere(0.15f, 6, 4, new Color(0.92f, 0.76f, 0.6f)), Matrix4x4.CreateTranslation(0, 1.6f, 0)),
        }, "person");
    }

    /// <summary>A flag on a pole; the cloth faces +X.</summary>
    public static Mesh Flag(float pole, Color cloth)
    {
        return MeshBuilder.Merge(new List<(Mesh, Matrix4x4)>
        {
            (MeshBuilder.Cylinder(0.06f, pole, 6, new Color(0.85f, 0.85f, 0.85f)), Matrix4x4.CreateTranslation(0, pole / 2, 0)),
            (MeshBuilder.Box(0.05f, pole * 0.18f, pole * 0.3f, cloth), Matrix4x4.CreateTranslation(0, pole * 0.88f, pole * 0.15f)),
        }, "flag");
    }

    /// <summary>A simple parked car in a body colour, nose toward +Z.</summary>
    public static Mesh ParkedCar(Color body)
    {
        var glass = new Color(0.25f, 0.32f, 0.4f);
        var tyre = new Color(0.1f, 0.1f, 0.1f);
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (MeshBuilder.Box(1.8f, 0.7f, 4.2f, body), Matrix4x4.CreateTranslation(0, 0.65f, 0)),
            (MeshBuilder.Box(1.6f, 0.55f, 2.2f, glass), Matrix4x4.CreateTranslation(0, 1.25f, -0.2f)),
        };
        foreach (var x in new[] { -0.85f, 0.85f })
            foreach (var z in new[] { -1.3f, 1.3f })
                parts.Add((MeshBuilder.Cylinder(0.35f, 0.3f, 10, tyre), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, 0.35f, z)));
        return MeshBuilder.Merge(parts, "car");
    }

    /// <summary>A parked car seen from afar: body, cabin and a dark block for each pair of wheels.</summary>
    public static Mesh ParkedCarFar(Color body)
    {
        var tyre = new Color(0.1f, 0.1f, 0.1f);
        return MeshBuilder.Merge(new List<(Mesh, Matrix4x4)>
        {
            (MeshBuilder.Box(1.8f, 0.7f, 4.2f, body), Matrix4x4.CreateTranslation(0, 0.65f, 0)),
            (MeshBuilder.Box(1.6f, 0.55f, 2.2f, new Color(0.25f, 0.32f, 0.4f)), Matrix4x4.CreateTranslation(0, 1.25f, -0.2f)),
            (MeshBuilder.Box(2.0f, 0.6f, 0.6f, tyre), Matrix4x4.CreateTranslation(0, 0.3f, -1.3f)),
            (MeshBuilder.Box(2.0f, 0.6f, 0.6f, tyre), Matrix4x4.CreateTranslation(0, 0.3f, 1.3f)),
        }, "car far");
    }

    /// <summary>A bus body, nose toward +Z, about 12 m long.</summary>
    public static Mesh Bus(Color body, Color stripe)
    {
        var glass = new Color(0.2f, 0.28f, 0.36f);
        var tyre = new Color(0.08f, 0.08f, 0.08f);
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (MeshBuilder.Box(2.5f, 2.6f, 12f, body), Matrix4x4.CreateTranslation(0, 1.9f, 0)),
            (MeshBuilder.Box(2.54f, 0.9f, 11.2f, glass), Matrix4x4.CreateTranslation(0, 2.4f, -0.2f)),
            (MeshBuilder.Box(2.4f, 1.2f, 0.06f, glass), Matrix4x4.CreateTranslation(0, 2.3f, 6.0f)),
            (MeshBuilder.Box(2.56f, 0.3f, 12.02f, stripe), Matrix4x4.CreateTranslation(0, 1.4f, 0)),
            (MeshBuilder.Box(2.3f, 0.2f, 11.5f, MapKit.Shade(body, 0.8f)), Matrix4x4.CreateTranslation(0, 3.3f, 0)),
        };
        foreach (var x in new[] { -1.1f, 1.1f })
            foreach (var z in new[] { -3.8f, 4.0f })
                parts.Add((MeshBuilder.Cylinder(0.55f, 0.4f, 12, tyre), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, 0.55f, z)));
        return MeshBuilder.Merge(parts, "bus");
    }

    /// <summary>The colour darkened or lightened by <paramref name="k"/>, opaque.</summary>
    public static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);

    /// <summary>A police car: white with a blue stripe and a light bar, nose toward +Z.</summary>
    public static Mesh PoliceCar()
    {
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (ParkedCar(new Color(0.95f, 0.95f, 0.97f)), Matrix4x4.Identity),
            (MeshBuilder.Box(1.84f, 0.25f, 4.0f, new Color(0.1f, 0.25f, 0.75f)), Matrix4x4.CreateTranslation(0, 0.75f, 0)),
            (MeshBuilder.Box(0.6f, 0.18f, 0.35f, new Color(1f, 0.1f, 0.1f)), Matrix4x4.CreateTranslation(-0.35f, 1.62f, -0.2f)),
            (MeshBuilder.Box(0.6f, 0.18f, 0.35f, new Color(0.1f, 0.3f, 1f)), Matrix4x4.CreateTranslation(0.35f, 1.62f, -0.2f)),
        };
        return MeshBuilder.Merge(parts, "police");
    }

    /// <summary>
    /// A vehicle prop that drives a path once (no collider: it never gets in the player's way),
    /// under <paramref name="parent"/>.
    /// </summary>
    public static RouteRunner.Packages.Paths.PathFollower Driver(string name, Transform parent, Mesh mesh, Material m, Vector3[] path, float speed)
    {
        var go = Object(name, parent, mesh, m, path[0]);
        var f = go.AddComponent<RouteRunner.Packages.Paths.PathFollower>();
        f.points = path;
        f.speed = speed;
        f.turnSpeed = 120;
        return f;
    }

    /// <summary>A full-screen black overlay that fades itself out each time it is shown; starts hidden.</summary>
    public static GameObject BlackOut(Transform parent)
    {
        var canvasGo = new GameObject("BlackOutCanvas", parent);
        canvasGo.AddComponent<RouteRunner.Engine.UI.RectTransform>().Stretch();
        canvasGo.AddComponent<RouteRunner.Engine.UI.Canvas>().sortingOrder = 90;
        var go = new GameObject("BlackOut", canvasGo.transform);
        go.AddComponent<RouteRunner.Engine.UI.RectTransform>().Stretch();
        go.AddComponent<RouteRunner.Engine.UI.Image>().color = Color.black;
        go.AddComponent<RouteRunner.Game.Level.BlackoutImageHandler>();
        go.AddComponent<RouteRunner.Game.World.OverlayFade>();
        go.SetActive(false);
        return go;
    }

    /// <summary>Deterministic pseudo-random in [0, 1) from two integers, so maps look the same every run.</summary>
    public static float Hash(int a, int b)
    {
        uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ 0x9E3779B9u;
        h ^= h >> 16; h *= 0x7feb352d; h ^= h >> 15; h *= 0x846ca68b; h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
