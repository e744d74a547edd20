using RouteRunner.Engine.Audio;

namespace RouteRunner.Packages.Vehicles;

/// <summary>The sounds of a body meeting the world: a thud for a hard hit, a scrape loop for sliding along.</summary>
public static class ContactSounds
{
    private const int Rate = 22050;
    private static AudioClip thud, scrape;

    /// <summary>A heavy knock: a falling low tone over a short burst of noise.</summary>
    public static AudioClip Thud => thud ??= MakeThud();

    /// <summary>Metal on concrete: grainy noise with a rough, wavering ring. Loops seamlessly.</summary>
    public static AudioClip Scrape => scrape ??= MakeScrape();

    private static AudioClip MakeThud()
    {
        int n = (int)(Rate * 0.45f);
        var s = new float[n];
        uint seed = 777;
        float lp = 0, phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float hz = 45f + 70f * MathF.Exp(-t * 18f);
            phase += 2 * MathF.PI * hz / Rate;
            seed = seed * 1664525u + 1013904223u;
            float white = (seed >> 9) / 8388608f - 1f;
            lp += (white - lp) * 0.15f;
            float body = MathF.Sin(phase) * MathF.Exp(-t * 9f);
            float crack = lp * MathF.Exp(-t * 40f);
            s[i] = 0.8f * body + 0.6f * crack;
        }
        return new AudioClip("contact-thud", s, Rate);
    }

    private static AudioClip MakeScrape()
    {
        int n = Rate; // one second
        var s = new float[n];
        uint seed = 4242;
        float band = 0, low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            seed = seed * 1664525u + 1013904223u;
            float white = (seed >> 9) / 8388608f - 1f;
            // A crude band-pass: the difference of two low-passes keeps the gritty middle.
            band += (white - band) * 0.35f;
            low += (white - low) * 0.05f;
            float grit = band - low;
            // Whole numbers of cycles a second keep the loop seamless.
            float ring = 0.25f * MathF.Sin(2 * MathF.PI * 1320f * t + 2f * MathF.Sin(2 * MathF.PI * 7f * t));
            float judder = 0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 23f * t);
            s[i] = 0.55f * (grit * 1.6f + ring) * judder;
        }
        int fade = 300;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[n - fade + i] = s[n - fade + i] * (1 - k) + s[i] * k;
        }
        return new AudioClip("contact-scrape", s, Rate);
    }
}
