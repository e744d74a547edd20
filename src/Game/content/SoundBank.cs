using RouteRunner.Engine.Audio;

namespace RouteRunner.Game.Content;

/// <summary>
/// Every sound of the game, synthesised in code: music loops (melody, bass, chords, drums) and
/// effects. Pure functions of fixed seeds, cached after the first call so each clip is made once.
/// </summary>
public static class SoundBank
{
    public const int Rate = 22050;
    private static readonly Dictionary<string, AudioClip> cache = new();
    private static readonly object gate = new();

    private static AudioClip Cached(string name, Func<float[]> make)
    {
        lock (gate)
            if (cache.TryGetValue(name, out var c)) return c;
        var made = new AudioClip(name, make(), Rate);   // made outside the lock, so clips can be made in parallel
        lock (gate)
        {
            if (cache.TryGetValue(name, out var c)) return c;
            cache[name] = made;
            return made;
        }
    }

    // ---- music ----

    public static AudioClip[] MenuMusic() => Songs(
        ("Menu - Sunny Depot", new Tune(96, 60, Major, new[] { 0, 5, 3, 4 }, 16, 11, Style.Menu)),
        ("Menu - Evening Route", new Tune(88, 57, Minor, new[] { 0, 5, 2, 6 }, 14, 23, Style.Menu)));

    public static AudioClip[] GameplayMusic() => Songs(
        ("Drive - Rush Hour", new Tune(136, 62, Minor, new[] { 0, 5, 6, 4 }, 16, 5, Style.Drive)),
        ("Drive - Open Road", new Tune(124, 64, Major, new[] { 0, 4, 5, 3 }, 16, 17, Style.Drive)),
        ("Drive - Hill Climb", new Tune(148, 55, Minor, new[] { 0, 3, 4, 4 }, 20, 29, Style.Drive)));

    /// <summary>Every tune of the game, made side by side on the machine's cores (a tune is a pure function of its score).</summary>
    public static void PrepareMusic()
    {
        var menu = System.Threading.Tasks.Task.Run(MenuMusic);
        GameplayMusic();
        menu.Wait();
    }

    private static AudioClip[] Songs(params (string name, Tune tune)[] songs)
    {
        var clips = new AudioClip[songs.Length];
        System.Threading.Tasks.Parallel.For(0, songs.Length, i => clips[i] = Cached(songs[i].name, () => Song(songs[i].tune)));
        return clips;
    }

