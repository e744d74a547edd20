using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Files;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Content;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Records;

/// <summary>The best run of a level with one vehicle: time, stars and the time at each gate.</summary>
/// <remarks>
/// Verified: the best run's replay is kept and re-simulated to this time. An unverified best (one
/// kept before replays, or one whose replay is still being checked) never replaces a verified one.
/// </remarks>
public sealed record LevelRecord(int Map, int Level, int Vehicle, float BestSeconds, int Stars, float[] Splits, bool Verified = false)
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
    /// <summary>Three stars and the mark for beating the reference time.</summary>
    public const int MaxStars = 4;
    public const string BestPrefix = "rr.best.", StarsPrefix = "rr.stars.", SplitsPrefix = "rr.splits.", VerifiedPrefix = "rr.verified.";

    private static string Suffix(int map, int level, int vehicle) =>
        string.Create(CultureInfo.InvariantCulture, $"{map}.{level}.{vehicle}");

    public static LevelRecord Get(int map, int level, int vehicle)
    {
        var s = Suffix(map, level, vehicle);
        var store = KeyValueStore.Current;
        if (store.IsInteger(BestPrefix + s) != true) return null;
        int tenths = store.GetInt(BestPrefix + s);
        if (tenths <= 0) return null;
        bool verified = store.GetInt(VerifiedPrefix + s, -1) == tenths && ReplayPath(map, level, vehicle) is { } path && File.Exists(path);
        return new LevelRecord(map, level, vehicle, tenths / 10f, Math.Clamp(store.GetInt(StarsPrefix + s, 1), 1, MaxStars),
            ParseSplits(store.GetString(SplitsPrefix + s, "")), verified);
    }

    /// <summary>
    /// Keeps a finished run when it beats the stored best, unless the stored best is verified and this
    /// run is not; stars only ever rise. True when the run became the best.
    /// </summary>
    public static bool Submit(int map, int level, int vehicle, float seconds, int stars, IReadOnlyList<float> splits, bool verified = false)
    {
        var old = Get(map, level, vehicle);
        int tenths = Math.Max(1, (int)MathF.Round(seconds * 10f));
        int oldTenths = old == null ? int.MaxValue : (int)MathF.Round(old.BestSeconds * 10f);
        // A verified run takes the place of an unverified best of the same time; an unverified one never of a verified best.
        bool better = verified ? tenths < oldTenths || (tenths == oldTenths && !old.Verified) : tenths < oldTenths && old?.Verified != true;
        var s = Suffix(map, level, vehicle);
        using var batch = SettingsStore.Batch();
        if (better)
        {
            SettingsStore.SetInt(BestPrefix + s, tenths);
            SettingsStore.SetString(SplitsPrefix + s, string.Join(",", splits.Select(x => ((int)MathF.Round(x * 10f)).ToString(CultureInfo.InvariantCulture))));
            if (verified) SettingsStore.SetInt(VerifiedPrefix + s, tenths);
            else KeyValueStore.Current.DeleteKey(VerifiedPrefix + s);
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

    /// <summary>
    /// The level's best over all vehicles (fastest time, whether that time is verified, most stars),
    /// or null before a first finish. A verified time goes before a faster unverified one.
    /// </summary>
    public static (float best, int stars, bool verified)? BestOfLevel(int map, int level)
    {
        LevelRecord best = null;
        int stars = 0;
        foreach (var r in All())
        {
            if (r.Map != map || r.Level != level) continue;
            stars = Math.Max(stars, r.Stars);
            if (best == null || (r.Verified && !best.Verified) || (r.Verified == best.Verified && r.BestSeconds < best.BestSeconds)) best = r;
        }
        return best == null ? null : (best.BestSeconds, stars, best.Verified);
    }

    /// <summary>Forgets every record and replay (and the 5 Hz ghosts of older versions).</summary>
    public static int Clear()
    {
        int n = 0;
        var store = KeyValueStore.Current;
        using (store.Batch())
            foreach (var key in store.Keys)
                if (key.StartsWith(BestPrefix, StringComparison.Ordinal) || key.StartsWith(StarsPrefix, StringComparison.Ordinal)
                    || key.StartsWith(SplitsPrefix, StringComparison.Ordinal) || key.StartsWith(VerifiedPrefix, StringComparison.Ordinal))
                {
                    if (key.StartsWith(BestPrefix, StringComparison.Ordinal)) n++;
                    store.DeleteKey(key);
                }
        var folder = GhostFolder;
        if (folder != null && Directory.Exists(folder))
            foreach (var f in Directory.GetFiles(folder, "*.ghost").Concat(Directory.GetFiles(folder, "*" + Replay.Extension)))
                if (!SafeFile.Delete(f, out var why)) Log.Error($"Replay {Path.GetFileName(f)} cannot be removed: {why}");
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

    /// <summary>The best run's replay, beside its ghost; the record is verified only with it.</summary>
    public static string ReplayPath(int map, int level, int vehicle) => FileFor(map, level, vehicle, Replay.Extension);

    /// <summary>A faster run's replay while it is being checked: it takes the best's place once it re-simulates.</summary>
    public static string CandidatePath(int map, int level, int vehicle) => FileFor(map, level, vehicle, ".candidate" + Replay.Extension);

    private static string FileFor(int map, int level, int vehicle, string extension)
    {
        var folder = GhostFolder;
        return folder == null ? null : Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"map{map}-level{level}-vehicle{vehicle}{extension}"));
    }

    /// <summary>Runs that must leave nothing behind: the autopilot at the wheel, the attract mode's demo, a replay.</summary>
    public static bool Suppressed =>
        ReplayTape.Playing != null
        || EngineObject.FindObjectOfType<Autopilot.Autopilot>() != null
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
