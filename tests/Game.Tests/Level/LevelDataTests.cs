/*
 * Checks the game's map files and the parser that reads them. Some tests load the city, track and
 * terrain files through LevelData.LoadMap and compare counts, course kinds and objective texts
 * with what each level's course holds. The others hand JSON strings to ParseMap and ParseCommon
 * and expect a LevelDataException whose message names the file and the field. For these, Map
 * builds a valid ten-level file, so a test can spoil one part of it and know where the error comes
 * from.
 */
using System.Text.RegularExpressions;
using RouteRunner.Game.Content;
using Xunit;

namespace RouteRunner.Game.Tests.Level;

public class LevelDataTests
{
    /// <summary>
    /// Inserted into the interpolated strings as a value, so its own braces stay single while the
    /// braces around it are doubled.
    /// </summary>
    private const string Placement = "{\"pos\":[0,1,0],\"rot\":[0,0,0]}";

    /// <summary>
    /// Repeats one level ten times, because a map must hold ten. A bad course therefore sits in all
    /// ten levels, and the tests expect the error for levels[0]. If a level is passed it is used as
    /// it stands, and course and objective have no effect.
    /// </summary>
    private static string Map(string course = "[{\"type\":\"checkpoint\",\"pos\":[0,0,10],\"rot\":[0,0,0]}]", string level = null, string objective = "Drive.")
    {
        level ??= $"{{\"objective\":\"{objective}\",\"start\":{Placement},\"characterStart\":null,\"cameraStops\":[],\"endCinematic\":null,\"course\":{course}}}";
        var levels = string.Join(",", Enumerable.Repeat(level, 10));
        return $"{{\"map\":0,\"name\":\"test\",\"freeModeStart\":{Placement},\"parking\":{Placement},\"levels\":[{levels}]}}";
    }

    [Fact]
    public void The_city_file_holds_ten_levels_using_every_course_kind()
    {
        var city = LevelData.LoadMap("city");
        Assert.Equal(0, city.map);
        Assert.Equal(10, city.levels.Count);
        // A groundFail is listed together with its kind, so the city has to hold both the "ground"
        // and the "groundCollider" form; one of them alone would not pass.
        var kinds = city.levels.SelectMany(l => l.course).Select(c => c.type == "groundFail" ? "groundFail " + c.kind : c.type).ToHashSet();
        foreach (var k in new[] { "checkpoint", "stones", "timeBonus", "collectible", "barrier", "sheep", "groundFail ground", "groundFail groundCollider", "finish", "boardingZone", "demoPath" })
            Assert.Contains(k, kinds);
        Assert.Equal(2, city.levels.Count(l => l.characterStart.HasValue));
        Assert.Contains(city.levels.SelectMany(l => l.course), c => c.type == "collectible" && c.hider);
        // The time limits come from the common file, not from the map: ten entries, and a level
        // with zero seconds could not be played.
        var common = LevelData.LoadCommon();
        Assert.Equal(10, common.Length);
        Assert.All(common, c => Assert.True(c.time > 0));
    }

    [Theory]
    [InlineData("city", 0)]
    [InlineData("track", 1)]
    [InlineData("terrain", 2)]
    public void Every_map_file_loads_with_ten_completable_levels(string name, int map)
    {
        var data = LevelData.LoadMap(name);
        Assert.Equal(map, data.map);
        Assert.Equal(10, data.levels.Count);
        // One of these four types must be present, because a course of, say, time bonuses alone
        // gives the player nothing to complete.
        Assert.All(data.levels, l => Assert.Contains(l.course, c => c.type is "checkpoint" or "stones" or "finish" or "collectible"));
        // Every pick-up is taken once: without the hider one ticket driven through again would count again.
        Assert.All(data.levels.SelectMany(l => l.course).Where(c => c.type == "collectible"), c => Assert.True(c.hider));
    }

