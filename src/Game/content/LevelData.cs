/*
 * Turns the JSON map files and the shared time file into typed level data, refusing a whole file
 * at its first error. LoadMap and LoadCommon read and parse under one lock and cache the result;
 * the TryLoad variants log the refusal and return null instead of throwing. ParseMap descends
 * through LevelOf to ItemOf, and these fetch values through small field readers that check
 * presence, JSON kind and range. A path such as levels[3].course[0] is passed down along with the
 * element, so that an error names the exact field.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Files;

namespace RouteRunner.Game.Content;

/// <summary>A position and Euler angles (degrees).</summary>
public readonly record struct Placement(Vector3 pos, Vector3 rot);

/// <summary>A stone dropped by a stones checkpoint.</summary>
public readonly record struct StoneSpec(Vector3 pos, Vector3 rot, Vector3 size);

/// <summary>One object of a level's course; which fields matter depends on <see cref="type"/>.</summary>
public sealed class CourseItem
{
    public string type = "";
    public Vector3 pos, rot;
    /// <summary>Gate width of a checkpoint, barrier width, or box size of a zone.</summary>
    public Vector3 size;
    /// <summary>
    /// Filled for a timeBonus: above 0 and at most 3600.
    /// </summary>
    public float seconds;
    public bool hider;
    /// <summary>
    /// Filled for a barrier, above 0 and at most 60; size stays zero for that type.
    /// </summary>
    public float width;
    /// <summary>
    /// Filled for sheep: above 0 and at most 30.
    /// </summary>
    public float speed;
    /// <summary>
    /// Filled for a groundFail, with "ground" or "groundCollider"; empty for the other types.
    /// </summary>
    public string kind = "";
    /// <summary>
    /// Filled for sheep, with at least two positions inside the world bounds.
    /// </summary>
    public List<Vector3> path = new();
    public List<StoneSpec> stones = new();
    /// <summary>
    /// Filled for a demoPath, with at least one placement.
    /// </summary>
    public List<Placement> points = new();
}

public sealed class EndCinematic
{
    /// <summary>
    /// The parser lets through "set" or "vehicle".
    /// </summary>
    public string kind = "set";
    public Placement placement;
}

/// <summary>One level of a map: its objective, where it starts and what its course holds.</summary>
public sealed class MapLevel
{
    /// <summary>Written for this map's course: what it asks and what ends it.</summary>
    public string objective = "";
    public Placement start;
    /// <summary>
    /// Null when the file says null; the property itself must still be written.
    /// </summary>
    public Placement? characterStart;
    public List<Placement> cameraStops = new();
    /// <summary>
    /// Null when the file gives null, which is how a level states that it has no end cinematic.
    /// </summary>
    public EndCinematic endCinematic;
    public List<CourseItem> course = new();
}

public sealed class MapData
{
    public int map;
    public string name = "";
    public Placement freeModeStart, parking;
    /// <summary>What every level's objective adds about the map's own ground (its water), or empty.</summary>
    public string groundNote = "";
    public List<MapLevel> levels = new();
}

/// <summary>What every map shares for a level number: the time allowance.</summary>
public readonly record struct CommonLevel(float time);

/// <summary>A data file that cannot be used: the message names the file and the field.</summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(string message) : base(message) { }
}

/// <summary>
/// Loads and checks the map and level files under content/. A file with a missing field, an
/// unknown course type or a position outside the world is refused as a whole.
/// </summary>
public static class LevelData
{
    /// <summary>
    /// Both parsers demand exactly this many levels, so an index from 0 to 9 is valid in a parsed
    /// map and in the common times alike.
    /// </summary>
    public const int LevelsPerMap = 10;
    /// <summary>Horizontal and vertical bounds of every map's world, in metres.</summary>
    public const float MaxHorizontal = 3000f, MinHeight = -200f, MaxHeight = 600f;

    /// <summary>
    /// The names ItemOf accepts, matched with case. Keep it in step with the switch there: a name
    /// added here without a case would load with just its position and rotation, and a case without
    /// a name here would be refused before the switch.
    /// </summary>
    public static readonly string[] CourseTypes =
        { "checkpoint", "stones", "timeBonus", "collectible", "barrier", "sheep", "groundFail", "finish", "boardingZone", "demoPath" };

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static string MapFile(string mapName) => Path.Combine(ContentDirectory, "maps", mapName + ".json");
    public static string CommonFile => Path.Combine(ContentDirectory, "levels", "common.json");

    /// <summary>
    /// Also serves as the lock for commonCache. Entries are added after a successful parse, so a
    /// refused file is read again, and refused again, at the next call.
    /// </summary>
    private static readonly Dictionary<string, MapData> mapCache = new();
    private static CommonLevel[] commonCache;

    /// <summary>The map file by name ("city", "track", "terrain"), parsed once per process.</summary>
    public static MapData LoadMap(string mapName)
    {
        // Held during reading and parsing, so a second caller waits and then finds the cached map.
        // Callers share that one mutable object: a change made by one is seen by the others.
        lock (mapCache)
        {
            if (mapCache.TryGetValue(mapName, out var m)) return m;
            var file = MapFile(mapName);
            m = ParseMap(ReadFile(file), Path.GetFileName(file));
            mapCache[mapName] = m;
            return m;
        }
    }

    /// <summary>
    /// Parsed at the first successful call and shared afterwards; throws LevelDataException when
    /// the file cannot be read or is refused.
    /// </summary>
    public static CommonLevel[] LoadCommon()
    {
        lock (mapCache)
        {
            return commonCache ??= ParseCommon(ReadFile(CommonFile), Path.GetFileName(CommonFile));
        }
    }

    /// <summary>The map file, or null with an error line when it is missing or refused.</summary>
    public static MapData TryLoadMap(string mapName)
    {
        try { return LoadMap(mapName); }
        catch (LevelDataException e) { Log.Error(e.Message); return null; }
    }

    public static CommonLevel[] TryLoadCommon()
    {
        try { return LoadCommon(); }
        catch (LevelDataException e) { Log.Error(e.Message); return null; }
    }

    private static string ReadFile(string path)
    {
        try { return SafeFile.ReadAllText(path, FileKind.Content); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gives a read failure the same exception type as a bad field, so the TryLoad methods
            // need to catch just one.
            throw new LevelDataException($"{Path.GetFileName(path)}: cannot be read ({e.Message})");
        }
    }

    // ---- parsing ----

    public static CommonLevel[] ParseCommon(string json, string file)
    {
        var root = Parse(json, file);
        var levels = Array(root, "levels", file, "levels");
        if (levels.GetArrayLength() != LevelsPerMap)
            throw Fail(file, "levels", $"must hold {LevelsPerMap} levels, holds {levels.GetArrayLength()}");
        var result = new CommonLevel[LevelsPerMap];
        int i = 0;
        foreach (var e in levels.EnumerateArray())
        {
            string at = $"levels[{i}]";
            float time = Number(e, "time", file, at);
            // Written as a negated range so that whatever fails to compare is refused as well; a
            // number too big for a float becomes infinity and fails the upper bound.
            if (!(time > 0 && time < 100000)) throw Fail(file, at + ".time", "must be a positive number of seconds");
            result[i++] = new CommonLevel(time);
        }
        return result;
    }

    public static MapData ParseMap(string json, string file)
    {
        var root = Parse(json, file);
        // The initializers run in order, so the first bad field is the one reported. groundNote
        // alone may be absent, giving an empty text; if present it must be text, and null is
        // refused.
        var data = new MapData
        {
            map = (int)Number(root, "map", file, ""),
            name = String(root, "name", file, ""),
            freeModeStart = PlacementOf(Required(root, "freeModeStart", file, ""), file, "freeModeStart"),
            parking = PlacementOf(Required(root, "parking", file, ""), file, "parking"),
            groundNote = root.TryGetProperty("groundNote", out _) ? String(root, "groundNote", file, "") : "",
        };
        var levels = Array(root, "levels", file, "levels");
        if (levels.GetArrayLength() != LevelsPerMap)
            throw Fail(file, "levels", $"must hold {LevelsPerMap} levels, holds {levels.GetArrayLength()}");
        int i = 0;
        foreach (var e in levels.EnumerateArray())
            data.levels.Add(LevelOf(e, file, $"levels[{i++}]"));
        return data;
    }

    /// <summary>
    /// Builds one level, with at as its path in the file. Besides reading fields it enforces a rule
    /// over the whole course: exactly one kind of ending.
    /// </summary>
    private static MapLevel LevelOf(JsonElement e, string file, string at)
    {
        var level = new MapLevel
        {
            objective = String(e, "objective", file, at),
            start = PlacementOf(Required(e, "start", file, at), file, at + ".start"),
        };
        if (level.objective.Trim().Length == 0) throw Fail(file, at + ".objective", "is empty");
        // Required tells a missing property, which is an error, from a null one, which means that
        // the level has no character start.
        var cs = Required(e, "characterStart", file, at);
        if (cs.ValueKind != JsonValueKind.Null) level.characterStart = PlacementOf(cs, file, at + ".characterStart");
        int j = 0;
        foreach (var stop in Array(e, "cameraStops", file, at + ".cameraStops").EnumerateArray())
            level.cameraStops.Add(PlacementOf(stop, file, $"{at}.cameraStops[{j++}]"));
        var end = Required(e, "endCinematic", file, at);
        if (end.ValueKind != JsonValueKind.Null)
        {
            var kind = String(end, "kind", file, at + ".endCinematic");
            if (kind != "set" && kind != "vehicle") throw Fail(file, at + ".endCinematic.kind", $"\"{kind}\" is neither \"set\" nor \"vehicle\"");
            // The placement is read from the cinematic object itself, so pos and rot stand beside
            // kind and are needed for both kinds.
            level.endCinematic = new EndCinematic { kind = kind, placement = PlacementOf(end, file, at + ".endCinematic") };
        }
        j = 0;
        foreach (var item in Array(e, "course", file, at + ".course").EnumerateArray())
            level.course.Add(ItemOf(item, file, $"{at}.course[{j++}]"));
        // One way to end a level: a gate chain ends at its last gate, pick-ups when the last is taken,
        // an on-foot finish when it is reached. Two would let one end the level before the other is done.
        var ends = new List<string>();
        // Checkpoints and stones count as one way together. A course of two checkpoints and a
        // stones item gives one entry and passes; a checkpoint and a collectible give two and are
        // refused; a lone barrier gives none and is refused.
        if (level.course.Any(c => c.type is "checkpoint" or "stones")) ends.Add("a gate chain");
        if (level.course.Any(c => c.type == "collectible")) ends.Add("collectibles");
        if (level.course.Any(c => c.type == "finish")) ends.Add("a finish");
        if (ends.Count == 0)
            throw Fail(file, at + ".course", "has nothing that completes the level (checkpoint, stones, finish or collectible)");
        if (ends.Count > 1)
            throw Fail(file, at + ".course", $"ends in more than one way ({string.Join(", ", ends)}): the first reached would skip the rest");
        return level;
    }

    /// <summary>
    /// Reads the type first, then the placement that every type needs, then the fields of that
    /// type. Properties that the type does not use are ignored, even if they are malformed.
    /// </summary>
    private static CourseItem ItemOf(JsonElement e, string file, string at)
    {
        var type = String(e, "type", file, at);
        // System is spelled out because this class has its own method named Array, which hides the
        // plain type name.
        if (System.Array.IndexOf(CourseTypes, type) < 0)
            throw Fail(file, at + ".type", $"\"{type}\" is not a course type ({string.Join(", ", CourseTypes)})");
        var p = PlacementOf(e, file, at);
        var item = new CourseItem { type = type, pos = p.pos, rot = p.rot };
        switch (type)
        {
            case "checkpoint":
                // The size is optional here, with a default box; when given, it must pass the same
                // check as a required one. TryGetProperty needs an object, which reading the type
                // has already established.
                item.size = e.TryGetProperty("size", out var gs) ? Vec(gs, file, at + ".size", true) : new Vector3(12, 6, 2);
                break;
            case "stones":
                int k = 0;
                foreach (var s in Array(e, "stones", file, at + ".stones").EnumerateArray())
                {
                    string sat = $"{at}.stones[{k++}]";
                    var sp = PlacementOf(s, file, sat);
                    // Unlike the size of the gate itself, the size of a stone has no default.
                    item.stones.Add(new StoneSpec(sp.pos, sp.rot, Vec(Required(s, "size", file, sat), file, sat + ".size", true)));
                }
                item.size = e.TryGetProperty("size", out var ss) ? Vec(ss, file, at + ".size", true) : new Vector3(12, 6, 2);
                break;
            case "timeBonus":
                item.seconds = Number(e, "seconds", file, at);
                if (!(item.seconds > 0 && item.seconds <= 3600)) throw Fail(file, at + ".seconds", "must be between 0 and 3600");
                break;
            case "collectible":
                item.hider = Bool(e, "hider", file, at);
                break;
            case "barrier":
                item.width = Number(e, "width", file, at);
                if (!(item.width > 0 && item.width <= 60)) throw Fail(file, at + ".width", "must be between 0 and 60");
                break;
            case "sheep":
                int n = 0;
                foreach (var pt in Array(e, "path", file, at + ".path").EnumerateArray())
                    item.path.Add(Position(pt, file, $"{at}.path[{n++}]"));
                // Checked after reading, so a bad point is reported before a short list.
                if (item.path.Count < 2) throw Fail(file, at + ".path", "needs at least two points");
                item.speed = Number(e, "speed", file, at);
                if (!(item.speed > 0 && item.speed <= 30)) throw Fail(file, at + ".speed", "must be between 0 and 30");
                break;
            case "groundFail":
                item.kind = String(e, "kind", file, at);
                if (item.kind != "ground" && item.kind != "groundCollider")
                    throw Fail(file, at + ".kind", $"\"{item.kind}\" is neither \"ground\" nor \"groundCollider\"");
                item.size = Vec(Required(e, "size", file, at), file, at + ".size", true);
                break;
            case "finish":
            case "boardingZone":
                item.size = Vec(Required(e, "size", file, at), file, at + ".size", true);
                break;
            case "demoPath":
                int q = 0;
                foreach (var pt in Array(e, "points", file, at + ".points").EnumerateArray())
                    item.points.Add(PlacementOf(pt, file, $"{at}.points[{q++}]"));
                if (item.points.Count == 0) throw Fail(file, at + ".points", "needs at least one point");
                break;
        }
        return item;
    }

    // ---- field readers ----

    private static JsonElement Parse(string json, string file)
    {
        try
        {
            // The document is not disposed here, because the returned root element and those
            // reached from it read from its memory and would throw once it was gone.
            var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // This exception is not a JsonException, so it passes the catch below unchanged.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw Fail(file, "(root)", "must be an object");
            return doc.RootElement;
        }
        catch (JsonException e) { throw new LevelDataException($"{file}: not valid JSON ({e.Message})"); }
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets the compiler see that the path
    /// ends there. With file city.json and field levels[3].objective the text is "city.json:
    /// levels[3].objective is empty"; indexes count from 0, so that is the fourth level.
    /// </summary>
    private static LevelDataException Fail(string file, string field, string why) => new($"{file}: {field} {why}");

    /// <summary>
    /// Root fields have an empty path and appear by name alone: "" and "pos" give "pos", while
    /// "levels[0].start" and "pos" give "levels[0].start.pos".
    /// </summary>
    private static string Join(string at, string name) => at.Length == 0 ? name : at + "." + name;

    /// <summary>
    /// Returns the property even when its value is null, leaving the kind check to the caller.
    /// </summary>
    private static JsonElement Required(JsonElement e, string name, string file, string at)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, which the
        // TryLoad methods would not catch.
        if (e.ValueKind != JsonValueKind.Object) throw Fail(file, at.Length == 0 ? "(root)" : at, "must be an object");
        if (!e.TryGetProperty(name, out var v)) throw Fail(file, Join(at, name), "is missing");
        return v;
    }

    /// <summary>
    /// Takes the full path of the array, unlike the other readers, which take the path of the
    /// object holding it.
    /// </summary>
    private static JsonElement Array(JsonElement e, string name, string file, string fieldPath)
    {
        // Recovers the parent path for Required: "levels[2].course" gives "levels[2]", and
        // "levels" has no dot and gives the empty root path. The last part of fieldPath must
        // therefore equal name.
        int dot = fieldPath.LastIndexOf('.');
        string at = dot < 0 ? "" : fieldPath[..dot];
        var v = Required(e, name, file, at);
        if (v.ValueKind != JsonValueKind.Array) throw Fail(file, fieldPath, "must be an array");
        return v;
    }

    private static string String(JsonElement e, string name, string file, string at)
    {
        var v = Required(e, name, file, at);
        if (v.ValueKind != JsonValueKind.String) throw Fail(file, Join(at, name), "must be text");
        return v.GetString();
    }

    private static float Number(JsonElement e, string name, string file, string at)
    {
        var v = Required(e, name, file, at);
        if (v.ValueKind != JsonValueKind.Number) throw Fail(file, Join(at, name), "must be a number");
        return (float)v.GetDouble();
    }

    private static bool Bool(JsonElement e, string name, string file, string at)
    {
        var v = Required(e, name, file, at);
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(file, Join(at, name), "must be true or false");
        return v.GetBoolean();
    }

    /// <summary>
    /// The position is held to the world bounds; the rotation need only be three finite numbers, so
    /// angles beyond 360 pass.
    /// </summary>
    private static Placement PlacementOf(JsonElement e, string file, string at) =>
        new(Position(Required(e, "pos", file, at), file, Join(at, "pos")), Vec(Required(e, "rot", file, at), file, Join(at, "rot"), false));

    private static Vector3 Position(JsonElement v, string file, string field)
    {
        var p = Vec(v, file, field, false);
        // The bounds themselves are accepted: x of 3000 passes and 3001 fails. The message is
        // formatted with the invariant culture, so decimals show a point whatever the system's
        // language, and do not blur with the commas between the numbers.
        if (MathF.Abs(p.X) > MaxHorizontal || MathF.Abs(p.Z) > MaxHorizontal || p.Y < MinHeight || p.Y > MaxHeight)
            throw Fail(file, field, string.Create(CultureInfo.InvariantCulture,
                $"[{p.X}, {p.Y}, {p.Z}] is out of range (|x|, |z| at most {MaxHorizontal}, y from {MinHeight} to {MaxHeight})"));
        return p;
    }

    /// <summary>
    /// Reads exactly three numbers. With positive set, the result is a size, and a side of 0 or
    /// over 500 is refused; without it, negative and zero values are fine.
    /// </summary>
    private static Vector3 Vec(JsonElement v, string file, string field, bool positive)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Fail(file, field, "must be [x, y, z]");
        var c = new float[3];
        int i = 0;
        foreach (var n in v.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number) throw Fail(file, field, "must be [x, y, z] of numbers");
            c[i++] = (float)n.GetDouble();
            // Catches numbers that are valid JSON but overflow a float, such as 1e39, which the
            // cast turns into infinity.
            if (!float.IsFinite(c[i - 1])) throw Fail(file, field, "must be finite");
        }
        var r = new Vector3(c[0], c[1], c[2]);
        if (positive && (r.X <= 0 || r.Y <= 0 || r.Z <= 0 || r.X > 500 || r.Y > 500 || r.Z > 500))
            throw Fail(file, field, "must be a size with every side between 0 and 500");
        return r;
    }
}
