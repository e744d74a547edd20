using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Files;

namespace RouteRunner.Game.Records;

/// <summary>
/// One run from the level's first frame: what it started from (map, level, vehicle, seed, the stored
/// settings and key bindings the level reads, the pad's dead zone and sensitivity) and, frame by
/// frame, the real time, the time scale, the devices' state, what the driving controls were told,
/// and where the vehicle then was. Played back through the same frames it reproduces the run.
/// </summary>
public sealed class Replay
{
    // One frame, in 4-byte words; frames are kept as the words that changed since the frame before.
    public const int FrameSize = 140;
    private const int Words = FrameSize / 4;
    private const int MaskBytes = (Words + 7) / 8;
    public const int DeltaAt = 0, ScaleAt = 4, InputAt = 8, FlagsAt = 68, OverrideAt = 72, ScreenAt = 88, WalkAt = 100, EventsAt = 108, PoseAt = 112;
    public const uint AdCovers = 1, HasOverride = 2, OverrideHandbrake = 4, ScreenHandbrake = 8, HasPose = 16;
    public const int MaxEventsPerFrame = 4;

    public int map, level, vehicle, seed;
    /// <summary>Frame at which the autopilot took the wheel, or -1 for a player's run.</summary>
    public int driverJoin = -1;
    /// <summary>The run's time as the records' clock had it at the finish, and the frames to it.</summary>
    public float runSeconds;
    public bool completed;
    public float deadZone = Input.DefaultDeadZone, sensitivity = 1f;
    public int screenWidth, screenHeight;
    /// <summary>Game time towards the next physics step when the level began.</summary>
    public double fixedPhase;
    public readonly List<(string key, int? number, string text)> store = new();
    public string[] bindings = Array.Empty<string>();
    /// <summary>The autopilot's acts beside the controls: frame and <see cref="ReplayEvent"/>.</summary>
    public readonly List<(int frame, byte code, Vector2 value)> events = new(256);

    private byte[] stream = new byte[256 * 1024];
    private int streamLength;
    private readonly byte[] last = new byte[FrameSize];
    private int[] offsets = new int[16 * 1024];
    public int FrameCount { get; private set; }

    public int StreamBytes => streamLength;

    /// <summary>Adds a frame; allocates only when the run outgrows what is kept (minutes at a time).</summary>
    public void Append(ReadOnlySpan<byte> frame)
    {
        if (FrameCount == offsets.Length) Array.Resize(ref offsets, offsets.Length * 2);
        if (streamLength + MaskBytes + FrameSize > stream.Length) Array.Resize(ref stream, stream.Length * 2);
        offsets[FrameCount++] = streamLength;
        int maskAt = streamLength;
        var mask = stream.AsSpan(maskAt, MaskBytes);
        mask.Clear();
        int at = maskAt + MaskBytes;
        for (int w = 0; w < Words; w++)
        {
            var now = frame.Slice(w * 4, 4);
            if (now.SequenceEqual(last.AsSpan(w * 4, 4))) continue;
            mask[w >> 3] |= (byte)(1 << (w & 7));
            now.CopyTo(stream.AsSpan(at));
            at += 4;
        }
        frame[..FrameSize].CopyTo(last);
        streamLength = at;
    }

    /// <summary>Reads frames in order; <see cref="Reset"/> starts again at the first.</summary>
    public sealed class Reader
    {
        private readonly Replay replay;
        private readonly byte[] frame = new byte[FrameSize];
        private int pos;
        public int Index { get; private set; }
        public Reader(Replay r) => replay = r;
        public ReadOnlySpan<byte> Current => frame;
        public bool Next()
        {
            if (Index >= replay.FrameCount) return false;
            var mask = replay.stream.AsSpan(pos, MaskBytes);
            pos += MaskBytes;
            for (int w = 0; w < Words; w++)
            {
                if ((mask[w >> 3] & (1 << (w & 7))) == 0) continue;
                replay.stream.AsSpan(pos, 4).CopyTo(frame.AsSpan(w * 4));
                pos += 4;
            }
            Index++;
            return true;
        }
        public void Reset() { pos = 0; Index = 0; Array.Clear(frame); }
    }

