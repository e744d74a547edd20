/*
 * Checks what the built maps draw, by material name and sun angle in a loaded scene, and
 * separately the code behind their surfaces: texture coordinates on facades and roads, and pixels
 * of the textures. Only the first test builds a whole map; the texture tests read SurfaceTextures
 * directly, and the cloud test drives WeatherSettings by direct calls.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.State;
using RouteRunner.Game.World;
using Xunit;
using RouteRunner.Game.Geometry;

namespace RouteRunner.Game.Tests.World;

/// <summary>The maps' painted surfaces, their suns and the weather's clouds.</summary>
public sealed class SurfaceTests : WorldTest
{
    /// <summary>
    /// Each row pairs the stored map number with the material names that must be drawn there, so
    /// renaming a material means changing it here too.
    /// </summary>
    public static TheoryData<int, string[]> Maps => new()
    {
        { 0, new[] { "city asphalt", "building facades", "pavement", "grass" } },
        { 1, new[] { "TrackTarmac", "TrackRunOff", "TrackKerb", "TrackGrass" } },
        { 2, new[] { "GroundSnow", "RoadSnow" } },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_map_draws_its_textured_surfaces_under_a_sun_of_its_own(int map, string[] textured)
    {
        SettingsStore.SetInt("EnvironmentType", map);
        var t = map switch { 0 => CityMap.CreateTemplate(), 1 => TrackMap.CreateTemplate(), _ => TerrainMap.CreateTemplate() };
        GameObject env = null;
        LoadScene("GamePlay", () => env = EngineObject.Instantiate(t));
        Frames(1);
        Assert.Equal(0, Runtime.ExceptionCount);
        var drawn = env.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled).Select(r => r.material).ToList();
        foreach (var name in textured)
        {
            var m = drawn.FirstOrDefault(x => x.name == name);
            Assert.True(m != null, $"map {map} draws no {name}");
            Assert.NotNull(m.Texture);
            // A textured surface carries its look in the texture, not in a shader finish.
            Assert.Equal(SurfacePattern.Plain, m.Pattern);
        }
        var sun = env.GetComponentInChildren<Light>();
        Assert.NotNull(sun);
        // For a unit forward vector these limits put the sun between about 30 and 64 degrees above
        // the horizon, as asin 0.5 is 30 degrees and asin 0.9 about 64.
        Assert.InRange(sun.transform.forward.Y, -0.9f, -0.5f);
    }

    [Fact]
    public void Facades_hold_whole_panes_on_every_face_and_one_storey_per_unit_up()
    {
        var m = CityMap.Facade(10.4f, 16f, 5.2f, Color.white, new Vector3(40, 0, 80));
        Assert.Equal(16, m.vertices.Length);
        for (int f = 0; f < 4; f++)
        {
            // Each wall owns four vertices in a row, so face f starts at 4 * f; the 16 in all
            // leave none for a roof.
            var uv = m.uv.Skip(f * 4).Take(4).ToArray();
            float across = uv.Max(p => p.X) - uv.Min(p => p.X), up = uv.Max(p => p.Y) - uv.Min(p => p.Y);
            Assert.Equal(MathF.Round(across), across);
            // Zero is a whole number too, so without this check a narrow wall rounded down to no
            // panes would pass.
            Assert.True(across >= 1);
            Assert.Equal(16f / SurfaceTextures.StoreyHeight, up, 3);
        }
        // The ground floor starts on a whole unit, so every storey's windows sit at the same height.
        for (int i = 0; i < m.vertices.Length; i++)
            if (m.vertices[i].Y == 0) Assert.Equal(MathF.Round(m.uv[i].Y), m.uv[i].Y);
    }

    [Theory]
    [InlineData(20, 300)]
    [InlineData(300, 20)]
    public void Road_pieces_run_the_texture_across_from_kerb_to_kerb(float sizeX, float sizeZ)
    {
        var m = CityMap.RoadCoords(MeshBuilder.Plane(sizeX, sizeZ));
        Assert.Equal(0, m.uv.Min(p => p.X), 4);
        Assert.Equal(1, m.uv.Max(p => p.X), 4);
        // The long side divided by the short one is 300 / 20 = 15 repeats along the road. Running
        // both orders of the sizes shows that the shorter side is taken as the width.
        Assert.Equal(15, m.uv.Max(p => p.Y) - m.uv.Min(p => p.Y), 3);
    }

    [Fact]
    public void Facade_texture_has_lit_and_dark_panes_with_bare_wall_between()
    {
        var t = SurfaceTextures.Facade;
        int cell = t.width / SurfaceTextures.FacadePanes, lit = 0, panes = 0;
        for (int py = 0; py < SurfaceTextures.FacadePanes; py++)
            for (int px = 0; px < SurfaceTextures.FacadePanes; px++)
            {
                // Below the window band of each storey is wall.
                Assert.Equal(0, t.GetPixel(px * cell + cell / 2, py * cell + 2).a, 2);
                var pane = t.GetPixel(px * cell + cell / 2, py * cell + cell * 6 / 10);
                Assert.Equal(1, pane.a, 2);
                panes++;
                if (pane.r > 0.7f) lit++;
            }
        // Integer division sets the limits: 64 panes, for example, would allow 3 to 21 lit ones.
        Assert.InRange(lit, panes / 20, panes / 3);
    }

    [Fact]
    public void City_asphalt_wears_darker_in_the_wheel_tracks()
    {
        var t = SurfaceTextures.CityAsphalt;
        float Column(float u)
        {
            float sum = 0;
            int x = (int)(u * t.width);
            for (int y = 0; y < t.height; y++) sum += t.GetPixel(x, y).r;
            return sum / t.height;
        }
        // A lane is a quarter of the road: tracks at 30 % and 70 % of it, its middle between.
        Assert.True(Column(0.25f * 0.3f) < Column(0.125f) - 0.05f);
        // The second lane covers 0.25 to 0.5, so its track lies at 0.425 and its middle at 0.375.
        Assert.True(Column(0.25f + 0.25f * 0.7f) < Column(0.375f) - 0.05f);
    }

    [Fact]
    public void Rain_brings_heavier_cloud_than_a_dust_storm()
    {
        var w = new GameObject("Weather").AddComponent<WeatherSettings>();
        w.skybox = new[] { new Material("sky", Color.white, ShadingMode.Sky) };
        w.SetTheWeather(0);
        // Cloud cover is one shared setting that the next call overwrites, so the dust value is
        // saved first.
        float dust = RenderSettings.cloudCover;
        w.SetTheWeather(1);
        Assert.True(RenderSettings.cloudCover > dust + 0.3f);
        w.SetTheWeather(2);
        Assert.True(RenderSettings.fog);
    }
}