    [Fact]
    public void Each_maps_level_has_its_own_objective()
    {
        var maps = new[] { "city", "track", "terrain" }.Select(LevelData.LoadMap).ToArray();
        var texts = maps.SelectMany(m => m.levels.Select(l => l.objective)).ToList();
        // Both bounds are inclusive: a text of 30 or 140 characters passes.
        Assert.All(texts, t => Assert.InRange(t.Length, 30, 140));
        // Compares across the maps as well as within them: with ten levels in each of three maps,
        // all 30 texts must differ.
        Assert.Equal(texts.Count, texts.Distinct().Count());
        // A text speaks of what its own course holds.
        foreach (var level in maps.SelectMany(m => m.levels))
        {
            bool tickets = level.course.Any(c => c.type == "collectible"), onFoot = level.characterStart.HasValue;
            // Equality works both ways: a course with tickets must mention them, and a text that
            // mentions them needs tickets on its course. The sheep check ignores case, so "Sheep"
            // at the start of a sentence counts too.
            Assert.Equal(tickets, level.objective.Contains("ticket"));
            Assert.Equal(onFoot, level.objective.Contains("on foot"));
            Assert.Equal(level.course.Any(c => c.type == "sheep"), level.objective.Contains("sheep", StringComparison.OrdinalIgnoreCase));
        }
    }

    /// <summary>
    /// A word's value is its index plus one, so the order matters: "three" is at index 2 and means
    /// 3.
    /// </summary>
    private static readonly string[] Numbers = { "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve" };

    /// <summary>What a text says of its course, checked against the course: counts, the clock, the vehicle, the end.</summary>
    [Theory]
    [InlineData("city")]
    [InlineData("track")]
    [InlineData("terrain")]
    public void Objective_texts_say_exactly_what_the_course_holds_and_what_ends_it(string map)
    {
        var levels = LevelData.LoadMap(map).levels;
        // Faults are gathered and asserted once at the end, so one run lists every text that needs
        // changing.
        var problems = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            string text = l.objective, where = $"{map} {i + 1}: \"{text}\"";
            // Counts the items of one type on this level's course.
            int Count(string type) => l.course.Count(c => c.type == type);
            int bonuses = Count("timeBonus");
            // A time bonus is a blue clock; the level's own countdown is "the clock".
            if ((bonuses > 0) != text.Contains("blue clock")) problems.Add(where + $" ({bonuses} time bonuses)");
            if (bonuses < 2 && text.Contains("clocks")) problems.Add(where + " (one clock at most)");
            // Finds the word in front of the noun, stepping over "green": both "three gates" and
            // "three green gates" yield "three".
            foreach (var (word, type) in new[] { ("gate", "checkpoint"), ("ticket", "collectible"), ("sheep", "sheep") })
                foreach (Match m in Regex.Matches(text, $@"\b(\w+) (?:green )?{word}s?\b", RegexOptions.IgnoreCase))
                {
                    // A word that is not a number, as in "the gate", gives -1 from IndexOf and so
                    // 0 here, and the next line passes over it. "Four gates" gives 4 and is a
                    // problem if the course holds 5 checkpoints. Gate counts are not compared in a
                    // text that speaks of an "orange gate".
                    int n = Array.IndexOf(Numbers, m.Groups[1].Value.ToLowerInvariant()) + 1;
                    if (n > 0 && n != Count(type) && !(word == "gate" && text.Contains("orange gate"))) problems.Add(where + $" ({Count(type)} {type})");
                }
            // The vehicle waiting at a boarding zone is the one the player chose, whatever its kind.
            if (Count("boardingZone") > 0 && !text.Contains("your vehicle")) problems.Add(where + " (boarding: \"your vehicle\")");
            // The word boundaries keep a longer word such as "busy" from being taken for "bus".
            if (Regex.IsMatch(text, @"\b(truck|bus|jeep|coach)\b")) problems.Add(where + " (names a vehicle kind)");
            if (!Regex.IsMatch(text, @"\b(ends|finishes)\b")) problems.Add(where + " (does not say what ends the level)");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("{\"map\":0}", "test.json: name is missing")]
    [InlineData("not json", "test.json: not valid JSON")]
    public void Broken_files_are_refused_naming_the_file_and_the_field(string json, string message)
    {
        // The file name passed here is only a label for the message; the JSON comes from the
        // string and no file is read.
        var e = Assert.Throws<LevelDataException>(() => LevelData.ParseMap(json, "test.json"));
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("[{\"type\":\"ramp\",\"pos\":[0,0,0],\"rot\":[0,0,0]}]", "levels[0].course[0].type \"ramp\" is not a course type")]
    [InlineData("[{\"type\":\"checkpoint\",\"pos\":[0,0,9000],\"rot\":[0,0,0]}]", "levels[0].course[0].pos [0, 0, 9000] is out of range")]
    [InlineData("[{\"type\":\"checkpoint\",\"rot\":[0,0,0]}]", "levels[0].course[0].pos is missing")]
    [InlineData("[{\"type\":\"timeBonus\",\"pos\":[0,0,0],\"rot\":[0,0,0]}]", "levels[0].course[0].seconds is missing")]
    [InlineData("[{\"type\":\"checkpoint\",\"pos\":[0,0,0],\"rot\":[0,0,0]},{\"type\":\"sheep\",\"pos\":[0,0,0],\"rot\":[0,0,0],\"path\":[[0,0,0]],\"speed\":1}]", "levels[0].course[1].path needs at least two points")]
    [InlineData("[{\"type\":\"checkpoint\",\"pos\":[0,0,0],\"rot\":[0,0,0]},{\"type\":\"groundFail\",\"pos\":[0,0,0],\"rot\":[0,0,0],\"kind\":\"lava\",\"size\":[1,1,1]}]", "levels[0].course[1].kind \"lava\"")]
    [InlineData("[{\"type\":\"checkpoint\",\"pos\":[0,0,0],\"rot\":[0,0,0]},{\"type\":\"barrier\",\"pos\":[0,0,0],\"rot\":[0,0,0],\"width\":\"wide\"}]", "levels[0].course[1].width must be a number")]
    [InlineData("[{\"type\":\"timeBonus\",\"pos\":[0,0,0],\"rot\":[0,0,0],\"seconds\":5}]", "levels[0].course has nothing that completes the level")]
    [InlineData("[{\"type\":\"finish\",\"pos\":[0,0,0],\"rot\":[0,0,0],\"size\":[1,-1,1]}]", "levels[0].course[0].size must be a size")]
    [InlineData("[{\"type\":\"collectible\",\"pos\":[0,0,0],\"rot\":[0,0,0],\"hider\":true},{\"type\":\"checkpoint\",\"pos\":[0,0,9],\"rot\":[0,0,0]}]",
        "levels[0].course ends in more than one way (a gate chain, collectibles)")]
    [InlineData("[{\"type\":\"stones\",\"pos\":[0,0,0],\"rot\":[0,0,0],\"stones\":[]},{\"type\":\"finish\",\"pos\":[0,0,9],\"rot\":[0,0,0],\"size\":[2,2,2]}]",
        "levels[0].course ends in more than one way (a gate chain, a finish)")]
    public void Bad_course_items_are_refused_naming_the_field(string course, string message)
    {
        var e = Assert.Throws<LevelDataException>(() => LevelData.ParseMap(Map(course), "test.json"));
        // Cuts the real message to the expected length, so a row may give just the beginning.
        // Math.Min covers a message shorter than expected, which then fails as a plain mismatch
        // and not as a range error.
        Assert.Equal("test.json: " + message, e.Message[..Math.Min(e.Message.Length, ("test.json: " + message).Length)]);
    }

