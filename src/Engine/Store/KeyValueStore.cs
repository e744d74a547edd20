using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Engine.Store;

/// <summary>
/// Integers and strings by key, persisted on every write. A write goes to a temporary file that is
/// flushed to disk, the current file becomes the backup, and the temporary file takes its place;
/// so a process killed at any moment leaves a file (or a backup) that holds, for each key, a value
/// that was written. A damaged file is set aside and the backup, or an empty store, is used.
/// </summary>
public sealed class KeyValueStore
{
    private const int FormatVersion = 1;
    private readonly object gate = new();
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private int batchDepth;
    private bool batchDirty;

    /// <summary>The store the game reads and writes; an in-memory one until a file is opened.</summary>
    public static KeyValueStore Current { get; set; } = new(null);

    /// <summary>The file, or null for a store that lives in memory only.</summary>
    public string FilePath { get; }
    public bool WriteFailed { get; private set; }

    private KeyValueStore(string path) => FilePath = path;

    public static KeyValueStore InMemory() => new(null);

    /// <summary>Opens the store file, recovering from a damaged or half-replaced file.</summary>
    public static KeyValueStore Open(string path)
    {
        var store = new KeyValueStore(path);
        string tmp = path + ".tmp", bak = path + ".bak";
        try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!); }
        catch (Exception e) { Log.Error($"Settings store folder cannot be created: {e.Message}"); }

        if (Directory.Exists(path))
            Log.Error($"Settings store {path} is a folder, not a file; progress is kept in memory only");
        if (File.Exists(path))
        {
            if (store.TryLoad(path, out var why)) return store;
            Log.Error($"Settings store {path} is damaged ({why}); set aside, using the backup");
            SetAside(path);
        }
        // Killed between the two renames of a write: the flushed temporary file is the newest whole copy.
        foreach (var candidate in new[] { tmp, bak })
        {
            if (!File.Exists(candidate)) continue;
            if (store.TryLoad(candidate, out var why))
            {
                // An interrupted replace leaves the newest whole copy beside the file: not damage.
                if (!File.Exists(path))
                {
                    // Only the temporary copy marks an interrupted replace; a lone backup means the file was lost.
                    if (candidate == tmp) Log.Info($"Settings store {path} finished from {Path.GetFileName(candidate)} after an interrupted write");
                    else Log.Error($"Settings store {path} was missing; restored from {Path.GetFileName(candidate)}");
                }
                store.Persist();
                return store;
            }
            Log.Error($"Settings store copy {candidate} is damaged ({why})");
        }
        return store;
    }

    private static void SetAside(string path)
    {
        try
        {
            var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            File.Move(path, aside, true);
        }
        catch (Exception e) { Log.Error($"Damaged settings store could not be set aside: {e.Message}"); }
    }

    private bool TryLoad(string file, out string why)
    {
        ints.Clear();
        strings.Clear();
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (!Parse(bytes, ints, strings, out why)) { ints.Clear(); strings.Clear(); return false; }
            return true;
        }
        catch (Exception e)
        {
            why = e.Message;
            ints.Clear(); strings.Clear();
            return false;
        }
    }

    /// <summary>Reads store file content; refuses anything that is not a whole store of this format.</summary>
    public static bool Parse(ReadOnlySpan<byte> bytes, Dictionary<string, int> ints, Dictionary<string, string> strings, out string why)
    {
        // The JSON tree is built lazily: a repeated key only shows up while walking it.
        try { return ParseTree(bytes, ints, strings, out why); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or JsonException)
        {
            why = "malformed: " + e.Message;
            return false;
        }
    }

    private static bool ParseTree(ReadOnlySpan<byte> bytes, Dictionary<string, int> ints, Dictionary<string, string> strings, out string why)
    {
        why = null;
        JsonNode root;
        // A text editor may have added a byte-order mark; the content is still ours.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try { root = JsonNode.Parse(Encoding.UTF8.GetString(bytes)); }
        catch (Exception e) { why = "not JSON: " + e.Message; return false; }
        if (root is not JsonObject obj) { why = "not a store object"; return false; }
        if (obj["format"] is not JsonValue fv || !fv.TryGetValue<int>(out var format) || format != FormatVersion)
        { why = "unknown format"; return false; }
        if (obj["ints"] is JsonObject io)
            foreach (var (k, v) in io)
            {
                if (v is JsonValue jv && jv.TryGetValue<long>(out var n) && n >= int.MinValue && n <= int.MaxValue) ints[k] = (int)n;
                else { why = $"value of \"{k}\" is not an integer"; return false; }
            }
        if (obj["strings"] is JsonObject so)
            foreach (var (k, v) in so)
            {
                if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) strings[k] = s;
                else { why = $"value of \"{k}\" is not text"; return false; }
            }
        if (obj["end"] is not JsonValue ev || !ev.TryGetValue<bool>(out var end) || !end) { why = "truncated"; return false; }
        return true;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (ints.TryGetValue(key, out var v)) return v;
            if (strings.TryGetValue(key, out var s))
            {
                Log.Error($"Stored value of \"{key}\" is text (\"{Shorten(s)}\"), not an integer; using {defaultValue}");
            }
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (strings.TryGetValue(key, out var v)) return v;
            if (ints.TryGetValue(key, out var n))
                Log.Error($"Stored value of \"{key}\" is an integer ({n}), not text; using \"{defaultValue}\"");
            return defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return ints.ContainsKey(key) || strings.ContainsKey(key);
    }

    /// <summary>True when the key holds an integer, false when it holds text, null when absent.</summary>
    public bool? IsInteger(string key)
    {
        lock (gate)
        {
            if (ints.ContainsKey(key)) return true;
            if (strings.ContainsKey(key)) return false;
            return null;
        }
    }

    public void SetInt(string key, int value)
    {
        if (key == null) return;
        lock (gate)
        {
            if (ints.TryGetValue(key, out var old) && old == value && !strings.ContainsKey(key)) return;
            strings.Remove(key);
            ints[key] = value;
            Persist();
        }
    }

    public void SetString(string key, string value)
    {
        if (key == null) return;
        value ??= "";
        lock (gate)
        {
            if (strings.TryGetValue(key, out var old) && old == value && !ints.ContainsKey(key)) return;
            ints.Remove(key);
            strings[key] = value;
            Persist();
        }
    }

    /// <summary>Removes one key (either kind); nothing is written when it was not there.</summary>
    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate)
        {
            bool removed = ints.Remove(key) | strings.Remove(key);
            if (removed) Persist();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ints.Clear();
            strings.Clear();
            Persist();
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return ints.Keys.Concat(strings.Keys).ToArray(); }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteBoolean("end", true);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Groups writes that belong together (coins and an unlock, a price and a purchase flag) into one
    /// file replace when the outermost batch ends, so a kill leaves all of them or none. Values read
    /// back at once as usual. Main thread only, like every other write.
    /// </summary>
    public BatchScope Batch()
    {
        lock (gate) batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope : IDisposable
    {
        private readonly KeyValueStore store;
        internal BatchScope(KeyValueStore store) => this.store = store;
        public void Dispose() => store?.EndBatch();
    }

    private void EndBatch()
    {
        lock (gate)
        {
            if (batchDepth == 0) return;
            if (--batchDepth > 0 || !batchDirty) return;
            batchDirty = false;
            Persist();
        }
    }

    private void Persist()
    {
        if (FilePath == null) return;
        if (batchDepth > 0) { batchDirty = true; return; }
        string tmp = FilePath + ".tmp", bak = FilePath + ".bak";
        try
        {
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            if (File.Exists(FilePath)) File.Move(FilePath, bak, true);
            File.Move(tmp, FilePath, true);
            if (WriteFailed) { WriteFailed = false; Log.Info("Settings store is writable again"); }
        }
        catch (Exception e)
        {
            // The value stays in memory for this run; the player keeps playing.
            if (!WriteFailed) Log.Error($"Settings store could not be written ({e.Message}); changes are kept in memory only");
            WriteFailed = true;
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
