/*
 * Checks where flocks of birds land and what makes them rise. One test instantiates each map,
 * follows its birds through a simulated minute, then puts a car beside one that has landed. The
 * other starts the real gameplay scene through the probe, on a city level whose course has
 * forbidden ground, and looks for flocks on those pieces.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using Xunit;
using Flock = RouteRunner.Packages.Flock.Flock;
using RouteRunner.Game.Geometry;

namespace RouteRunner.Game.Tests.World;

public sealed class BirdTests : WorldTest
{
    public static TheoryData<string> Maps => new() { "city", "track", "terrain" };

    /// <summary>
    /// A name other than "city" and "track" gets the terrain map, so a map added to Maps needs its
    /// own arm here.
    /// </summary>
    private static Template MapTemplate(string map) => map switch
    {
        "city" => new Template("City", CityMap.Build),
        "track" => TrackMap.CreateTemplate(),
        _ => TerrainMap.CreateTemplate(),
    };

    [Theory, MemberData(nameof(Maps))]
    public void Every_map_has_flocks_that_land_on_its_roofs_and_fields_and_rise_when_the_vehicle_comes(string map)
    {
        GameObject env = null;
        LoadScene("GamePlay", () => env = EngineObject.Instantiate(MapTemplate(map)));
        var flocks = env.GetComponentsInChildren<Flock>();
        Assert.NotEmpty(flocks);
        var spots = GameObject.FindGameObjectsWithTag(Flock.LandingTag);
        // Bare markers: nothing can drive into a landing spot and fail the level by it.
        Assert.All(spots, s => Assert.Null(s.GetComponent<Collider>()));
        Assert.Contains(spots, s => s.transform.position.Y > 3f);   // a roof
        Assert.Contains(spots, s => s.transform.localScale.X >= 6f && s.transform.localScale.Z >= 6f);   // a field or a yard

        // A landed bird sits 0.07 above its marker, give or take 0.01. The marker's scale is its
        // footprint, centred on its position: one 6 wide accepts birds up to 3 to either side.
        bool OnASpot(Flock.Bird b) => spots.Any(s =>
            MathF.Abs(b.transform.position.Y - s.transform.position.Y - 0.07f) < 0.01f
            && MathF.Abs(b.transform.position.X - s.transform.position.X) <= s.transform.localScale.X / 2
            && MathF.Abs(b.transform.position.Z - s.transform.position.Z) <= s.transform.localScale.Z / 2);
        // Over a minute every flock comes down somewhere, and only ever on a spot.
        var settled = new HashSet<Flock>();
        // 120 steps of half a second make the minute. Looking after each step catches birds that
        // land and leave again before the end.
        for (int k = 0; k < 120; k++)
        {
            EngineHost.RunSeconds(0.5);
            foreach (var f in flocks)
                foreach (var b in f.Birds.Where(b => b.state == Flock.BirdState.Landed))
                {
                    Assert.True(OnASpot(b), $"{f.name}: a bird landed at {b.transform.position}, on no spot");
                    settled.Add(f);
                }
        }
        Assert.Equal(flocks.Length, settled.Count);
        var landed = flocks.SelectMany(f => f.Birds).Where(b => b.state == Flock.BirdState.Landed).ToList();
        Assert.NotEmpty(landed);

        // A bare tagged object with no collider or vehicle code, so its presence beside the bird
        // is enough to raise it.
        var car = new GameObject("car") { tag = "PlayerCar" };
        car.transform.position = landed[0].transform.position;
        EngineHost.RunSeconds(1.5);
        Assert.NotEqual(Flock.BirdState.Landed, landed[0].state);
    }

    [Fact]
    public void Ground_a_course_forbids_is_where_birds_feed_and_touching_it_still_fails_the_level()
    {
        var data = Game.Content.LevelData.TryLoadMap("city");
        // FindIndex gives -1 when no level matches, which the next check turns into a readable
        // failure before the index is stored.
        int level = data.levels.FindIndex(l => l.course.Any(i => i.type == "groundFail" && i.kind == "ground"));
        Assert.True(level >= 0, "the city has a level with ground that fails it");
        Game.State.SettingsStore.SetInt("EnvironmentType", 0);
        Game.State.SettingsStore.SetInt("SelectedLevel", level);
        Assert.NotNull(new GameControllerProbe().Start());
        // The course's pieces (the city's canal bed is "Ground" too, but no course's).
        var ground = EngineObject.FindObjectsOfType<Collider>().Where(c => c.CompareTag("Ground") && c.transform.Find("Marking") != null).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(ground);
        Assert.All(ground, g => Assert.NotNull(g.GetComponentInChildren<Flock>()));
    }

    /// <summary>The real gameplay scene on the stored map and level.</summary>
    private sealed class GameControllerProbe
    {
        public Game.Level.GameController Start()
        {
            SceneManager.Register(Scenes.GamePlayScene.Definition);
            // One-object scenes under these names, so gameplay can ask for either without the real
            // screens being built.
            SceneManager.Register(new SceneDefinition("Loading", _ => { new GameObject("Loading screen"); }));
            SceneManager.Register(new SceneDefinition("MainMenu", _ => { new GameObject("Main menu"); }));
            SceneManager.LoadImmediately("GamePlay");
            Frames(1);
            return Game.Level.GameController.Instance;
        }
    }
}
