using RouteRunner.Engine.Audio;

namespace RouteRunner.Packages.Vehicles;

/// <summary>The package's synthesised sounds, made once on first use.</summary>
public static class VehicleSounds
{
    private static AudioClip engine;

    /// <summary>A diesel idle loop: firing pulses at 36 Hz with harmonics and a little rumble. Pitch it up with speed.</summary>
    public static AudioClip EngineLoop => engine ??= MakeEngine();

    private static AudioClip MakeEngine()
    {
        const int rate = 22050;
        const float baseHz = 36f;
        // A whole number of cycles, so the loop joins without a click.
        int cycles = 36;
        int n = (int)(rate * cycles / baseHz);
        var s = new float[n];
        uint seed = 12345;
        float noise = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float ph = 2 * MathF.PI * baseHz * t;
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Sin(ph), 6f);
            float tone = 0.5f * MathF.Sin(ph) + 0.3f * MathF.Sin(2 * ph + 0.4f) + 0.18f * MathF.Sin(3 * ph + 1.1f) + 0.1f * MathF.Sin(5 * ph);
            seed = seed * 1664525u + 1013904223u;
            float white = (seed >> 9) / 8388608f - 1f;
            noise += (white - noise) * 0.08f; // low-passed rumble
            s[i] = 0.45f * (tone * (0.6f + 0.4f * pulse) + 0.5f * pulse) + 0.25f * noise;
        }
        // Blend the ends so the loop point is seamless.
        int fade = 200;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[n - fade + i] = s[n - fade + i] * (1 - k) + s[i] * k;
        }
        return new AudioClip("engine-loop", s, rate);
    }
}
