/*
 * Plays clips through raylib by giving each clip a small ring of sound aliases and steering them
 * from the sources that started them. Play uploads a clip on first use, takes the next alias and
 * files it under its source, either as the one main voice or in the list of one-shots. Update then
 * rewrites volume, pitch and pan of the active main voices from the live source and camera, while
 * one-shots keep the volume and pitch they started with. Start must have opened the device first,
 * and Update belongs once in a frame, because speeds come from the movement between two calls.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.Engine.Audio;

/// <summary>
/// The sound device through raylib. Each clip is uploaded once as a sound; a source's own voice and
/// its overlapping one-shots are aliases of it, so several can sound at once. Loops restart when
/// their voice ends. Installed by the window host; <see cref="Start"/> falls back to silence when
/// there is no device.
/// </summary>
public sealed class RaylibAudio : AudioBackend, IEngineSystem
{
    private const int VoicesPerClip = 6;

    private sealed class ClipVoices
    {
        public Sound sound;
        public readonly List<Sound> aliases = new();
        /// <summary>
        /// Index of the alias the next play takes; it wraps, so with six aliases the seventh start
        /// cuts off and reuses the first.
        /// </summary>
        public int next;
    }

    private sealed class Voice
    {
        public Sound sound;
        public bool loop, active;
        /// <summary>
        /// volume is the effective level handed to Play, mixer gain included; volumeAtPlay is the
        /// source's own volume at that moment, so Update can scale by how far it has moved since.
        /// </summary>
        public float volume, volumeAtPlay;
        public System.Numerics.Vector3 lastPos;
        public bool hasPos;
    }

    /// <summary>
    /// Keys are compared by identity in these maps, so two clips with equal contents still get
    /// separate uploads.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipVoices> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> mainVoices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, List<Sound>> oneShots = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> scratch = new();
    private System.Numerics.Vector3 listenerPos, listenerVel;
    private bool hasListener;

    private RaylibAudio() { }

    /// <summary>Opens the sound device; without one, logs once and returns the silent backend.</summary>
    public static AudioBackend Start()
    {
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                Log.Info("Audio device unavailable; running silent");
                return new SilentAudio();
            }
            var audio = new RaylibAudio();
            // The mixer pushes the master volume only when it changes, so a level set before the
            // device opened has to be applied here.
            RL.SetMasterVolume(AudioMixer.DeviceMaster);
            return audio;
        }
        catch (Exception e)
        {
            Log.Info($"Audio device unavailable; running silent");
            Log.Error($"Opening the sound device failed: {e.GetType().Name}: {e.Message}");
            return new SilentAudio();
        }
    }

    private unsafe ClipVoices Upload(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var cv)) return cv;
        cv = new ClipVoices();
        // An empty clip still uploads one silent sample, so the wave is never zero frames long.
        int n = Math.Max(1, clip.samples.Length);
        // Allocated with raylib's allocator because UnloadWave below frees this memory; the sound
        // has its own copy by then.
        var data = (float*)RL.MemAlloc((uint)(n * sizeof(float)));
        for (int i = 0; i < n; i++) data[i] = i < clip.samples.Length ? Math.Clamp(clip.samples[i], -1f, 1f) : 0f;
        var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)Math.Max(1, clip.frequency), SampleSize = 32, Channels = 1, Data = data };
        cv.sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        for (int i = 0; i < VoicesPerClip; i++) cv.aliases.Add(RL.LoadSoundAlias(cv.sound));
        clips[clip] = cv;
        return cv;
    }

    public override void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        if (clip == null || clip.samples == null) return;
        var cv = Upload(clip);
        var alias = cv.aliases[cv.next];
        cv.next = (cv.next + 1) % cv.aliases.Count;
        RL.StopSound(alias);
        RL.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundPitch(alias, Math.Clamp(source?.pitch ?? 1f, 0.1f, 4f));
        RL.PlaySound(alias);
        // Without a source the sound plays out untracked: neither Stop nor Update can reach it.
        if (source is null) return;
        if (oneShot)
        {
            if (!oneShots.TryGetValue(source, out var list)) oneShots[source] = list = new List<Sound>();
            list.Add(alias);
            // Dropping the oldest entry only forgets it, and does not stop its sound.
            if (list.Count > 16) list.RemoveAt(0);
            return;
        }
        // When the ring has wrapped round to the alias this source already holds, stopping the old
        // voice would silence the sound just started.
        if (mainVoices.TryGetValue(source, out var v) && v.active && !SameSound(v.sound, alias)) RL.StopSound(v.sound);
        if (v == null) mainVoices[source] = v = new Voice();
        // Clearing hasPos makes the first Update measure no speed, so a move made between two
        // plays causes no Doppler jump.
        v.sound = alias; v.loop = loop; v.active = true; v.volume = volume; v.volumeAtPlay = source.volume; v.hasPos = false;
    }

    public override void Stop(AudioSource source)
    {
        if (source is null) return;
        if (mainVoices.TryGetValue(source, out var v) && v.active) { RL.StopSound(v.sound); v.active = false; }
        if (oneShots.TryGetValue(source, out var list)) { foreach (var s in list) RL.StopSound(s); list.Clear(); }
    }

    public override void SetMasterVolume(float v) => RL.SetMasterVolume(Math.Clamp(v, 0f, 1f));

    public override void SetSourceVolume(AudioSource source, float volume)
    {
        if (source is not null && mainVoices.TryGetValue(source, out var v) && v.active)
        {
            // The new volume is the source's as it is now: later changes of the source scale from here.
            v.volume = volume;
            v.volumeAtPlay = source.volume;
            RL.SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <summary>Keeps loops going, follows each source's live pitch, volume and place, and lets go of sources that were destroyed.</summary>
    public override void Update()
    {
        scratch.Clear();
        var cam = Rendering.Camera.main;
        float dt = Time.unscaledDeltaTime;
        if (cam != null)
        {
            var p = cam.transform.position;
            // The first frame with a camera, or a frame of zero length, counts as standing still.
            listenerVel = hasListener && dt > 0 ? (p - listenerPos) / dt : default;
            listenerPos = p;
            hasListener = true;
        }
        else hasListener = false;
        foreach (var (source, v) in mainVoices)
        {
            if (source.IsDestroyed) { if (v.active) RL.StopSound(v.sound); scratch.Add(source); continue; }
            if (!v.active) continue;
            if (v.loop && !RL.IsSoundPlaying(v.sound)) RL.PlaySound(v.sound);
            // Example: started at 0.4 with source volume 0.8, then lowered to 0.4, gives 0.4 * 0.4
            // / 0.8 = 0.2. A start volume near zero cannot be divided by, so the stored level is
            // used as it is.
            float gain = source.mute ? 0 : v.volumeAtPlay > 1e-6f ? v.volume * source.volume / v.volumeAtPlay : v.volume;
            float pitch = source.pitch, pan = 0.5f;
            if (source.spatialBlend > 0 && hasListener)
            {
                var sp = source.offset == System.Numerics.Vector3.Zero ? source.transform.position : source.transform.TransformPoint(source.offset);
                var vel = v.hasPos && dt > 0 ? (sp - v.lastPos) / dt : default;
                v.lastPos = sp; v.hasPos = true;
                var (l, r, dop) = SoftwareMixer.Place(sp, vel, listenerPos, listenerVel, cam.transform.right,
                    source.spatialBlend, source.minDistance, source.maxDistance, source.dopplerLevel);
                // The louder ear sets the level and the ears' ratio sets the pan: l = 0.6 and r =
                // 0.2 scale the gain by 0.6 and pan to 0.75.
                gain *= MathF.Max(l, r);
                pitch *= dop;
                // The device's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
                pan = l + r > 1e-6f ? Math.Clamp(l / (l + r), 0f, 1f) : 0.5f;
            }
            RL.SetSoundVolume(v.sound, Math.Clamp(gain, 0f, 1f));
            RL.SetSoundPitch(v.sound, Math.Clamp(pitch, 0.1f, 4f));
            RL.SetSoundPan(v.sound, pan);
        }
        // A source that only ever played one-shots has no main voice: let it go too, or it keeps its whole scene alive.
        foreach (var (source, _) in oneShots) if (source.IsDestroyed && !mainVoices.ContainsKey(source)) scratch.Add(source);
        foreach (var s in scratch) { mainVoices.Remove(s); oneShots.Remove(s); }
    }

    void IEngineSystem.AfterUpdate() => Update();

    /// <summary>
    /// Silences and forgets the sources but keeps the uploaded clips, so playing them again needs
    /// no new upload.
    /// </summary>
    void IEngineSystem.Reset()
    {
        foreach (var v in mainVoices.Values) if (v.active) RL.StopSound(v.sound);
        foreach (var l in oneShots.Values) foreach (var s in l) RL.StopSound(s);
        mainVoices.Clear();
        oneShots.Clear();
    }

    /// <summary>
    /// Sound is a struct that gets copied, so identity is judged by the native buffer, which each
    /// alias has for itself.
    /// </summary>
    private static unsafe bool SameSound(Sound a, Sound b) => a.Stream.Buffer == b.Stream.Buffer;
}
