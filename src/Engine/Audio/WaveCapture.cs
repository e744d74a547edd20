using System.Buffers.Binary;
using RouteRunner.Engine.Files;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Engine.Audio;

/// <summary>
/// Mixes everything the game plays into a 16-bit stereo WAV file instead of a sound device, in step
/// with the game's real-time clock (simulated frames when headless). The header is brought up to date
/// about once a second, so a run that is killed still leaves a playable file of what it had mixed.
/// </summary>
public sealed class WaveCapture : SoftwareMixer
{
    private readonly string path;
    private FileStream file;
    private byte[] bytes = new byte[8192];
    private long dataBytes, headerAt;
    // Finishing may come from the process-exit handler while the game loop is still mixing.
    private readonly object gate = new();

    public string Path => path;

    private WaveCapture(string path, FileStream file)
    {
        this.path = path;
        this.file = file;
        file.Write(Header(0));
    }

    /// <summary>Opens the capture file (a regular file only: a FIFO or a device is refused, never waited on), or says why not and returns null.</summary>
    public static WaveCapture Open(string path)
    {
        FileStream fs = null;
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            fs = SafeFile.OpenWrite(full, FileKind.AudioCapture);
            var capture = new WaveCapture(full, fs);
            Log.Info($"Capturing sound to {full}");
            return capture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fs?.Dispose();
            Stopped($"Sound capture to {path} failed: {SafeFile.ReasonOf(e)}");
            return null;
        }
    }

    /// <summary>The capture was asked for on the command line: its end is said there too, once.</summary>
    private static void Stopped(string line)
    {
        Log.Error(line + "; the game goes on without it");
        if (!Log.Verbose) Console.Error.WriteLine("route-runner: " + line);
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
        lock (gate) Write(interleaved, frames);
    }

    private void Write(float[] interleaved, int frames)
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
            if (dataBytes + n * 2 > FileKind.AudioCapture.MaxBytes - 44) throw new SaveException($"it reached the {FileKind.AudioCapture.MaxBytes / (1024 * 1024)} MB a capture may hold");
            file.Write(bytes, 0, n * 2);
            dataBytes += n * 2;
            if (dataBytes - headerAt >= Rate * 4) WriteHeader(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Once: the file is let go and the mixer goes on into nothing.
            var f = file;
            file = null;
            try { f.Dispose(); } catch (Exception) { }
            Stopped($"Sound capture to {path} stopped: {SafeFile.ReasonOf(e)}");
        }
    }

    /// <summary>Puts the sizes so far into the header and hands everything to the file system.</summary>
    private void WriteHeader(bool toDisk)
    {
        long end = file.Position;
        file.Seek(0, SeekOrigin.Begin);
        file.Write(Header(dataBytes));
        file.Seek(end, SeekOrigin.Begin);
        file.Flush(toDisk);
        headerAt = dataBytes;
    }

    protected override void Finish()
    {
        lock (gate) CloseFile();
    }

    private void CloseFile()
    {
        if (file == null) return;
        try
        {
            WriteHeader(true);
            file.Dispose();
            file = null;
            Log.Info($"Sound capture written: {path} ({SecondsMixed:0.0} s)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var f = file;
            file = null;
            try { f.Dispose(); } catch (Exception) { }
            Stopped($"Sound capture to {path} could not be finished: {SafeFile.ReasonOf(e)}");
        }
    }
}
