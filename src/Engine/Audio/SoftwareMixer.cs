using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Engine.Audio;

/// <summary>
/// Mixes every playing voice into stereo in code: live pitch and volume of each source, panning by the
/// side of the listener (the main camera) a placed source is on, with the far ear hearing it a
/// little later as a head does, fall-off with distance and a doppler shift from the closing speed.
/// A clip that replaces another on a source, or a stop, fades rather than cuts: music crossfades,
/// everything else takes a few milliseconds so nothing clicks. It mixes as much sound as real time
/// has passed each frame and hands the block to <see cref="Output"/>; a soft knee keeps the sum
/// below full scale.
/// </summary>
public abstract class SoftwareMixer : AudioBackend, IEngineSystem
{
    public const int Rate = 44100;
    private const float SpeedOfSound = 343f;
    /// <summary>How much later the far ear hears a source straight to one side, in seconds.</summary>
    public const float MaxEarDelay = 0.00065f;
    /// <summary>Fade of a voice that is stopped or replaced (seconds): short enough to feel at once, long enough not to click.</summary>
    public const float DeclickSeconds = 0.02f;
    /// <summary>Crossfade of one music clip into the next, in seconds.</summary>
    public const float MusicCrossfadeSeconds = 1.5f;

    private sealed class Voice
    {
        public AudioSource source;
        public AudioClip clip;
        public double pos;
        public bool loop, oneShot;
        public float gain, volumeAtPlay;
        public float lastL = -1, lastR = -1;
        /// <summary>Each ear's delay at the end of the last block, in output frames.</summary>
        public float lastDelayL, lastDelayR;
        public Vector3 lastPos;
        public bool hasPos;
        /// <summary>A gain on top that fades in or out by <see cref="fadeStep"/> per output frame.</summary>
        public float fade = 1, fadeStep;
        /// <summary>Stopped or replaced: it fades out on its own and then goes.</summary>
        public bool leaving;
    }

    private readonly List<Voice> voices = new();
    private readonly Stack<Voice> spare = new();
    private float[] block = new float[2 * 2048];
    private double pending;
    private float master = 1f;
    private Vector3 listenerPos, listenerRight = Vector3.UnitX, listenerVel;
    private bool hasListener, closed;

    /// <summary>Seconds of sound mixed so far.</summary>
    public double SecondsMixed { get; private set; }
    public int VoiceCount => voices.Count;

    protected SoftwareMixer() => master = AudioMixer.DeviceMaster;

    /// <summary>Receives each mixed block: <paramref name="frames"/> stereo frames, interleaved left, right.</summary>
    protected abstract void Output(float[] interleaved, int frames);

