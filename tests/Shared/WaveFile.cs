using System.Buffers.Binary;

namespace RouteRunner.Tests.Shared;

/// <summary>A 16-bit PCM WAV file read back for measuring: levels, clipping and pitch by zero crossings.</summary>
internal sealed class WaveFile
{
    public int Rate, Channels;
    public short[] Samples = Array.Empty<short>();

    public int Frames => Channels > 0 ? Samples.Length / Channels : 0;

    public static WaveFile Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 44 || b[0] != 'R' || b[8] != 'W') throw new InvalidDataException("not a WAV file");
        var w = new WaveFile
        {
            Channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)),
            Rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)),
        };
        int data = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40));
        if (data != b.Length - 44) throw new InvalidDataException($"data size {data} but {b.Length - 44} bytes follow the header");
        w.Samples = new short[data / 2];
        for (int i = 0; i < w.Samples.Length; i++) w.Samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return w;
    }

    /// <summary>RMS of one channel (or both, -1) over a span of seconds, full scale = 1.</summary>
    public double Rms(double from = 0, double to = double.MaxValue, int channel = -1)
    {
        var (a, z) = Span(from, to);
        double sum = 0; long n = 0;
        for (int f = a; f < z; f++)
            for (int c = 0; c < Channels; c++)
            {
                if (channel >= 0 && c != channel) continue;
                double v = Samples[f * Channels + c] / 32768.0;
                sum += v * v; n++;
            }
        return n > 0 ? Math.Sqrt(sum / n) : 0;
    }

    public int Peak()
    {
        int m = 0;
        foreach (var s in Samples) m = Math.Max(m, Math.Abs((int)s));
        return m;
    }

    /// <summary>The dominant pitch of the left channel over a span, from upward zero crossings per second.</summary>
    public double CrossingsPerSecond(double from, double to)
    {
        var (a, z) = Span(from, to);
        int crossings = 0;
        for (int f = a + 1; f < z; f++)
            if (Samples[(f - 1) * Channels] < 0 && Samples[f * Channels] >= 0) crossings++;
        return crossings / Math.Max(1e-9, (z - a) / (double)Rate);
    }

    private (int, int) Span(double from, double to) =>
        ((int)Math.Clamp(from * Rate, 0, Frames), (int)Math.Clamp(to * Rate, 0, Frames));
}

/// <summary>A capture of everything played, installed as the sound backend until <see cref="Finish"/> reads it back.</summary>
internal sealed class CaptureRun
{
    private readonly string path;
    private RouteRunner.Engine.Audio.WaveCapture capture;

    public CaptureRun(string path)
    {
        this.path = path;
        capture = RouteRunner.Engine.Audio.WaveCapture.Open(path) ?? throw new IOException($"cannot capture to {path}");
        RouteRunner.Engine.Audio.AudioBackend.Current = capture;
        RouteRunner.Engine.Core.Runtime.AddSystem(capture);
    }

    public RouteRunner.Engine.Audio.WaveCapture Mixer => capture;

    public WaveFile Finish()
    {
        Close();
        return WaveFile.Read(path);
    }

    /// <summary>Ends the capture (if still running) and puts silence back.</summary>
    public void Close()
    {
        if (capture == null) return;
        capture.Close();
        RouteRunner.Engine.Core.Runtime.RemoveSystem(capture);
        RouteRunner.Engine.Audio.AudioBackend.Current = new RouteRunner.Engine.Audio.SilentAudio();
        capture = null;
    }
}
