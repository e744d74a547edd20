using System.Globalization;
using System.Text;
using System.Text.Json;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Game.Content;

/// <summary>
/// Each level's reference time: the run time of the autopilot driving it (vehicle 0, default
/// weather), kept in content/levels/reference.json as seconds to the tenth, by map name. The bench
/// command "reference-times" drives every level and writes the file again.
/// </summary>
public static class ReferenceTimes
{
    public static readonly string[] MapNames = { "city", "track", "terrain" };
    public const string FileName = "reference.json";
    public static string FilePath => Path.Combine(LevelData.ContentDirectory, "levels", FileName);

    private static float[][] cache;
    private static readonly object gate = new();

    /// <summary>The reference time of map and level in seconds, or null where none is known.</summary>
    public static float? Get(int map, int level)
    {
        var all = Load();
        if (map < 0 || map >= all.Length || level < 0 || level >= all[map].Length) return null;
        float t = all[map][level];
        return t > 0 ? t : null;
    }

    private static float[][] Load()
    {
        lock (gate)
        {
            if (cache != null) return cache;
            try { cache = Parse(File.ReadAllText(FilePath), FileName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelDataException)
            {
                Log.Error($"Reference times not usable ({e.Message}); stars count completion only");
                cache = MapNames.Select(_ => new float[LevelData.LevelsPerMap]).ToArray();
            }
            return cache;
        }
    }

    /// <summary>Forgets the loaded file (the tool that rewrites it reads it back).</summary>
    public static void Reload() { lock (gate) cache = null; }

    public static float[][] Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new LevelDataException($"{file}: not JSON ({e.Message})"); }
        using (doc)
        {
            var result = new float[MapNames.Length][];
            for (int m = 0; m < MapNames.Length; m++)
            {
                if (!doc.RootElement.TryGetProperty(MapNames[m], out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != LevelData.LevelsPerMap)
                    throw new LevelDataException($"{file}: \"{MapNames[m]}\" must list {LevelData.LevelsPerMap} times");
                result[m] = new float[LevelData.LevelsPerMap];
                int i = 0;
                foreach (var e in list.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float t) || !(t > 0 && t < 100000))
                        throw new LevelDataException($"{file}: {MapNames[m]}[{i}] must be a positive number of seconds");
                    result[m][i++] = t;
                }
            }
            return result;
        }
    }

    /// <summary>The file's text for these times (seconds, rounded to the tenth).</summary>
    public static string Format(float[][] times)
    {
        var sb = new StringBuilder("{\n");
        for (int m = 0; m < MapNames.Length; m++)
        {
            sb.Append("  \"").Append(MapNames[m]).Append("\": [");
            sb.Append(string.Join(", ", times[m].Select(t => (MathF.Round(t * 10f) / 10f).ToString("0.0", CultureInfo.InvariantCulture))));
            sb.Append(m < MapNames.Length - 1 ? "],\n" : "]\n");
        }
        return sb.Append("}\n").ToString();
    }

    /// <summary>
    /// Stars for a run of <paramref name="seconds"/> against the reference, both to the tenth: 1 for
    /// completing, 2 within 1.4 times the reference, 3 within 1.1 times, 4 (three and the mark)
    /// for beating it. Without a reference a completion earns 1.
    /// </summary>
    public static int Stars(float seconds, float? reference)
    {
        if (reference is not > 0) return 1;
        int t = Tenths(seconds), r = Tenths(reference.Value);
        if (t < r) return 4;
        if (t * 10 <= r * 11) return 3;
        if (t * 10 <= r * 14) return 2;
        return 1;
    }

    public static int Tenths(float seconds) => (int)MathF.Round(seconds * 10f);
}
