using System.Buffers.Binary;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Engine.Audio;

/// <summary>
/// Mixes everything the game plays into a 16-bit stereo WAV file instead of a sound device, in step
/// with the game's real-time clock (simulated frames when headless). The file is written beside its
/// final name and moved there when the run ends, so a half-written capture never looks finished.
/// </summary>
public sealed class WaveCapture : SoftwareMixer
{
    private readonly string path, partial;
    private FileStream file;
    private byte[] bytes = new byte[8192];
    private long dataBytes;

    public string Path => path;

    private WaveCapture(string path, FileStream file, string partial)
    {
        this.path = path;
        this.file = file;
        this.partial = partial;
        file.Write(Header(0));
    }

    /// <summary>Opens the capture file, or logs why not and returns null.</summary>
    public static WaveCapture Open(string path)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var partial = full + ".part";
            var fs = new FileStream(partial, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
            Log.Info($"Capturing sound to {full}");
            return new WaveCapture(full, fs, partial);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Sound capture to {path} failed: {e.Message}");
            return null;
        }
    }

    private static byte[] Header(long data)
    {
        var h = new byte[44];
        var s = h.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)Math.Min(uint.MaxValue, 36 + data));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);          // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 2);          // stereo
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], Rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], Rate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)Math.Min(uint.MaxValue - 36, data));
        return h;
    }

    protected override void Output(float[] interleaved, int frames)
    {
        if (file == null) return;
        int n = frames * 2;
        if (bytes.Length < n * 2) bytes = new byte[n * 2];
        for (int i = 0; i < n; i++)
        {
            int v = (int)MathF.Round(Math.Clamp(interleaved[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), (short)v);
        }
        try
        {
            file.Write(bytes, 0, n * 2);
            dataBytes += n * 2;
        }
        catch (IOException e)
        {
            Log.Error($"Sound capture stopped: {e.Message}");
            file.Dispose();
            file = null;
        }
    }

    protected override void Finish()
    {
        if (file == null) return;
        try
        {
            file.Seek(0, SeekOrigin.Begin);
            file.Write(Header(dataBytes));
            file.Flush(true);
            file.Dispose();
            file = null;
            File.Move(partial, path, true);
            Log.Info($"Sound capture written: {path} ({SecondsMixed:0.0} s)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Sound capture could not be finished: {e.Message}");
            file?.Dispose();
            file = null;
        }
    }
}
