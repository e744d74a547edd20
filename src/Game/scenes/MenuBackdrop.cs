/*
 * Builds a 3D city scene for use behind menus and contains the small mesh builder it relies on.
 * Build creates the sky, sun, city, a moving bus and an orbiting camera under one root, which it
 * returns to the caller. CityMesh passes a single MeshKit and a single Random through the helper
 * methods, each of which appends coloured shapes, and ToMesh turns the collected lists into a mesh
 * at the end. Because the random sequence is shared, the order of the draws is part of the result:
 * an extra draw in one helper changes what is generated after it.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.Menus;

namespace RouteRunner.Game.Scenes;

/// <summary>
/// The living 3D backdrop behind the menus: a small generated city block under a clear sky, with
/// a bus at the kerb, seen from a camera that circles it slowly. Shared by the main menu and the
/// level selection. The city is merged into one mesh, so it costs a single draw.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>
    /// Pitch is the distance between block centres, 42. Blocks therefore sit at -42, 0 and 42 on
    /// each axis, and the roads run along -63, -21, 21 and 63.
    /// </summary>
    private const float Block = 30f, Road = 12f, Pitch = Block + Road;

    /// <summary>
    /// At the default 4 degrees per second the camera takes 90 seconds for a full circle.
    /// </summary>
    public static GameObject Build(string name = "Backdrop", float orbitDegreesPerSecond = 4f, float startAngle = 35f)
    {
        var root = new GameObject(name);
        var atmosphere = root.AddComponent<SceneAtmosphere>();
        var sky = new Material("MenuSky", new Color(0.42f, 0.62f, 0.90f, 1f), ShadingMode.Sky);
        sky.SetColor(Material.TintProperty, new Color(0.55f, 0.70f, 0.95f, 1f));
        atmosphere.skybox = sky;

        var sun = new GameObject("Sun", root.transform);
        sun.transform.eulerAngles = new Vector3(48, -35, 0);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f, 1f);
        light.intensity = 1.1f;

        var city = new GameObject("CityBlock", root.transform);
        // The fixed seed gives the same city on every build. Colours are stored per vertex, so one
        // white material serves all the shapes.
        city.AddComponent<MeshFilter>().mesh = CityMesh(7);
        city.AddComponent<MeshRenderer>().material = new Material("MenuCity", Color.white);

        var bus = GarageCatalog.CreateDisplayModel(0);
        bus.transform.SetParent(root.transform, false);
        // halfSize comes to 63 - 3 = 60 on both axes. The outer road is centred on 63 and the
        // blocks end at 57, so the bus runs midway between the kerb and the centre line.
        var loop = bus.AddComponent<BackdropVehicleLoop>();
        // The outer ring road, on the side nearest the blocks, where the circling camera can see it.
        loop.halfSize = new Vector2(Pitch * 1.5f - Road * 0.25f);
        loop.cornerRadius = 8f;
        loop.speed = 9f;

        var camGo = new GameObject("BackdropCamera", root.transform);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.farClipPlane = 600;
        var orbit = camGo.AddComponent<BackdropOrbit>();
        // The blocks' outer corners lie about 81 from this centre (57 on each axis), so the orbit
        // radius of 112 clears them. Enlarging the grid or Pitch means raising the radius too.
        orbit.center = Vector3.Zero;
        // Outside the blocks and above the towers' shoulders, so no wall ever fills the view.
        orbit.radius = 112;
        orbit.height = 40;
        orbit.degreesPerSecond = orbitDegreesPerSecond;
        orbit.angle = startAngle;
        return root;
    }

    /// <summary>A 3x3 grid of blocks with roads between them: towers, a park, lamps and parked cars.</summary>
    public static Mesh CityMesh(int seed)
    {
        // One generator feeds towers, park and cars in turn, so a given seed repeats the whole
        // layout.
        var rnd = new Random(seed);
        var k = new MeshKit();
        var grass = new Color(0.36f, 0.55f, 0.30f);
        var asphalt = new Color(0.20f, 0.21f, 0.23f);
        var kerb = new Color(0.66f, 0.66f, 0.63f);
        var line = new Color(0.95f, 0.82f, 0.25f);
        // Comes to 75: the outer road's centre at 63 plus one road width. The asphalt reaches this
        // far each way and the grass twice as far, 150, which puts it under the camera's orbit as
        // well.
        float extent = Pitch * 1.5f + Road;
        // The grass top lies at -0.1 and the asphalt top at 0, so the two surfaces do not share a
        // height and flicker. Road level is y = 0 for what follows.
        k.Box(new Vector3(0, -0.6f, 0), new Vector3(extent * 4, 1f, extent * 4), grass);
        k.Box(new Vector3(0, -0.05f, 0), new Vector3(extent * 2, 0.1f, extent * 2), asphalt);
        Color[] facades =
        {
            new(0.82f, 0.76f, 0.66f), new(0.62f, 0.68f, 0.76f), new(0.85f, 0.55f, 0.42f), new(0.72f, 0.72f, 0.70f),
            new(0.56f, 0.62f, 0.58f), new(0.90f, 0.86f, 0.78f), new(0.48f, 0.52f, 0.62f),
        };
        for (int bx = -1; bx <= 1; bx++)
        for (int bz = -1; bz <= 1; bz++)
        {
            var c = new Vector3(bx * Pitch, 0, bz * Pitch);
            // The slab's top is at 0.24, the height on which the towers and lamps below are
            // placed.
            k.Box(c + new Vector3(0, 0.12f, 0), new Vector3(Block, 0.24f, Block), kerb);
            if (bx == 0 && bz == 0) { Park(k, c, rnd); continue; }
            // Four lots per block, each a tower with window bands.
            for (int lx = 0; lx < 2; lx++)
            for (int lz = 0; lz < 2; lz++)
            {
                // Footprints of 10 to 13 on lots 14 apart leave at least 1 between towers, and the
                // outermost wall stays within 13.5 of the block's centre, inside its half width of
                // 15.
                float w = 10 + (float)rnd.NextDouble() * 3, d = 10 + (float)rnd.NextDouble() * 3;
                // Heights run from 9 to just under 47. The exponent above 1 favours low buildings:
                // a draw of 0.5 becomes about 0.33 and gives a height of about 21.5, not 28.
                float h = 9 + (float)Math.Pow(rnd.NextDouble(), 1.6) * 38;
                var p = c + new Vector3((lx - 0.5f) * 14, 0.24f, (lz - 0.5f) * 14);
                Tower(k, p, new Vector3(w, h, d), facades[rnd.Next(facades.Length)], rnd);
            }
        }
        // Centre lines along every road.
        for (int i = -1; i <= 2; i++)
        {
            // Gives -63, -21, 21 and 63, the middle of each road. The inner loop lays dashes for
            // the road along z and the road along x together.
            float o = (i - 0.5f) * Pitch;
            for (float s = -extent + 2; s < extent - 2; s += 6)
            {
                // Dashes are 3 long at steps of 6. Their tops stand 0.04 above the asphalt so they
                // are not lost in its surface.
                k.Box(new Vector3(o, 0.02f, s), new Vector3(0.3f, 0.04f, 3f), line);
                k.Box(new Vector3(s, 0.02f, o), new Vector3(3f, 0.04f, 0.3f), line);
            }
        }
        // Street lamps at the block corners and parked cars along the kerbs.
        Color[] paints = { new(0.80f, 0.12f, 0.14f), new(0.15f, 0.35f, 0.75f), new(0.92f, 0.92f, 0.92f), new(0.12f, 0.12f, 0.14f), new(0.95f, 0.65f, 0.10f) };
        for (int bx = -1; bx <= 1; bx++)
        for (int bz = -1; bz <= 1; bz++)
        {
            var c = new Vector3(bx * Pitch, 0, bz * Pitch);
            foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
                Lamp(k, c + new Vector3(sx * (Block / 2 - 1), 0.24f, sz * (Block / 2 - 1)));
            // Each of the two kerbs gets a car with a chance of 0.7. The car's centre is 2.2
            // outside the block, which with a half width of 0.9 leaves 1.3 to the kerb. A failed
            // roll skips the position and paint draws as well.
            if (rnd.NextDouble() < 0.7)
                Car(k, c + new Vector3(-Block / 2 - 2.2f, 0, (float)rnd.NextDouble() * 16 - 8), 0, paints[rnd.Next(paints.Length)]);
            // On this side the road runs along x, so the car is turned by 90 degrees.
            if (rnd.NextDouble() < 0.7)
                Car(k, c + new Vector3((float)rnd.NextDouble() * 16 - 8, 0, Block / 2 + 2.2f), 90, paints[rnd.Next(paints.Length)]);
        }
        return k.ToMesh("MenuCity");
    }

    /// <summary>
    /// basePos is the middle of the tower's foot, while Box takes a centre, hence the half height
    /// added to the wall box.
    /// </summary>
    private static void Tower(MeshKit k, Vector3 basePos, Vector3 size, Color facade, Random rnd)
    {
        var glass = new Color(0.20f, 0.30f, 0.42f);
        k.Box(basePos + new Vector3(0, size.Y / 2, 0), size, facade);
        // Window bands, proud of the wall by a few centimetres.
        for (float y = 2.2f; y < size.Y - 1.2f; y += 3.2f)
        {
            // One band box sticks out through the two x walls and the other through the two z
            // walls. Each covers 86 percent of the wall's width, so plain facade remains at the
            // corners. A tower 9 high gets two rows, at y 2.2 and 5.4.
            k.Box(basePos + new Vector3(0, y + 0.9f, 0), new Vector3(size.X + 0.08f, 1.4f, size.Z * 0.86f), glass);
            k.Box(basePos + new Vector3(0, y + 0.9f, 0), new Vector3(size.X * 0.86f, 1.4f, size.Z + 0.08f), glass);
        }
        // A roof slab in a darker shade, overhanging the walls by 0.2 on each side. The optional
        // box added next starts 0.1 below the slab's top, so no gap shows under it.
        k.Box(basePos + new Vector3(0, size.Y + 0.25f, 0), new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f), facade * 0.8f);
        if (rnd.NextDouble() < 0.6)
            k.Box(basePos + new Vector3(size.X * 0.2f, size.Y + 1.2f, -size.Z * 0.15f), new Vector3(2.5f, 1.6f, 2.5f), new Color(0.55f, 0.56f, 0.58f));
    }

    private static void Park(MeshKit k, Vector3 c, Random rnd)
    {
        // Lawn, path, basin and water are stacked so that each top is higher than the last: 0.33,
        // 0.40, 0.90 and 1.10. The water's smaller radius leaves the basin's rim visible.
        k.Box(c + new Vector3(0, 0.28f, 0), new Vector3(Block - 3, 0.1f, Block - 3), new Color(0.32f, 0.58f, 0.28f));
        k.Box(c + new Vector3(0, 0.36f, 0), new Vector3(3, 0.08f, Block - 3), new Color(0.78f, 0.72f, 0.58f));
        k.Cylinder(c + new Vector3(0, 0.6f, 0), 3.2f, 0.6f, 20, new Color(0.70f, 0.70f, 0.72f));
        k.Cylinder(c + new Vector3(0, 1.0f, 0), 2.6f, 0.2f, 20, new Color(0.35f, 0.60f, 0.85f));
        for (int i = 0; i < 14; i++)
        {
            float x = (float)rnd.NextDouble() * 22 - 11, z = (float)rnd.NextDouble() * 22 - 11;
            // Skips spots on the path or near the fountain, so 14 is the upper limit on trees, not
            // the count. The largest crown reaches 1.96 from its trunk, so at 3.5 it still clears
            // the path's edge at 1.5.
            if (MathF.Abs(x) < 3.5f || new Vector2(x, z).Length() < 5) continue;
            Tree(k, c + new Vector3(x, 0.3f, z), 0.8f + (float)rnd.NextDouble() * 0.6f);
        }
    }

    /// <summary>
    /// p is the foot of the trunk and s scales the heights and the crown, but not the trunk's
    /// thickness. The parts overlap: the trunk ends at 2.4 s and the lower crown begins at 2.1 s.
    /// </summary>
    private static void Tree(MeshKit k, Vector3 p, float s)
    {
        k.Box(p + new Vector3(0, 1.2f * s, 0), new Vector3(0.4f, 2.4f * s, 0.4f) , new Color(0.42f, 0.30f, 0.20f));
        k.Box(p + new Vector3(0, 3.2f * s, 0), new Vector3(2.8f * s, 2.2f * s, 2.8f * s), new Color(0.22f, 0.48f, 0.22f));
        k.Box(p + new Vector3(0, 4.5f * s, 0), new Vector3(1.8f * s, 1.4f * s, 1.8f * s), new Color(0.26f, 0.54f, 0.25f));
    }

    private static void Lamp(MeshKit k, Vector3 p)
    {
        k.Box(p + new Vector3(0, 2.5f, 0), new Vector3(0.2f, 5f, 0.2f), new Color(0.25f, 0.26f, 0.28f));
        k.Box(p + new Vector3(0, 5.1f, 0), new Vector3(0.7f, 0.25f, 0.7f), new Color(1f, 0.95f, 0.75f));
    }

    /// <summary>A simple parked car, <paramref name="yaw"/> degrees about the vertical.</summary>
    public static void Car(MeshKit k, Vector3 p, float yaw, Color paint)
    {
        // Part offsets are rotated before p is added, and the boxes get the same rotation, so the
        // car turns about its own centre. At yaw 0 its length lies along z; the wheels reach down
        // to p's height.
        var r = MathUtil.FromEuler(0, yaw, 0);
        k.Box(p + Vector3.Transform(new Vector3(0, 0.75f, 0), r), new Vector3(1.8f, 0.8f, 4.2f), paint, r);
        k.Box(p + Vector3.Transform(new Vector3(0, 1.45f, -0.2f), r), new Vector3(1.6f, 0.65f, 2.2f), new Color(0.18f, 0.24f, 0.32f), r);
        foreach (var (x, z) in new[] { (-0.85f, 1.3f), (0.85f, 1.3f), (-0.85f, -1.3f), (0.85f, -1.3f) })
            k.Box(p + Vector3.Transform(new Vector3(x, 0.35f, z), r), new Vector3(0.3f, 0.7f, 0.7f), new Color(0.08f, 0.08f, 0.08f), r);
    }
}

/// <summary>Builds one mesh from many coloured boxes and cylinders (per-vertex colour, flat normals).</summary>
public sealed class MeshKit
{
    /// <summary>
    /// These lists run in parallel: entry i of each describes vertex i, so whatever adds a vertex
    /// must also add a normal and a colour. The index list refers to them by number, three per
    /// triangle.
    /// </summary>
    private readonly List<Vector3> verts = new(), norms = new();
    private readonly List<Color> cols = new();
    private readonly List<int> tris = new();

    public int VertexCount => verts.Count;

    public void Box(Vector3 center, Vector3 size, Color color) => Box(center, size, color, Quaternion.Identity);

    /// <summary>
    /// center is the middle of the box and size its full extent. The six faces share no vertices,
    /// 24 in all, so that each corner can carry the flat normal of its own face.
    /// </summary>
    public void Box(Vector3 center, Vector3 size, Color color, Quaternion rotation)
    {
        var h = size / 2;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two tangents per face, ordered so the triangles wind counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // For the +X face u is Y and v is X cross Y = Z, and u cross v gives X again, the
            // outward direction. The same holds for the other faces.
            var v = Vector3.Cross(n, u);
            var c = center + Vector3.Transform(n * h, rotation);
            var du = Vector3.Transform(u * h, rotation);
            var dv = Vector3.Transform(v * h, rotation);
            var rn = Vector3.Transform(n, rotation);
            Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, rn, color);
        }
    }

    /// <summary>An upright cylinder (or, rotated, a wheel) with caps.</summary>
    public void Cylinder(Vector3 center, float radius, float height, int segments, Color color) =>
        Cylinder(center, radius, height, segments, color, Quaternion.Identity);

    /// <summary>
    /// center is the middle of the height. Each segment adds a side quad and a triangle for each
    /// cap, 10 vertices, so 20 segments cost 200. At least 3 segments are needed: with 2, the edge
    /// points lie opposite each other and their sum gives no usable direction for the normal.
    /// </summary>
    public void Cylinder(Vector3 center, float radius, float height, int segments, Color color, Quaternion rotation)
    {
        float hh = height / 2;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            // The direction halfway between the two edge points serves as one normal for the whole
            // side face, which gives the flat, faceted look.
            var mid = Vector3.Normalize(p0 + p1);
            // Turns a point about the cylinder's own centre, then moves it into place. Normals are
            // rotated only, since they are directions.
            Vector3 T(Vector3 p) => center + Vector3.Transform(p, rotation);
            Quad(T(p1 + new Vector3(0, -hh, 0)), T(p0 + new Vector3(0, -hh, 0)), T(p0 + new Vector3(0, hh, 0)), T(p1 + new Vector3(0, hh, 0)),
                Vector3.Transform(mid, rotation), color);
            Tri(T(new Vector3(0, hh, 0)), T(p1 + new Vector3(0, hh, 0)), T(p0 + new Vector3(0, hh, 0)), Vector3.Transform(Vector3.UnitY, rotation), color);
            Tri(T(new Vector3(0, -hh, 0)), T(p0 + new Vector3(0, -hh, 0)), T(p1 + new Vector3(0, -hh, 0)), Vector3.Transform(-Vector3.UnitY, rotation), color);
        }
    }

    /// <summary>
    /// The corners must follow the outline in order, either way round, and lie in one plane.
    /// Swapping b and d reverses the direction while keeping the a to c diagonal along which the
    /// quad is split.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Color color)
    {
        // Keep the winding consistent with the given normal whatever order the corners came in.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0) (b, d) = (d, b);
        // Taken before the corners are added, so it is the index of the first of them.
        int i = verts.Count;
        verts.Add(a); verts.Add(b); verts.Add(c); verts.Add(d);
        for (int j = 0; j < 4; j++) { norms.Add(n); cols.Add(color); }
        tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
        tris.Add(i); tris.Add(i + 2); tris.Add(i + 3);
    }

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Color color)
    {
        // A negative dot product means the corners run clockwise seen from the normal's side, so
        // two are exchanged. A triangle without area gives 0 and is left as it is.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0) (b, c) = (c, b);
        int i = verts.Count;
        verts.Add(a); verts.Add(b); verts.Add(c);
        for (int j = 0; j < 3; j++) { norms.Add(n); cols.Add(color); }
        tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
    }

    /// <summary>
    /// Copies the lists into new arrays, so shapes added to the kit afterwards do not appear in a
    /// mesh already returned.
    /// </summary>
    public Mesh ToMesh(string name) => new()
    {
        name = name,
        vertices = verts.ToArray(),
        normals = norms.ToArray(),
        colors = cols.ToArray(),
        triangles = tris.ToArray(),
    };
}
