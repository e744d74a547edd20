/*
 * Checks the track and terrain maps both as geometry built in code and as JSON level data laid
 * over it. The scene tests store any settings first, build a map template inside the load
 * callback, run a frame and inspect the resulting components. The data tests build no scene: they
 * read JSON from the test output folder and compare its positions with static geometry such as
 * CentreLine and HeightAt. Moving a road or reshaping the ground can therefore break the level
 * data as well as the built map.
 */
using System.Numerics;
using System.Text.Json;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.State;
using RouteRunner.Game.World;
using Xunit;
using RouteRunner.Game.Geometry;

namespace RouteRunner.Game.Tests.World;

public sealed class MapTests : WorldTest
{
    /// <summary>
    /// The template is instantiated inside the load callback, so env is filled only when LoadScene
    /// runs it. Settings that steer the map must be stored before this call.
    /// </summary>
    private static GameObject Instantiate(Template t)
    {
        GameObject env = null;
        LoadScene("GamePlay", () => env = EngineObject.Instantiate(t));
        Frames(1);
        return env;
    }

    [Fact]
    public void The_track_builds_batched_with_solid_walls_and_its_moving_props()
    {
        var env = Instantiate(TrackMap.CreateTemplate());
        Assert.Equal(TrackMap.EnvironmentName, env.name);
        Assert.Equal(0, Runtime.ExceptionCount);
        var drawn = env.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled).ToList();
        // Few draws: one batch per material and size class (small props stop sooner than the rest).
        Assert.InRange(drawn.Count, 1, 60);
        Assert.All(drawn, r => Assert.True(r.GetComponent<MeshFilter>().mesh.vertices.Length <= MeshBuilder.MaxVerticesPerPart));
        Assert.True(env.GetComponentsInChildren<BoxCollider>().Length > 100);
        Assert.DoesNotContain(env.GetComponentsInChildren<Collider>(), c => c.CompareTag("Ground") || c.CompareTag("GroundCollider"));
        Assert.NotEmpty(env.GetComponentsInChildren<AxisRotator>());
        Assert.Contains(env.GetComponentsInChildren<ObjectionMovementHandler>(), h => h.Move);
    }

    [Theory]
    // A spectator turns plain far nearer than a tree; nothing keeps its full version past the cap.
    [InlineData(1.0f, 0.04f)]
    [InlineData(1.6f, 0.06f)]
    [InlineData(2.5f, 0.09f)]
    [InlineData(4.5f, MapKit.LodShare)]
    [InlineData(30f, MapKit.LodShare)]
    public void Plainer_stand_ins_take_over_by_size_up_to_a_cap(float extent, float share)
    {
        // The comparison is exact. Extents of 4.5 and 30 must both give LodShare, which shows the
        // cap; the cases do not pin the extents at which one share gives way to the next.
        Assert.Equal(share, MapKit.LodShareFor(extent));
    }

    [Theory]
    [InlineData(0, 0, true, false)]
    [InlineData(1, 0, false, true)]
    [InlineData(1, 1, false, false)]
    [InlineData(3, 0, false, false)]
    public void The_track_plays_its_intro_on_level_one_and_the_escort_on_its_own_level(int level, int free, bool intro, bool escort)
    {
        SettingsStore.SetInt("EnvironmentType", 1);
        // The stored level counts from zero: 0 is the level one of the test's name, and 1 is the
        // escort's level. Free mode on that same level must suppress the escort.
        SettingsStore.SetInt("SelectedLevelNew", level);
        SettingsStore.SetInt("FreeMode", free);
        var env = Instantiate(TrackMap.CreateTemplate());
        Assert.Equal(intro, env.transform.Find("TrackIntro").gameObject.activeSelf);
        var police = env.GetComponentInChildren<PoliceBusAnimation>();
        Assert.Equal(escort, police != null);
        if (!escort) return;
        EngineHost.RunSeconds(14);
        Assert.False(police.gameObject.activeSelf);
        Assert.Equal(2, police.counter);
    }

    [Fact]
    public void The_terrain_builds_on_a_height_field_in_the_snow_theme_with_its_orchard()
    {
        var env = Instantiate(TerrainMap.CreateTemplate());
        Assert.Equal(0, Runtime.ExceptionCount);
        var hf = env.GetComponentInChildren<HeightFieldCollider>();
        Assert.Equal(TerrainMap.Resolution, hf.resolutionX);
        Assert.False(hf.CompareTag("Ground"));
        // The collider and the mesh describe the same ground.
        var mesh = hf.GetComponent<MeshFilter>().mesh;
        Assert.All(mesh.vertices, v => Assert.True(MathF.Abs(hf.SampleLocal(v.X, v.Z) - v.Y) < 0.02f, $"ground vertex {v} off the collider"));
        var p = TerrainMap.FarmCentre;
        // HeightAt takes map coordinates and SampleLocal takes local ones, hence the subtraction
        // of Origin before the two are compared.
        Assert.Equal(TerrainMap.HeightAt(p.X, p.Z), hf.SampleLocal(p.X - TerrainMap.Origin.X, p.Z - TerrainMap.Origin.Z), 3);

        var theme = env.GetComponent<EnvironmentSetting>();
        Assert.True(theme.snowParticles.activeSelf);
        Assert.True(theme.trees.activeSelf);
        Assert.All(theme.ground.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal("GroundSnow", r.material.name));

        // The far ground (every third sample) lies nowhere above the full ground, so no gap opens where
        // the two meet: every vertex and edge midpoint of its triangles is at or under the full
        // ground's triangles there.
        var far = theme.ground.transform.Find("TerrainFar").GetComponent<MeshFilter>().mesh;
        // Keeping every third sample along both axes leaves about one ninth of the triangles.
        // Eight times that is roughly 8/9 of the full count, which leaves a little room for the
        // edges.
        Assert.True(far.triangles.Length * 8 < mesh.triangles.Length);
        // Gives the full ground's height at a local point from the actual triangle under it. A
        // bilinear blend of the quad could report a gap that is not there, or hide one.
        float Full(float x, float z)
        {
            int n = TerrainMap.Resolution;
            // The upper clamp stops just short of the last sample, so ix and iz reach n - 2 at
            // most and the reads one step further stay inside the grid.
            float fx = Math.Clamp(x / TerrainMap.Cell, 0, n - 1.0001f), fz = Math.Clamp(z / TerrainMap.Cell, 0, n - 1.0001f);
            int ix = (int)fx, iz = (int)fz;
            float u = fx - ix, v = fz - iz;
            // Heights are stored row by row along Z: a is the corner at (ix, iz), b one step on in
            // X, c one step on in Z, d both.
            float a = hf.heights[iz * n + ix], b = hf.heights[iz * n + ix + 1], c = hf.heights[(iz + 1) * n + ix], d = hf.heights[(iz + 1) * n + ix + 1];
            // Each quad is split along a-d.
            return v >= u ? a + u * (d - c) + v * (c - a) : a + u * (b - a) + v * (d - b);
        }
        var fv = far.vertices;
        // Each corner k is tested along with the midpoint of the edge to the next corner. The % 3
        // closes the triangle: for k = 2 the edge runs back to corner 0.
        for (int t = 0; t < far.triangles.Length; t += 3)
            for (int k = 0; k < 3; k++)
                foreach (var q in new[] { fv[far.triangles[t + k]], (fv[far.triangles[t + k]] + fv[far.triangles[t + (k + 1) % 3]]) * 0.5f })
                    Assert.True(q.Y <= Full(q.X, q.Z) + 1e-3f, $"far ground above the full ground at {q}");
        Assert.All(theme.houses, h => Assert.Equal("HouseSnow", h.GetComponent<MeshRenderer>().material.name));
        Assert.Equal(18, SceneManager.EnumerateObjects(false).Count(o => o.name == "OrchardTree" && o.transform.parent == null));
    }

    [Fact]
    public void The_terrain_in_the_desert_theme_loses_its_snow_and_woods()
    {
        SettingsStore.SetInt(GameConstants.SelectedSeason, 1);
        var env = Instantiate(TerrainMap.CreateTemplate());
        Frames(1);
        var theme = env.GetComponent<EnvironmentSetting>();
        Assert.True(theme.snowParticles == null);
        Assert.False(theme.trees.activeSelf);
        Assert.Equal("RoadDesert", theme.road.GetComponent<MeshRenderer>().material.name);
        Assert.All(theme.ground.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal("GroundDesert", r.material.name));
        Assert.All(theme.rocks, r => Assert.Equal("RockDesert", r.GetComponent<MeshRenderer>().material.name));
    }

    [Fact]
    public void Roads_are_levelled_into_the_land_and_keep_drivable_grades()
    {
        foreach (var road in TerrainMap.Roads)
        {
            for (int i = 0; i < road.Count; i++)
            {
                var p = road[i];
                // Near the river the bridge carries the road, not the ground, so the height match
                // is skipped up to 8 beyond the river's edge.
                if (MathF.Abs(p.X - TerrainMap.RiverX(p.Z)) > TerrainMap.RiverHalfWidth + 8)
                    Assert.True(MathF.Abs(TerrainMap.HeightAt(p.X, p.Z) - p.Y) < 0.6f, $"road at {p} over ground {TerrainMap.HeightAt(p.X, p.Z)}");
                // Grades over at least a few metres: spline samples can sit very close together.
                int back = i - 1;
                while (back > 0 && Vector2.Distance(new(p.X, p.Z), new(road[back].X, road[back].Z)) < 6) back--;
                // back is negative only for the first point, which has nothing behind it; for
                // later points the search stops at 0 at the latest.
                if (back < 0) continue;
                var q = road[back];
                float run = Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z));
                // Near the start of a road the search can reach point 0 before it has covered 6,
                // and a very short run would turn a tiny height difference into a steep grade.
                if (run < 5) continue;
                Assert.True(MathF.Abs(p.Y - q.Y) / run < 0.2f, $"grade over 20% at {p} from {q} on road {TerrainMap.Roads.ToList().IndexOf(road)}");
            }
        }
        // The bridge deck spans the ravine at road height.
        var b = TerrainMap.BridgeCentre;
        Assert.True(b.Y - TerrainMap.HeightAt(b.X, b.Z) > 5, "the ravine is deep under the bridge");
    }
}

