/*
 * Builds the city as one tree of game objects from constant coordinates and a seeded random
 * sequence. Build runs the district methods in a fixed order, and they hand shapes to a shared
 * Kit, which makes colliders at once but only queues meshes. Kit.Finish then merges the queued
 * meshes by material and draw range into scenery objects, so district drawing has to be queued
 * before it. Birds and the intro bus come last and add their own objects under the root. The
 * constants at the top tie the districts together, because streets, canal, bridges, farm and depot
 * derive their edges from them.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Game.Content;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Game.Geometry;

/// <summary>
/// The large city (map 0): a street grid of varied blocks with intersections, traffic lights and
/// street furniture, a central park, a canal with two bridges, and an east district with the bus
/// depot and an elevated flyover. Drawing is merged into a few meshes per material; solids get
/// plain box colliders. CPU work only, so it can be built during a background scene load.
/// </summary>
public static class CityMap
{
    // Street grid: road centre lines on both axes, and the blocks between them.
    public static readonly float[] Roads = { -360, -240, -120, 0, 120, 240, 360 };
    /// <summary>
    /// GridEdge is the outermost road centre plus half a road, 360 + 20 / 2 = 370. It is typed in
    /// rather than computed, so changing Roads or RoadWidth means changing it too.
    /// </summary>
    public const float RoadWidth = 20f, Sidewalk = 6f, GridEdge = 370f;
    // The canal east of the grid; its bed is ground that ends a level.
    public const float CanalWest = 390f, CanalEast = 450f, CanalBed = -6f;
    // East district: a north-south avenue, the depot and the flyover.
    public const float EastAvenueX = 520f, FlyoverX = 700f, FlyoverHeight = 9f;
    /// <summary>
    /// Positions along z on the line x = FlyoverX. The up ramp covers 0 to 70, the deck 70 to 290
    /// and the down ramp 290 to 360, so both ramps climb 9 units over 70, about 7.3 degrees.
    /// </summary>
    public const float FlyoverRampStart = 0f, FlyoverDeckStart = 70f, FlyoverDeckEnd = 290f, FlyoverRampEnd = 360f;
    /// <summary>
    /// These values must also occur in Roads, so that the bridges continue city streets, and must
    /// stay in ascending order, because Canal walks them from south to north to leave gaps in its
    /// railings.
    /// </summary>
    public static readonly float[] BridgeRoads = { -120f, 240f };
    public const float DepotWest = 560f, DepotEast = 760f, DepotSouth = -330f, DepotNorth = -150f;

    /// <summary>
    /// Passes Build itself as the factory, without calling it here.
    /// </summary>
    public static Template CreateTemplate() => new("City", Build);

    /// <summary>
    /// Returns the root of a newly built city. Calls share the materials in M, but the objects, the
    /// Kit and the random sequence are new for each call.
    /// </summary>
    public static GameObject Build()
    {
        var kit = new Kit(new GameObject("City"));
        // One fixed seed makes the layout the same on each build. The sequence is shared by the
        // blocks and parks, then the east district, farm and depot, so one more or one fewer draw
        // in any of them rearranges everything random that follows it.
        var rnd = new Random(20260);
        Ground(kit);
        Streets(kit);
        for (int bx = 0; bx < Roads.Length - 1; bx++)
            for (int bz = 0; bz < Roads.Length - 1; bz++)
            {
                // The centre of a block is the midpoint between two neighbouring roads, for
                // example (-360 + -240) / 2 = -300. Seven roads give six blocks along each axis,
                // centred from -300 to 300.
                float cx = (Roads[bx] + Roads[bx + 1]) / 2, cz = (Roads[bz] + Roads[bz + 1]) / 2;
                if (IsPark(cx, cz)) Park(kit, cx, cz, rnd);
                else Block(kit, cx, cz, rnd);
            }
        Canal(kit);
        EastDistrict(kit, rnd);
        Farm(kit, rnd);
        Depot(kit, rnd);
        Flyover(kit);
        // Turns the queued drawing into scene objects and empties the queue. A Decor or Solid call
        // after this line would still queue its mesh, but nothing would draw it.
        kit.Finish();
        // An afternoon sun from the south-west.
        MapKit.Sun(kit.root.transform, 44, 35, new Color(1f, 0.94f, 0.84f), 1.12f);
        // Runs after the blocks because it reads the roofs they recorded. Finish leaves that list
        // alone.
        Birds(kit);
        Intro(kit.root);
        return kit.root;
    }

    /// <summary>Pigeons between the park and the roofs around it, and a flock over the farm's barn and paddocks.</summary>
    private static void Birds(Kit k)
    {
        // The midpoint between the two park blocks at x = -60 and x = 60. Roofs are ranked by
        // their distance from here.
        var park = new Vector3(0, 0, 180);
        var spots = new List<(Vector3, Vector2)> { (new Vector3(-60, 0.03f, 190), new Vector2(30, 30)), (new Vector3(60, 0.03f, 170), new Vector2(30, 30)) };
        // Takes the six nearest roof tops. The distance includes height, so a low roof beats a
        // tall one at the same spot on the map. The landing area is cut to 80 percent of the roof,
        // which keeps it off the edges.
        foreach (var (top, w, d) in k.roofs.OrderBy(r => Vector3.Distance(r.top, park)).Take(6)) spots.Add((top, new Vector2(w * 0.8f, d * 0.8f)));
        MapKit.Birds("Park Pigeons", k.root.transform, park, 6, 11, spots.ToArray());
        // The same strip that Farm fences: x0 = 458, x1 = 520 - 10 - 3 = 507, middle 482.5. If the
        // formula changes there, it must change here too.
        float x0 = CanalEast + 8, x1 = EastAvenueX - RoadWidth / 2 - 3, mid = (x0 + x1) / 2;
        // The first spot is the barn's ridge: walls of 8 plus a roof of 4 give the height of 12,
        // and the area is 1 wide and 18 long. The other two are paddock ground north and south of
        // the barn, 39 wide.
        MapKit.Birds("Farm Birds", k.root.transform, new Vector3(mid, 0, 0), 5, 12,
            (new Vector3(mid, 12f, -40), new Vector2(1, 18)),
            (new Vector3(mid, 0.05f, 60), new Vector2(x1 - x0 - 10, 40)),
            (new Vector3(mid, 0.05f, -150), new Vector2(x1 - x0 - 10, 40)));
    }

    /// <summary>The first level's intro: a city bus pulls out past the start on the other side of the street.</summary>
    private static void Intro(GameObject root)
    {
        var intro = new GameObject("CityIntro", root.transform);
        // The street's centre line is z = -120 and it reaches from -130 to -110, so z = -114 keeps
        // the bus in one half of it while x falls from -190 to -420.
        var path = new[] { new Vector3(-190, 0.1f, -114), new Vector3(-300, 0.1f, -114), new Vector3(-420, 0.1f, -114) };
        MapKit.Driver("IntroBus", intro.transform, MapKit.Bus(new Color(0.95f, 0.75f, 0.1f), new Color(0.15f, 0.35f, 0.75f)),
            new Material("intro bus", Color.white), path, 9f);
        // The intro is built switched off. It is reached through the first slot of the
        // BusAnimation array below; the other two slots stay empty.
        intro.SetActive(false);
        root.AddComponent<RouteRunner.Game.World.BusAnimation>().anim = new GameObject[] { intro, null, null };
    }

    /// <summary>
    /// Exact float comparison works because the centres are midpoints of whole numbers. If Roads
    /// changes so that no centre is (-60, 180) or (60, 180), the parks turn into ordinary blocks
    /// without any error.
    /// </summary>
    private static bool IsPark(float cx, float cz) => cz == 180f && (cx == -60f || cx == 60f);

    // ---- materials (shared by every copy of the city) ----

    private static class M
    {
        public static readonly Material Concrete = new("city concrete", new Color(0.62f, 0.62f, 0.6f));
        /// <summary>The ground under the streets and blocks: drawn after them, it is shaded only where it shows.</summary>
        public static readonly Material GroundConcrete = new("city ground", new Color(0.62f, 0.62f, 0.6f)) { RenderQueue = Material.QueueUnderlay };
        public static readonly Material GroundGrass = new("city ground grass", new Color(0.34f, 0.57f, 0.26f)) { Texture = SurfaceTextures.Grass, Mapping = TextureMapping.WorldTop, TextureScale = 9f, RenderQueue = Material.QueueUnderlay };
        /// <summary>
        /// Has no world mapping, unlike Lot below, so its texture follows the mesh's own
        /// coordinates. Kit.Decor recognises this very instance and writes street coordinates into
        /// the mesh; a copy of the material would miss that step.
        /// </summary>
        public static readonly Material Asphalt = new("city asphalt", new Color(0.19f, 0.19f, 0.21f)) { Texture = SurfaceTextures.CityAsphalt };
        /// <summary>Lots and yards: the same surface without lanes.</summary>
        public static readonly Material Lot = new("lot asphalt", new Color(0.2f, 0.2f, 0.22f)) { Texture = SurfaceTextures.LotAsphalt, Mapping = TextureMapping.WorldTop, TextureScale = 20f };
        public static readonly Material Pavement = new("pavement", new Color(0.66f, 0.66f, 0.64f)) { Texture = SurfaceTextures.Paving, Mapping = TextureMapping.WorldTop, TextureScale = 4f };
        public static readonly Material Paint = new("road paint", new Color(0.95f, 0.95f, 0.9f), ShadingMode.Unlit);
        public static readonly Material YellowPaint = new("road paint yellow", new Color(0.95f, 0.78f, 0.15f), ShadingMode.Unlit);
        /// <summary>
        /// Kept white because the colour is given to each mesh instead, so buildings of many
        /// colours can be merged under one material.
        /// </summary>
        public static readonly Material Walls = new("building walls", Color.white);
        /// <summary>
        /// The scale makes one unit of facade coordinates equal to one pane of the texture, which
        /// is the unit Facade works in.
        /// </summary>
        public static readonly Material Facades = new("building facades", Color.white) { Texture = SurfaceTextures.Facade, Mapping = TextureMapping.Facade, TextureScale = 1f / SurfaceTextures.FacadePanes };
        public static readonly Material GlassFacades = new("glass facades", Color.white) { Texture = SurfaceTextures.GlassFacade, Mapping = TextureMapping.Facade, TextureScale = 1f / SurfaceTextures.FacadePanes };
        public static readonly Material Windows = new("building windows", new Color(0.55f, 0.7f, 0.85f)) { Pattern = SurfacePattern.Glass };
        public static readonly Material Roofs = new("building roofs", Color.white);
        public static readonly Material Grass = new("grass", new Color(0.34f, 0.57f, 0.26f)) { Texture = SurfaceTextures.Grass, Mapping = TextureMapping.WorldTop, TextureScale = 9f };
        public static readonly Material Leaves = new("leaves", new Color(0.22f, 0.45f, 0.2f));
        public static readonly Material Bark = new("bark", new Color(0.4f, 0.28f, 0.18f));
        public static readonly Material Water = new("water", new Color(0.2f, 0.42f, 0.6f, 0.85f)) { Transparent = true };
        public static readonly Material Metal = new("metal", new Color(0.35f, 0.37f, 0.4f));
        public static readonly Material LampRed = new("lamp red", new Color(0.95f, 0.15f, 0.1f), ShadingMode.Unlit);
        public static readonly Material LampAmber = new("lamp amber", new Color(1f, 0.65f, 0.1f), ShadingMode.Unlit);
        public static readonly Material LampGreen = new("lamp green", new Color(0.2f, 0.95f, 0.35f), ShadingMode.Unlit);
        public static readonly Material StreetLight = new("street light", new Color(1f, 0.95f, 0.8f), ShadingMode.Unlit);
        public static readonly Material Wood = new("wood", new Color(0.55f, 0.38f, 0.22f));
        public static readonly Material Bus = new("depot bus", Color.white);

        /// <summary>
        /// Field initialisers run before this body, so the lamps already exist when they are given
        /// their own colour as emission.
        /// </summary>
        static M()
        {
            LampRed.SetColor(Material.EmissionProperty, LampRed.color);
            LampGreen.SetColor(Material.EmissionProperty, LampGreen.color);
            StreetLight.SetColor(Material.EmissionProperty, StreetLight.color);
        }
    }

    private static readonly Color[] WallColors =
    {
        new(0.82f, 0.76f, 0.66f), new(0.72f, 0.45f, 0.36f), new(0.85f, 0.85f, 0.82f), new(0.55f, 0.6f, 0.66f),
        new(0.9f, 0.8f, 0.55f), new(0.62f, 0.52f, 0.45f), new(0.7f, 0.72f, 0.75f), new(0.78f, 0.62f, 0.5f),
    };

    // ---- ground, canal ----

    private static void Ground(Kit k)
    {
        // West ground (the grid) and east ground, split by the canal; tops at y = 0.
        float west = -520f, far = 520f;
        // A box 10 high centred at y = -5 has its top at 0. This one runs from x = -520 to 390, so
        // it is 910 wide and centred at -65. The next starts at 450, and the gap of 60 between
        // them is the canal.
        k.Solid(new Vector3((west + CanalWest) / 2, -5, 0), new Vector3(CanalWest - west, 10, 2 * far), M.GroundConcrete, new Color(0.55f, 0.56f, 0.55f));
        k.Solid(new Vector3((CanalEast + 820f) / 2, -5, 0), new Vector3(820f - CanalEast, 10, 2 * far), M.GroundGrass, new Color(0.85f, 0.9f, 0.8f));
    }

    private static void Canal(Kit k)
    {
        float w = CanalEast - CanalWest, cx = (CanalWest + CanalEast) / 2;
        // The centre lies 2 below CanalBed and the box is 4 high, which puts the top exactly at
        // -6. The "Ground" tag is set on the collider object, where other solids in this class
        // pass no tag.
        k.Solid(new Vector3(cx, CanalBed - 2, 0), new Vector3(w, 4, 1040), M.Concrete, new Color(0.35f, 0.32f, 0.28f), "Ground");
        // The water is drawing only. A vehicle falls through it and lands on the bed, 3.5 units
        // further down.
        k.Decor(MeshBuilder.Plane(w, 1040), M.Water, Matrix4x4.CreateTranslation(cx, -2.5f, 0));
        // Railings along both banks, open only at the bridges.
        foreach (float x in new[] { CanalWest - 0.4f, CanalEast + 0.4f })
        {
            // z0 is the end of the last gap. The added entry of 530 stands for a gap past the
            // map's end, so the loop also closes the final stretch. The railings run from -520 to
            // -130, -110 to 230 and 250 to 520.
            float z0 = -520;
            foreach (float bz in BridgeRoads.Append(520f + RoadWidth / 2))
            {
                float z1 = bz - RoadWidth / 2;
                if (z1 > z0) k.Solid(new Vector3(x, 0.5f, (z0 + z1) / 2), new Vector3(0.4f, 1f, z1 - z0), M.Metal, null);
                z0 = bz + RoadWidth / 2;
            }
        }
        foreach (float z in BridgeRoads)
        {
            // Deck, kerbs and railings: falling off a bridge means the canal.
            k.Solid(new Vector3(cx, -0.4f, z), new Vector3(w + 8, 0.8f, RoadWidth), M.Asphalt, null);
            foreach (float side in new[] { -1f, 1f })
            {
                // The railings stand 0.3 inside the deck's edges, so their outer faces are flush
                // with it. They are solids, while the lamps on them are only drawn.
                k.Solid(new Vector3(cx, 0.6f, z + side * (RoadWidth / 2 - 0.3f)), new Vector3(w + 8, 1.2f, 0.6f), M.Metal, null);
                for (float x = CanalWest + 6; x < CanalEast; x += 12)
                    k.Decor(MeshBuilder.Box(0.3f, 1.4f, 0.3f), M.StreetLight, Matrix4x4.CreateTranslation(x, 1.6f, z + side * (RoadWidth / 2 - 0.3f)));
            }
            // A beam under the deck, from y = -2.4 to -0.8. It touches the deck's underside and
            // stops 0.1 above the water.
            k.Decor(MeshBuilder.Box(w + 8, 1.6f, RoadWidth - 2), M.Concrete, Matrix4x4.CreateTranslation(cx, -1.6f, z));
        }
    }

    // ---- streets ----

    private static void Streets(Kit k)
    {
        float len = 2 * GridEdge;
        foreach (float r in Roads)
        {
            k.Decor(MeshBuilder.Plane(RoadWidth, len), M.Asphalt, Matrix4x4.CreateTranslation(r, 0.02f, 0));
            // The two directions overlap at the crossings, so one lies 0.001 higher; at equal
            // height the surfaces would flicker against each other. Markings start at 0.04, above
            // both.
            k.Decor(MeshBuilder.Plane(len, RoadWidth), M.Asphalt, Matrix4x4.CreateTranslation(0, 0.021f, r));
        }
        // Lane markings between intersections, zebra crossings and stop lines at each one.
        for (int i = 0; i < Roads.Length; i++)
            for (int j = 0; j < Roads.Length - 1; j++)
            {
                // Leaves 5 units beyond the crossing's edge free for the zebra stripes and stop
                // line, which reach 4.25 out. Between the roads at -360 and -240 the dashes
                // therefore run from -345 to -255.
                float a = Roads[j] + RoadWidth / 2 + 5, b = Roads[j + 1] - RoadWidth / 2 - 5;
                Dashes(k, new Vector3(Roads[i], 0.04f, a), new Vector3(Roads[i], 0.04f, b));
                Dashes(k, new Vector3(a, 0.04f, Roads[i]), new Vector3(b, 0.04f, Roads[i]));
            }
        foreach (float x in Roads)
            foreach (float z in Roads)
            {
                Crossings(k, x, z);
                TrafficLights(k, x, z);
            }
        // Street lamps and benches along the sidewalks.
        foreach (float r in Roads)
            for (float t = -GridEdge + 30; t < GridEdge; t += 40)
            {
                // Skips a lamp within 14 units of a cross road's centre, which is half the road
                // plus 4, so no post stands in a junction.
                if (IsNearRoad(t)) continue;
                // The yaw turns the lamp's arm towards the road: -90 degrees points it to lower x
                // from the east kerb. On the next line a yaw of 0 points it to higher z from the
                // south kerb.
                StreetLamp(k, new Vector3(r + RoadWidth / 2 + 1.2f, 0, t), -90);
                StreetLamp(k, new Vector3(t, 0, r - RoadWidth / 2 - 1.2f), 0);
            }
        // Bus stops on the avenues.
        foreach (float z in new[] { -120f, 240f })
            foreach (float x in new[] { -300f, -60f, 180f })
                BusStop(k, new Vector3(x, 0, z - RoadWidth / 2 - 2.5f));
    }

    private static bool IsNearRoad(float t)
    {
        foreach (float r in Roads) if (MathF.Abs(t - r) < RoadWidth / 2 + 4) return true;
        return false;
    }

    /// <summary>
    /// Draws dashes 3 long with gaps of 5 from a to b; a last dash that would pass b is left out,
    /// so a run of 90 gets 11. Runs must lie along x or z, since the planes are not rotated. If a
    /// equals b the direction is undefined, but the loop draws nothing because 3 is more than the
    /// length.
    /// </summary>
    private static void Dashes(Kit k, Vector3 a, Vector3 b)
    {
        var d = b - a;
        float len = d.Length();
        var dir = d / len;
        bool alongZ = MathF.Abs(dir.Z) > 0.5f;
        for (float t = 0; t + 3 <= len; t += 8)
        {
            var c = a + dir * (t + 1.5f);
            k.Decor(alongZ ? MeshBuilder.Plane(0.3f, 3f) : MeshBuilder.Plane(3f, 0.3f), M.Paint, Matrix4x4.CreateTranslation(c));
        }
    }

    private static void Crossings(Kit k, float x, float z)
    {
        float h = RoadWidth / 2;
        // Stripes 1.1 wide start every 2.2, so gaps are as wide as paint. With h = 10, s runs from
        // -8.5 to 6.9, which gives eight stripes on each of the four arms.
        for (float s = -h + 1.5f; s < h - 1; s += 2.2f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                k.Decor(MeshBuilder.Plane(1.1f, 3f), M.Paint, Matrix4x4.CreateTranslation(x + s, 0.045f, z + side * (h + 2)));
                k.Decor(MeshBuilder.Plane(3f, 1.1f), M.Paint, Matrix4x4.CreateTranslation(x + side * (h + 2), 0.045f, z + s));
            }
        }
        // Stop lines on the approaching half of each road.
        k.Decor(MeshBuilder.Plane(h, 0.5f), M.Paint, Matrix4x4.CreateTranslation(x - h / 2, 0.045f, z - h - 4));
        // The half that carries the line changes from arm to arm: west on the south arm, east on
        // the north one, south on the east one and north on the west one. Turned by a quarter each
        // time, it stays on the same side for a driver approaching the crossing.
        k.Decor(MeshBuilder.Plane(h, 0.5f), M.Paint, Matrix4x4.CreateTranslation(x + h / 2, 0.045f, z + h + 4));
        k.Decor(MeshBuilder.Plane(0.5f, h), M.Paint, Matrix4x4.CreateTranslation(x + h + 4, 0.045f, z - h / 2));
        k.Decor(MeshBuilder.Plane(0.5f, h), M.Paint, Matrix4x4.CreateTranslation(x - h - 4, 0.045f, z + h / 2));
    }

    private static void TrafficLights(Kit k, float x, float z)
    {
        float o = RoadWidth / 2 + 1.5f;
        int corner = 0;
        foreach (var (sx, sz) in new[] { (1f, 1f), (-1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var p = new Vector3(x + sx * o, 0, z + sz * o);
            // A skipped corner is still counted, otherwise the posts after it would swap red and
            // green. The outermost posts stand at 360 + 11.5 = 371.5, just inside the limit of
            // 372.
            if (MathF.Abs(p.X) > GridEdge + 2 || MathF.Abs(p.Z) > GridEdge + 2) { corner++; continue; }
            k.Solid(p + new Vector3(0, 2.2f, 0), new Vector3(0.3f, 4.4f, 0.3f), M.Metal, null);
            var head = p + new Vector3(0, 4.1f, 0);
            k.Decor(MeshBuilder.Box(0.5f, 1.4f, 0.5f, new Color(0.15f, 0.15f, 0.15f)), M.Metal, Matrix4x4.CreateTranslation(head));
            // Opposite corners show opposite phases, so the crossing reads as working.
            bool green = corner % 2 == 0;
            k.Decor(MeshBuilder.Box(0.55f, 0.32f, 0.55f), green ? M.LampGreen : M.LampRed,
                Matrix4x4.CreateTranslation(head + new Vector3(0, green ? -0.42f : 0.42f, 0)));
            // Slightly wider than the head, so it shows on all sides, and given a dark colour so
            // that amber looks unlit. The lamps are merged scenery and do not change phase.
            k.Decor(MeshBuilder.Box(0.52f, 0.3f, 0.52f, new Color(0.4f, 0.3f, 0.1f)), M.LampAmber, Matrix4x4.CreateTranslation(head));
            corner++;
        }
    }

    private static void StreetLamp(Kit k, Vector3 p, float yaw)
    {
        // Lamps on the outer side of the border roads end up at 371.2 and are dropped here, so
        // callers need not treat the edge specially.
        if (MathF.Abs(p.X) > GridEdge || MathF.Abs(p.Z) > GridEdge) return;
        k.Solid(p + new Vector3(0, 3.5f, 0), new Vector3(0.25f, 7f, 0.25f), M.Metal, null);
        var arm = Vector3.Transform(new Vector3(0, 0, 1.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180));
        k.Decor(MeshBuilder.Box(0.8f, 0.25f, 0.5f), M.StreetLight, Matrix4x4.CreateTranslation(p + new Vector3(0, 7f, 0) + arm * 0.3f));
    }

    // Every stop stands on the south kerb of an avenue, its back wall away from the road.
    private static void BusStop(Kit k, Vector3 p)
    {
        k.Decor(MeshBuilder.Box(6f, 0.2f, 2.2f), M.Metal, Matrix4x4.CreateTranslation(p + new Vector3(0, 2.6f, 0)));
        k.Decor(MeshBuilder.Box(6f, 2.4f, 0.1f, new Color(0.7f, 0.85f, 0.95f)), M.Windows, Matrix4x4.CreateTranslation(p + new Vector3(0, 1.3f, -1f)));
        k.Decor(MeshBuilder.Box(3f, 0.5f, 0.6f), M.Wood, Matrix4x4.CreateTranslation(p + new Vector3(0, 0.5f, -0.6f)));
        // Only the back wall blocks a vehicle. The roof and bench are drawn without colliders.
        k.Collider(p + new Vector3(0, 1.3f, -1f), new Vector3(6f, 2.6f, 0.4f));
    }

    // ---- blocks ----

    private static void Block(Kit k, float cx, float cz, Random rnd)
    {
        // Takes the spacing of the first two roads for the whole grid, so Roads must stay evenly
        // spaced; Park does the same.
        float half = (Roads[1] - Roads[0] - RoadWidth) / 2; // 50
        float inner = half - Sidewalk;                     // 44
        // Sidewalk slab: a low kerb around the block.
        k.Solid(new Vector3(cx, 0.075f, cz), new Vector3(2 * half, 0.15f, 2 * half), M.Pavement, new Color(1f, 0.99f, 0.95f));
        // Centres at 60 and 180 on either side of zero count as downtown. The outer ring, at 300,
        // gets the low buildings.
        bool downtown = MathF.Abs(cx) < 200 && MathF.Abs(cz) < 200;
        int lots = rnd.Next(2) == 0 ? 2 : 3;
        // The inner square of 88 is split into 2 by 2 lots of 44 or 3 by 3 lots of about 29.3.
        float lotSize = 2 * inner / lots;
        float maxH = 0;
        for (int i = 0; i < lots; i++)
            for (int j = 0; j < lots; j++)
            {
                if (rnd.NextDouble() < 0.12) { Courtyard(k, cx - inner + lotSize * (i + 0.5f), cz - inner + lotSize * (j + 0.5f), lotSize, rnd); continue; }
                // Buildings are 2 to 5 units smaller than their lot, which leaves alleys between
                // them.
                float w = lotSize - 2f - (float)rnd.NextDouble() * 3f, d = lotSize - 2f - (float)rnd.NextDouble() * 3f;
                // Next leaves out its upper bound, so downtown gets 6 to 19 storeys, up to 60.8
                // high, and the outer ring 2 to 7, up to 22.4 high.
                float floors = downtown ? 6 + rnd.Next(14) : 2 + rnd.Next(6);
                float h = floors * 3.2f;
                var c = new Vector3(cx - inner + lotSize * (i + 0.5f), 0, cz - inner + lotSize * (j + 0.5f));
                Building(k, c, w, d, h, rnd);
                // The roof slab is 0.6 thick and sits on the walls, so its top is at h + 0.6.
                k.roofs.Add((c + new Vector3(0, h + 0.6f, 0), w, d));
                maxH = MathF.Max(maxH, h);
            }
        // One box as high as the tallest building covers the whole inner square, alleys and
        // courtyards included. Vehicles can therefore use the sidewalk but not enter the block,
        // and buildings need no colliders of their own.
        k.Collider(new Vector3(cx, maxH / 2, cz), new Vector3(2 * inner, maxH, 2 * inner));
    }

    private static void Courtyard(Kit k, float x, float z, float size, Random rnd)
    {
        // Lies 0.01 above the sidewalk slab, whose top is at 0.15. The trees below are not solid
        // because the block's single collider already encloses them.
        k.Decor(MeshBuilder.Plane(size - 2, size - 2), M.Grass, Matrix4x4.CreateTranslation(x, 0.16f, z));
        for (int t = 0; t < 3; t++)
            Tree(k, new Vector3(x + (float)(rnd.NextDouble() - 0.5) * (size - 6), 0.15f, z + (float)(rnd.NextDouble() - 0.5) * (size - 6)), 5 + (float)rnd.NextDouble() * 3, false);
    }

    /// <summary>
    /// Draws one building standing at c and adds no collider. Several random draws follow a height
    /// test and are skipped when it fails, so the number of draws differs between buildings.
    /// Changing a limit or swapping the sides of a condition rearranges the rest of the city.
    /// </summary>
    private static void Building(Kit k, Vector3 c, float w, float d, float h, Random rnd)
    {
        var wall = WallColors[rnd.Next(WallColors.Length)];
        // Walls and windows are one box: the facade texture paints the storeys' panes, lit and dark.
        bool glassTower = h > 35 && rnd.Next(3) == 0;
        // Glass needs more than 35 units, which means 11 storeys or more, and then falls to one
        // building in three. The shop front is limited to 9 storeys and the pitched roof to 6.
        k.Decor(Facade(w, h, d, wall, c), glassTower ? M.GlassFacades : M.Facades, Matrix4x4.CreateTranslation(c));
        // Ground-floor shop front in town, then the roof: parapet and a few rooftop boxes.
        if (h < 30 && rnd.Next(2) == 0)
            k.Decor(MeshBuilder.Box(w + 0.6f, 0.4f, d + 0.6f, new Color(0.8f, 0.25f + (float)rnd.NextDouble() * 0.5f, 0.2f)), M.Roofs, Matrix4x4.CreateTranslation(c + new Vector3(0, 3.1f, 0)));
        var roof = new Color(0.3f + (float)rnd.NextDouble() * 0.2f, 0.3f, 0.32f);
        k.Decor(MeshBuilder.Box(w + 0.4f, 0.6f, d + 0.4f, roof), M.Roofs, Matrix4x4.CreateTranslation(c + new Vector3(0, h + 0.3f, 0)));
        int boxes = rnd.Next(3);
        for (int i = 0; i < boxes; i++)
        {
            // Keeps the middle of a rooftop box within 30 percent of the width and depth from the
            // centre. The box is 1.5 high and centred 1.2 above the walls, so it sinks 0.15 into
            // the roof slab instead of floating.
            var p = c + new Vector3((float)(rnd.NextDouble() - 0.5) * w * 0.6f, h + 1.2f, (float)(rnd.NextDouble() - 0.5) * d * 0.6f);
            k.Decor(MeshBuilder.Box(2 + (float)rnd.NextDouble() * 2, 1.5f, 2, new Color(0.6f, 0.6f, 0.62f)), M.Roofs, Matrix4x4.CreateTranslation(p));
        }
        if (h < 20 && rnd.Next(3) == 0)
        {
            // A pitched roof on a low house.
            var ridge = MeshBuilder.Ramp(w, 2.5f, d / 2, new Color(0.55f, 0.25f, 0.2f));
            // Two wedges, each covering half the depth, form the gable. The second is turned half
            // round before it is moved, so the high edges meet over the middle.
            k.Decor(ridge, M.Roofs, Matrix4x4.CreateTranslation(c + new Vector3(0, h + 0.6f, -d / 4)));
            k.Decor(ridge, M.Roofs, Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(c + new Vector3(0, h + 0.6f, d / 4)));
        }
    }

    /// <summary>
    /// A building's four walls (the roof box covers the top) with facade coordinates: one unit a pane
    /// across and a storey up, a whole number of panes on each face so corners fall between panes, and
    /// an offset into the texture's lit pattern taken from the building's place, so neighbours differ.
    /// </summary>
    public static Mesh Facade(float w, float h, float d, Color wall, Vector3 place)
    {
        var b = new MeshBuilder.Builder { color = wall };
        float hx = w / 2, hz = d / 2;
        // The cast to whole panes matters: a fractional shift would move pane edges away from the
        // corners. Swapping the two arguments for v0 lets the rows shift differently from the
        // columns.
        int u0 = (int)(MapKit.Hash((int)place.X, (int)place.Z) * SurfaceTextures.FacadePanes);
        int v0 = (int)(MapKit.Hash((int)place.Z, (int)place.X) * SurfaceTextures.FacadePanes);
        float top = h / SurfaceTextures.StoreyHeight + v0;
        void Face(Vector3 a, Vector3 e, Vector3 n)
        {
            // A pane is about 2.6 wide and stretches to fit: a face of 40 gives 15.4, rounded to
            // 15 panes of 2.67. The minimum of 1 keeps a very narrow face from getting no texture
            // width.
            float panes = MathF.Max(1, MathF.Round(Vector3.Distance(a, e) / 2.6f));
            // Each face has four vertices of its own, since neighbouring faces need different
            // normals and texture coordinates at the shared corner.
            int i0 = b.Vertex(a, n, new Vector2(u0, v0)), i1 = b.Vertex(a + new Vector3(0, h, 0), n, new Vector2(u0, top));
            int i2 = b.Vertex(e + new Vector3(0, h, 0), n, new Vector2(u0 + panes, top)), i3 = b.Vertex(e, n, new Vector2(u0 + panes, v0));
            b.Triangle(i0, i1, i2, n);
            b.Triangle(i0, i2, i3, n);
        }
        Face(new(-hx, 0, hz), new(hx, 0, hz), Vector3.UnitZ);
        Face(new(hx, 0, -hz), new(-hx, 0, -hz), -Vector3.UnitZ);
        Face(new(hx, 0, hz), new(hx, 0, -hz), Vector3.UnitX);
        Face(new(-hx, 0, -hz), new(-hx, 0, hz), -Vector3.UnitX);
        return b.ToMesh("facade");
    }

    /// <summary>
    /// Street coordinates for a road piece (a plane or a slab) in its own space: u runs across the
    /// shorter horizontal side, 0 to 1 kerb to kerb, and v along the longer, one unit a road width.
    /// </summary>
    public static Mesh RoadCoords(Mesh m)
    {
        // Overwrites the coordinates of the mesh it is given and returns that same mesh. A square
        // piece counts as running along z, and the minimum width avoids dividing by zero. A street
        // plane of 20 by 740 gets u from 0 to 1 and v from -18.5 to 18.5.
        var (mn, mx) = m.LocalBounds;
        bool alongZ = mx.Z - mn.Z >= mx.X - mn.X;
        float width = MathF.Max(0.01f, alongZ ? mx.X - mn.X : mx.Z - mn.Z);
        var uv = new Vector2[m.vertices.Length];
        for (int i = 0; i < uv.Length; i++)
        {
            var p = m.vertices[i];
            uv[i] = alongZ ? new Vector2((p.X - mn.X) / width, p.Z / width) : new Vector2((p.Z - mn.Z) / width, p.X / width);
        }
        m.uv = uv;
        return m;
    }

    // ---- park ----

    private static void Park(Kit k, float cx, float cz, Random rnd)
    {
        float half = (Roads[1] - Roads[0] - RoadWidth) / 2;
        // A park has no sidewalk slab and no block collider, so vehicles can drive in. Only the
        // pond, fountain, kiosk and tree trunks stop them.
        k.Decor(MeshBuilder.Plane(2 * half, 2 * half), M.Grass, Matrix4x4.CreateTranslation(cx, 0.03f, cz));
        // Cross paths, a pond or a fountain, trees, benches and a kiosk.
        k.Decor(MeshBuilder.Plane(4, 2 * half), M.Concrete, Matrix4x4.CreateTranslation(cx, 0.05f, cz));
        k.Decor(MeshBuilder.Plane(2 * half, 4), M.Concrete, Matrix4x4.CreateTranslation(cx, 0.05f, cz));
        if (cx < 0)
        {
            var pond = new Vector3(cx - 22, 0, cz + 22);
            k.Decor(MeshBuilder.Cylinder(14, 0.3f, 24, new Color(0.5f, 0.5f, 0.45f)), M.Concrete, Matrix4x4.CreateTranslation(pond + new Vector3(0, 0.15f, 0)));
            k.Decor(MeshBuilder.Cylinder(13, 0.32f, 24), M.Water, Matrix4x4.CreateTranslation(pond + new Vector3(0, 0.17f, 0)));
            // A square of 24 stands in for the round basin of radius 14.
            k.Collider(pond + new Vector3(0, 0.4f, 0), new Vector3(24, 0.8f, 24));
        }
        else
        {
            var f = new Vector3(cx, 0, cz);
            k.Solid(f + new Vector3(0, 0.4f, 0), new Vector3(8, 0.8f, 8), M.Concrete, new Color(0.7f, 0.7f, 0.68f));
            k.Decor(MeshBuilder.Cylinder(3.5f, 0.2f, 20), M.Water, Matrix4x4.CreateTranslation(f + new Vector3(0, 0.85f, 0)));
            k.Decor(MeshBuilder.Cylinder(0.4f, 3f, 8), M.Concrete, Matrix4x4.CreateTranslation(f + new Vector3(0, 2f, 0)));
            // The kiosk on the park's far corner.
            var kiosk = new Vector3(cx + 30, 0, cz + 30);
            k.Solid(kiosk + new Vector3(0, 1.5f, 0), new Vector3(5, 3, 4), M.Walls, new Color(0.9f, 0.85f, 0.4f));
            k.Decor(MeshBuilder.Box(6.5f, 0.3f, 5.5f, new Color(0.75f, 0.2f, 0.2f)), M.Roofs, Matrix4x4.CreateTranslation(kiosk + new Vector3(0, 3.2f, 0)));
        }
        for (int i = 0; i < 26; i++)
        {
            float x = cx + (float)(rnd.NextDouble() - 0.5) * (2 * half - 8), z = cz + (float)(rnd.NextDouble() - 0.5) * (2 * half - 8);
            // Keeps trees off the paths, and the next two tests off the pond, fountain and kiosk.
            // A rejected spot is not tried again, so a park gets at most 26 trees. It also skips
            // the height draw, so changing these distances alters later random choices.
            if (MathF.Abs(x - cx) < 4 || MathF.Abs(z - cz) < 4) continue;
            if (cx < 0 && Vector2.Distance(new(x, z), new(cx - 22, cz + 22)) < 16) continue;
            if (cx > 0 && (Vector2.Distance(new(x, z), new(cx, cz)) < 8 || Vector2.Distance(new(x, z), new(cx + 30, cz + 30)) < 6)) continue;
            Tree(k, new Vector3(x, 0, z), 6 + (float)rnd.NextDouble() * 5, true);
        }
        for (int i = -1; i <= 1; i += 2)
        {
            k.Decor(MeshBuilder.Box(2.5f, 0.5f, 0.7f), M.Wood, Matrix4x4.CreateTranslation(cx + i * 14, 0.5f, cz + 3.5f));
            k.Decor(MeshBuilder.Box(0.7f, 0.5f, 2.5f), M.Wood, Matrix4x4.CreateTranslation(cx + 3.5f, 0.5f, cz + i * 14));
        }
    }

    /// <summary>
    /// Sizes come from the height h: at 8 the trunk is 3.6 high and the crown has a radius of 2.4
    /// centred at 5.2, so it overlaps the trunk's top. The solid flag adds a collider for the trunk
    /// only, while the crown is recorded as a canopy either way.
    /// </summary>
    private static void Tree(Kit k, Vector3 p, float h, bool solid)
    {
        k.Decor(MeshBuilder.Cylinder(0.3f, h * 0.45f, 6), M.Bark, Matrix4x4.CreateTranslation(p + new Vector3(0, h * 0.225f, 0)));
        k.DecorLod(MeshBuilder.Sphere(h * 0.3f, 8, 6), MeshBuilder.Sphere(h * 0.3f, 6, 4), M.Leaves, Matrix4x4.CreateTranslation(p + new Vector3(0, h * 0.65f, 0)));
        k.Canopy(p + new Vector3(0, h * 0.65f, 0), h * 0.3f);
        if (solid) k.Collider(p + new Vector3(0, h * 0.225f, 0), new Vector3(0.7f, h * 0.45f, 0.7f));
    }

    // ---- east district ----

    private static void EastDistrict(Kit k, Random rnd)
    {
        // The avenues continue over the bridges to the east edge; one road runs north-south.
        foreach (float z in BridgeRoads)
        {
            float x0 = GridEdge, x1 = 800;
            // Starts at the grid's edge and runs across the bridge deck to x = 800. The roads here
            // lie at 0.03 and the north-south ones at 0.025, again so that crossing surfaces do
            // not share a height.
            k.Decor(MeshBuilder.Plane(x1 - x0, RoadWidth), M.Asphalt, Matrix4x4.CreateTranslation((x0 + x1) / 2, 0.03f, z));
            Dashes(k, new Vector3(x0 + 4, 0.05f, z), new Vector3(x1, 0.05f, z));
        }
        k.Decor(MeshBuilder.Plane(RoadWidth, 760), M.Asphalt, Matrix4x4.CreateTranslation(EastAvenueX, 0.025f, 0));
        Dashes(k, new Vector3(EastAvenueX, 0.05f, -370), new Vector3(EastAvenueX, 0.05f, 370));
        k.Decor(MeshBuilder.Plane(RoadWidth, 560), M.Asphalt, Matrix4x4.CreateTranslation(FlyoverX, 0.025f, 140));
        // A few warehouses between the avenue and the flyover.
        foreach (var (x, z, w, d, h) in new[] { (600f, 60f, 40f, 60f, 9f), (600f, 160f, 36f, 50f, 12f), (610f, 320f, 50f, 40f, 10f), (770f, 60f, 30f, 80f, 8f) })
        {
            k.Decor(MeshBuilder.Box(w, h, d, new Color(0.6f, 0.58f, 0.5f)), M.Walls, Matrix4x4.CreateTranslation(x, h / 2, z));
            k.Decor(MeshBuilder.Box(w + 1, 0.5f, d + 1, new Color(0.45f, 0.5f, 0.55f)), M.Roofs, Matrix4x4.CreateTranslation(x, h + 0.25f, z));
            k.Collider(new Vector3(x, h / 2, z), new Vector3(w, h, d));
        }
        for (int i = 0; i < 30; i++)
        {
            float x = 470 + (float)rnd.NextDouble() * 330, z = -480 + (float)rnd.NextDouble() * 960;
            if (x < EastAvenueX + 16 || MathF.Abs(x - FlyoverX) < 24) continue; // the farm has its own
            // These tests keep trees off the roads, the depot with a margin of 6, and the
            // warehouse area. As in the parks, a rejected tree does not draw its height.
            if (BridgeRoads.Any(b => MathF.Abs(z - b) < 16)) continue;
            if (x > DepotWest - 6 && x < DepotEast + 6 && z > DepotSouth - 6 && z < DepotNorth + 6) continue;
            if (x > 560 && x < 800 && z > 20 && z < 360) continue;
            Tree(k, new Vector3(x, 0, z), 7 + (float)rnd.NextDouble() * 4, true);
        }
    }

    /// <summary>The farm between the canal and the east avenue, where the sheep come from.</summary>
    private static void Farm(Kit k, Random rnd)
    {
        float x0 = CanalEast + 8, x1 = EastAvenueX - RoadWidth / 2 - 3;
        // Paddock fence along the avenue and the canal, open where the sheep cross and at the bridges.
        foreach (float x in new[] { x0, x1 })
            for (float z = -300; z < 300; z += 4)
            {
                // One step is a post plus the two rails that reach the next post, so skipping it
                // opens 4 units of fence. The bridge roads get their gap on both fence lines.
                if (BridgeRoads.Any(b => MathF.Abs(z - b) < RoadWidth / 2 + 3)) continue;
                // These gaps are on the avenue side only; the exact comparison holds because x
                // comes from the same value. The z positions are typed in, so a crossing that
                // moves needs its gap moved here as well.
                if (x == x1 && (MathF.Abs(z + 150) < 8 || MathF.Abs(z - 10) < 8 || MathF.Abs(z - 123) < 8 || MathF.Abs(z + 120) < 18)) continue;
                k.Decor(MeshBuilder.Box(0.2f, 1.2f, 0.2f), M.Wood, Matrix4x4.CreateTranslation(x, 0.6f, z));
                k.Decor(MeshBuilder.Box(0.08f, 0.12f, 4f), M.Wood, Matrix4x4.CreateTranslation(x, 0.95f, z + 2));
                k.Decor(MeshBuilder.Box(0.08f, 0.12f, 4f), M.Wood, Matrix4x4.CreateTranslation(x, 0.5f, z + 2));
            }
        // A red barn with a pitched roof, a silo and hay bales.
        var barn = new Vector3((x0 + x1) / 2, 0, -40);
        k.Solid(barn + new Vector3(0, 4, 0), new Vector3(18, 8, 26), M.Walls, new Color(0.62f, 0.16f, 0.12f));
        // The wedge is 26 wide to match the barn's length and is turned a quarter, so it slopes
        // across the barn. Each half is 9.5 deep over a half width of 9, which makes eaves of 0.5.
        var roof = MeshBuilder.Ramp(26, 4f, 9.5f, new Color(0.32f, 0.3f, 0.3f));
        k.Decor(roof, M.Roofs, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(barn + new Vector3(-4.75f, 8, 0)));
        k.Decor(roof, M.Roofs, Matrix4x4.CreateRotationY(-MathF.PI / 2) * Matrix4x4.CreateTranslation(barn + new Vector3(4.75f, 8, 0)));
        k.Decor(MeshBuilder.Box(6, 5, 0.2f, new Color(0.95f, 0.95f, 0.9f)), M.Walls, Matrix4x4.CreateTranslation(barn + new Vector3(0, 2.5f, 13.05f)));
        var silo = new Vector3((x0 + x1) / 2, 0, 10);
        k.Decor(MeshBuilder.Cylinder(4, 16, 16, new Color(0.75f, 0.76f, 0.78f)), M.Metal, Matrix4x4.CreateTranslation(silo + new Vector3(0, 8, 0)));
        k.Decor(MeshBuilder.Cone(4.2f, 3, 16, new Color(0.55f, 0.56f, 0.6f)), M.Metal, Matrix4x4.CreateTranslation(silo + new Vector3(0, 16, 0)));
        k.Collider(silo + new Vector3(0, 8, 0), new Vector3(8, 16, 8));
        for (int i = 0; i < 14; i++)
        {
            var p = new Vector3(x0 + 4 + (float)rnd.NextDouble() * (x1 - x0 - 8), 0.7f, -280 + (float)rnd.NextDouble() * 560);
            // Keeps bales clear of the barn, the silo and the bridge roads. Both random numbers
            // are drawn before this test, so changing it does not disturb the later sequence.
            if (MathF.Abs(p.Z + 40) < 18 || MathF.Abs(p.Z - 10) < 8 || BridgeRoads.Any(b => MathF.Abs(p.Z - b) < 14)) continue;
            k.Decor(MeshBuilder.Cylinder(0.75f, 1.4f, 10, new Color(0.85f, 0.72f, 0.35f)), M.Wood,
                Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(p));
        }
    }

    private static void Depot(Kit k, Random rnd)
    {
        float cx = (DepotWest + DepotEast) / 2, cz = (DepotSouth + DepotNorth) / 2;
        float w = DepotEast - DepotWest, d = DepotNorth - DepotSouth;
        k.Decor(MeshBuilder.Plane(w, d), M.Lot, Matrix4x4.CreateTranslation(cx, 0.03f, cz));
        // Fence with the gate gap on the north side at x 610..630, and a drive out to the avenue.
        float gate0 = 610, gate1 = 630;
        // The north side is built in two pieces, x from 560 to 610 and from 630 to 760, which
        // leaves the gate open between them. The other three sides are closed.
        k.Solid(new Vector3((DepotWest + gate0) / 2, 1, DepotNorth), new Vector3(gate0 - DepotWest, 2, 0.3f), M.Metal, null);
        k.Solid(new Vector3((gate1 + DepotEast) / 2, 1, DepotNorth), new Vector3(DepotEast - gate1, 2, 0.3f), M.Metal, null);
        k.Solid(new Vector3(cx, 1, DepotSouth), new Vector3(w, 2, 0.3f), M.Metal, null);
        k.Solid(new Vector3(DepotWest, 1, cz), new Vector3(0.3f, 2, d), M.Metal, null);
        k.Solid(new Vector3(DepotEast, 1, cz), new Vector3(0.3f, 2, d), M.Metal, null);
        // Reaches from the fence at z = -150 to the middle of the road at z = -120. The -135 is
        // typed in, so it does not follow DepotNorth.
        k.Decor(MeshBuilder.Plane(gate1 - gate0, 30), M.Asphalt, Matrix4x4.CreateTranslation((gate0 + gate1) / 2, 0.03f, -135));
        // Bays: yellow lines, and a long shed roof on pillars over the east half.
        for (float x = 660; x <= 750; x += 9)
            k.Decor(MeshBuilder.Plane(0.3f, 16), M.YellowPaint, Matrix4x4.CreateTranslation(x, 0.05f, -290));
        for (float x = 662; x <= 752; x += 18)
        {
            k.Solid(new Vector3(x, 3.5f, -305), new Vector3(0.6f, 7, 0.6f), M.Metal, null);
            k.Solid(new Vector3(x, 3.5f, -275), new Vector3(0.6f, 7, 0.6f), M.Metal, null);
        }
        k.Decor(MeshBuilder.Box(100, 0.5f, 40, new Color(0.55f, 0.58f, 0.6f)), M.Roofs, Matrix4x4.CreateTranslation(705, 7.2f, -290));
        // Parked buses in most bays.
        var colors = new[] { new Color(0.95f, 0.75f, 0.1f), new Color(0.2f, 0.45f, 0.8f), new Color(0.85f, 0.2f, 0.2f), new Color(0.2f, 0.6f, 0.35f) };
        for (int i = 0; i < 10; i++)
        {
            // Bays 3 and 7 stay empty. The lines start at 660 and stand 9 apart, so 664.5 + 9 * i
            // is the middle of bay i.
            if (i == 3 || i == 7) continue;
            var p = new Vector3(664.5f + i * 9, 0, -290);
            var col = colors[rnd.Next(colors.Length)];
            k.Decor(MeshBuilder.Box(2.6f, 2.8f, 12, col), M.Bus, Matrix4x4.CreateTranslation(p + new Vector3(0, 1.8f, 0)));
            // A little wider than the body but shorter, so the glass shows along the sides and not
            // at the ends. The office windows below use the same trick on the north and south
            // walls.
            k.Decor(MeshBuilder.Box(2.65f, 1f, 11, new Color(0.2f, 0.25f, 0.3f)), M.Windows, Matrix4x4.CreateTranslation(p + new Vector3(0, 2.4f, 0)));
            k.Collider(p + new Vector3(0, 1.8f, 0), new Vector3(2.6f, 3.2f, 12));
        }
        // The depot office by the gate.
        var office = new Vector3(585, 0, -175);
        k.Decor(MeshBuilder.Box(24, 6, 14, new Color(0.85f, 0.82f, 0.75f)), M.Walls, Matrix4x4.CreateTranslation(office + new Vector3(0, 3, 0)));
        k.Decor(MeshBuilder.Box(22, 1.4f, 14.1f, new Color(0.45f, 0.55f, 0.65f)), M.Windows, Matrix4x4.CreateTranslation(office + new Vector3(0, 3.6f, 0)));
        k.Decor(MeshBuilder.Box(25, 0.5f, 15, new Color(0.3f, 0.3f, 0.35f)), M.Roofs, Matrix4x4.CreateTranslation(office + new Vector3(0, 6.25f, 0)));
        k.Collider(office + new Vector3(0, 3, 0), new Vector3(24, 6, 14));
    }

    private static void Flyover(Kit k)
    {
        float width = 14f, h = FlyoverHeight;
        // Ramps as rotated slabs, then the deck on pillars, with low kerbs along both edges.
        Ramp(k, FlyoverRampStart, FlyoverDeckStart, 0, h, width);
        Ramp(k, FlyoverRampEnd, FlyoverDeckEnd, 0, h, width);
        float deckLen = FlyoverDeckEnd - FlyoverDeckStart, mid = (FlyoverDeckStart + FlyoverDeckEnd) / 2;
        // The box is 1 thick and centred half a unit down, so the road surface is exactly at h.
        // The extra 0.5 in length overlaps each ramp by 0.25 and hides the joint.
        k.Solid(new Vector3(FlyoverX, h - 0.5f, mid), new Vector3(width, 1f, deckLen + 0.5f), M.Asphalt, null);
        Dashes(k, new Vector3(FlyoverX, h + 0.02f, FlyoverDeckStart), new Vector3(FlyoverX, h + 0.02f, FlyoverDeckEnd));
        foreach (float side in new[] { -1f, 1f })
            k.Solid(new Vector3(FlyoverX + side * (width / 2 - 0.25f), h + 0.25f, mid), new Vector3(0.5f, 0.5f, deckLen), M.YellowPaint, null);
        // The spacing is uneven so that no pillar stands in the street at z = 240, which passes
        // under the deck between z = 230 and 250. Their tops meet the deck's underside at 8.
        foreach (float z in new[] { 100f, 160f, 205f, 270f })
            k.Solid(new Vector3(FlyoverX, (h - 1) / 2, z), new Vector3(2f, h - 1, 2f), M.Concrete, new Color(0.7f, 0.7f, 0.68f));
    }

    /// <summary>
    /// Lays a sloping slab from y0 at zLow to y1 at zHigh. zLow may be the larger z, as for the
    /// second ramp; the sign of the pitch and the half turn of the wedge then flip.
    /// </summary>
    private static void Ramp(Kit k, float zLow, float zHigh, float y0, float y1, float width)
    {
        float len = MathF.Abs(zHigh - zLow), rise = y1 - y0;
        // The slab must be as long as the slope, not its ground length: 70 along and 9 up give
        // about 70.6. Its centre is lowered by 0.5 so that the top face, not the middle, follows
        // the climb.
        float slope = MathF.Sqrt(len * len + rise * rise);
        float pitch = MathF.Atan2(rise, len) * 180 / MathF.PI * (zHigh > zLow ? -1 : 1);
        var center = new Vector3(FlyoverX, y0 + rise / 2 - 0.5f, (zLow + zHigh) / 2);
        k.SolidRotated(center, new Vector3(width, 1f, slope), new Vector3(pitch, 0, 0), M.Asphalt);
        // Side walls fill the space under the ramp.
        k.Decor(MeshBuilder.Ramp(width - 0.2f, rise, len, new Color(0.7f, 0.7f, 0.68f)), M.Concrete,
            (zHigh > zLow ? Matrix4x4.Identity : Matrix4x4.CreateRotationY(MathF.PI)) * Matrix4x4.CreateTranslation(FlyoverX, y0 - 0.9f, (zLow + zHigh) / 2));
    }

    // ---- building kit: merged drawing, plain colliders ----

    private sealed class Kit
    {
        public readonly GameObject root;
        /// <summary>Flat roof tops (their middle, width and depth) where birds may land.</summary>
        public readonly List<(Vector3 top, float w, float d)> roofs = new();
        private readonly Transform solids;
        /// <summary>Decoration by material and the shares of the draw distance it is drawn between.</summary>
        private readonly Dictionary<(Material, float from, float to), List<(Mesh, Matrix4x4)>> decor = new();
        /// <summary>
        /// Keeps the groups in the order they were first used, because a Dictionary promises no
        /// order. Scenery objects are therefore created in the same order on each build.
        /// </summary>
        private readonly List<(Material, float from, float to)> order = new();

        public Kit(GameObject root)
        {
            this.root = root;
            solids = new GameObject("Colliders", root.transform).transform;
        }

        public void Decor(Mesh mesh, Material m, Matrix4x4 where)
        {
            // Asphalt is compared by reference and its mesh is changed in place, so a mesh passed
            // with it should not be reused where other coordinates are needed.
            if (ReferenceEquals(m, M.Asphalt)) RoadCoords(mesh);
            Add(mesh, m, where, 0, MapKit.DetailShare(mesh, where));
        }

        /// <summary>Decoration with a plainer stand-in beyond the distance its size allows (see <see cref="MapKit.LodShareFor"/>).</summary>
        public void DecorLod(Mesh near, Mesh far, Material m, Matrix4x4 where)
        {
            float share = MapKit.DetailShare(near, where), lod = MapKit.LodShareFor(MapKit.Extent(near, where));
            // If the plain mesh would only take over at or beyond the distance where the tree
            // vanishes, the detailed one covers the whole range. Otherwise the two ranges meet
            // exactly at lod, with no gap or overlap.
            if (share <= lod) { Add(near, m, where, 0, share); return; }
            Add(near, m, where, 0, lod);
            Add(far, m, where, lod, share);
        }

        private void Add(Mesh mesh, Material m, Matrix4x4 where, float from, float to)
        {
            // The shares are part of the key and compare exactly, so meshes of one material merge
            // only when both their limits are equal. Each new pair of limits adds at least one
            // more object.
            var key = (m, from, to);
            if (!decor.TryGetValue(key, out var list)) { decor[key] = list = new(); order.Add(key); }
            list.Add((mesh, where));
        }

        /// <summary>
        /// Adds an invisible box and returns its object so that callers can set a surface or a
        /// rotation. A tag, if given, also becomes the object's name.
        /// </summary>
        public GameObject Collider(Vector3 center, Vector3 size, string tag = null)
        {
            var go = new GameObject(tag ?? "Solid", solids);
            go.transform.localPosition = center;
            go.AddComponent<BoxCollider>().size = size;
            if (tag != null) go.tag = tag;
            return go;
        }

        private readonly List<Vector4> canopies = new();

        /// <summary>A tree top: it hides the vehicle from the camera, so the camera keeps in front of it.</summary>
        public void Canopy(Vector3 center, float radius) => canopies.Add(new Vector4(center, radius));

        /// <summary>
        /// Draws and collides with the same box, so what is seen is what is hit. The material also
        /// decides the grip, through SurfaceOf.
        /// </summary>
        public void Solid(Vector3 center, Vector3 size, Material m, Color? color, string tag = null)
        {
            Decor(MeshBuilder.Box(size, color), m, Matrix4x4.CreateTranslation(center));
            Collider(center, size, tag).GetComponent<BoxCollider>().material = SurfaceOf(m);
        }

        // Grip follows what a solid is drawn as.
        private static PhysicsMaterial SurfaceOf(Material m) =>
            m == M.Asphalt ? Surfaces.Asphalt : m == M.Grass || m == M.GroundGrass ? Surfaces.Grass : m == M.Metal ? Surfaces.Metal
            : m == M.Wood ? Surfaces.Wood : Surfaces.Concrete;

        public void SolidRotated(Vector3 center, Vector3 size, Vector3 euler, Material m)
        {
            // Rotates before translating, so the slab turns about its own centre. The collider
            // gets the same angles on its transform and therefore matches the drawing.
            Decor(MeshBuilder.Box(size), m, Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(euler)) * Matrix4x4.CreateTranslation(center));
            var go = Collider(center, size);
            go.transform.localEulerAngles = euler;
        }

        /// <summary>
        /// Meant to be called once, after the last shape is queued. It does not clear the canopies,
        /// so a second call would add another ViewBlocker.
        /// </summary>
        public void Finish()
        {
            if (canopies.Count > 0) root.AddComponent<ViewBlocker>().spheres = canopies.ToArray();
            var scenery = new GameObject("Scenery", root.transform);
            foreach (var key in order)
            {
                var (m, from, to) = key;
                var merged = MeshBuilder.Merge(decor[key], $"city {m.name}", anchored: from > 0 || to < 1);
                // One merged group can be cut into several parts. They become separate objects but
                // keep the group's material and both distance limits.
                foreach (var part in MeshBuilder.Split(merged))
                {
                    var go = new GameObject($"City {m.name}", scenery.transform);
                    go.AddComponent<MeshFilter>().mesh = part;
                    var r = go.AddComponent<MeshRenderer>();
                    r.material = m;
                    r.staticBatching = false;
                    r.drawDistanceShare = to;
                    r.drawFromShare = from;
                }
            }
            decor.Clear();
            order.Clear();
        }
    }
}