    public override void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        if (closed || clip?.samples == null || clip.samples.Length == 0) return;
        bool replacing = false;
        bool music = source != null && source.group == AudioGroup.Music;
        if (!oneShot && source != null)
            foreach (var old in voices)
                if (!old.oneShot && !old.leaving && ReferenceEquals(old.source, source))
                {
                    replacing = true;
                    Leave(old, music ? MusicCrossfadeSeconds : DeclickSeconds);
                }
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.source = source; v.clip = clip; v.loop = loop && !oneShot; v.oneShot = oneShot;
        v.pos = !oneShot && source != null && source.startTime > 0 ? source.startTime * clip.frequency % clip.samples.Length : 0;
        v.gain = Math.Max(0f, volume);
        v.volumeAtPlay = source?.volume ?? 0f;
        v.lastL = v.lastR = -1; v.hasPos = false;
        v.lastDelayL = v.lastDelayR = 0;
        v.leaving = false;
        // The next music clip comes in as the last one goes; a loop starts in a few milliseconds (its
        // first sample need not be silence); a one-shot keeps the attack it was made with.
        float fadeIn = replacing && music ? MusicCrossfadeSeconds : v.loop ? DeclickSeconds : 0;
        v.fade = fadeIn > 0 ? 0 : 1;
        v.fadeStep = fadeIn > 0 ? 1f / (fadeIn * Rate) : 0;
        voices.Add(v);
    }

    public override void Stop(AudioSource source)
    {
        foreach (var v in voices)
            if (!v.leaving && ReferenceEquals(v.source, source)) Leave(v, DeclickSeconds);
    }

    private static void Leave(Voice v, float seconds)
    {
        v.leaving = true;
        v.fadeStep = -MathF.Max(v.fade, 1e-3f) / MathF.Max(1f, seconds * Rate);
    }

    public override void SetMasterVolume(float v) => master = Math.Clamp(v, 0f, 1f);

    /// <summary>A volume slider moved: the source's own voice takes the new volume.</summary>
    public override void SetSourceVolume(AudioSource source, float volume)
    {
        foreach (var v in voices)
            if (!v.oneShot && !v.leaving && ReferenceEquals(v.source, source)) { v.gain = Math.Max(0f, volume); v.volumeAtPlay = source.volume; }
    }

    private void Release(int i)
    {
        var v = voices[i];
        voices[i] = voices[^1];
        voices.RemoveAt(voices.Count - 1);
        v.source = null; v.clip = null;
        spare.Push(v);
    }

    void IEngineSystem.EndFrame() => Advance(Time.unscaledDeltaTime);

    void IEngineSystem.Reset()
    {
        for (int i = voices.Count - 1; i >= 0; i--) Release(i);
        hasListener = false;
    }

    /// <summary>Mixes <paramref name="seconds"/> of sound (whole samples; the remainder carries over).</summary>
    public void Advance(double seconds)
    {
        if (closed || seconds <= 0) return;
        pending += seconds * Rate;
        int frames = (int)pending;
        if (frames <= 0) return;
        pending -= frames;
        UpdateListener(frames / (float)Rate);
        while (frames > 0)
        {
            int n = Math.Min(frames, block.Length / 2);
            MixBlock(n, n / (float)Rate);
            Output(block, n);
            frames -= n;
            SecondsMixed += n / (double)Rate;
        }
    }

    private void UpdateListener(float dt)
    {
        var cam = Camera.main;
        if (cam == null || cam.IsDestroyed) { hasListener = false; return; }
        var t = cam.transform;
        var p = t.position;
        listenerVel = hasListener && dt > 0 ? (p - listenerPos) / dt : Vector3.Zero;
        listenerPos = p;
        listenerRight = t.right;
        hasListener = true;
    }

    /// <summary>Left and right gains and the pitch factor of a placed source, from where the listener is.</summary>
    internal static (float left, float right, float doppler) Place(Vector3 source, Vector3 sourceVel, Vector3 listener, Vector3 listenerVel,
        Vector3 right, float blend, float minDistance, float maxDistance, float dopplerLevel)
    {
        var d = source - listener;
        float dist = d.Length();
        float pan = 0, atten = 1, doppler = 1;
        if (dist > 1e-3f)
        {
            var dir = d / dist;
            pan = Math.Clamp(Vector3.Dot(dir, right), -1f, 1f) * 0.85f;
            float min = MathF.Max(0.1f, minDistance), max = MathF.Max(min + 0.1f, maxDistance);
            atten = dist <= min ? 1f : min / dist;
            if (dist > max * 0.8f) atten *= Math.Clamp((max - dist) / (max * 0.2f), 0f, 1f);
            if (dopplerLevel > 0)
            {
                // Positive closing speeds raise the pitch: the listener moving toward the source, the source toward the listener.
                float listenerClosing = Vector3.Dot(listenerVel, dir), sourceClosing = -Vector3.Dot(sourceVel, dir);
                float f = (SpeedOfSound + Math.Clamp(listenerClosing, -200f, 200f)) / (SpeedOfSound - Math.Clamp(sourceClosing, -200f, 200f));
                doppler = 1 + (Math.Clamp(f, 0.5f, 2f) - 1) * dopplerLevel;
            }
        }
        blend = Math.Clamp(blend, 0f, 1f);
        pan *= blend;
        float g = 1 + (atten - 1) * blend;
        float theta = (pan + 1) * MathF.PI / 4;
        float l = MathF.Min(1f, MathF.Sqrt(2) * MathF.Cos(theta)), r = MathF.Min(1f, MathF.Sqrt(2) * MathF.Sin(theta));
        return (l * g, r * g, doppler);
    }

    private void MixBlock(int frames, float dt)
    {
        Array.Clear(block, 0, frames * 2);
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var s = v.source;
            if (s is not null && s.IsDestroyed) { Release(i); continue; }
            float gain = v.gain;
            // A voice on its way out keeps the volume it had: its source may play something else now.
            if (s is not null && !v.oneShot && !v.leaving && v.volumeAtPlay > 1e-6f) gain = v.gain * s.volume / v.volumeAtPlay;
            if (s is not null && s.mute) gain = 0;
            float pitch = s is not null ? Math.Clamp(s.pitch, 0.05f, 4f) : 1f;
            float l = 1, r = 1, delayL = 0, delayR = 0;
            if (s is not null && s.spatialBlend > 0 && hasListener)
            {
                var p = s.offset == Vector3.Zero ? s.transform.position : s.transform.TransformPoint(s.offset);
                var vel = v.hasPos && dt > 0 ? (p - v.lastPos) / dt : Vector3.Zero;
                v.lastPos = p; v.hasPos = true;
                var (pl, pr, dop) = Place(p, vel, listenerPos, listenerVel, listenerRight, s.spatialBlend, s.minDistance, s.maxDistance, s.dopplerLevel);
                l = pl; r = pr; pitch *= dop;
                float side = EarDelay(p, listenerPos, listenerRight, s.spatialBlend) * Rate;
                if (side > 0) delayL = side; else delayR = -side;
            }
            l *= gain; r *= gain;
            if (v.lastL < 0) { v.lastL = l; v.lastR = r; v.lastDelayL = delayL; v.lastDelayR = delayR; }
            if (!Render(v, frames, pitch, v.lastL, v.lastR, l, r, v.lastDelayL, v.lastDelayR, delayL, delayR)) { Release(i); continue; }
            v.lastL = l; v.lastR = r; v.lastDelayL = delayL; v.lastDelayR = delayR;
        }
        float m = master;
        for (int k = 0; k < frames * 2; k++) block[k] = SoftKnee(block[k] * m);
    }

    /// <summary>
    /// How much later the left ear hears a source than the right (negative: the right ear later), in
    /// seconds: the head's width over the speed of sound, by how far to the side the source is.
    /// </summary>
    internal static float EarDelay(Vector3 source, Vector3 listener, Vector3 right, float blend)
    {
        var d = source - listener;
        float dist = d.Length();
        if (dist < 1e-3f) return 0;
        return Math.Clamp(Vector3.Dot(d / dist, right), -1f, 1f) * MaxEarDelay * Math.Clamp(blend, 0f, 1f);
    }

    /// <summary>
    /// Adds one voice to the block, ramping its gains and each ear's delay across it; false once a
    /// clip that does not loop has ended or a leaving voice has faded out.
    /// </summary>
    private bool Render(Voice v, int frames, float pitch, float l0, float r0, float l1, float r1, float dl0, float dr0, float dl1, float dr1)
    {
        var data = v.clip.samples;
        int len = data.Length;
        double step = v.clip.frequency / (double)Rate * pitch;
        double pos = v.pos;
        float dl = (l1 - l0) / frames, dr = (r1 - r0) / frames;
        float gl = l0, gr = r0;
        // Delays in output frames, read back along the clip at its own rate.
        float delayL = dl0, delayR = dr0, ddl = (dl1 - dl0) / frames, ddr = (dr1 - dr0) / frames;
        bool delayed = dl0 > 0 || dr0 > 0 || dl1 > 0 || dr1 > 0;
        float fade = v.fade, fadeStep = v.fadeStep;
        bool silent = l0 <= 0 && r0 <= 0 && l1 <= 0 && r1 <= 0;
        for (int k = 0; k < frames; k++)
        {
            if (pos >= len)
            {
                if (!v.loop) { v.pos = pos; return false; }
                pos -= len * Math.Floor(pos / len);
            }
            if (fadeStep != 0)
            {
                fade += fadeStep;
                if (fade >= 1) { fade = 1; fadeStep = 0; }
                else if (fade <= 0) { v.fade = 0; return false; }
            }
            if (!silent)
            {
                float x = At(data, len, v.loop, pos) * fade;
                if (delayed)
                {
                    float xl = delayL > 0 ? At(data, len, v.loop, pos - delayL * step) * fade : x;
                    float xr = delayR > 0 ? At(data, len, v.loop, pos - delayR * step) * fade : x;
                    block[2 * k] += xl * gl;
                    block[2 * k + 1] += xr * gr;
                    delayL += ddl; delayR += ddr;
                }
                else
                {
                    block[2 * k] += x * gl;
                    block[2 * k + 1] += x * gr;
                }
                gl += dl; gr += dr;
            }
            pos += step;
        }
        v.fade = fade; v.fadeStep = fadeStep;
        if (!v.loop && pos >= len) { v.pos = pos; return false; }
        v.pos = pos;
        return true;
    }

    /// <summary>The clip between samples at <paramref name="pos"/>; before its start a loop wraps round, a one-off is silent.</summary>
    private static float At(float[] data, int len, bool loop, double pos)
    {
        if (pos < 0)
        {
            if (!loop) return 0;
            pos += len * Math.Ceiling(-pos / len);
            if (pos >= len) pos -= len;
        }
        int i0 = (int)pos;
        if (i0 >= len) return loop ? data[0] : data[len - 1];
        int i1 = i0 + 1 < len ? i0 + 1 : (loop ? 0 : i0);
        float frac = (float)(pos - i0);
        return data[i0] + (data[i1] - data[i0]) * frac;
    }

    /// <summary>Straight up to 0.8, then bending smoothly toward 0.99: a loud moment never wraps or squares off.</summary>
    internal static float SoftKnee(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float y = 0.8f + 0.19f * MathF.Tanh((a - 0.8f) / 0.19f);
        return x < 0 ? -y : y;
    }

    public override void Close()
    {
        if (closed) return;
        // Voices are left as they are: this may run on the exit handler's thread while a frame still mixes.
        closed = true;
        Finish();
    }

    /// <summary>Called once by <see cref="Close"/>.</summary>
    protected virtual void Finish() { }
}
