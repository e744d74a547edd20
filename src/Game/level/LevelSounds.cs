using RouteRunner.Engine.Audio;

namespace RouteRunner.Game.Level;

/// <summary>The course's own effect sounds, synthesised once per process.</summary>
public static class LevelSounds
{
    private const int Rate = 22050;

    /// <summary>A bright two-note chime for a collected item or a passed gate.</summary>
    public static readonly AudioClip Checkpoint = Chime("checkpoint", new[] { (880f, 0f), (1318.5f, 0.08f) }, 0.45f);

    /// <summary>A rising three-note arpeggio for a time bonus.</summary>
    public static readonly AudioClip TimeBonus = Chime("time bonus", new[] { (659.3f, 0f), (830.6f, 0.09f), (987.8f, 0.18f) }, 0.6f);

    private static AudioClip Chime(string name, (float freq, float start)[] notes, float length)
    {
        var s = new float[(int)(length * Rate)];
        foreach (var (freq, start) in notes)
        {
            int from = (int)(start * Rate);
            for (int i = from; i < s.Length; i++)
            {
                float t = (i - from) / (float)Rate;
                float env = MathF.Exp(-t * 7f) * MathF.Min(1f, t * 400f);
                s[i] += 0.3f * env * (MathF.Sin(MathF.Tau * freq * t) + 0.35f * MathF.Sin(MathF.Tau * freq * 2f * t));
            }
        }
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new AudioClip(name, s, Rate);
    }
}