    [Fact]
    public void A_map_needs_ten_levels_each_with_an_objective()
    {
        var ok = Map();
        var e = Assert.Throws<LevelDataException>(() => LevelData.ParseMap(
            $"{{\"map\":0,\"name\":\"t\",\"freeModeStart\":{Placement},\"parking\":{Placement},\"levels\":[]}}", "t.json"));
        Assert.Equal("t.json: levels must hold 10 levels, holds 0", e.Message);
        // A single space counts as empty, so the check is on more than the length of the text.
        e = Assert.Throws<LevelDataException>(() => LevelData.ParseMap(Map(objective: " "), "t.json"));
        Assert.Equal("t.json: levels[0].objective is empty", e.Message);
        // Nine good entries and a bad tenth: the message must say levels[9], which shows that the
        // check reaches the last entry and counts from zero.
        var common = "{\"levels\":[" + string.Join(",", Enumerable.Repeat("{\"time\":60}", 9)) + ",{\"time\":0}]}";
        e = Assert.Throws<LevelDataException>(() => LevelData.ParseCommon(common, "common.json"));
        Assert.Equal("common.json: levels[9].time must be a positive number of seconds", e.Message);
        // The unspoiled map parses, so the refusals above come from what was changed and not from
        // the template.
        Assert.Equal(10, LevelData.ParseMap(ok, "ok.json").levels.Count);
    }
}