    private enum Style { Menu, Drive }
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };

    private sealed record Tune(float Bpm, int RootMidi, int[] Scale, int[] Progression, int Bars, int Seed, Style Style);

    private static float[] Song(Tune t)
    {
        double beat = 60.0 / t.Bpm;
        int total = (int)Math.Round(t.Bars * 4 * beat * Rate);
        var buf = new float[total];
        var rnd = new Random(t.Seed);
        // A four-bar melodic motif, varied on repeats: loops without sounding like a tick-tock.
        var motif = new int[32];
        for (int i = 0; i < motif.Length; i++) motif[i] = rnd.Next(10) < 3 ? -1 : rnd.Next(0, 8);
        for (int bar = 0; bar < t.Bars; bar++)
        {
            int degree = t.Progression[bar % t.Progression.Length];
            double barStart = bar * 4 * beat;
            int chordRoot = t.RootMidi + Degree(t.Scale, degree);
            // Chord pad (menu) or stabs (drive).
            foreach (int k in new[] { 0, 2, 4 })
            {
                int note = t.RootMidi + Degree(t.Scale, degree + k);
                if (t.Style == Style.Menu) Note(buf, barStart, 4 * beat, Midi(note), 0.07f, Wave.Soft, 0.3, 0.8);
                else for (int s = 0; s < 4; s++) Note(buf, barStart + (s + 0.5) * beat, beat * 0.35, Midi(note), 0.05f, Wave.Square, 0.005, 0.1);
            }
            // Bass.
            int steps = t.Style == Style.Drive ? 8 : 4;
            for (int s = 0; s < steps; s++)
            {
                int note = chordRoot - 24 + (t.Style == Style.Drive && s % 2 == 1 ? 12 : 0);
                Note(buf, barStart + s * 4 * beat / steps, 4 * beat / steps * 0.9, Midi(note), 0.22f, Wave.Triangle, 0.005, 0.05);
            }
            // Melody: eighth notes from the motif, transposed with the chord; every fourth bar breathes.
            if (bar % 4 != 3 || t.Style == Style.Drive)
            {
                for (int s = 0; s < 8; s++)
                {
                    int m = motif[(bar % 4) * 8 + s];
                    if (m < 0) continue;
                    if (bar >= t.Bars / 2 && s == 7) m += 2;   // the second half answers the first
                    int note = t.RootMidi + 12 + Degree(t.Scale, degree + m);
                    double len = beat / 2 * (s % 2 == 0 && rnd.Next(3) == 0 ? 1.9 : 0.9);
                    Note(buf, barStart + s * beat / 2, len, Midi(note), t.Style == Style.Menu ? 0.13f : 0.11f,
                        t.Style == Style.Menu ? Wave.Bell : Wave.Pulse, 0.01, 0.15);
                }
            }
            // Drums.
            for (int b = 0; b < 4; b++)
            {
                double at = barStart + b * beat;
                if (t.Style == Style.Drive || b % 2 == 0) Kick(buf, at, t.Style == Style.Drive ? 0.55f : 0.4f);
                if (b % 2 == 1) Snare(buf, at, t.Style == Style.Drive ? 0.3f : 0.18f, t.Seed + bar * 4 + b);
                Hat(buf, at + beat / 2, 0.06f, t.Seed * 31 + bar * 8 + b);
                if (t.Style == Style.Drive) Hat(buf, at, 0.04f, t.Seed * 17 + bar * 8 + b);
            }
            if (bar % 4 == 3 && t.Style == Style.Drive)
                for (int f = 0; f < 4; f++) Snare(buf, barStart + 3 * beat + f * beat / 4, 0.12f + 0.04f * f, t.Seed + bar * 13 + f);
        }
        Normalize(buf, 0.8f);
        return buf;
    }

    private static int Degree(int[] scale, int d)
    {
        int oct = (int)Math.Floor(d / 7.0);
        return scale[((d % 7) + 7) % 7] + 12 * oct;
    }

    private static double Midi(int n) => 440.0 * Math.Pow(2, (n - 69) / 12.0);

    // ---- effects ----

    /// <summary>The menu button click.</summary>
    public static AudioClip ButtonClick() => Cached("Button Click", () =>
    {
        var b = new float[(int)(0.09 * Rate)];
        Note(b, 0, 0.05, 1320, 0.5f, Wave.Square, 0.001, 0.03, wrap: false);
        Note(b, 0.012, 0.06, 1980, 0.3f, Wave.Soft, 0.001, 0.04, wrap: false);
        Normalize(b, 0.7f);
        return b;
    });

    /// <summary>The click of the in-level buttons: lower and rounder than the menu's.</summary>
    public static AudioClip InLevelClick() => Cached("In-Level Click", () =>
    {
        var b = new float[(int)(0.1 * Rate)];
        Note(b, 0, 0.07, 660, 0.6f, Wave.Triangle, 0.001, 0.05, wrap: false);
        Noise(b, 0, 0.015, 0.25f, 3, hp: true);
        Normalize(b, 0.7f);
        return b;
    });

    public static AudioClip KeyPickup() => Cached("Key Pickup", () => Arpeggio(new[] { 84, 88, 91, 96 }, 0.06, 0.35, Wave.Bell));

    public static AudioClip MissionFailed() => Cached("Mission Failed", () =>
    {
        var b = new float[(int)(1.6 * Rate)];
        int[] notes = { 67, 66, 65, 62 };
        for (int i = 0; i < notes.Length; i++)
            Note(b, i * 0.3, i == 3 ? 0.8 : 0.28, Midi(notes[i]), 0.4f, Wave.Square, 0.01, 0.2, wrap: false, vibrato: i == 3 ? 5 : 0);
        Note(b, 0.9, 0.7, Midi(38), 0.4f, Wave.Triangle, 0.01, 0.4, wrap: false);
        Normalize(b, 0.8f);
        return b;
    });

    public static AudioClip MissionCompleted() => Cached("Mission Completed", () =>
    {
        var b = new float[(int)(2.0 * Rate)];
        int[] notes = { 60, 64, 67, 72 };
        for (int i = 0; i < notes.Length; i++) Note(b, i * 0.13, 0.25, Midi(notes[i]), 0.35f, Wave.Pulse, 0.005, 0.1, wrap: false);
        foreach (int n in new[] { 72, 76, 79 }) Note(b, 0.55, 1.2, Midi(n), 0.25f, Wave.Bell, 0.01, 0.8, wrap: false);
        Note(b, 0.55, 1.2, Midi(48), 0.35f, Wave.Triangle, 0.01, 0.8, wrap: false);
        Snare(b, 0.55, 0.3f, 3, wrap: false);
        Kick(b, 0.55, 0.5f, wrap: false);
        Normalize(b, 0.85f);
        return b;
    });

    public static AudioClip Checkpoint() => Cached("Checkpoint", () => Arpeggio(new[] { 79, 86 }, 0.08, 0.4, Wave.Bell));

    public static AudioClip TimeBonus() => Cached("Time Bonus", () => Arpeggio(new[] { 76, 81, 88 }, 0.05, 0.25, Wave.Pulse));

    /// <summary>A two-tone bus horn, about half a second.</summary>
    public static AudioClip Horn() => Cached("Horn", () =>
    {
        var b = new float[(int)(0.6 * Rate)];
        Note(b, 0, 0.55, 311, 0.4f, Wave.Saw, 0.02, 0.06, wrap: false);
        Note(b, 0, 0.55, 392, 0.35f, Wave.Saw, 0.02, 0.06, wrap: false);
        Normalize(b, 0.8f);
        return b;
    });

    /// <summary>A wailing siren that loops seamlessly (one 2 s sweep up and down).</summary>
    public static AudioClip Siren() => Cached("Siren", () =>
    {
        int n = 2 * Rate;
        var b = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            double f = 650 + 450 * (0.5 - 0.5 * Math.Cos(2 * Math.PI * t));
            phase += f / Rate;
            double p = phase - Math.Floor(phase);
            b[i] = (float)(0.6 * Math.Sin(2 * Math.PI * p) + 0.25 * (2 * p - 1));
        }
        Normalize(b, 0.7f);
        return b;
    });

    /// <summary>An idling diesel engine that loops seamlessly: firing pulses at a whole number of cycles a loop.</summary>
    public static AudioClip EngineLoop() => Cached("Engine Loop", () =>
    {
        int n = Rate; // one second
        var b = new float[n];
        var rnd = new Random(7);
        const double fire = 36; // pulses a second; whole cycles in the loop
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double pulse = Math.Pow(0.5 + 0.5 * Math.Sin(2 * Math.PI * fire * t), 6);
            double body = 0.5 * Math.Sin(2 * Math.PI * fire * t) + 0.3 * Math.Sin(2 * Math.PI * 2 * fire * t) + 0.15 * Math.Sin(2 * Math.PI * 3 * fire * t);
            b[i] = (float)(0.5 * body * (0.6 + 0.4 * pulse) + 0.08 * pulse * (rnd.NextDouble() * 2 - 1));
        }
        Normalize(b, 0.7f);
        return b;
    });

    /// <summary>
    /// An engine loop recorded at <paramref name="refRpm"/>: <paramref name="cylinders"/> firing pulses per two turns,
    /// with harmonics for its colour and a little rough noise. Whole firing cycles, so it loops without a click;
    /// the player pitches it by engine speed. A diesel (<paramref name="knock"/> above 0) also knocks: each firing
    /// rings the block and the injectors tick, short bursts between about 0.7 and 1.8 kHz, which is what makes a
    /// diesel sound mechanical rather than a smooth drone, and what small speakers still play.
    /// </summary>
    public static AudioClip Engine(string character, int cylinders, float refRpm, float brightness, float roughness, float knock = 0) =>
        Cached($"Engine - {character}", () =>
        {
            double fire = refRpm / 60.0 * cylinders / 2.0;
            int cycles = (int)Math.Max(8, Math.Round(fire * 0.5));
            int n = (int)Math.Round(cycles / fire * Rate);
            fire = cycles * Rate / (double)n;   // exact: the loop holds whole cycles
            double crank = fire * 2 / cylinders;
            var b = new float[n];
            var rnd = new Random(cylinders * 131 + (int)refRpm);
            // The rough noise is the only part that is not periodic: make it so by fading its overrun into its start.
            const int fade = 400;
            var noise = new float[n + fade];
            float lp = 0;
            for (int i = 0; i < noise.Length; i++)
            {
                lp += ((float)(rnd.NextDouble() * 2 - 1) - lp) * 0.15f;
                noise[i] = lp;
            }
            for (int i = 0; i < fade; i++)
            {
                float k = (i + 1) / (float)(fade + 1);
                noise[i] = noise[i] * k + noise[n + i] * (1 - k);
            }
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Rate;
                double ph = fire * t;
                double pulse = Math.Pow(0.5 + 0.5 * Math.Cos(2 * Math.PI * ph), 4 + 6 * brightness);
                double body = 0.55 * Math.Sin(2 * Math.PI * ph) + 0.3 * Math.Sin(4 * Math.PI * ph + 0.7)
                    + brightness * (0.22 * Math.Sin(6 * Math.PI * ph + 1.3) + 0.12 * Math.Sin(8 * Math.PI * ph));
                // Crankshaft rumble: one uneven beat per turn, so it does not sound like a pure tone.
                double rumble = 0.18 * Math.Sin(2 * Math.PI * Math.Round(crank * n / Rate) * i / n);
                b[i] = (float)(0.55 * body * (0.55 + 0.45 * pulse) + 0.35 * pulse + rumble + roughness * noise[i] * (0.4 + 0.6 * pulse));
            }
            if (knock > 0) AddKnock(b, fire, cylinders, knock, rnd);
            RemoveOffset(b);
            Normalize(b, 0.7f);
            return b;
        });

    /// <summary>
    /// Adds a diesel's knock to an engine loop: at each firing a ring of the block (two decaying tones
    /// near 0.9 and 1.4 kHz, a little different each time) and a dry tick of the injector. The bursts
    /// start at whole firing cycles and are over well before the next, so the loop stays seamless.
    /// </summary>
    private static void AddKnock(float[] b, double fire, int cylinders, float amount, Random rnd)
    {
        int n = b.Length;
        int cycles = (int)Math.Round(fire * n / Rate);
        double peak = 0;
        foreach (var x in b) peak = Math.Max(peak, Math.Abs(x));
        int span = (int)(Math.Min(0.8 / fire, 0.012) * Rate);
        float tickLp = 0;
        for (int k = 0; k < cycles; k++)
        {
            int start = (int)Math.Round(k * n / (double)cycles);
            // Cylinders differ a little, and each firing a little more.
            double cyl = 1 + 0.15 * Math.Sin(2 * Math.PI * (k % cylinders) / cylinders);
            double a = amount * peak * cyl * (0.8 + 0.4 * rnd.NextDouble());
            double f1 = 900 * (0.97 + 0.06 * rnd.NextDouble()), f2 = 1400 * (0.97 + 0.06 * rnd.NextDouble());
            double ph1 = rnd.NextDouble() * Math.PI, ph2 = rnd.NextDouble() * Math.PI;
            for (int j = 0; j < span && start + j < n; j++)
            {
                double t = j / (double)Rate;
                double env = (1 - Math.Exp(-t / 0.0003)) * Math.Exp(-t / 0.0032);
                float hiss = (float)(rnd.NextDouble() * 2 - 1);
                tickLp += (hiss - tickLp) * 0.45f;
                double tick = (hiss - tickLp) * Math.Exp(-t / 0.0007);
                b[start + j] += (float)(a * (env * (0.6 * Math.Sin(2 * Math.PI * f1 * t + ph1) + 0.45 * Math.Sin(2 * Math.PI * f2 * t + ph2)) + 0.35 * tick));
            }
        }
    }

    /// <summary>A tyre squeal loop: a wavering high tone over hiss.</summary>
    public static AudioClip TyreSqueal() => Cached("Tyre Squeal", () =>
    {
        int n = Rate;
        var b = new float[n];
        var rnd = new Random(41);
        double phase = 0, phase2 = 0;
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = 900 + 60 * Math.Sin(2 * Math.PI * 7 * t) + 25 * Math.Sin(2 * Math.PI * 13 * t);
            phase += f / Rate; phase2 += f * 1.5 / Rate;
            float x = (float)(rnd.NextDouble() * 2 - 1);
            float hiss = x - prev; prev = x;
            b[i] = 0.55f * Sin(phase) + 0.2f * Sin(phase2) + 0.25f * hiss;
        }
        b = Seam(b, 400);
        Normalize(b, 0.6f);
        return b;
    });

    /// <summary>Gravel crunching under the tyres (a loop): dense little clicks over low rumble.</summary>
    public static AudioClip Gravel() => Cached("Gravel", () => Granular(53, 260, 0.004, 0.5f, 0.12f));

    /// <summary>Grass brushing the tyres (a loop): soft swishing noise.</summary>
    public static AudioClip Grass() => Cached("Grass", () =>
    {
        int n = Rate;
        var b = new float[n];
        var rnd = new Random(59);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < n; i++)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1);
            lp += (x - lp) * 0.25f;
            lp2 += (lp - lp2) * 0.25f;
            double swish = 0.6 + 0.4 * Math.Sin(2 * Math.PI * 3 * i / (double)n * 3);
            b[i] = (float)((lp - lp2) * swish);
        }
        b = Seam(b, 400);
        Normalize(b, 0.5f);
        return b;
    });

    /// <summary>Steady rain (a loop): hiss with scattered drops.</summary>
    public static AudioClip Rain() => Cached("Rain", () =>
    {
        var b = Granular(67, 900, 0.002, 0.25f, 0f);
        var rnd = new Random(71);
        float prev = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1);
            b[i] += 0.35f * (x - 0.6f * prev);
            prev = x;
        }
        b = Seam(b, 600);
        Normalize(b, 0.5f);
        return b;
    });

    /// <summary>Wind (a loop): low noise that swells and falls.</summary>
    public static AudioClip Wind() => Cached("Wind", () =>
    {
        int n = 4 * Rate;
        var b = new float[n];
        var rnd = new Random(73);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < n; i++)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1);
            double t = i / (double)n;
            float cut = (float)(0.02 + 0.03 * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 2 * t)));
            lp += (x - lp) * cut;
            lp2 += (lp - lp2) * cut;
            double swell = 0.55 + 0.45 * Math.Sin(2 * Math.PI * t + 0.5 * Math.Sin(2 * Math.PI * 3 * t));
            b[i] = (float)(lp2 * swell);
        }
        b = Seam(b, 2000);
        Normalize(b, 0.55f);
        return b;
    });

    /// <summary>A second of short decaying grains at random times: gravel, rain drops.</summary>
    private static float[] Granular(int seed, int grainsPerSecond, double grainLength, float amp, float rumble)
    {
        int n = Rate;
        var b = new float[n];
        var rnd = new Random(seed);
        int len = Math.Max(4, (int)(grainLength * Rate));
        for (int g = 0; g < grainsPerSecond; g++)
        {
            int at = rnd.Next(n);
            float a = amp * (float)(0.3 + 0.7 * rnd.NextDouble());
            double f = 1500 + 3000 * rnd.NextDouble();
            for (int i = 0; i < len; i++)
                b[(at + i) % n] += a * (float)Math.Exp(-6.0 * i / len) * Sin(f * i / Rate);
        }
        if (rumble > 0)
        {
            float lp = 0;
            for (int i = 0; i < n; i++)
            {
                lp += ((float)(rnd.NextDouble() * 2 - 1) - lp) * 0.05f;
                b[i] += rumble * 4 * lp;
            }
        }
        b = Seam(b, 300);
        Normalize(b, 0.6f);
        return b;
    }

    /// <summary>
    /// Makes a loop join without a click: the end fades into the opening samples, which are then dropped,
    /// so the last sample leads straight into the new first one.
    /// </summary>
    private static float[] Seam(float[] b, int fade)
    {
        fade = Math.Min(fade, b.Length / 4);
        for (int i = 0; i < fade; i++)
        {
            float k = (i + 1) / (float)(fade + 1);
            b[b.Length - fade + i] = b[b.Length - fade + i] * (1 - k) + b[i] * k;
        }
        return b[fade..];
    }

    private static float[] Arpeggio(int[] notes, double step, double tail, Wave wave)
    {
        var b = new float[(int)((notes.Length * step + tail + 0.05) * Rate)];
        for (int i = 0; i < notes.Length; i++) Note(b, i * step, step + tail * (i + 1) / notes.Length, Midi(notes[i]), 0.35f, wave, 0.002, tail, wrap: false);
        Normalize(b, 0.8f);
        return b;
    }

    // ---- synthesis ----

    private enum Wave { Soft, Square, Pulse, Triangle, Saw, Bell }
    private const int TableSize = 4096;
    private static readonly float[] SineTable = Enumerable.Range(0, TableSize).Select(i => (float)Math.Sin(2 * Math.PI * i / TableSize)).ToArray();

    // Phases are positive, so the table index wraps with a mask.
    private static float Sin(double phase) => SineTable[(int)(phase * TableSize) & (TableSize - 1)];

    private static float Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Soft => Sin(phase) + 0.2f * Sin(2 * phase),
            Wave.Square => 0.7f * (Sin(phase) + Sin(3 * phase) / 3 + Sin(5 * phase) / 5 + Sin(7 * phase) / 7),
            Wave.Pulse => 0.6f * (Sin(phase) + 0.5f * Sin(2 * phase) + 0.33f * Sin(3 * phase) + 0.25f * Sin(4 * phase)),
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Wave.Saw => 0.6f * (Sin(phase) + Sin(2 * phase) / 2 + Sin(3 * phase) / 3 + Sin(4 * phase) / 4 + Sin(5 * phase) / 5),
            _ => Sin(phase) + 0.35f * Sin(2.76 * phase) + 0.15f * Sin(5.4 * phase),
        };
    }

    /// <summary>Adds a note with attack and release; past the end it wraps (loops) unless told not to.</summary>
    private static void Note(float[] buf, double start, double length, double freq, float amp, Wave wave,
        double attack, double release, bool wrap = true, double vibrato = 0)
    {
        int s0 = (int)(start * Rate), n = (int)((length + release) * Rate);
        int atk = Math.Max(1, (int)(attack * Rate)), rel = Math.Max(1, (int)(release * Rate)), hold = Math.Max(0, n - rel);
        double phase = 0, inc = freq / Rate;
        // A bell dies away exponentially: one multiplication a sample instead of an exponential.
        float bell = 1f, bellStep = wave == Wave.Bell ? (float)Math.Exp(-3.0 / n) : 1f;
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (idx >= buf.Length) { if (!wrap) break; idx %= buf.Length; }
            float env = i < atk ? i / (float)atk : 1f;
            if (i >= hold) env *= 1f - (i - hold) / (float)rel;
            env *= bell;
            bell *= bellStep;
            phase += vibrato > 0 ? inc * (1 + 0.01 * Math.Sin(2 * Math.PI * vibrato * i / Rate)) : inc;
            if (phase >= 1e6) phase -= Math.Floor(phase);
            buf[idx] += amp * env * Osc(wave, phase);
        }
    }

    private static void Kick(float[] buf, double start, float amp, bool wrap = true)
    {
        int s0 = (int)(start * Rate), n = (int)(0.18 * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (idx >= buf.Length) { if (!wrap) break; idx %= buf.Length; }
            double t = i / (double)Rate;
            phase += (45 + 110 * Math.Exp(-t * 30)) / Rate;
            buf[idx] += amp * (float)Math.Exp(-t * 18) * Sin(phase);
        }
    }

    private static void Snare(float[] buf, double start, float amp, int seed, bool wrap = true)
    {
        Noise(buf, start, 0.14, amp, seed, hp: false, wrap: wrap);
        Note(buf, start, 0.05, 190, amp * 0.6f, Wave.Triangle, 0.001, 0.05, wrap);
    }

    private static void Hat(float[] buf, double start, float amp, int seed) => Noise(buf, start, 0.04, amp, seed, hp: true);

    private static void Noise(float[] buf, double start, double length, float amp, int seed, bool hp, bool wrap = true)
    {
        var rnd = new Random(seed);
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (idx >= buf.Length) { if (!wrap) break; idx %= buf.Length; }
            float x = (float)(rnd.NextDouble() * 2 - 1);
            float y = hp ? x - prev : x;   // a first difference thins the noise into a hiss
            prev = x;
            buf[idx] += amp * y * (1f - i / (float)n) * (1f - i / (float)n);
        }
    }

    /// <summary>Centres a clip on zero: firing pulses are one-sided, and an offset would push the mix off centre.</summary>
    private static void RemoveOffset(float[] buf)
    {
        double sum = 0;
        foreach (var v in buf) sum += v;
        float mean = (float)(sum / Math.Max(1, buf.Length));
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
    }

    private static void Normalize(float[] buf, float peak)
    {
        float max = 0;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }
}
