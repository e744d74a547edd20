using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using RouteRunner.Engine.Files;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Engine.Store;

/// <summary>
/// Integers and strings by key, persisted on every write. A write goes to a temporary file that is
/// flushed to disk, the current file becomes the backup, the temporary file takes its place and the
/// folder is synced; so a process killed (or a machine cut off) at any moment leaves a file, or a
/// temporary copy or backup, that holds for each key a value that was written. The file carries a
/// SHA-256 of its content: a damaged file is set aside under a name of its own and the newest whole
/// copy, or an empty store, is used.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>Format 2 carries the checksum; format 1 files (without it) still open and gain it at the next write.</summary>
    private const int FormatVersion = 2, LegacyFormat = 1;
    private readonly object gate = new();
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    // Reused by every write, so a write builds the file once and copies it nowhere else.
    private ArrayBufferWriter<byte> buffer = new(4096);
    private int batchDepth;
    private bool batchDirty;

    /// <summary>The store the game reads and writes; an in-memory one until a file is opened.</summary>
    public static KeyValueStore Current { get; set; } = new(null);

    /// <summary>The file, or null for a store that lives in memory only.</summary>
    public string FilePath { get; }
    /// <summary>The last write did not reach the disk; <see cref="LastError"/> says why. Later writes and the frame loop try again.</summary>
    public bool WriteFailed { get; private set; }
    public string LastError { get; private set; }
    /// <summary>Largest file the store reads or writes.</summary>
    public static int MaxFileBytes { get; set; } = (int)FileKind.Store.MaxBytes;

    private KeyValueStore(string path) => FilePath = path;

    public static KeyValueStore InMemory() => new(null);

    /// <summary>Opens the store file, recovering from a damaged or half-replaced file.</summary>
    public static KeyValueStore Open(string path)
    {
        var store = new KeyValueStore(path);
        string tmp = path + ".tmp", bak = path + ".bak";
        bool damaged = false;
        if (SafeFile.Exists(path))
        {
            if (store.TryLoad(path, out var why)) return store;
            SafeFile.Reject(path, FileKind.Store, why, "using the backup");
            damaged = true;
        }
        // Killed between the two renames of a write: the flushed temporary file is the newest whole copy.
        foreach (var candidate in new[] { tmp, bak })
        {
            if (!SafeFile.Exists(candidate)) continue;
            if (store.TryLoad(candidate, out var why))
            {
                if (SafeFile.Exists(path)) { store.Persist(); return store; } // could not be set aside: the write reports it
                if (candidate == tmp)
                {
                    // Finish the interrupted replace by moving the whole copy into place; rewriting it
                    // would truncate the newest copy first, and a kill then would lose it.
                    try
                    {
                        SafeFile.Rename(tmp, path);
                        if (!damaged) Log.Info($"Settings store {path} finished from {Path.GetFileName(candidate)} after an interrupted write");
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        store.Failed(SafeFile.ReasonOf(e));
                    }
                }
                else
                {
                    // A lone backup means the file was lost (unless it was just set aside, which is said already).
                    // The backup stays as it is while the file is rebuilt.
                    if (!damaged) Log.Error($"Settings store {path} was missing; restored from {Path.GetFileName(candidate)}");
                    store.Persist();
                }
                return store;
            }
            // A later write would replace this copy: keep it aside first.
            SafeFile.Reject(candidate, FileKind.Store, why);
        }
        return store;
    }

    private bool TryLoad(string file, out string why)
    {
        ints.Clear();
        strings.Clear();
        switch (SafeFile.TryRead(file, new FileKind(FileKind.Store.Label, MaxFileBytes), out var bytes, out why))
        {
            case ReadStatus.Read:
                if (Parse(bytes, ints, strings, out why)) return true;
                why = $"is damaged ({why})";
                break;
            case ReadStatus.Missing:
                why = "vanished while being opened";
                break;
        }
        ints.Clear(); strings.Clear();
        return false;
    }

    /// <summary>Reads store file content; refuses anything that is not a whole, unaltered store of a known format.</summary>
    public static bool Parse(ReadOnlySpan<byte> bytes, Dictionary<string, int> ints, Dictionary<string, string> strings, out string why)
    {
        try { return ParseTokens(bytes, ints, strings, out why); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or JsonException)
        {
            why = "malformed: " + e.Message;
            return false;
        }
    }

    private static bool ParseTokens(ReadOnlySpan<byte> bytes, Dictionary<string, int> ints, Dictionary<string, string> strings, out string why)
    {
        why = null;
        // A text editor may have added a byte-order mark; the content is still ours.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) { why = "not a store object"; return false; }
        int format = -1;
        bool end = false, sawInts = false, sawStrings = false;
        string sum = null;
        long bodyStart = -1, bodyEnd = -1;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            long nameAt = r.TokenStartIndex;
            if (r.ValueTextEquals("format"u8))
            {
                r.Read();
                if (format != -1 || r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out format)) { why = "unknown format"; return false; }
            }
            else if (r.ValueTextEquals("ints"u8))
            {
                if (sawInts) { why = "repeated section \"ints\""; return false; }
                sawInts = true;
                bodyStart = nameAt;
                r.Read();
                if (r.TokenType != JsonTokenType.StartObject) { why = "\"ints\" is not an object"; return false; }
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    var k = r.GetString();
                    r.Read();
                    if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var n)) { why = $"value of \"{k}\" is not an integer"; return false; }
                    if (!ints.TryAdd(k, n)) { why = $"repeated key \"{k}\""; return false; }
                }
            }
            else if (r.ValueTextEquals("strings"u8))
            {
                if (sawStrings) { why = "repeated section \"strings\""; return false; }
                sawStrings = true;
                r.Read();
                if (r.TokenType != JsonTokenType.StartObject) { why = "\"strings\" is not an object"; return false; }
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    var k = r.GetString();
                    r.Read();
                    if (r.TokenType != JsonTokenType.String) { why = $"value of \"{k}\" is not text"; return false; }
                    if (!strings.TryAdd(k, r.GetString())) { why = $"repeated key \"{k}\""; return false; }
                }
                bodyEnd = r.BytesConsumed;
            }
            else if (r.ValueTextEquals("sha256"u8))
            {
                r.Read();
                if (sum != null || r.TokenType != JsonTokenType.String) { why = "checksum is not text"; return false; }
                sum = r.GetString();
            }
            else if (r.ValueTextEquals("end"u8))
            {
                r.Read();
                end = r.TokenType == JsonTokenType.True;
            }
            else
            {
                r.Read();
                r.Skip();
            }
        }
        if (r.TokenType != JsonTokenType.EndObject) { why = "truncated"; return false; }
        // Anything after the object (other than blanks) is not ours; the reader throws on it.
        while (r.Read()) { }
        if (format != FormatVersion && format != LegacyFormat) { why = "unknown format"; return false; }
        if (!end) { why = "truncated"; return false; }
        if (format == FormatVersion)
        {
            if (!sawInts || !sawStrings || bodyEnd <= bodyStart) { why = "sections missing"; return false; }
            if (sum == null) { why = "checksum missing"; return false; }
            if (!string.Equals(sum, Checksum(bytes[(int)bodyStart..(int)bodyEnd]), StringComparison.Ordinal)) { why = "checksum does not match the content"; return false; }
        }
        return true;
    }

    private static string Checksum(ReadOnlySpan<byte> body) => Convert.ToHexStringLower(SHA256.HashData(body));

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

    /// <summary>
    /// Builds the file in the reused buffer: the format, the two sections, then the checksum of the
    /// sections exactly as they stand in the file (from the "ints" name to the end of "strings").
    /// </summary>
    private ReadOnlySpan<byte> Serialize()
    {
        buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.Flush();
            int afterFormat = buffer.WrittenCount;
            w.WriteStartObject("ints");
            foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.Flush();
            var written = buffer.WrittenSpan;
            int bodyStart = afterFormat + written[afterFormat..].IndexOf((byte)'"');
            w.WriteString("sha256", Checksum(written[bodyStart..]));
            w.WriteBoolean("end", true);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan;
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
        try
        {
            var bytes = Serialize();
            // A file this size could not be read back: keep the last whole one instead.
            if (bytes.Length > MaxFileBytes)
                throw new SaveException($"it would be {bytes.Length / (1024 * 1024)} MB, more than the {MaxFileBytes / (1024 * 1024)} MB allowed");
            SafeFile.Write(FilePath, bytes, new FileKind(FileKind.Store.Label, MaxFileBytes), FilePath + ".bak");
            if (WriteFailed)
            {
                WriteFailed = false;
                LastError = null;
                Log.Info("Settings store is writable again");
                UnsavedFiles.Saved(FilePath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run and the write is tried again; the player keeps playing.
            Failed(SafeFile.ReasonOf(e));
        }
        finally
        {
            // A store that has shrunk a long way must not pin its old buffer for the rest of the run.
            if (buffer.Capacity > 1 << 20 && buffer.Capacity > 4 * buffer.WrittenCount) buffer = new ArrayBufferWriter<byte>(4096);
        }
    }

    private void Failed(string reason)
    {
        if (!WriteFailed || LastError != reason) Log.Error($"Settings store could not be written ({reason}); changes are kept in memory only and tried again");
        WriteFailed = true;
        LastError = reason;
        UnsavedFiles.Failed(FilePath, reason, RetryPersist);
    }

    private void RetryPersist()
    {
        if (Current != this) { UnsavedFiles.Saved(FilePath); return; } // a store no longer in use owes nothing
        lock (gate) { if (WriteFailed) Persist(); }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
