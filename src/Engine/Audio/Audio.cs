using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Audio;

/// <summary>Mono PCM samples, -1..1, made in code.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int frequency;
    public object native;

    public AudioClip(string name, float[] samples, int frequency = 22050)
    {
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
    }

    public float length => frequency > 0 ? samples.Length / (float)frequency : 0;
    public override string ToString() => name;
}

/// <summary>The sound device (or its stand-ins).</summary>
public abstract class AudioBackend
{
    public static AudioBackend Current { get; set; } = new SilentAudio();
    public abstract void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot);
    public abstract void Stop(AudioSource source);
    public virtual void SetMasterVolume(float v) { }
    /// <summary>A playing source's own voice changes volume (a slider moved).</summary>
    public virtual void SetSourceVolume(AudioSource source, float volume) { }
    public virtual void Update() { }
    /// <summary>Lets go of the device or finishes the file; the backend plays nothing afterwards.</summary>
    public virtual void Close() { }
}

/// <summary>No sound device: plays nothing.</summary>
public sealed class SilentAudio : AudioBackend
{
    public override void Play(AudioSource s, AudioClip c, float v, bool loop, bool oneShot) { }
    public override void Stop(AudioSource s) { }
}

/// <summary>Records what was played, for tests.</summary>
public sealed class RecordingAudio : AudioBackend
{
    public readonly record struct Event(string source, string clip, bool oneShot, bool stop, float volume, float master);
    public readonly List<Event> Events = new();
    /// <summary>The device master volume last set (mute toggle times the master slider).</summary>
    public float DeviceMaster { get; private set; } = 1f;
    public override void SetMasterVolume(float v) => DeviceMaster = v;
    public override void SetSourceVolume(AudioSource s, float v) => Events.Add(new Event(s?.name, s?.clip?.name, false, false, v, AudioListener.volume));
    public override void Play(AudioSource s, AudioClip c, float v, bool loop, bool oneShot) =>
        Events.Add(new Event(s?.name, c?.name, oneShot, false, v, AudioListener.volume));
    public override void Stop(AudioSource s) => Events.Add(new Event(s?.name, s?.clip?.name, false, true, 0, AudioListener.volume));
}

/// <summary>The process-wide master volume: 0 (muted) or 1.</summary>
public static class AudioListener
{
    private static float v = 1f;
    public static float volume
    {
        get => v;
        set { v = Math.Clamp(value, 0f, 1f); AudioBackend.Current?.SetMasterVolume(AudioMixer.DeviceMaster); }
    }
    internal static void Reset() => volume = 1f;
}

/// <summary>Plays a clip: from the beginning, looped or not, plus overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    public AudioClip clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    /// <summary>The volume slider this source follows.</summary>
    public AudioGroup group;
    /// <summary>0: heard the same wherever it is (music, clicks); 1: placed in the world, panned and fading with distance.</summary>
    public float spatialBlend;
    /// <summary>How much the pitch follows the closing speed between source and listener (0 none, 1 as in air).</summary>
    public float dopplerLevel;
    /// <summary>Full loudness up to <see cref="minDistance"/> metres, then falling off, silent past <see cref="maxDistance"/>.</summary>
    public float minDistance = 6f, maxDistance = 250f;
    /// <summary>Where in its clip a loop started by <see cref="Play"/> begins, in seconds.</summary>
    public float startTime;
    /// <summary>Where on its object the sound comes from, in the object's own space (an exhaust at the back, a wheel at a side).</summary>
    public System.Numerics.Vector3 offset;
    private double startedAt = -1, oneShotUntil = -1;

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    public bool isPlaying
    {
        get
        {
            // A one-shot counts as playing too: a source used only for one-shots still sounds.
            if (Time.realtimeAsDouble < oneShotUntil) return true;
            if (startedAt < 0 || clip == null) return false;
            if (loop) return true;
            return Time.realtimeAsDouble - startedAt < clip.length / Math.Max(0.01f, pitch);
        }
    }

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        if (clip == null) return;
        startedAt = Time.realtimeAsDouble;
        AudioBackend.Current?.Play(this, clip, EffectiveVolume(1f), loop, false);
    }

    public void Stop()
    {
        if (startedAt < 0 && oneShotUntil < 0) return;
        startedAt = oneShotUntil = -1;
        AudioBackend.Current?.Stop(this);
    }

    /// <summary>Plays a clip once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (c == null) return;
        oneShotUntil = Math.Max(oneShotUntil, Time.realtimeAsDouble + c.length / Math.Max(0.01f, pitch));
        AudioBackend.Current?.Play(this, c, EffectiveVolume(volumeScale), false, true);
    }

    private float EffectiveVolume(float scale) => mute ? 0 : volume * scale * AudioMixer.Gain(group);

    /// <summary>Passes a volume change on to the voice that is sounding.</summary>
    public void RefreshVolume()
    {
        if (startedAt >= 0) AudioBackend.Current?.SetSourceVolume(this, EffectiveVolume(1f));
    }

    public static void ResetMaster() => AudioListener.Reset();
}
