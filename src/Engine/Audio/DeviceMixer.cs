using RouteRunner.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.Engine.Audio;

/// <summary>
/// The sound device: the game's own mix (<see cref="SoftwareMixer"/>, the same one a capture writes)
/// streamed to raylib, so a player hears exactly what a capture measures: each ear's delay, the
/// crossfades and the fades. Mixed blocks wait in a short queue until the device has taken its last
/// buffer; the queue is kept under a quarter of a second, so the sound never lags far behind.
/// </summary>
public sealed class DeviceMixer : SoftwareMixer
{
    /// <summary>Frames in one device buffer (46 ms); the device holds two, enough for frames as slow as 12 a second.</summary>
    public const int BufferFrames = 2048;
    /// <summary>The most that may wait for the device, in frames: older sound goes rather than lag.</summary>
    public const int MaxQueuedFrames = Rate / 4;

    private readonly float[] queue = new float[2 * (MaxQueuedFrames + BufferFrames)];
    private readonly float[] buffer = new float[2 * BufferFrames];
    private int start, queued;
    private readonly Func<bool> wantsBuffer;
    private readonly Action<float[]> submit;
    private readonly Action close;

    /// <summary>Frames dropped so that the queue stays short (the device took less than was mixed).</summary>
    public long DroppedFrames { get; private set; }
    /// <summary>Buffers handed to the device.</summary>
    public long Submitted { get; private set; }

    /// <summary>For tests: <paramref name="wantsBuffer"/> says the device has room for one more buffer, <paramref name="submit"/> hands one over.</summary>
    internal DeviceMixer(Func<bool> wantsBuffer, Action<float[]> submit, Action close = null)
    {
        this.wantsBuffer = wantsBuffer;
        this.submit = submit;
        this.close = close;
    }

    /// <summary>Opens the sound device and its stream; without one, logs once and returns the silent backend.</summary>
    public static unsafe AudioBackend Start()
    {
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                Log.Info("Audio device unavailable; running silent");
                return new SilentAudio();
            }
            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = RL.LoadAudioStream(Rate, 32, 2);
            RL.PlayAudioStream(stream);
            RL.SetMasterVolume(1f);
            return new DeviceMixer(() => RL.IsAudioStreamProcessed(stream), b =>
            {
                fixed (float* p = b) RL.UpdateAudioStream(stream, p, BufferFrames);
            }, () =>
            {
                RL.StopAudioStream(stream);
                RL.UnloadAudioStream(stream);
                RL.CloseAudioDevice();
            });
        }
        catch (Exception e)
        {
            Log.Info("Audio device unavailable; running silent");
            Log.Error($"Opening the sound device failed: {e.GetType().Name}: {e.Message}");
            return new SilentAudio();
        }
    }

    protected override void Output(float[] interleaved, int frames)
    {
        int cap = queue.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            // Keep the wait short: the oldest sound the device has not taken goes first.
            if (queued == cap) { start = (start + 1) % cap; queued--; DroppedFrames++; }
            int at = (start + queued) % cap;
            queue[2 * at] = interleaved[2 * i];
            queue[2 * at + 1] = interleaved[2 * i + 1];
            queued++;
        }
        Feed();
    }

    /// <summary>Hands over whole buffers while the device has room for them.</summary>
    private void Feed()
    {
        int cap = queue.Length / 2;
        while (queued >= BufferFrames && wantsBuffer())
        {
            for (int i = 0; i < BufferFrames; i++)
            {
                int at = (start + i) % cap;
                buffer[2 * i] = queue[2 * at];
                buffer[2 * i + 1] = queue[2 * at + 1];
            }
            start = (start + BufferFrames) % cap;
            queued -= BufferFrames;
            Submitted++;
            submit(buffer);
        }
    }

    protected override void Finish()
    {
        Log.Info($"Sound device: {Submitted} buffers played, {DroppedFrames} frames dropped");
        close?.Invoke();
    }
}