    // ---- reading a frame's fields ----

    public static float F(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadSingleLittleEndian(f[at..]);
    public static void F(Span<byte> f, int at, float v) => BinaryPrimitives.WriteSingleLittleEndian(f[at..], v);
    public static uint U(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32LittleEndian(f[at..]);
    public static void U(Span<byte> f, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(f[at..], v);
    public static Vector3 V(ReadOnlySpan<byte> f, int at) => new(F(f, at), F(f, at + 4), F(f, at + 8));
    public static void V(Span<byte> f, int at, Vector3 v) { F(f, at, v.X); F(f, at + 4, v.Y); F(f, at + 8, v.Z); }

    /// <summary>Run clock, position and Euler angles of the vehicle at each frame that has one (for the ghost).</summary>
    public List<(float clock, Vector3 pos, Vector3 rot)> Poses()
    {
        var list = new List<(float, Vector3, Vector3)>(FrameCount);
        var r = new Reader(this);
        while (r.Next())
        {
            var f = r.Current;
            if ((U(f, FlagsAt) & HasPose) != 0) list.Add((F(f, PoseAt), V(f, PoseAt + 4), V(f, PoseAt + 16)));
        }
        return list;
    }

    // ---- the file ----

    public const string Extension = ".rrreplay";
    public const int Format = 1;
    /// <summary>An hour of frames at 60 a second is far below this (the file's own cap is its kind's).</summary>
    public const int MaxBodyBytes = 128 * 1024 * 1024;
    private static ReadOnlySpan<byte> Magic => "RRRP"u8;
    private const int HeadSize = 4 + 4 + 4 + 32;

    /// <summary>"RRRP", format, body length, SHA-256 of the body, then the body (deflated).</summary>
    public byte[] ToBytes()
    {
        var raw = new MemoryStream();
        using (var w = new BinaryWriter(raw, Encoding.UTF8, true))
        {
            w.Write(map); w.Write(level); w.Write(vehicle); w.Write(seed); w.Write(driverJoin);
            w.Write(completed); w.Write(runSeconds); w.Write(deadZone); w.Write(sensitivity);
            w.Write(screenWidth); w.Write(screenHeight); w.Write(fixedPhase);
            w.Write(store.Count);
            foreach (var (key, number, text) in store)
            {
                w.Write(key);
                w.Write(number.HasValue);
                if (number.HasValue) w.Write(number.Value); else w.Write(text ?? "");
            }
            w.Write(bindings.Length);
            foreach (var b in bindings) w.Write(b);
            w.Write(events.Count);
            foreach (var (f, c, v) in events) { w.Write(f); w.Write(c); w.Write(v.X); w.Write(v.Y); }
            w.Write(FrameCount);
            w.Write(streamLength);
            w.Write(stream, 0, streamLength);
        }
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, true)) raw.WriteTo(z);
        var body = packed.ToArray();
        var file = new byte[HeadSize + body.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), Format);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), body.Length);
        SHA256.HashData(body, file.AsSpan(12, 32));
        body.CopyTo(file, HeadSize);
        return file;
    }

    /// <summary>The replay in <paramref name="bytes"/>, or null with the reason it cannot be used.</summary>
    public static Replay Parse(ReadOnlySpan<byte> bytes, out string why)
    {
        why = null;
        if (bytes.Length < HeadSize || !bytes[..4].SequenceEqual(Magic)) { why = "not a replay file"; return null; }
        int format = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        if (format != Format) { why = $"format {format}, this game reads {Format}"; return null; }
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        if (length != bytes.Length - HeadSize) { why = "cut short or overlong"; return null; }
        var body = bytes[HeadSize..];
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(body, hash);
        if (!hash.SequenceEqual(bytes.Slice(12, 32))) { why = "checksum does not match: the file was changed or damaged"; return null; }
        try
        {
            var raw = new MemoryStream();
            using (var z = new DeflateStream(new MemoryStream(body.ToArray()), CompressionMode.Decompress))
            {
                var buf = new byte[64 * 1024];
                int n;
                while ((n = z.Read(buf)) > 0)
                {
                    if (raw.Length + n > MaxBodyBytes) { why = "too large"; return null; }
                    raw.Write(buf, 0, n);
                }
            }
            raw.Position = 0;
            using var r = new BinaryReader(raw, Encoding.UTF8);
            var rp = new Replay
            {
                map = r.ReadInt32(), level = r.ReadInt32(), vehicle = r.ReadInt32(), seed = r.ReadInt32(), driverJoin = r.ReadInt32(),
                completed = r.ReadBoolean(), runSeconds = r.ReadSingle(), deadZone = r.ReadSingle(), sensitivity = r.ReadSingle(),
                screenWidth = r.ReadInt32(), screenHeight = r.ReadInt32(), fixedPhase = r.ReadDouble(),
            };
            if (rp.map is < 0 or > 2 || rp.level is < 0 or >= Content.LevelData.LevelsPerMap || rp.vehicle < 0) { why = "names no level"; return null; }
            int keys = r.ReadInt32();
            if (keys is < 0 or > 100_000) { why = "bad settings count"; return null; }
            for (int i = 0; i < keys; i++)
            {
                string key = r.ReadString();
                rp.store.Add(r.ReadBoolean() ? (key, r.ReadInt32(), null) : (key, null, r.ReadString()));
            }
            int nb = r.ReadInt32();
            if (nb is < 0 or > 10_000) { why = "bad bindings count"; return null; }
            rp.bindings = new string[nb];
            for (int i = 0; i < nb; i++) rp.bindings[i] = r.ReadString();
            int ne = r.ReadInt32();
            if (ne is < 0 or > 1_000_000) { why = "bad event count"; return null; }
            for (int i = 0; i < ne; i++) rp.events.Add((r.ReadInt32(), r.ReadByte(), new Vector2(r.ReadSingle(), r.ReadSingle())));
            int frames = r.ReadInt32(), len = r.ReadInt32();
            if (frames < 0 || len < 0 || len > raw.Length - raw.Position || (long)frames * MaskBytes > len) { why = "frame data does not match its length"; return null; }
            rp.stream = r.ReadBytes(len);
            rp.streamLength = len;
            // Walk the frames once: every mask must stay inside the data.
            int pos = 0;
            rp.offsets = new int[Math.Max(1, frames)];
            for (int f = 0; f < frames; f++)
            {
                rp.offsets[f] = pos;
                if (pos + MaskBytes > len) { why = "frame data cut short"; return null; }
                int words = 0;
                for (int b = 0; b < MaskBytes; b++) words += BitCount(rp.stream[pos + b]);
                pos += MaskBytes + 4 * words;
                if (pos > len) { why = "frame data cut short"; return null; }
            }
            if (pos != len) { why = "frame data has bytes left over"; return null; }
            rp.FrameCount = frames;
            return rp;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            why = "damaged (" + e.Message + ")";
            return null;
        }
    }

    private static int BitCount(byte b) => System.Numerics.BitOperations.PopCount(b);

    /// <summary>Writes the file whole or not at all: a flushed temporary copy renamed over the old one.</summary>
    public bool Save(string path, out string why)
    {
        why = null;
        try { SafeFile.EnsureFolder(Path.GetDirectoryName(Path.GetFullPath(path))!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveException) { why = SafeFile.ReasonOf(e); }
        if (why == null && SafeFile.TryWrite(path, ToBytes(), FileKind.Replay, out why)) return true;
        Log.Error($"Replay {Path.GetFileName(path)} cannot be written: {why}");
        return false;
    }

    /// <summary>The replay at <paramref name="path"/>, or null with the reason (missing, refused, damaged); the file stays where it is.</summary>
    public static Replay Load(string path, out string why)
    {
        switch (SafeFile.TryRead(path, FileKind.Replay, out var bytes, out why))
        {
            case ReadStatus.Missing: why = "no such file"; return null;
            case ReadStatus.Refused: return null;
            default: return Parse(bytes, out why);
        }
    }
}
