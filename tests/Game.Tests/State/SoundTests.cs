/*
 * Checks the game's sound: the music and effects controller, the two mute toggles, and the clips
 * the sound bank and the vehicle voices supply. Tests of components build a small scene through
 * LoadScene, run a frame or two so the components start, call them directly, then read the events
 * recorded in Audio, the listener's volume and the stored settings. A setting under test is stored
 * before its scene is built. The tests of the clips need no scene and measure the sample arrays
 * themselves.
 */
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Content;
using RouteRunner.Game.State;
using Xunit;

namespace RouteRunner.Game.Tests.State;

public class SoundTests : GameTest
{
    /// <summary>
    /// Builds a controller with its sources as child objects, and runs inside a scene's build
    /// callback. The menu gets a one-clip array while gameplay gets the whole bank, so one helper
    /// serves both the fixed and the drawn choice of music.
    /// </summary>
    private static SoundAndMusicController Controller(string name = "Sound")
    {
        var go = new GameObject(name);
        var s = go.AddComponent<SoundAndMusicController>();
        AudioSource Src(string n, AudioClip c) { var a = new GameObject(n, go.transform).AddComponent<AudioSource>(); a.clip = c; return a; }
        s.mainMenuMusic = new[] { SoundBank.MenuMusic()[0] };
        s.gameplayMusic = SoundBank.GameplayMusic();
        s.Music = Src("Music", null);
        s.Music.loop = true;
        s.KeyHit = Src("KeyHit", SoundBank.KeyPickup());
        s.buttonClick = Src("ButtonClick", SoundBank.ButtonClick());
        s.missionFailed = Src("MissionFailed", SoundBank.MissionFailed());
        s.missionCompleted = Src("MissionCompleted", SoundBank.MissionCompleted());
        return s;
    }

    [Fact]
    public void A_second_controller_removes_itself_while_the_first_plays_on()
    {
        // Both are assigned inside the build callbacks, which LoadScene runs before it returns, so
        // they are set by the time the test goes on.
        SoundAndMusicController first = null, second = null;
        LoadScene("SoundA", () => first = Controller("First"));
        Frames(1);
        first.SetMainMenuMusic();
        first.PlayMusic();
        LoadScene("SoundB", () => second = Controller("Second"));
        Frames(2);
        Assert.Same(first, SoundAndMusicController.Instance);
        // The variable still holds the reference its callback assigned, so this is true through
        // the engine's own comparison, which treats a destroyed object as null. Assert.Null would
        // test the bare reference and fail.
        Assert.True(second == null);
        Assert.True(first.Music.isPlaying);
        // Both controllers name their source "Music", so a stop sent by either of them would be
        // caught here.
        Assert.DoesNotContain(Audio.Events, e => e.stop && e.source == "Music");
    }

    /// <summary>
    /// Null leaves the key unset and covers the default, which is on. The value 5 shows that the
    /// test is for exactly 1, not for anything but zero.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]
    public void Effects_play_only_while_Sound_is_1_and_music_and_the_level_click_always_play(int? sound, bool effects)
    {
        if (sound is int v) SettingsStore.SetInt("Sound", v);
        SoundAndMusicController s = null;
        SoundManager clicks = null;
        LoadScene("Sounds", () =>
        {
            s = Controller();
            var go = new GameObject("Clicks");
            go.AddComponent<AudioSource>().clip = SoundBank.InLevelClick();
            clicks = go.AddComponent<SoundManager>();
            // Calling a method directly works on a disabled component, so the click further down
            // still has to sound.
            clicks.enabled = false;
        });
        Frames(1);
        // Drops what was recorded while the scene started, so the list below holds just the five
        // calls that follow.
        Audio.Events.Clear();
        s.PlayButtonPressedSound();
        s.PlayKeyHitSound();
        s.PlayMissionFailSound();
        s.PlayMissionCompleteSound();
        s.PlayButtonPressedSound();   // overlaps the first click
        // Compared in order and with repeats: five calls must give five one-shots, the button
        // click first and last. A second click that was swallowed because the first still sounds
        // would leave four.
        var shots = Audio.Events.Where(e => e.oneShot).Select(e => e.clip).ToList();
        if (effects)
            Assert.Equal(new[] { "Button Click", "Key Pickup", "Mission Failed", "Mission Completed", "Button Click" }, shots);
        else
            Assert.Empty(shots);

        s.SetGameplayMusic();
        s.PlayMusic();
        clicks.PlayButtonClickedSound();
        // Music and the level click are recorded as ordinary plays, not one-shots, and must appear
        // in all four cases, also with effects off.
        Assert.Contains(Audio.Events, e => !e.oneShot && e.source == "Music" && e.clip.StartsWith("Drive"));
        Assert.Contains(Audio.Events, e => !e.oneShot && e.clip == "In-Level Click");
    }

