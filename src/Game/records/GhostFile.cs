using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using RouteRunner.Engine.Files;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Game.Records;

/// <summary>A run's path: position and heading at a fixed rate of run time.</summary>
public sealed class GhostTrack
{
    /// <summary>Seconds of run time between samples.</summary>
    public const float Interval = 0.2f;
    public int map, level, vehicle;
    private readonly List<(Vector3 pos, float yaw)> samples = new(2048);

    public int Count => samples.Count;
    public (Vector3 pos, float yaw) this[int i] => samples[i];
    public float Duration => Math.Max(0, samples.Count - 1) * Interval;

    public void Add(Vector3 pos, float yaw) => samples.Add((pos, yaw));
    public void Clear() => samples.Clear();

    /// <summary>Where the run was at <paramref name="t"/> seconds, between the two samples around it.</summary>
    public (Vector3 pos, float yaw) At(float t)
    {
        if (samples.Count == 0) return (Vector3.Zero, 0);
        float f = Math.Max(0, t) / Interval;
        int i = (int)f;
        if (i >= samples.Count - 1) return samples[^1];
        float u = f - i;
        var (p0, y0) = samples[i];
        var (p1, y1) = samples[i + 1];
        float dy = ((y1 - y0) % 360 + 540) % 360 - 180;
        return (Vector3.Lerp(p0, p1, u), y0 + dy * u);
    }
}

/// <summary>
/// The ghost file: "RRGH", a format number, map, level and vehicle, the sample count, then per sample
/// x and z in decimetres, y in 5 cm and the heading in 1/65536 turns, all 16-bit: 8 bytes a sample,
/// 40 a second; then a SHA-256 of all that. Replaced whole through the file layer. A file of format 1
/// (no checksum) is taken once when its header and length agree and rewritten with one: it is the
/// player's best run, and a flipped sample in it only draws the ghost a little off its path.
/// </summary>
public static class GhostFile
{
    public const string Extension = ".ghost";
    public const int Format = 2, LegacyFormat = 1;
    private const int SumSize = 32;
    private const string Fallback = "racing without a ghost";
    private const int HeaderSize = 4 + 4 * 5;
    private const int MaxSamples = 60 * 60 * 5; // an hour of run time

    public static bool Save(string path, GhostTrack track)
    {
        if (path == null || track.Count == 0) return false;
        var bytes = new byte[HeaderSize + track.Count * 8 + SumSize];
        "RRGH"u8.CopyTo(bytes);
        var span = bytes.AsSpan(4);
        BinaryPrimitives.WriteInt32LittleEndian(span, Format);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], track.map);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], track.level);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], track.vehicle);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], track.Count);
        for (int i = 0; i < track.Count; i++)
        {
            var (p, yaw) = track[i];
            var s = bytes.AsSpan(HeaderSize + i * 8);
            BinaryPrimitives.WriteInt16LittleEndian(s, Q(p.X * 10f));
            BinaryPrimitives.WriteInt16LittleEndian(s[2..], Q(p.Y * 20f));
            BinaryPrimitives.WriteInt16LittleEndian(s[4..], Q(p.Z * 10f));
            float turn = ((yaw % 360f) + 360f) % 360f / 360f;
            BinaryPrimitives.WriteUInt16LittleEndian(s[6..], (ushort)((int)MathF.Round(turn * 65536f) & 0xFFFF));
        }
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - SumSize), bytes.AsSpan(bytes.Length - SumSize));
        string owed = "ghost " + path;
        if (SafeFile.TryWrite(path, bytes, FileKind.Ghost, out var why))
        {
            UnsavedFiles.Saved(owed);
            return true;
        }
        Log.Error($"Ghost {Path.GetFileName(path)} cannot be written ({why}); tried again");
        UnsavedFiles.Failed(owed, why, () => { if (SafeFile.TryWrite(path, bytes, FileKind.Ghost, out _)) UnsavedFiles.Saved(owed); });
        return false;
    }

    private static short Q(float v) => (short)Math.Clamp((int)MathF.Round(v), short.MinValue, short.MaxValue);

    /// <summary>The ghost of map, level and vehicle, or null: none stored, or one that is set aside with a log line.</summary>
    public static GhostTrack Load(string path, int map, int level, int vehicle)
    {
        if (path == null) return null;
        var bytes = SafeFile.Load(path, FileKind.Ghost, Fallback);
        if (bytes == null) return null;
        var track = Parse(bytes, map, level, vehicle, out var why, out bool legacy);
        if (track == null) { SafeFile.Reject(path, FileKind.Ghost, $"is not usable ({why})", Fallback); return null; }
        if (legacy)
        {
            Log.Info($"Ghost {Path.GetFileName(path)} is of the older format without a checksum; rewritten with one");
            Save(path, track);
        }
        return track;
    }

    public static GhostTrack Parse(ReadOnlySpan<byte> bytes, int map, int level, int vehicle, out string why) =>
        Parse(bytes, map, level, vehicle, out why, out _);

    public static GhostTrack Parse(ReadOnlySpan<byte> bytes, int map, int level, int vehicle, out string why, out bool legacy)
    {
        why = null;
        legacy = false;
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual("RRGH"u8)) { why = "not a ghost file"; return null; }
        var h = bytes[4..];
        int format = BinaryPrimitives.ReadInt32LittleEndian(h);
        if (format != Format && format != LegacyFormat) { why = $"format {format}, expected {Format}"; return null; }
        legacy = format == LegacyFormat;
        int sum = legacy ? 0 : SumSize;
        if (!legacy && (bytes.Length < HeaderSize + SumSize
            || !SHA256.HashData(bytes[..^SumSize]).AsSpan().SequenceEqual(bytes[^SumSize..]))) { why = "checksum does not match the content"; return null; }
        int m = BinaryPrimitives.ReadInt32LittleEndian(h[4..]), l = BinaryPrimitives.ReadInt32LittleEndian(h[8..]), v = BinaryPrimitives.ReadInt32LittleEndian(h[12..]);
        if (m != map || l != level || v != vehicle) { why = $"made for map {m} level {l} vehicle {v}"; return null; }
        int n = BinaryPrimitives.ReadInt32LittleEndian(h[16..]);
        if (n <= 0 || n > MaxSamples || bytes.Length != HeaderSize + n * 8 + sum) { why = "sample count does not match the length"; return null; }
        var track = new GhostTrack { map = m, level = l, vehicle = v };
        for (int i = 0; i < n; i++)
        {
            var s = bytes.Slice(HeaderSize + i * 8);
            var p = new Vector3(BinaryPrimitives.ReadInt16LittleEndian(s) / 10f, BinaryPrimitives.ReadInt16LittleEndian(s[2..]) / 20f,
                BinaryPrimitives.ReadInt16LittleEndian(s[4..]) / 10f);
            track.Add(p, BinaryPrimitives.ReadUInt16LittleEndian(s[6..]) / 65536f * 360f);
        }
        return track;
    }
}
