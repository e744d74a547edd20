using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.World;

namespace RouteRunner.Game.Geometry;

/// <summary>
/// The terrain map (map 2): hills from a height field ringed by mountains, dirt roads levelled into
/// it, a farm in the valley, a river ravine crossed by a bridge, woods, rocks and a windmill ridge.
/// Snow by default, desert when the season says so (<see cref="EnvironmentSetting"/>).
/// </summary>
public static class TerrainMap
{
    public const int MapIndex = 2;
    public const string EnvironmentName = "TerrainEnviroment";
    public const int Resolution = 151;
    public const float Cell = 4f;
    public static readonly Vector3 Origin = new(-300, 0, -300);
    public const float RoadHalfWidth = 5f;
    public static readonly Vector3 FarmCentre = new(40, 0, 40);
    public const float FarmRadius = 48f;

    /// <summary>The dirt roads, as control points in XZ (heights come from the land).</summary>
    public static readonly Vector3[][] RoadControls =
    {
        // Farm loop.
        new Vector3[] { new(-20, 0, -20), new(40, 0, -30), new(105, 0, -5), new(115, 0, 60), new(80, 0, 110), new(10, 0, 112), new(-35, 0, 70), new(-40, 0, 15) },
        // West road over the bridge to the quarry.
        new Vector3[] { new(-40, 0, 15), new(-80, 0, 10), new(-125, 0, 0), new(-165, 0, -10), new(-200, 0, -45), new(-205, 0, -100) },
        // South road up the hill to the lookout.
        new Vector3[] { new(40, 0, -30), new(55, 0, -90), new(20, 0, -140), new(-30, 0, -170), new(-90, 0, -175) },
        // North-east road along the ridge with the wind turbines, back down to the loop past the windmill.
        new Vector3[] { new(115, 0, 60), new(165, 0, 85), new(195, 0, 140), new(160, 0, 190), new(90, 0, 200), new(30, 0, 160), new(10, 0, 112) },
    };

    /// <summary>Level turning areas at the dead ends: the quarry and the lookout.</summary>
    public static readonly (Vector3 centre, float radius)[] Pads = { (new(-205, 0, -105), 18f), (new(-92, 0, -176), 16f) };