public sealed class MapDataTests
{
    private static JsonElement Load(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "maps", name);
        // RootElement reads from the document's memory, so the document is not disposed here;
        // doing that would make later reads of the element throw.
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement;
    }

    private static Vector3 V(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    private static readonly string[] Kinds = { "checkpoint", "stones", "timeBonus", "collectible", "barrier", "sheep", "groundFail", "finish", "boardingZone", "demoPath" };

    [Theory]
    [InlineData("track.json", 1)]
    [InlineData("terrain.json", 2)]
    public void Each_map_has_ten_levels_with_a_checkpoint_chain_or_collectibles_inside_the_map(string file, int map)
    {
        var doc = Load(file);
        Assert.Equal(map, doc.GetProperty("map").GetInt32());
        var levels = doc.GetProperty("levels");
        Assert.Equal(10, levels.GetArrayLength());
        foreach (var level in levels.EnumerateArray())
        {
            var course = level.GetProperty("course").EnumerateArray().ToList();
            Assert.All(course, it => Assert.Contains(it.GetProperty("type").GetString(), Kinds));
            Assert.Contains(course, it => it.GetProperty("type").GetString() is "checkpoint" or "stones" or "collectible");
            foreach (var it in course)
            {
                var p = V(it.GetProperty("pos"));
                Assert.InRange(p.X, -290, 290);
                Assert.InRange(p.Z, -290, 290);
            }
        }
    }

    [Theory]
    [InlineData("track")]
    [InlineData("terrain")]
    public void The_level_loader_accepts_both_maps(string name)
    {
        var file = RouteRunner.Game.Content.LevelData.MapFile(name);
        var data = RouteRunner.Game.Content.LevelData.ParseMap(File.ReadAllText(file), Path.GetFileName(file));
        Assert.Equal(name, data.name);
        Assert.Equal(10, data.levels.Count);
    }

    [Fact]
    public void Track_checkpoints_sit_on_the_circuit_or_the_pit_lane()
    {
        var line = TrackMap.CentreLine();
        foreach (var level in Load("track.json").GetProperty("levels").EnumerateArray())
        {
            var start = V(level.GetProperty("start").GetProperty("pos"));
            Assert.True(OnTrack(line, start), $"start {start}");
            foreach (var it in level.GetProperty("course").EnumerateArray())
            {
                // Other types, such as barrier or finish, are not held to the circuit.
                if (it.GetProperty("type").GetString() is not ("checkpoint" or "stones" or "timeBonus" or "collectible")) continue;
                var p = V(it.GetProperty("pos"));
                Assert.True(OnTrack(line, p), $"{it.GetProperty("type")} at {p}");
            }
        }
    }

    /// <summary>
    /// Accepts a point in three places: near the centre line, in a band reaching 6 to either side
    /// of the pit lane and 40 past each end, or anywhere with both X and Z below -100. So (-150, 0,
    /// -120) passes whatever its clearance from the line.
    /// </summary>
    private static bool OnTrack(List<Vector3> line, Vector3 p) =>
        TrackMap.Clearance(line, p) < TrackMap.HalfWidth + 1
        || (p.Z > TrackMap.PitLaneZ - 6 && p.Z < TrackMap.PitLaneZ + 6 && p.X > TrackMap.PitLaneFromX - 40 && p.X < TrackMap.PitLaneToX + 40)
        || (p.X < -100 && p.Z < -100);

    [Fact]
    public void Terrain_course_items_stand_on_the_ground()
    {
        foreach (var level in Load("terrain.json").GetProperty("levels").EnumerateArray())
        {
            var start = V(level.GetProperty("start").GetProperty("pos"));
            // The start may stand up to 1.5 above the ground but not below it, which is stricter
            // than the two-sided check for course items.
            Assert.InRange(start.Y - TerrainMap.HeightAt(start.X, start.Z), 0, 1.5f);
            foreach (var it in level.GetProperty("course").EnumerateArray())
            {
                var type = it.GetProperty("type").GetString();
                if (type is "groundFail") continue;
                var p = V(it.GetProperty("pos"));
                // Over the ravine the ground is the bridge deck.
                bool onBridge = MathF.Abs(p.X - TerrainMap.RiverX(p.Z)) < TerrainMap.BridgeHalfLength && Vector2.Distance(new(p.X, p.Z), new(TerrainMap.BridgeCentre.X, TerrainMap.BridgeCentre.Z)) < TerrainMap.BridgeHalfLength + 2;
                // Both bridge conditions are needed: closeness to the river alone would also match
                // points far along the ravine, where HeightAt is the right reference.
                float h = onBridge ? TerrainMap.BridgeCentre.Y : TerrainMap.HeightAt(p.X, p.Z);
                Assert.True(MathF.Abs(p.Y - h) < 1.5f, $"{type} at {p}, ground {h}");
            }
        }
    }
}