    [Fact]
    public void Music_choice_draws_every_index_and_a_single_clip_always()
    {
        SoundAndMusicController s = null;
        LoadScene("Music", () => s = Controller());
        Frames(1);
        var seen = new HashSet<string>();
        // Enough draws to make a miss by chance negligible: with ten equally likely clips, a given
        // one would be missed with probability 0.9^200, below one in a billion. The base class
        // also seeds Rng with 1.
        for (int i = 0; i < 200; i++) { s.SetGameplayMusic(); seen.Add(s.Music.clip.name); }
        Assert.Equal(SoundBank.GameplayMusic().Select(c => c.name).ToHashSet(), seen);
        for (int i = 0; i < 20; i++) { s.SetMainMenuMusic(); Assert.Same(s.mainMenuMusic[0], s.Music.clip); }
        Assert.False(s.Music.isPlaying);   // placing a clip does not start it
    }

    /// <summary>
    /// An unset key counts as loud and is written back as 1. A stored 5 counts as muted and is
    /// written back as 0, so starting the component also normalises the setting.
    /// </summary>
    [Theory]
    [InlineData(null, 1f, false, 1)]
    [InlineData(0, 0f, true, 0)]
    [InlineData(5, 0f, true, 0)]
    public void Gameplay_toggle_applies_the_stored_state_then_toggles(int? stored, float volume, bool muteShown, int storedAfter)
    {
        if (stored is int v) SettingsStore.SetInt("AudioState", v);
        GPSoundSettings t = null;
        LoadScene("GP", () =>
        {
            t = new GameObject("Toggle").AddComponent<GPSoundSettings>();
            t.MuteBtnSprite = new GameObject("Mute");
            t.LoudBtnSprite = new GameObject("Loud");
        });
        Frames(1);
        // Exactly one of the two sprites may show at a time. The default of -1 matches no expected
        // state, so a key that was never written fails the check.
        void Check(float vol, bool mute, int st)
        {
            Assert.Equal(vol, AudioListener.volume);
            Assert.Equal(mute, t.MuteBtnSprite.activeSelf);
            Assert.Equal(!mute, t.LoudBtnSprite.activeSelf);
            Assert.Equal(st, SettingsStore.GetInt("AudioState", -1));
        }
        Check(volume, muteShown, storedAfter);
        t.ChangeSoundSettings();
        // Volume and stored state are 0 or 1, so one minus the value is the opposite state. With 5
        // stored the run goes 0, 1, 0 for both, which also shows that the second press returns to
        // the start.
        Check(1 - volume, !muteShown, 1 - storedAfter);
        t.ChangeSoundSettings();
        Check(volume, muteShown, storedAfter);
    }

    /// <summary>
    /// Unlike the gameplay toggle, this one ignores the stored state at start. With 0 stored the
    /// volume is still 1, and the first press writes 0 again instead of unmuting.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    public void Second_toggle_mutes_on_its_first_press_whatever_was_stored(int? stored)
    {
        if (stored is int v) SettingsStore.SetInt("AudioState", v);
        MuteAudio m = null;
        var high = new Sprite("SoundOn");
        var mute = new Sprite("SoundOff");
        LoadScene("Mute", () =>
        {
            m = new GameObject("MuteAudio").AddComponent<MuteAudio>();
            m.SoundBtn = new GameObject("Btn");
            m.SoundBtn.AddComponent<Image>().sprite = high;
            m.HighSound = high; m.MuteSound = mute;
        });
        Frames(1);
        Assert.Equal(1f, AudioListener.volume);   // nothing applied at start
        m.ChangeSoundSettings();
        Assert.Equal(0f, AudioListener.volume);
        Assert.Same(mute, m.SoundBtn.GetComponent<Image>().sprite);
        Assert.Equal(0, SettingsStore.GetInt("AudioState", -1));
        m.ChangeSoundSettings();
        Assert.Equal(1f, AudioListener.volume);
        Assert.Same(high, m.SoundBtn.GetComponent<Image>().sprite);
        Assert.Equal(1, SettingsStore.GetInt("AudioState", -1));
    }

