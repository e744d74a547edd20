/*
 * Checks how the stored weather, map and season reach the scene: effects, fog, the sky and its
 * colours, and the materials put on themed objects. Helpers assemble a small scene in the load
 * callback and run one frame; the tests then read the outcome from components, RenderSettings and
 * the log. Sky materials outlive a scene, so a colour written in one level is still there in the
 * next, and the tests that play two levels depend on their order.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.State;
using RouteRunner.Game.World;
using Xunit;

namespace RouteRunner.Game.Tests.World;

/// <summary>
/// xUnit creates a new instance for each test case, so the skies start with fresh colours in every
/// case and carry changes only between the PlayLevel calls of one test.
/// </summary>
public sealed class WeatherAndThemeTests : WorldTest
{
    /// <summary>
    /// The tint read from a sky that no weather has changed. Its 0.5 is close to, but not the same
    /// as, the 128 / 255 (about 0.502) expected for dust.
    /// </summary>
    private static readonly Color Neutral = new(0.5f, 0.5f, 0.5f, 0.5f);
    private static readonly Color Blue = new(0.4f, 0.6f, 0.9f, 1f);
    // Shared by every scene of a test, as the game's sky materials are shared across levels.
    private readonly Material[] skies = { new("SkyCity", Blue, ShadingMode.Sky), new("SkyTrack", Blue, ShadingMode.Sky), new("SkyTerrain", Blue, ShadingMode.Sky) };

    /// <summary>
    /// A null weather leaves the setting unwritten, which tests the default. The map defaults to 1,
    /// so skies[1] is in use unless a test passes another map.
    /// </summary>
    private WeatherSettings PlayLevel(int? weather, int map = 1)
    {
        if (weather.HasValue) SettingsStore.SetInt("WeatherType", weather.Value);
        SettingsStore.SetInt("EnvironmentType", map);
        WeatherSettings w = null;
        LoadScene("GamePlay", () =>
        {
            var rain = new GameObject("Rain"); rain.AddComponent<ParticleEffect>().kind = ParticleKind.Rain;
            var dust = new GameObject("Dust"); dust.AddComponent<ParticleEffect>().kind = ParticleKind.Dust;
            w = new GameObject("Weather").AddComponent<WeatherSettings>();
            w.RainingParticles = rain; w.Duststrom = dust; w.skybox = skies;
        });
        Frames(1);
        return w;
    }

    /// <summary>
    /// No stored weather must act like 0. Rain darkens the tint while 2 darkens the main colour,
    /// and values such as 5 and -1 bring fog but leave both sky colours alone.
    /// </summary>
    public static TheoryData<int?, bool, bool, bool, Color, Color> Weathers => new()
    {
        // weather, rain, dust, fog, sky tint, sky main colour
        { null, false, true, false, new Color(128 / 255f, 128 / 255f, 128 / 255f, 128 / 255f), Blue },
        { 0, false, true, false, new Color(128 / 255f, 128 / 255f, 128 / 255f, 128 / 255f), Blue },
        { 1, true, false, false, new Color(77 / 255f, 77 / 255f, 77 / 255f, 128 / 255f), Blue },
        { 2, false, false, true, Neutral, new Color(77 / 255f, 77 / 255f, 77 / 255f, 128 / 255f) },
        { 5, false, false, true, Neutral, Blue },
        { -1, false, false, true, Neutral, Blue },
    };

    [Theory]
    [MemberData(nameof(Weathers))]
    public void Each_weather_sets_its_effects_fog_and_sky(int? weather, bool rain, bool dust, bool fog, Color tint, Color main)
    {
        // Fog starts at the opposite of the expected value, so the test passes only if playing the
        // level really changes it.
        RenderSettings.fog = !fog;
        var w = PlayLevel(weather);
        Assert.Equal(rain, w.RainingParticles.activeSelf);
        Assert.Equal(dust, w.Duststrom.activeSelf);
        Assert.Equal(fog, RenderSettings.fog);
        Assert.Same(skies[1], RenderSettings.skybox);
        Assert.Equal(tint, skies[1].GetColor(Material.TintProperty));
        Assert.Equal(main, skies[1].color);
        // The log is drained once and kept, as the checks below look at the same entries. The
        // first must be the weather number, so anything logged earlier in the level breaks this.
        var log = Log.Drain();
        Assert.Equal((LogLevel.Error, (weather ?? 0).ToString()), log[0]);
        Assert.Equal(weather == 1, log.Contains((LogLevel.Error, "Weather val")));
        Assert.Equal(weather is null or 0, log.Contains((LogLevel.Error, "SkyTrack")));
    }

    [Fact]
    public void The_sky_keeps_its_darkened_colour_in_a_later_level_on_the_same_map()
    {
        PlayLevel(1);
        // Weather 5 writes no tint of its own, so the dark 77 / 255 checked below can only come
        // from the first level.
        PlayLevel(5);
        Assert.Equal(new Color(77 / 255f, 77 / 255f, 77 / 255f, 128 / 255f), skies[1].GetColor(Material.TintProperty));
        Assert.Same(skies[1], RenderSettings.skybox);
        // The other maps' skies were never touched.
        Assert.Equal(Neutral, skies[0].GetColor(Material.TintProperty));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 0)]
    public void The_stored_map_picks_the_sky_and_an_unknown_map_falls_back_with_an_error(int map, int sky)
    {
        PlayLevel(1, map);
        Assert.Same(skies[sky], RenderSettings.skybox);
        Assert.Equal(map != sky, Log.Drain().Any(l => l.text.Contains($"No sky material for map {map}")));
    }

    private sealed class Themed
    {
        public EnvironmentSetting setting;
        public GameObject snow, trees, ground, road, garage;
        public GameObject[] rocks, houses;
    }

    private static Themed BuildThemed()
    {
        var t = new Themed();
        LoadScene("GamePlay", () =>
        {
            GameObject Rendered(string n)
            {
                var go = new GameObject(n);
                go.AddComponent<MeshFilter>().mesh = new Mesh();
                go.AddComponent<MeshRenderer>().materials = new[] { new Material("plain", Color.gray), new Material("detail", Color.white) };
                return go;
            }
            // Snow and trees begin inactive, so finding them active later proves the theme
            // switched them on.
            t.snow = new GameObject("Snow"); t.snow.AddComponent<ParticleEffect>().kind = ParticleKind.Snow; t.snow.SetActive(false);
            t.trees = new GameObject("Trees"); t.trees.SetActive(false);
            t.ground = Rendered("Ground"); t.road = Rendered("Road"); t.garage = Rendered("Garage");
            t.rocks = new[] { Rendered("Rock1"), Rendered("Rock2") };
            t.houses = new[] { Rendered("House1"), Rendered("House2"), Rendered("House3") };
            var s = t.setting = new GameObject("Theme").AddComponent<EnvironmentSetting>();
            s.snowParticles = t.snow; s.trees = t.trees; s.ground = t.ground; s.road = t.road; s.garageGround = t.garage;
            s.rocks = t.rocks; s.houses = t.houses;
            // Each public Material field gets a material named after the field itself, so the name
            // read from a renderer tells which field the theme used. A new material field is
            // filled without a change here.
            foreach (var f in typeof(EnvironmentSetting).GetFields().Where(f => f.FieldType == typeof(Material)))
                f.SetValue(s, new Material(f.Name, Color.white));
        });
        Frames(1);
        return t;
    }

    private static string Slot0(GameObject go) => go.GetComponent<MeshRenderer>().materials[0].name;

    [Fact]
    public void No_stored_season_gives_the_snow_theme()
    {
        var t = BuildThemed();
        Assert.True(t.snow.activeSelf);
        Assert.True(t.trees.activeSelf);
        Assert.Equal("groundSnowMaterial", Slot0(t.ground));
        Assert.Equal("roadSnowMaterial", Slot0(t.road));
        Assert.Equal("garageGroundSnowMaterial", Slot0(t.garage));
        Assert.All(t.rocks, r => Assert.Equal("rockSnowMaterial", Slot0(r)));
        Assert.All(t.houses, h => Assert.Equal("houseSnowMaterial", Slot0(h)));
        // Only the first slot is replaced.
        Assert.Equal("detail", t.ground.GetComponent<MeshRenderer>().materials[1].name);
    }

    [Fact]
    public void Season_one_gives_the_desert_theme_and_removes_the_snow()
    {
        SettingsStore.SetInt(GameConstants.SelectedSeason, 1);
        var t = BuildThemed();
        Frames(1);
        // Comparing with == lets an operator on the engine type decide what counts as null,
        // whereas Assert.Null would look at the bare reference alone.
        Assert.True(t.snow == null);
        Assert.False(t.trees.activeSelf);
        Assert.Equal("groundDesertMaterial", Slot0(t.ground));
        Assert.Equal("roadDesertMaterial", Slot0(t.road));
        Assert.Equal("garageGroundDesertMaterial", Slot0(t.garage));
        Assert.All(t.rocks, r => Assert.Equal("rockDesertMaterial", Slot0(r)));
        Assert.All(t.houses, h => Assert.Equal("houseDesertMaterial", Slot0(h)));
    }

    [Fact]
    public void Trees_are_planted_at_top_level_on_every_activation()
    {
        var markers = new List<GameObject>();
        TreeSetting ts = null;
        LoadScene("GamePlay", () =>
        {
            var holder = new GameObject("Markers");
            for (int i = 0; i < 4; i++)
            {
                var m = new GameObject("Marker" + i, holder.transform);
                // Every marker has its own place and heading, for example marker 3 at (30, 1, -3)
                // turned by 90 degrees, so a tree planted at the wrong marker shows up.
                m.transform.position = new Vector3(i * 10, 1, -i);
                m.transform.eulerAngles = new Vector3(0, i * 30, 0);
                markers.Add(m);
            }
            ts = new GameObject("Trees").AddComponent<TreeSetting>();
            ts.TreesTransform = markers.ToArray();
            ts.ModelTemplate = new Template("Tree", () => new GameObject("Tree"));
        });
        Frames(1);
        List<GameObject> Trees() => SceneManager.EnumerateObjects(true).Where(o => o.name == "Tree").ToList();
        var first = Trees();
        Assert.Equal(4, first.Count);
        for (int i = 0; i < 4; i++)
        {
            Assert.Null(first[i].transform.parent);
            Assert.True(Vector3.Distance(markers[i].transform.position, first[i].transform.position) < 1e-4f);
            // For unit quaternions the dot is the cosine of half the angle between them, so above
            // 0.9999 the rotations differ by less than about 1.7 degrees.
            Assert.True(Quaternion.Dot(markers[i].transform.rotation, first[i].transform.rotation) > 0.9999f);
        }
        Assert.Equal(4, Log.Drain().Count(l => l == (LogLevel.Error, "trees")));

        ts.gameObject.SetActive(false);
        ts.gameObject.SetActive(true);
        Frames(1);
        // Trees have no parent, so switching the planter off leaves the first four standing, and
        // switching it on plants four more: 4 + 4 = 8.
        Assert.Equal(8, Trees().Count);
    }
}

public sealed class WorldDressingTests : WorldTest
{
    private static void PlayLevel(int weather, int map)
    {
        SettingsStore.SetInt("WeatherType", weather);
        SettingsStore.SetInt("EnvironmentType", map);
        LoadScene("GamePlay", () => RouteRunner.Game.Geometry.WorldDressing.Build(new GameObject("GamePlay").transform));
        Frames(1);
    }

    [Fact]
    public void The_game_skies_keep_a_weather_change_across_levels_until_a_fresh_run()
    {
        var skies = RouteRunner.Game.Geometry.WorldDressing.Skies;
        Assert.Equal(3, skies.Length);
        Assert.All(skies, s => Assert.Equal(ShadingMode.Sky, s.Shading));
        PlayLevel(1, 2);
        PlayLevel(5, 2);
        Assert.Same(skies[2], RenderSettings.skybox);
        Assert.Equal(new Color(77 / 255f, 77 / 255f, 77 / 255f, 128 / 255f), skies[2].GetColor(Material.TintProperty));
        Assert.True(RenderSettings.fog);
        // Single throws on none or on several, so it also shows that the first level's effect did
        // not survive into the second.
        var rain = SceneManager.EnumerateObjects(true).Single(o => o.name == "RainingParticles");
        Assert.False(rain.activeSelf);

        Runtime.Reset();
        // The local array still holds the materials from before the reset, so a different object
        // here shows that the darkened tint does not carry over into a fresh run.
        Assert.NotSame(skies[2], RouteRunner.Game.Geometry.WorldDressing.Skies[2]);
    }
}
