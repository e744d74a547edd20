using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Files;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Content;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Records;

/// <summary>The best run of a level with one vehicle: time, stars and the time at each gate.</summary>
public sealed record LevelRecord(int Map, int Level, int Vehicle, float BestSeconds, int Stars, float[] Splits)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"map {Map} level {Level} vehicle {Vehicle}: best {BestSeconds:0.0} s, {Stars} stars");
}

/// <summary>
/// Best times and stars per map, level and vehicle, kept in the settings store under keys of their
/// own ("rr.best.M.L.V" in tenths of a second, "rr.stars.M.L.V", "rr.splits.M.L.V"), and the
/// folder beside the store where the best runs' ghosts live.
/// </summary>
public static class LevelRecords
{
    public const string BestPrefix = "rr.best.", StarsPrefix = "rr.stars.", SplitsPrefix = "rr.splits.";

    private static string Suffix(int map, int level, int vehicle) =>
        string.Create(CultureInfo.InvariantCulture, $"{map}.{level}.{vehicle}");

    /// <summary>1 to 3 stars from the share of the allowance left at the finish.</summary>
    public static int Stars(float timeLeft, float allowance, StarShares shares)
    {
        float share = allowance > 0 ? Math.Clamp(timeLeft / allowance, 0f, 1f) : 1f;
        return share >= shares.three ? 3 : share >= shares.two ? 2 : 1;
    }

    public static LevelRecord Get(int map, int level, int vehicle)
    {
        var s = Suffix(map, level, vehicle);
        var store = KeyValueStore.Current;
        if (store.IsInteger(BestPrefix + s) != true) return null;
        int tenths = store.GetInt(BestPrefix + s);
        if (tenths <= 0) return null;
        return new LevelRecord(map, level, vehicle, tenths / 10f, Math.Clamp(store.GetInt(StarsPrefix + s, 1), 1, 3),
            ParseSplits(store.GetString(SplitsPrefix + s, "")));
    }

    /// <summary>Keeps a finished run when it beats the stored best; stars only ever rise. True for a new best.</summary>
    public static bool Submit(int map, int level, int vehicle, float seconds, int stars, IReadOnlyList<float> splits)
    {
        var old = Get(map, level, vehicle);
        int tenths = Math.Max(1, (int)MathF.Round(seconds * 10f));
        bool better = old == null || tenths < (int)MathF.Round(old.BestSeconds * 10f);
        var s = Suffix(map, level, vehicle);
        using var batch = SettingsStore.Batch();
        if (better)
        {
            SettingsStore.SetInt(BestPrefix + s, tenths);
            SettingsStore.SetString(SplitsPrefix + s, string.Join(",", splits.Select(x => ((int)MathF.Round(x * 10f)).ToString(CultureInfo.InvariantCulture))));
        }
        SettingsStore.SetInt(StarsPrefix + s, Math.Max(stars, old?.Stars ?? 0));
        return better;
    }

    /// <summary>Every stored record, by map, level and vehicle.</summary>
    public static List<LevelRecord> All()
    {
        var list = new List<LevelRecord>();
        foreach (var key in KeyValueStore.Current.Keys)
        {
            if (!key.StartsWith(BestPrefix, StringComparison.Ordinal)) continue;
            var parts = key[BestPrefix.Length..].Split('.');
            if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int m)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int l)
                || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int v)) continue;
            var r = Get(m, l, v);
            if (r != null) list.Add(r);
        }
        list.Sort((a, b) => a.Map != b.Map ? a.Map.CompareTo(b.Map) : a.Level != b.Level ? a.Level.CompareTo(b.Level) : a.Vehicle.CompareTo(b.Vehicle));
        return list;
    }

    /// <summary>The level's best over all vehicles (fastest time, most stars), or null before a first finish.</summary>
    public static (float best, int stars)? BestOfLevel(int map, int level)
    {
        (float, int)? result = null;
        foreach (var r in All())
        {
            if (r.Map != map || r.Level != level) continue;
            result = result == null ? (r.BestSeconds, r.Stars) : (MathF.Min(result.Value.Item1, r.BestSeconds), Math.Max(result.Value.Item2, r.Stars));
        }
        return result;
    }

    /// <summary>Forgets every record and ghost.</summary>
    public static int Clear()
    {
        int n = 0;
        var store = KeyValueStore.Current;
        using (store.Batch())
            foreach (var key in store.Keys)
                if (key.StartsWith(BestPrefix, StringComparison.Ordinal) || key.StartsWith(StarsPrefix, StringComparison.Ordinal) || key.StartsWith(SplitsPrefix, StringComparison.Ordinal))
                {
                    if (key.StartsWith(BestPrefix, StringComparison.Ordinal)) n++;
                    store.DeleteKey(key);
                }
        var folder = GhostFolder;
        if (folder != null && Directory.Exists(folder))
            foreach (var f in Directory.GetFiles(folder, "*" + GhostFile.Extension))
                if (!SafeFile.Delete(f, out var why)) Log.Error($"Ghost {Path.GetFileName(f)} cannot be removed: {why}");
        return n;
    }

    /// <summary>Where ghosts live: a folder beside the store file (none for a store kept in memory).</summary>
    public static string GhostFolder
    {
        get
        {
            var file = KeyValueStore.Current.FilePath;
            return file == null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, "ghosts");
        }
    }

    public static string GhostPath(int map, int level, int vehicle)
    {
        var folder = GhostFolder;
        return folder == null ? null : Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"map{map}-level{level}-vehicle{vehicle}{GhostFile.Extension}"));
    }

    /// <summary>Runs that must leave nothing behind: the autopilot at the wheel, the attract mode's demo.</summary>
    public static bool Suppressed =>
        EngineObject.FindObjectOfType<Autopilot.Autopilot>() != null
        || EngineObject.FindObjectOfType<Autopilot.AttractMode>()?.Running == true;

    private static float[] ParseSplits(string text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<float>();
        var parts = text.Split(',');
        var result = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int t)) return Array.Empty<float>();
            result[i] = t / 10f;
        }
        return result;
    }
}