    [Fact]
    public void Sound_bank_music_loops_last_20_to_40_seconds_and_every_clip_is_audible()
    {
        foreach (var clip in SoundBank.MenuMusic().Concat(SoundBank.GameplayMusic()))
        {
            Assert.InRange(clip.length, 20f, 40f);
            // The largest absolute sample is the clip's peak: at least half of full scale to be
            // heard, and at most 1, beyond which output would clip.
            Assert.InRange(clip.samples.Max(Math.Abs), 0.5f, 1f);
        }
        var effects = new[] { SoundBank.ButtonClick(), SoundBank.InLevelClick(), SoundBank.KeyPickup(), SoundBank.MissionFailed(),
            SoundBank.MissionCompleted(), SoundBank.Horn(), SoundBank.Siren(), SoundBank.EngineLoop(), SoundBank.Checkpoint(), SoundBank.TimeBonus() };
        // The recorded events identify a clip by its name, so two effects sharing one could not be
        // told apart in the tests above.
        Assert.Equal(effects.Length, effects.Select(c => c.name).Distinct().Count());
        foreach (var clip in effects)
        {
            Assert.InRange(clip.length, 0.05f, 3f);
            Assert.InRange(clip.samples.Max(Math.Abs), 0.5f, 1f);
        }
        Assert.Same(SoundBank.Horn(), SoundBank.Horn());   // made once
    }

    /// <summary>Share of a clip's energy between two frequencies: two second-order high-passes, then two low-passes.</summary>
    private static double BandShare(AudioClip clip, double lo, double hi)
    {
        // Works on a copy in double precision, so the clip's own samples, which the caller reads
        // again afterwards, stay as they are.
        double[] x = clip.samples.Select(v => (double)v).ToArray();
        // Four loops through the filters, the last one measured, so they have settled.
        var y = Enumerable.Repeat(x, 4).SelectMany(a => a).ToArray();
        // Each entry is one pass over the whole signal, fed with the output of the pass before.
        // Using each filter twice doubles the steepness of its slope, and leaves a tone exactly at
        // a corner frequency a quarter of its energy.
        foreach (var (f, high) in new[] { (lo, true), (lo, true), (hi, false), (hi, false) })
        {
            // Standard biquad coefficients: w is the corner frequency in radians per sample, and
            // this alpha gives a Q of 1/√2, the flattest response without a peak at the corner.
            // The third feed-forward coefficient equals b0, which is why b0 appears twice in the
            // sum below.
            double w = 2 * Math.PI * f / clip.frequency, alpha = Math.Sin(w) / Math.Sqrt(2), cw = Math.Cos(w);
            double b0 = high ? (1 + cw) / 2 : (1 - cw) / 2, b1 = high ? -(1 + cw) : 1 - cw, a0 = 1 + alpha, a1 = -2 * cw, a2 = 1 - alpha;
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (int i = 0; i < y.Length; i++)
            {
                double v = (b0 * y[i] + b1 * x1 + b0 * x2 - a1 * y1 - a2 * y2) / a0;
                // The order matters because the filter works in place: y[i] still holds the input
                // until the last assignment, so it has to be saved in x1 before the output
                // replaces it.
                x2 = x1; x1 = y[i]; y2 = y1; y1 = v; y[i] = v;
            }
        }
        int n = x.Length;
        // Energy of the fourth loop over the energy of one unfiltered loop, so both sums cover the
        // same number of samples. A silent clip gives 0/0, which is NaN and fails either bound in
        // the test below.
        return y.Skip(3 * n).Sum(v => v * v) / x.Sum(v => v * v);
    }

    /// <summary>
    /// A diesel is not a smooth drone: each firing knocks, so a good part of its sound lies between
    /// 0.5 and 2 kHz, where laptop speakers play it. The petrol jeep stays smooth.
    /// </summary>
    [Fact]
    public void Diesel_engines_knock_between_half_a_kilohertz_and_two_and_the_petrol_does_not()
    {
        // Vehicles come from the catalog, so a new one is tested without a change here. Whatever
        // its kind, it is held to the diesel range unless that kind is "jeep".
        foreach (var v in VehicleCatalog.Load())
        {
            var voice = VehicleVoices.For(v);
            double share = BandShare(voice.engine, 500, 2000);
            // The two ranges leave a gap between 5 and 10 percent, so a voice that is neither
            // smooth nor knocking fails whichever kind it belongs to. The upper limit of 35
            // percent keeps the knock from drowning the rest of the engine.
            if (v.kind == "jeep") Assert.True(share < 0.05, $"{v.kind}: {share:P1}");
            else Assert.True(share is > 0.1 and < 0.35, $"{v.kind}: {share:P1} of the energy between 0.5 and 2 kHz");
            // The knock keeps the loop seamless: from its end into its start is no bigger a step than within it.
            var s = voice.engine.samples;
            float within = 0;
            for (int i = 1; i < s.Length; i++) within = MathF.Max(within, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[^1] - s[0]) <= within, $"{v.kind}: seam {s[^1]} to {s[0]}");
        }
    }
}