    private static readonly Lazy<Land> land = new(() => new Land(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Ground height at a world XZ position (the height field, bilinear).</summary>
    public static float HeightAt(float x, float z) => land.Value.Sample(x, z);

    /// <summary>What a tyre rolls on here: the dirt roads and turning pads, the bridge deck, or the fields.</summary>
    public static Packages.Vehicles.RoadSurface SurfaceAt(Vector3 p)
    {
        var l = land.Value;
        if (p.Y > l.Sample(p.X, p.Z) + 1.5f) return Packages.Vehicles.RoadSurface.Asphalt;   // the bridge, a ramp
        if (l.NearestRoadDistance(p.X, p.Z) < RoadHalfWidth + 0.8f) return Packages.Vehicles.RoadSurface.Dirt;
        foreach (var (c, r) in Pads)
            if (Vector2.Distance(new(p.X, p.Z), new(c.X, c.Z)) < r) return Packages.Vehicles.RoadSurface.Dirt;
        return Packages.Vehicles.RoadSurface.Grass;
    }

    /// <summary>The sampled roads with their heights.</summary>
    public static IReadOnlyList<List<Vector3>> Roads => land.Value.roads;

    /// <summary>The river's centre X at a given Z.</summary>
    public static float RiverX(float z) => -122 + 18 * MathF.Sin(z / 70f);
    public const float RiverHalfWidth = 15f;
    public const float BridgeHalfLength = RiverHalfWidth + 6;
    /// <summary>Wider than the road, so a bus has room between the railings.</summary>
    public const float DeckHalfWidth = 7.5f;

    /// <summary>Where the west road crosses the river: the bridge.</summary>
    public static Vector3 BridgeCentre => land.Value.bridge;

    public static Template CreateTemplate() => new(EnvironmentName, Build);

    // ---- the land ----

    private sealed class Land
    {
        public readonly float[] heights = new float[Resolution * Resolution];
        public readonly List<List<Vector3>> roads = new();
        public Vector3 bridge;

        public Land()
        {
            foreach (var c in RoadControls)
            {
                // The farm loop closes on itself.
                bool closed = c == RoadControls[0];
                var path = MapKit.Spline(c, closed, 3f);
                if (closed) path.Add(path[0]);
                // Roads follow the land's rough shape, smoothed so that grades stay drivable.
                var ys = path.Select(p => Base(p.X, p.Z)).ToArray();
                for (int pass = 0; pass < 12; pass++)
                {
                    var next = (float[])ys.Clone();
                    for (int i = 0; i < ys.Length; i++)
                    {
                        float sum = 0; int cnt = 0;
                        for (int k = -5; k <= 5; k++)
                        {
                            // A closed road wraps round: its last point is its first.
                            int j = closed ? ((i + k) % (ys.Length - 1) + ys.Length - 1) % (ys.Length - 1) : Math.Clamp(i + k, 0, ys.Length - 1);
                            sum += ys[j]; cnt++;
                        }
                        next[i] = sum / cnt;
                    }
                    if (closed) next[^1] = next[0];
                    ys = next;
                }
                var road = new List<Vector3>();
                for (int i = 0; i < path.Count; i++) road.Add(new Vector3(path[i].X, ys[i] + 0.02f, path[i].Z));
                roads.Add(road);
            }
            // Roads meeting at a junction share its height, at either end.
            for (int r = 1; r < roads.Count; r++)
                foreach (bool atEnd in new[] { false, true })
                {
                    var road = roads[r];
                    var end = atEnd ? road[^1] : road[0];
                    var (d, y) = Nearest(roads.Take(r), end);
                    if (d > 8) continue;
                    float dy = y - end.Y;
                    for (int i = 0; i < road.Count; i++)
                    {
                        int k = atEnd ? road.Count - 1 - i : i;
                        float dist = Vector2.Distance(new(road[k].X, road[k].Z), new(end.X, end.Z));
                        float t = Math.Clamp(1 - dist / 45f, 0, 1);
                        road[k] += new Vector3(0, dy * t * t * (3 - 2 * t), 0);
                    }
                }
            foreach (var p in roads[1])
                if (MathF.Abs(p.X - RiverX(p.Z)) < 2f) { bridge = p; break; }
            // The flat deck spans the ravine; bring the road to its height at both ends so it drives on and off level.
            var west = roads[1];
            for (int k = 0; k < west.Count; k++)
            {
                float dist = Vector2.Distance(new(west[k].X, west[k].Z), new(bridge.X, bridge.Z));
                float t = Math.Clamp((dist - BridgeHalfLength) / 40f, 0, 1);
                west[k] = new Vector3(west[k].X, MathUtil.Lerp(bridge.Y, west[k].Y, t * t * (3 - 2 * t)), west[k].Z);
            }

            var padHeights = Pads.Select(p => PadHeight(p.centre)).ToArray();
            // A pad lies level with the road where the road reaches its rim, and the road is level across
            // it: a road that went on climbing inside a flat pad lay in a trench cut into it, whose
            // banks wedged a turning bus.
            for (int p = 0; p < Pads.Length; p++)
            {
                var (pc, pr) = Pads[p];
                foreach (var road in roads)
                    for (int k = 0; k < road.Count; k++)
                        if (Vector2.Distance(new(road[k].X, road[k].Z), new(pc.X, pc.Z)) < pr)
                            road[k] = new Vector3(road[k].X, padHeights[p], road[k].Z);
            }
            for (int iz = 0; iz < Resolution; iz++)
                for (int ix = 0; ix < Resolution; ix++)
                {
                    float x = Origin.X + ix * Cell, z = Origin.Z + iz * Cell;
                    float h = Base(x, z);
                    // The river ravine.
                    float dr = MathF.Abs(x - RiverX(z));
                    if (dr < RiverHalfWidth + 8)
                    {
                        float t = Math.Clamp((dr - RiverHalfWidth * 0.45f) / (RiverHalfWidth * 0.55f + 8), 0, 1);
                        h = MathUtil.Lerp(h - 11f, h, t * t * (3 - 2 * t));
                    }
                    // Level the roads in, except across the ravine where the bridge carries them.
                    bool inRavine = dr < RiverHalfWidth + 3;
                    if (!inRavine)
                    {
                        var (d, y) = NearestRoad(x, z);
                        for (int p = 0; p < Pads.Length; p++)
                        {
                            var (pc, pr) = Pads[p];
                            float dp = Vector2.Distance(new(x, z), new(pc.X, pc.Z)) - pr + RoadHalfWidth;
                            if (dp < d && d > RoadHalfWidth + 1) { d = MathF.Max(dp, 0); y = padHeights[p]; }
                        }
                        const float blend = 9f;
                        if (d < RoadHalfWidth + 1f) h = y - 0.08f;
                        else if (d < RoadHalfWidth + 1f + blend)
                        {
                            float t = (d - RoadHalfWidth - 1f) / blend;
                            h = MathUtil.Lerp(y - 0.08f, h, t * t * (3 - 2 * t));
                        }
                    }
                    heights[iz * Resolution + ix] = h;
                }
        }

        private static (float d, float y) Nearest(IEnumerable<List<Vector3>> paths, Vector3 q)
        {
            float best = float.MaxValue, y = 0;
            foreach (var path in paths)
                foreach (var p in path)
                {
                    float d = Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z));
                    if (d < best) { best = d; y = p.Y; }
                }
            return (best, y);
        }

        /// <summary>A pad sits at the height of the road where it reaches the pad's rim.</summary>
        public float PadHeight(Vector3 pc)
        {
            float radius = Pads.First(p => p.centre.X == pc.X && p.centre.Z == pc.Z).radius;
            float best = float.MaxValue, y = 0;
            foreach (var road in roads)
                foreach (var p in road)
                {
                    float d = MathF.Abs(Vector2.Distance(new(p.X, p.Z), new(pc.X, pc.Z)) - radius);
                    if (d < best) { best = d; y = p.Y; }
                }
            return y;
        }

        // Road segments bucketed on a coarse grid, so levelling looks only at the segments nearby.
        private const float Bucket = 16f;
        private Dictionary<(int, int), List<(Vector3 a, Vector3 b)>> buckets;

        private void BuildBuckets()
        {
            buckets = new();
            foreach (var road in roads)
                for (int i = 0; i + 1 < road.Count; i++)
                {
                    var a = road[i]; var b = road[i + 1];
                    int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) / Bucket), x1 = (int)MathF.Floor(MathF.Max(a.X, b.X) / Bucket);
                    int z0 = (int)MathF.Floor(MathF.Min(a.Z, b.Z) / Bucket), z1 = (int)MathF.Floor(MathF.Max(a.Z, b.Z) / Bucket);
                    for (int bx = x0; bx <= x1; bx++)
                        for (int bz = z0; bz <= z1; bz++)
                        {
                            if (!buckets.TryGetValue((bx, bz), out var list)) buckets[(bx, bz)] = list = new();
                            list.Add((a, b));
                        }
                }
        }

        /// <summary>Distance to the nearest road within about one bucket (farther counts as far) and its height there.</summary>
        public float NearestRoadDistance(float x, float z) => NearestRoad(x, z).d;

        private (float d, float y) NearestRoad(float x, float z)
        {
            if (buckets == null) BuildBuckets();
            float best = float.MaxValue, y = 0;
            int cx = (int)MathF.Floor(x / Bucket), cz = (int)MathF.Floor(z / Bucket);
            for (int bx = cx - 1; bx <= cx + 1; bx++)
                for (int bz = cz - 1; bz <= cz + 1; bz++)
                {
                    if (!buckets.TryGetValue((bx, bz), out var list)) continue;
                    foreach (var (a, b) in list)
                    {
                        float abx = b.X - a.X, abz = b.Z - a.Z;
                        float t = Math.Clamp(((x - a.X) * abx + (z - a.Z) * abz) / MathF.Max(abx * abx + abz * abz, 1e-6f), 0, 1);
                        float px = a.X + abx * t - x, pz = a.Z + abz * t - z;
                        float d = px * px + pz * pz;
                        if (d < best) { best = d; y = a.Y + (b.Y - a.Y) * t; }
                    }
                }
            return (MathF.Sqrt(best), y);
        }

        public float Sample(float x, float z)
        {
            float fx = Math.Clamp((x - Origin.X) / Cell, 0, Resolution - 1.001f), fz = Math.Clamp((z - Origin.Z) / Cell, 0, Resolution - 1.001f);
            int ix = (int)fx, iz = (int)fz;
            float tx = fx - ix, tz = fz - iz;
            float h00 = heights[iz * Resolution + ix], h10 = heights[iz * Resolution + ix + 1];
            float h01 = heights[(iz + 1) * Resolution + ix], h11 = heights[(iz + 1) * Resolution + ix + 1];
            return (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
        }
    }

    /// <summary>Rolling hills, a flat valley for the farm and mountains at the edge of the map.</summary>
    private static float Base(float x, float z)
    {
        float h = 7f * MathF.Sin(x / 47f + 1.3f) * MathF.Cos(z / 53f)
                + 4f * MathF.Sin((x + z) / 31f)
                + 3f * MathF.Cos(x / 23f - z / 37f)
                + 9f * MathF.Max(0, MathF.Sin(x / 90f - 0.4f) * MathF.Sin(z / 80f + 0.9f));
        float farm = Vector2.Distance(new(x, z), new(FarmCentre.X, FarmCentre.Z));
        if (farm < FarmRadius + 40)
        {
            float t = Math.Clamp((farm - FarmRadius) / 40f, 0, 1);
            h = MathUtil.Lerp(2f, h, t * t * (3 - 2 * t));
        }
        float r = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        if (r > 215) h += (r - 215) * (r - 215) / 140f;
        return h;
    }

    // ---- the environment ----

    private sealed class Palette
    {
        // The theme swaps these; the meshes carry neutral shading in their vertex colours.
        public readonly Material ground = new("TerrainGround", new Color(0.45f, 0.62f, 0.3f)) { Texture = SurfaceTextures.Grass, Mapping = TextureMapping.WorldTop, TextureScale = 9f };
        public readonly Material road = new("TerrainRoad", new Color(0.55f, 0.45f, 0.32f)) { Texture = SurfaceTextures.Dirt, Mapping = TextureMapping.WorldTop, TextureScale = 6f };
        public readonly Material rock = new("TerrainRock", new Color(0.55f, 0.55f, 0.55f));
        public readonly Material house = new("TerrainHouse", new Color(0.9f, 0.88f, 0.8f));
        public readonly Material yard = new("TerrainYard", new Color(0.7f, 0.7f, 0.68f));
        public readonly Material paint = new("TerrainPaint", Color.white);
        public readonly Material water = new("TerrainWater", new Color(0.25f, 0.45f, 0.65f)) { Transparent = false };
        public readonly Material moving = new("TerrainProps", Color.white);

        public readonly Material groundSnow = new("GroundSnow", new Color(0.93f, 0.95f, 1f)) { Texture = SurfaceTextures.Snow, Mapping = TextureMapping.WorldTop, TextureScale = 12f };
        public readonly Material groundDesert = new("GroundDesert", new Color(0.86f, 0.72f, 0.48f)) { Texture = SurfaceTextures.Sand, Mapping = TextureMapping.WorldTop, TextureScale = 10f };
        public readonly Material roadSnow = new("RoadSnow", new Color(0.76f, 0.75f, 0.76f)) { Texture = SurfaceTextures.Snow, Mapping = TextureMapping.WorldTop, TextureScale = 6f };
        public readonly Material roadDesert = new("RoadDesert", new Color(0.7f, 0.52f, 0.34f)) { Texture = SurfaceTextures.Dirt, Mapping = TextureMapping.WorldTop, TextureScale = 6f };
        public readonly Material rockSnow = new("RockSnow", new Color(0.82f, 0.84f, 0.9f));
        public readonly Material rockDesert = new("RockDesert", new Color(0.72f, 0.5f, 0.35f));
        public readonly Material houseSnow = new("HouseSnow", new Color(0.95f, 0.95f, 0.98f));
        public readonly Material houseDesert = new("HouseDesert", new Color(0.92f, 0.8f, 0.62f));
        public readonly Material yardSnow = new("YardSnow", new Color(0.85f, 0.87f, 0.92f));
        public readonly Material yardDesert = new("YardDesert", new Color(0.8f, 0.68f, 0.5f));
    }

    /// <summary>Share of the draw distance within which the ground is drawn at full detail.</summary>
    public const float NearGroundShare = 0.15f;
    /// <summary>Ground cells of both versions, in metres: larger than the maps' usual, as the shader
    /// leaves out the blocks out of range and each drawn cell costs the software renderer a call.</summary>
    public const float GroundCell = 128f;
    /// <summary>The far ground takes every this many samples of the full ground.</summary>
    public const int FarGroundStep = 3;

    /// <summary>
    /// The ground at every <see cref="FarGroundStep"/>th sample, lowered where needed so it lies
    /// nowhere above the full ground: where it meets the near ground, which covers it, no gap opens
    /// onto the sky. Colours and normals are the full ground's at the samples both share, so the two
    /// meet without a seam.
    /// </summary>
    internal static Mesh FarGround(Mesh fine, float[] heights)
    {
        const int step = FarGroundStep, n = (Resolution - 1) / step + 1;
        var h = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) h[z * n + x] = heights[step * z * Resolution + step * x];
        var drop = new float[n * n];
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                float ha = h[z * n + x], hb = h[z * n + x + 1], hc = h[(z + 1) * n + x], hd = h[(z + 1) * n + x + 1];
                float e = 0;
                // The coarse quad is split along a-d, as the full ground's are.
                for (int j = 0; j <= step; j++)
                    for (int i = 0; i <= step; i++)
                    {
                        float u = i / (float)step, v = j / (float)step;
                        float coarse = v >= u ? ha + u * (hd - hc) + v * (hc - ha) : ha + u * (hb - ha) + v * (hd - hb);
                        e = MathF.Max(e, coarse - heights[(step * z + j) * Resolution + step * x + i]);
                    }
                foreach (int k in new[] { z * n + x, z * n + x + 1, (z + 1) * n + x, (z + 1) * n + x + 1 }) drop[k] = MathF.Max(drop[k], e);
            }
        for (int k = 0; k < h.Length; k++) h[k] -= drop[k] + 0.03f;
        var m = MeshBuilder.HeightField(h, n, n, Cell * step, Color.white);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int f = step * z * Resolution + step * x;
                m.colors[z * n + x] = fine.colors[f];
                m.normals[z * n + x] = fine.normals[f];
            }
        m.name = "terrain far";
        return m;
    }

    /// <summary>Full-ground cells on a side of a block that the near and the far ground show or leave out together.</summary>
    public const int BlockCells = 6;

    /// <summary>
    /// A height-field mesh of <paramref name="n"/> by <paramref name="n"/> vertices cut into blocks of
    /// <paramref name="quads"/> by <paramref name="quads"/> quads, each with vertices of its own and
    /// anchored at its middle on the full ground (<paramref name="fine"/>, whose samples are
    /// <paramref name="step"/> times closer): the near and far versions of a block share the anchor,
    /// so exactly one of them shows it.
    /// </summary>
    internal static Mesh Blocked(Mesh grid, int n, int quads, Mesh fine, int step)
    {
        var b = new MeshBuilder.Builder();
        int blocks = (n - 1) / quads;
        for (int bz = 0; bz < blocks; bz++)
            for (int bx = 0; bx < blocks; bx++)
            {
                int mid = ((bz * quads + quads / 2) * step) * Resolution + (bx * quads + quads / 2) * step;
                var anchor = fine.vertices[mid];
                int first = b.positions.Count;
                for (int z = 0; z <= quads; z++)
                    for (int x = 0; x <= quads; x++)
                    {
                        b.Copy(grid, (bz * quads + z) * n + bx * quads + x);
                        b.anchors.Add(anchor);
                    }
                for (int z = 0; z < quads; z++)
                    for (int x = 0; x < quads; x++)
                    {
                        int a = first + z * (quads + 1) + x, bb = a + 1, c = a + quads + 1, d = c + 1;
                        // As the height field splits them: (a, c, d) and (a, d, b).
                        b.triangles.Add(a); b.triangles.Add(c); b.triangles.Add(d);
                        b.triangles.Add(a); b.triangles.Add(d); b.triangles.Add(bb);
                    }
            }
        return b.ToMesh(grid.name);
    }

    public static GameObject Build()
    {
        var L = land.Value;
        var root = new GameObject(EnvironmentName);
        var kit = new MapKit(root);
        var m = new Palette();
        var theme = root.AddComponent<EnvironmentSetting>();

        // Ground: one height-field mesh and its collider. Shading only in the vertex colours: the material gives the colour.
        var groundMesh = MeshBuilder.HeightField(L.heights, Resolution, Resolution, Cell, new Color(0.82f, 0.84f, 0.8f), Color.white);
        for (int i = 0; i < groundMesh.colors.Length; i++)
        {
            int ix = i % Resolution, iz = i / Resolution;
            float k = 0.92f + 0.08f * MapKit.Hash(ix, iz);
            groundMesh.colors[i] = MapKit.Shade(groundMesh.colors[i], k);
        }
        // Beyond the near ground's reach, the ground at every third sample: a ninth of the triangles.
        // Both are cut into blocks of the same ground, each shown in one version by its own distance.
        var far = Blocked(FarGround(groundMesh, L.heights), (Resolution - 1) / FarGroundStep + 1, BlockCells / FarGroundStep, groundMesh, FarGroundStep);
        var near = Blocked(groundMesh, Resolution, BlockCells, groundMesh, 1);
        near.cellSize = far.cellSize = GroundCell;
        var ground = MapKit.Object("Terrain", root.transform, near, m.ground, Origin);
        ground.GetComponent<MeshRenderer>().drawDistanceShare = NearGroundShare;
        MapKit.Object("TerrainFar", ground.transform, far, m.ground, Vector3.Zero).GetComponent<MeshRenderer>().drawFromShare = NearGroundShare;
        var hf = ground.AddComponent<HeightFieldCollider>();
        hf.heights = L.heights; hf.resolutionX = Resolution; hf.resolutionZ = Resolution; hf.cellSize = Cell;

        // Roads: a ribbon laid just above the levelled ground.
        var roadParts = new List<(Mesh, Matrix4x4)>();
        foreach (var r in L.roads)
        {
            roadParts.Add((MapKit.Strip(r, false, -RoadHalfWidth, RoadHalfWidth, 0.1f, i => MapKit.Shade(Color.white, 0.9f + 0.1f * MapKit.Hash(i, 3))), Matrix4x4.Identity));
            // Wheel ruts.
            roadParts.Add((MapKit.Strip(r, false, 1.2f, 2.0f, 0.12f, _ => new Color(0.8f, 0.8f, 0.8f)), Matrix4x4.Identity));
            roadParts.Add((MapKit.Strip(r, false, -2.0f, -1.2f, 0.12f, _ => new Color(0.8f, 0.8f, 0.8f)), Matrix4x4.Identity));
        }
        foreach (var (pc, pr) in Pads)
            roadParts.Add((MeshBuilder.Cylinder(pr, 0.1f, 24, Color.white), Matrix4x4.CreateTranslation(pc.X, L.PadHeight(pc) + 0.02f, pc.Z)));
        var roadMesh = MeshBuilder.Merge(roadParts, "roads");
        roadMesh.cellSize = MapKit.GroundCell;
        var road = MapKit.Object("Roads", root.transform, roadMesh, m.road, Vector3.Zero);

        River(kit, m, L);
        var yard = Farm(kit, m, root, out var houses);
        var rocks = Rocks(root, m);
        var trees = Woods(m, root, L);
        Ridge(kit, m, root);
        Orchard(root);
        Landmarks(kit, m, L);
        Intro(root, m, L);
        // Crows between the farm's roofs, its yard and the fields round it.
        var fc = FarmCentre;
        MapKit.Birds("Farm Crows", root.transform, new Vector3(fc.X + 10, 2, fc.Z + 15), 7, 31,
            (new Vector3(fc.X + 25, 14.2f, fc.Z + 28), new Vector2(1, 18)), (new Vector3(fc.X - 5, 11.1f, fc.Z + 30), new Vector2(1, 9)),
            (new Vector3(fc.X + 10, 2.2f, fc.Z + 12), new Vector2(36, 22)),
            (new Vector3(fc.X - 30, HeightAt(fc.X - 30, fc.Z - 10) + 0.05f, fc.Z - 10), new Vector2(18, 18)),
            (new Vector3(fc.X + 45, HeightAt(fc.X + 45, fc.Z + 55) + 0.05f, fc.Z + 55), new Vector2(18, 18)));

        var snow = new GameObject("SnowFall", root.transform);
        var flakes = snow.AddComponent<ParticleEffect>();
        flakes.kind = ParticleKind.Snow;
        flakes.count = 1200;
        flakes.color = new Color(1f, 1f, 1f, 0.85f);
        flakes.velocity = new Vector3(0.6f, -2.2f, 0.3f);
        flakes.particleSize = 0.09f;
        snow.SetActive(false);

        theme.snowParticles = snow;
        theme.ground = ground;
        theme.road = road;
        theme.rocks = rocks;
        theme.houses = houses;
        theme.garageGround = yard;
        theme.trees = trees;
        theme.groundSnowMaterial = m.groundSnow; theme.groundDesertMaterial = m.groundDesert;
        theme.roadSnowMaterial = m.roadSnow; theme.roadDesertMaterial = m.roadDesert;
        theme.rockSnowMaterial = m.rockSnow; theme.rockDesertMaterial = m.rockDesert;
        theme.houseSnowMaterial = m.houseSnow; theme.houseDesertMaterial = m.houseDesert;
        theme.garageGroundSnowMaterial = m.yardSnow; theme.garageGroundDesertMaterial = m.yardDesert;

        kit.Finish();
        // A low, golden morning sun that rakes across the hills.
        MapKit.Sun(root.transform, 44, 120, new Color(1f, 0.92f, 0.78f), 1.3f);
        return root;
    }

    private static void River(MapKit kit, Palette m, Land L)
    {
        // Water along the ravine floor.
        var b = new MeshBuilder.Builder();
        for (float z = -300; z < 300; z += 6)
        {
            float x0 = RiverX(z), x1 = RiverX(z + 6);
            float y0 = L.Sample(x0, z) + 1.6f, y1 = L.Sample(x1, z + 6) + 1.6f;
            b.color = new Color(1, 1, 1);
            b.Quad(new(x0 - 7, y0, z), new(x1 - 7, y1, z + 6), new(x1 + 7, y1, z + 6), new(x0 + 7, y0, z), Vector3.UnitY);
        }
        kit.Decor(b.ToMesh("river"), m.water, Matrix4x4.Identity);

        // The bridge: a deck at road height with railings, on two piers.
        var c = L.bridge;
        var road = L.roads[1];
        int i = road.FindIndex(p => p == c);
        var dir = MapKit.Tangent(road, Math.Max(i, 0), false);
        float yaw = MapKit.Yaw(dir);
        float len = BridgeHalfLength * 2;
        var deck = new Vector3(c.X, c.Y - 0.35f, c.Z);
        kit.Block(deck, new Vector3(DeckHalfWidth * 2, 0.7f, len), yaw, m.paint, new Color(0.55f, 0.45f, 0.35f));
        var left = MapKit.Left(dir);
        foreach (int side in new[] { -1, 1 })
        {
            var rail = deck + left * side * (DeckHalfWidth - 0.15f) + new Vector3(0, 0.9f, 0);
            kit.Block(rail, new Vector3(0.3f, 1.1f, len), yaw, m.paint, new Color(0.45f, 0.3f, 0.2f));
            for (int k = -3; k <= 3; k++)
                kit.Decor(MeshBuilder.Box(0.4f, 1.4f, 0.4f, new Color(0.4f, 0.27f, 0.18f)), m.paint, rail + dir * (k * len / 7) + new Vector3(0, -0.1f, 0));
        }
        foreach (int s in new[] { -1, 1 })
        {
            var pier = deck + dir * s * 6;
            float bottom = L.Sample(pier.X, pier.Z);
            float h = MathF.Max(1, deck.Y - bottom);
            kit.Block(new Vector3(pier.X, bottom + h / 2 - 0.3f, pier.Z), new Vector3(DeckHalfWidth * 2 - 1, h, 1.5f), yaw, m.paint, new Color(0.6f, 0.58f, 0.55f));
        }
    }

    private static GameObject Farm(MapKit kit, Palette m, GameObject root, out GameObject[] houses)
    {
        var farm = new GameObject("Farm", root.transform);
        float gy = 2f;
        var yard = MapKit.Object("FarmYard", farm.transform, MeshBuilder.Box(46, 0.2f, 30, Color.white), m.yard, new Vector3(FarmCentre.X + 10, gy + 0.02f, FarmCentre.Z + 12));

        GameObject House(string name, Vector3 pos, Vector3 size, float yaw, Color roof)
        {
            var body = MeshBuilder.Box(size, Color.white);
            var go = MapKit.Object(name, farm.transform, body, m.house, pos + new Vector3(0, size.Y / 2, 0), new Vector3(0, yaw, 0));
            kit.Collider(pos + new Vector3(0, size.Y / 2, 0), size, yaw, name: name);
            // Roof, doors and windows are scenery; only the walls take the theme.
            var roofM = RoofMesh(size.X + 1, size.Y * 0.55f, size.Z + 1, roof);
            kit.Decor(roofM, m.paint, MapKit.At(pos + new Vector3(0, size.Y, 0), yaw));
            kit.Decor(MeshBuilder.Box(1.6f, 2.4f, 0.1f, new Color(0.4f, 0.25f, 0.15f)), m.paint, MapKit.At(pos + Rot(new Vector3(0, 1.2f, -size.Z / 2 - 0.05f), yaw), yaw));
            for (int k = -1; k <= 1; k += 2)
                kit.Decor(MeshBuilder.Box(1.4f, 1.2f, 0.1f, new Color(0.35f, 0.5f, 0.65f)), m.paint, MapKit.At(pos + Rot(new Vector3(k * size.X * 0.3f, size.Y * 0.6f, -size.Z / 2 - 0.05f), yaw), yaw));
            return go;
        }
        var list = new List<GameObject>
        {
            House("Farmhouse", new Vector3(FarmCentre.X - 5, gy, FarmCentre.Z + 30), new Vector3(12, 6, 9), 180, new Color(0.6f, 0.2f, 0.15f)),
            House("Barn", new Vector3(FarmCentre.X + 25, gy, FarmCentre.Z + 28), new Vector3(14, 8, 20), 180, new Color(0.35f, 0.3f, 0.3f)),
            House("Shed", new Vector3(FarmCentre.X + 38, gy, FarmCentre.Z + 5), new Vector3(8, 4, 6), 270, new Color(0.3f, 0.4f, 0.3f)),
            House("Cottage", new Vector3(-60, HeightAt(-60, -60), -60), new Vector3(8, 5, 7), 30, new Color(0.5f, 0.25f, 0.2f)),
            House("Hut", new Vector3(-195, HeightAt(-195, -125), -125), new Vector3(7, 4, 6), 0, new Color(0.4f, 0.35f, 0.3f)),
        };
        // The barn in red, a silo beside it.
        kit.Decor(MeshBuilder.Box(14.05f, 3, 20.05f, new Color(0.7f, 0.15f, 0.12f)), m.paint, MapKit.At(new Vector3(FarmCentre.X + 25, gy + 1.5f, FarmCentre.Z + 28), 180));
        var silo = new Vector3(FarmCentre.X + 37, gy, FarmCentre.Z + 30);
        kit.Block(silo + new Vector3(0, 8, 0), new Vector3(6, 16, 6), 0, m.paint, null);
        kit.Decor(MeshBuilder.Cylinder(3.2f, 16, 14, new Color(0.75f, 0.75f, 0.78f)), m.paint, silo + new Vector3(0, 8, 0));
        kit.Decor(MeshBuilder.Sphere(3.2f, 14, 6, new Color(0.6f, 0.62f, 0.66f)), m.paint, silo + new Vector3(0, 16, 0));
        // Paddock fence and the flock grazing inside it.
        var pc = new Vector3(FarmCentre.X - 15, gy, FarmCentre.Z - 8);
        for (int k = 0; k < 28; k++)
        {
            float a0 = k / 28f * MathF.Tau;
            var p = pc + new Vector3(MathF.Cos(a0) * 18, 0, MathF.Sin(a0) * 12);
            kit.Decor(MeshBuilder.Box(0.2f, 1.2f, 0.2f, new Color(0.5f, 0.35f, 0.2f)), m.paint, p + new Vector3(0, 0.6f, 0));
            float a1 = (k + 1) / 28f * MathF.Tau;
            var q = pc + new Vector3(MathF.Cos(a1) * 18, 0, MathF.Sin(a1) * 12);
            var d = q - p;
            kit.Decor(MeshBuilder.Box(0.08f, 0.15f, d.Length(), new Color(0.55f, 0.4f, 0.25f)), m.paint, MapKit.At((p + q) / 2 + new Vector3(0, 1f, 0), MapKit.Yaw(d)));
        }
        for (int k = 0; k < 14; k++)
        {
            var p = pc + new Vector3((MapKit.Hash(k, 21) - 0.5f) * 28, 0, (MapKit.Hash(k, 22) - 0.5f) * 18);
            kit.Decor(Sheep(), m.paint, p, MapKit.Hash(k, 23) * 360);
        }
        // Hay bales and a tractor.
        for (int k = 0; k < 7; k++)
        {
            var p = new Vector3(FarmCentre.X + 5 + k * 2.6f, gy + 0.7f, FarmCentre.Z + 3 + (k % 2) * 1.5f);
            kit.Decor(MeshBuilder.Cylinder(0.8f, 1.4f, 12, new Color(0.9f, 0.78f, 0.35f)), m.paint, MapKit.At(p, new Vector3(0, 0, 90)));
        }
        kit.Decor(Tractor(), m.paint, new Vector3(FarmCentre.X + 20, gy, FarmCentre.Z + 10), 60);
        houses = list.ToArray();
        return yard;
    }

    private static Vector3 Rot(Vector3 v, float yaw) => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));

    /// <summary>A gable roof: two sloped planes and the end triangles, its ridge along Z.</summary>
    private static Mesh RoofMesh(float w, float h, float len, Color c)
    {
        var b = new MeshBuilder.Builder { color = c };
        float hw = w / 2, hl = len / 2;
        b.Quad(new(-hw, 0, -hl), new(0, h, -hl), new(0, h, hl), new(-hw, 0, hl), Vector3.Normalize(new Vector3(-h, hw, 0)));
        b.Quad(new(hw, 0, -hl), new(0, h, -hl), new(0, h, hl), new(hw, 0, hl), Vector3.Normalize(new Vector3(h, hw, 0)));
        foreach (float z in new[] { -hl, hl })
        {
            var n = new Vector3(0, 0, MathF.Sign(z));
            int a = b.Vertex(new(-hw, 0, z), n), bb = b.Vertex(new(hw, 0, z), n), t = b.Vertex(new(0, h, z), n);
            b.Triangle(a, bb, t, n);
        }
        return b.ToMesh("roof");
    }

    public static Mesh Sheep()
    {
        var wool = new Color(0.95f, 0.94f, 0.9f);
        var dark = new Color(0.15f, 0.14f, 0.13f);
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (MeshBuilder.Sphere(0.6f, 8, 6, wool), Matrix4x4.CreateScale(1f, 0.8f, 1.35f) * Matrix4x4.CreateTranslation(0, 0.85f, 0)),
            (MeshBuilder.Box(0.35f, 0.4f, 0.45f, dark), Matrix4x4.CreateTranslation(0, 1.05f, 0.85f)),
        };
        foreach (var x in new[] { -0.25f, 0.25f })
            foreach (var z in new[] { -0.45f, 0.45f })
                parts.Add((MeshBuilder.Box(0.12f, 0.5f, 0.12f, dark), Matrix4x4.CreateTranslation(x, 0.25f, z)));
        return MeshBuilder.Merge(parts, "sheep");
    }

    private static Mesh Tractor()
    {
        var green = new Color(0.15f, 0.5f, 0.2f);
        var tyre = new Color(0.1f, 0.1f, 0.1f);
        return MeshBuilder.Merge(new List<(Mesh, Matrix4x4)>
        {
            (MeshBuilder.Box(1.6f, 1.0f, 3.2f, green), Matrix4x4.CreateTranslation(0, 1.2f, 0)),
            (MeshBuilder.Box(1.4f, 1.3f, 1.3f, new Color(0.3f, 0.4f, 0.45f)), Matrix4x4.CreateTranslation(0, 2.3f, -0.6f)),
            (MeshBuilder.Cylinder(0.8f, 0.5f, 12, tyre), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-0.95f, 0.8f, -0.8f)),
            (MeshBuilder.Cylinder(0.8f, 0.5f, 12, tyre), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.95f, 0.8f, -0.8f)),
            (MeshBuilder.Cylinder(0.45f, 0.35f, 10, tyre), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-0.8f, 0.45f, 1.2f)),
            (MeshBuilder.Cylinder(0.45f, 0.35f, 10, tyre), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.8f, 0.45f, 1.2f)),
        }, "tractor");
    }

    private static float RoadClearance(float x, float z)
    {
        float best = float.MaxValue;
        foreach (var r in Roads)
            foreach (var p in r)
                best = MathF.Min(best, (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z));
        return MathF.Sqrt(best);
    }

    /// <summary>Off the roads, the river, the farm and the turning pads (a tree on a pad wedges a turning bus).</summary>
    private static bool Clear(float x, float z, float margin) =>
        RoadClearance(x, z) > RoadHalfWidth + margin
        && MathF.Abs(x - RiverX(z)) > RiverHalfWidth + margin
        && Vector2.Distance(new(x, z), new(FarmCentre.X, FarmCentre.Z)) > FarmRadius + margin
        && Pads.All(p => Vector2.Distance(new(x, z), new(p.centre.X, p.centre.Z)) > p.radius + margin);

    private static GameObject[] Rocks(GameObject root, Palette m)
    {
        var holder = new GameObject("Rocks", root.transform);
        var list = new List<GameObject>();
        for (int k = 0; list.Count < 24 && k < 400; k++)
        {
            float x = -260 + MapKit.Hash(k, 31) * 520, z = -260 + MapKit.Hash(k, 32) * 520;
            // Well off the roads: a bus turning round at a gate swings wide into the field.
            if (!Clear(x, z, 14)) continue;
            float s = 1.5f + MapKit.Hash(k, 33) * 3.5f;
            var mesh = MeshBuilder.Sphere(s, 7, 5, Color.white);
            // Knock the sphere about so each rock looks its own.
            for (int v = 0; v < mesh.vertices.Length; v++)
            {
                var q = mesh.vertices[v];
                mesh.vertices[v] = q * (0.75f + 0.5f * MapKit.Hash(k * 31 + (int)MathF.Round(q.X * 50), (int)MathF.Round(q.Y * 50) * 7 + (int)MathF.Round(q.Z * 50)));
            }
            var go = MapKit.Object("Rock", holder.transform, mesh, m.rock, new Vector3(x, HeightAt(x, z) + s * 0.2f, z), new Vector3(0, MapKit.Hash(k, 34) * 360, 0));
            go.transform.localScale = new Vector3(1, 0.7f, 1);
            var c = go.AddComponent<SphereCollider>();
            c.radius = s * 0.8f;
            list.Add(go);
        }
        return list.ToArray();
    }

    private static GameObject Woods(Palette m, GameObject root, Land L)
    {
        // The pine woods: one merged mesh that the theme shows (snow) or hides (desert).
        var woods = MapKit.Object("Woods", root.transform, null, m.paint, Vector3.Zero);
        var parts = new List<(Mesh, Matrix4x4)>();
        var far = new List<(Mesh, Matrix4x4)>();
        var crowns = new List<Vector4>();
        var pine = MapKit.Pine(9, new Color(0.16f, 0.38f, 0.22f));
        var snowy = MapKit.Pine(8, new Color(0.2f, 0.42f, 0.3f));
        var pineFar = MapKit.PineFar(9, new Color(0.16f, 0.38f, 0.22f));
        var snowyFar = MapKit.PineFar(8, new Color(0.2f, 0.42f, 0.3f));
        for (int k = 0; k < 900 && parts.Count < 420; k++)
        {
            float x = -290 + MapKit.Hash(k, 41) * 580, z = -290 + MapKit.Hash(k, 42) * 580;
            if (!Clear(x, z, 5)) continue;
            // Thicker on the hills, sparse in the valley.
            float y = L.Sample(x, z);
            if (y < 4 && MapKit.Hash(k, 43) < 0.6f) continue;
            float s = 0.7f + MapKit.Hash(k, 44) * 0.7f;
            var at = MapKit.At(new Vector3(x, y - 0.2f, z), MapKit.Hash(k, 45) * 360, new Vector3(s));
            parts.Add((k % 3 == 0 ? snowy : pine, at));
            far.Add((k % 3 == 0 ? snowyFar : pineFar, at));
            crowns.Add(new Vector4(x, y + 4.5f * s, z, 2.2f * s));
            if (y < 60)
            {
                // Trunks go with the woods, so a hidden wood blocks nothing.
                var trunk = new GameObject("Trunk", woods.transform);
                trunk.transform.position = new Vector3(x, y + 2, z);
                trunk.AddComponent<BoxCollider>().size = new Vector3(0.8f * s, 4, 0.8f * s);
            }
        }
        // Near the eye the full pines, beyond that the plainer ones.
        // Anchored: each tree shows in one version or the other by its own distance, whatever the cells.
        foreach (var part in MeshBuilder.Split(MeshBuilder.Weld(MeshBuilder.Merge(parts, "woods", anchored: true), StaticBatcher.UsesUv(m.paint))))
        {
            part.cellSize = MapKit.LodCell;
            MapKit.Object("WoodsPart", woods.transform, part, m.paint, Vector3.Zero).GetComponent<MeshRenderer>().drawDistanceShare = MapKit.LodShare;
        }
        foreach (var part in MeshBuilder.Split(MeshBuilder.Weld(MeshBuilder.Merge(far, "woods far", anchored: true), StaticBatcher.UsesUv(m.paint))))
            MapKit.Object("WoodsFar", woods.transform, part, m.paint, Vector3.Zero).GetComponent<MeshRenderer>().drawFromShare = MapKit.LodShare;
        // The crowns hide the vehicle from the camera, which keeps in front of them.
        woods.AddComponent<ViewBlocker>().spheres = crowns.ToArray();
        woods.SetActive(false);
        return woods;
    }

    private static void Ridge(MapKit kit, Palette m, GameObject root)
    {
        var props = new GameObject("Props", root.transform);
        // Wind turbines along the north-east ridge.
        var spots = new[] { new Vector3(210, 0, 60), new Vector3(230, 0, 110), new Vector3(225, 0, 170), new Vector3(130, 0, 235) };
        for (int k = 0; k < spots.Length; k++)
        {
            var p = spots[k]; p.Y = HeightAt(p.X, p.Z);
            kit.Decor(MeshBuilder.Cylinder(1.1f, 36, 10, new Color(0.95f, 0.95f, 0.97f), 0.55f), m.paint, p + new Vector3(0, 18, 0));
            kit.Decor(MeshBuilder.Box(2, 2, 5.5f, new Color(0.92f, 0.92f, 0.95f)), m.paint, MapKit.At(p + new Vector3(0, 37, 0), 225));
            kit.Collider(p + new Vector3(0, 10, 0), new Vector3(2.2f, 20, 2.2f), 0, name: "Turbine");
            var rotor = MapKit.Object("TurbineRotor", props.transform, null, m.moving, p + new Vector3(0, 37, 0) + Rot(new Vector3(0, 0, -3.0f), 225), new Vector3(0, 225, 0));
            var blades = new List<(Mesh, Matrix4x4)> { (MeshBuilder.Sphere(1f, 8, 5, Color.white), Matrix4x4.Identity) };
            for (int b = 0; b < 3; b++)
                blades.Add((MeshBuilder.Box(1.1f, 16, 0.3f, new Color(0.96f, 0.96f, 0.98f)), Matrix4x4.CreateTranslation(0, 8.5f, 0) * Matrix4x4.CreateRotationZ(b * MathF.Tau / 3)));
            rotor.AddComponent<MeshFilter>().mesh = MeshBuilder.Merge(blades, "rotor");
            rotor.AddComponent<MeshRenderer>().material = m.moving;
            rotor.GetComponent<MeshRenderer>().staticBatching = false;
            rotor.AddComponent<AxisRotator>().Axis = new Vector3(0, 0, 30 + k * 6);
        }
        // The old windmill on the hill above the farm, its sails turning every frame.
        var mp = new Vector3(-10, 0, 170); mp.Y = HeightAt(mp.X, mp.Z);
        kit.Block(mp + new Vector3(0, 7, 0), new Vector3(7, 14, 7), 0, m.paint, null);
        kit.Decor(MeshBuilder.Cylinder(4.2f, 14, 10, new Color(0.85f, 0.8f, 0.7f), 3f), m.paint, mp + new Vector3(0, 7, 0));
        kit.Decor(MeshBuilder.Cone(3.6f, 4.5f, 10, new Color(0.45f, 0.2f, 0.15f)), m.paint, mp + new Vector3(0, 16.2f, 0));
        var sails = MapKit.Object("WindmillSails", props.transform, null, m.moving, mp + new Vector3(0, 13, -3.8f));
        var sp = new List<(Mesh, Matrix4x4)>();
        for (int k = 0; k < 4; k++)
            sp.Add((MeshBuilder.Box(2.4f, 10, 0.2f, new Color(0.95f, 0.92f, 0.85f)), Matrix4x4.CreateTranslation(0.7f, 5.5f, 0) * Matrix4x4.CreateRotationZ(k * MathF.PI / 2)));
        sails.AddComponent<MeshFilter>().mesh = MeshBuilder.Merge(sp, "sails");
        sails.AddComponent<MeshRenderer>().material = m.moving;
        sails.GetComponent<MeshRenderer>().staticBatching = false;
        var spin = sails.AddComponent<ObjectionMovementHandler>();
        spin.rotatez = true; spin.speedofRotation = 50;

        // The farm gate slides open and shut beside the yard.
        var a = new GameObject("GateOpen", props.transform); a.transform.position = new Vector3(FarmCentre.X - 20, 2.8f, FarmCentre.Z + 44);
        var b2 = new GameObject("GateShut", props.transform); b2.transform.position = new Vector3(FarmCentre.X - 13, 2.8f, FarmCentre.Z + 44);
        var gate = MapKit.Object("FarmGate", props.transform, MeshBuilder.Box(7, 1.4f, 0.15f, new Color(0.55f, 0.4f, 0.25f)), m.moving, b2.transform.position);
        var swing = gate.AddComponent<ObjectionMovementHandler>();
        swing.Move = true; swing.StartingPosition = a; swing.EndingPosition = b2; swing.Speedofmovement = 0.12f;
    }

    /// <summary>The first level's intro: the farm's bus comes over the bridge and pulls in by the junction.</summary>
    private static void Intro(GameObject root, Palette m, Land L)
    {
        var intro = new GameObject("TerrainIntro", root.transform);
        var west = L.roads[1];
        var path = new List<Vector3>();
        for (int i = west.Count - 1; i >= 0; i -= 4) path.Add(west[i] + MapKit.Left(MapKit.Tangent(west, i, false)) * 2f);
        var stop = new Vector3(-58, 0, 32); stop.Y = HeightAt(stop.X, stop.Z);
        path.Add(stop);
        MapKit.Driver("FarmBus", intro.transform, MapKit.Bus(new Color(0.2f, 0.55f, 0.3f), new Color(0.95f, 0.9f, 0.8f)), m.moving, path.ToArray(), 8f);
        intro.SetActive(false);
        root.AddComponent<BusAnimation>().anim = new GameObject[] { null, null, intro };
    }

    private static void Landmarks(MapKit kit, Palette m, Land L)
    {
        var wood = new Color(0.5f, 0.35f, 0.2f);
        // The lookout tower at the end of the hill road.
        var look = Pads[1].centre; look.Y = L.PadHeight(look);
        var tower = look + new Vector3(-10, 0, -12);
        foreach (var (dx, dz) in new[] { (-2f, -2f), (2f, -2f), (-2f, 2f), (2f, 2f) })
            kit.Decor(MeshBuilder.Box(0.4f, 12, 0.4f, wood), m.paint, tower + new Vector3(dx, 6, dz));
        kit.Decor(MeshBuilder.Box(5.5f, 0.4f, 5.5f, wood), m.paint, tower + new Vector3(0, 12, 0));
        kit.Decor(RoofMesh(6, 2, 6, new Color(0.55f, 0.2f, 0.15f)), m.paint, MapKit.At(tower + new Vector3(0, 14.5f, 0)));
        kit.Collider(tower + new Vector3(0, 6, 0), new Vector3(4.4f, 12, 4.4f), 0, name: "Lookout");
        kit.Decor(MapKit.Flag(6, new Color(0.9f, 0.2f, 0.2f)), m.paint, tower + new Vector3(0, 14.5f, 0));
        // The quarry: spoil heaps, a crusher and a crane.
        var q = Pads[0].centre; q.Y = L.PadHeight(q);
        for (int k = 0; k < 5; k++)
        {
            var p = q + new Vector3(-22 + k * 9, 0, -20 - (k % 2) * 5);
            kit.Decor(MeshBuilder.Cone(6 + k % 3, 5 + k % 2 * 2, 10, new Color(0.6f, 0.55f, 0.5f)), m.paint, p + new Vector3(0, 2.5f, 0));
            kit.Collider(p + new Vector3(0, 2, 0), new Vector3(7, 4, 7), 0, name: "Spoil");
        }
        // The crusher stands off the pad's rim, so a bus has the whole pad to turn on.
        kit.Block(q + new Vector3(25, 3, 6), new Vector3(6, 6, 8), 0, m.paint, new Color(0.85f, 0.6f, 0.1f));
        kit.Decor(MeshBuilder.Box(1.2f, 1.2f, 18, new Color(0.3f, 0.3f, 0.32f)), m.paint, MapKit.At(q + new Vector3(25, 6, -6), new Vector3(-20, 0, 0)));
        kit.Decor(MeshBuilder.Box(0.8f, 22, 0.8f, new Color(0.9f, 0.7f, 0.1f)), m.paint, q + new Vector3(-14, 11, 14));
        kit.Decor(MeshBuilder.Box(20, 0.8f, 0.8f, new Color(0.9f, 0.7f, 0.1f)), m.paint, q + new Vector3(-8, 22, 14));
        kit.Collider(q + new Vector3(-14, 11, 14), new Vector3(0.8f, 22, 0.8f), 0, name: "Crane");
        // Distant mountains beyond the edge of the land.
        for (int k = 0; k < 18; k++)
        {
            float a = k / 18f * MathF.Tau;
            var p = new Vector3(MathF.Cos(a) * 390, 10, MathF.Sin(a) * 390);
            float r = 90 + MapKit.Hash(k, 71) * 50;
            kit.Decor(MeshBuilder.Sphere(r, 12, 8, new Color(0.55f, 0.55f, 0.6f)), m.paint, MapKit.At(p, MapKit.Hash(k, 72) * 360, new Vector3(1, 0.75f, 1)));
            // The cap's lower half lies inside the mountain wherever one looks from: only its dome is made.
            kit.Decor(MeshBuilder.Sphere(r * 0.45f, 10, 6, 3, new Color(0.95f, 0.96f, 1f)), m.paint, MapKit.At(p + new Vector3(0, r * 0.58f, 0), 0, new Vector3(1, 0.5f, 1)));
        }
        // Low shrubs everywhere, green in the snow and dry in the desert alike.
        var shrub = MeshBuilder.Sphere(1f, 6, 4, new Color(0.42f, 0.45f, 0.25f));
        for (int k = 0; k < 600; k++)
        {
            float x = -280 + MapKit.Hash(k, 61) * 560, z = -280 + MapKit.Hash(k, 62) * 560;
            if (!Clear(x, z, 2)) continue;
            float s = 0.5f + MapKit.Hash(k, 63) * 0.9f;
            kit.Decor(shrub, m.paint, MapKit.At(new Vector3(x, L.Sample(x, z), z), MapKit.Hash(k, 64) * 360, new Vector3(s * 1.3f, s * 0.7f, s)));
        }
        // Signposts at the junctions.
        foreach (var r in L.roads.Skip(1))
        {
            var p = r[3] + MapKit.Left(MapKit.Tangent(r, 3, false)) * (RoadHalfWidth + 1.5f);
            kit.Decor(MeshBuilder.Box(0.15f, 2.4f, 0.15f, wood), m.paint, p + new Vector3(0, 1.2f, 0));
            kit.Decor(MeshBuilder.Box(1.6f, 0.4f, 0.08f, Color.white), m.paint, MapKit.At(p + new Vector3(0, 2.2f, 0), MapKit.Yaw(MapKit.Tangent(r, 3, false))));
        }
        // Fences along the roads near the farm.
        var loop = L.roads[0];
        for (int i = 0; i < loop.Count; i += 3)
        {
            var t = MapKit.Tangent(loop, i, false);
            var p = loop[i] - MapKit.Left(t) * (RoadHalfWidth + 2.5f);
            if (!Clear(p.X, p.Z, -RoadHalfWidth + 1.5f) && RoadClearance(p.X, p.Z) < RoadHalfWidth + 2) continue;
            kit.Decor(MeshBuilder.Box(0.15f, 1.1f, 0.15f, wood), m.paint, new Vector3(p.X, HeightAt(p.X, p.Z) + 0.5f, p.Z));
            kit.Decor(MeshBuilder.Box(0.08f, 0.12f, 9.2f, wood), m.paint, MapKit.At(new Vector3(p.X, HeightAt(p.X, p.Z) + 0.9f, p.Z), MapKit.Yaw(t)));
        }
    }

    private static void Orchard(GameObject root)
    {
        // Apple trees planted on their markers by the tree setting, each time the map is shown.
        var orchard = new GameObject("Orchard", root.transform);
        orchard.SetActive(false);
        var leaves = new Material("OrchardTree", Color.white);
        var mesh = MapKit.Broadleaf(5.5f, new Color(0.3f, 0.55f, 0.22f));
        var markers = new List<GameObject>();
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 6; c++)
            {
                float x = FarmCentre.X - 40 + c * 7, z = FarmCentre.Z + 40 + r * 7;
                var mk = new GameObject("TreeMarker", orchard.transform);
                mk.transform.position = new Vector3(x, HeightAt(x, z) - 0.1f, z);
                mk.transform.eulerAngles = new Vector3(0, MapKit.Hash(r, c) * 360, 0);
                markers.Add(mk);
            }
        var ts = orchard.AddComponent<TreeSetting>();
        ts.TreesTransform = markers.ToArray();
        ts.ModelTemplate = new Template("OrchardTree", () =>
        {
            var go = new GameObject("OrchardTree");
            go.AddComponent<MeshFilter>().mesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.material = leaves;
            r.staticBatching = false;
            go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 3, 0.6f);
            go.GetComponent<BoxCollider>().center = new Vector3(0, 1.5f, 0);
            return go;
        });
        orchard.SetActive(true);
    }
}
