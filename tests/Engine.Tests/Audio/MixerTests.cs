/*
 * Tests the software mixer in two ways: by calling its placement formulas directly, and by playing
 * sources into a WAV capture and measuring the finished file. A capture test calls StartCapture,
 * starts its sources, steps the engine with Frames and reads the WaveFile that Finish returns.
 * Sixty frames make one second of sound, so the times given to Rms and CrossingsPerSecond are
 * seconds since the capture began. The measured windows keep clear of the moments where something
 * changes, so that a fade or a switch does not blur the figure.
 */
using System.Numerics;
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Tests.Core;
using Xunit;

namespace RouteRunner.Engine.Tests.Audio;

public class MixerTests : EngineTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case writes into a
    /// folder of its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("rr-mixer-").FullName;
    /// <summary>
    /// Stays null in the tests that only call formulas, hence the null check in Dispose.
    /// </summary>
    private CaptureRun capture;

    public void Dispose()
    {
        // Closed before the folder with its file is deleted. Tests that reached Finish come here
        // as well, so Close must accept a capture that is already finished.
        capture?.Close();
        // The volume is static. A test that fails while muted would otherwise silence the ones
        // after it.
        AudioListener.volume = 1;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The length is cut to whole samples: 0.25 s at 22050 gives 5512. A whole number of hertz over
    /// one second ends on a full cycle, so such a clip loops without a jump at the seam.
    /// </summary>
    private static AudioClip Sine(double hz, float amp = 0.5f, double seconds = 1, int rate = 22050)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amp * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return new AudioClip($"sine {hz}", s, rate);
    }

    /// <summary>
    /// Hides System.IO.Path inside this class, which is why that one is written out in full here.
    /// </summary>
    private string Path => System.IO.Path.Combine(dir, "out.wav");

    private void StartCapture() => capture = new CaptureRun(Path);

    private WaveFile Finish() => capture.Finish();

    /// <summary>
    /// Loops unless told otherwise, so that the tone outlasts its one-second clip. The source is
    /// returned without being started, which lets a test set its group or blend before Play.
    /// </summary>
    private static AudioSource Source(AudioClip clip, bool loop = true, Vector3? at = null)
    {
        var go = new GameObject(clip.name);
        if (at is Vector3 p) go.transform.position = p;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// One second at normal pitch, then one at double: about 440 crossings a second must become
    /// about 880 while the same voice keeps playing.
    /// </summary>
    [Fact]
    public void A_capture_holds_what_played_at_its_level_and_pitch_in_step_with_the_frames()
    {
        StartCapture();
        var s = Source(Sine(440));
        s.Play();
        Frames(60);
        s.pitch = 2f;
        Frames(60);
        var w = Finish();
        Assert.Equal((SoftwareMixer.Rate, 2), (w.Rate, w.Channels));
        // 120 frames of 1/60 s are two seconds; the two samples either way allow for rounding per
        // frame.
        Assert.InRange(w.Frames, SoftwareMixer.Rate * 2 - 2, SoftwareMixer.Rate * 2 + 2);
        Assert.InRange(w.Rms(0.1, 0.9), 0.33, 0.38);                 // a 0.5 sine: RMS 0.354
        Assert.InRange(w.CrossingsPerSecond(0.1, 0.9), 430, 450);
        Assert.InRange(w.CrossingsPerSecond(1.1, 1.9), 860, 900);     // a live pitch change is heard
    }

    [Fact]
    public void A_capture_cut_short_is_still_a_playable_file_of_what_was_mixed()
    {
        StartCapture();
        Source(Sine(440)).Play();
        Frames(150);
        // Read while still running, as after a crash: the header is at most a second behind.
        var copy = System.IO.Path.Combine(dir, "copy.wav");
        // The capture still has the file open for writing, so this reader has to share both
        // reading and writing.
        using (var fs = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) using (var o = File.Create(copy)) fs.CopyTo(o);
        var bytes = File.ReadAllBytes(copy);
        // Bytes 40 to 43 of a plain 44-byte WAV header hold the length of the sound data. A frame
        // is 4 bytes, two channels of 16 bits, and 150 steps mix 2.5 s, so a header one second
        // behind still says 1.5.
        int data = BitConverter.ToInt32(bytes, 40);
        Assert.InRange(data / 4.0 / SoftwareMixer.Rate, 1.5, 2.5);
        // Cuts the copy to the length its header states, so the reader sees only what the header
        // vouches for.
        File.WriteAllBytes(copy, bytes[..(44 + data)]);
        Assert.InRange(WaveFile.Read(copy).Rms(0.1, 1.4), 0.33, 0.38);
    }

    [Fact]
    public void Muted_master_volume_writes_silence_and_loud_sums_bend_below_full_scale()
    {
        StartCapture();
        AudioListener.volume = 0;
        var a = Source(Sine(200, 1f)); a.Play();
        Frames(30);
        AudioListener.volume = 1;
        // The first voice started half a second earlier, which is 100 whole cycles at 200 Hz. The
        // three therefore line up, and added plainly they would peak near 3 times full scale.
        var b = Source(Sine(200, 1f)); b.Play();
        var c = Source(Sine(200, 1f)); c.Play();
        Frames(30);
        var w = Finish();
        Assert.Equal(0, w.Rms(0, 0.45));
        Assert.True(w.Rms(0.6, 0.95) > 0.6, "three full-scale voices are loud");
        // 32767 is the largest 16-bit sample. Staying strictly under it tells a smooth bend from a
        // hard clip, which would sit on that value.
        Assert.True(w.Peak() < 32767, "the sum never reaches full scale");
    }

    [Fact]
    public void One_shots_end_with_their_clip_loops_go_on_and_a_destroyed_source_falls_silent()
    {
        StartCapture();
        var s = Source(Sine(300, 0.5f, 0.25), loop: true);
        s.Play();
        s.PlayOneShot(Sine(600, 0.5f, 0.25));
        Frames(30);
        // Half a second in, the 0.25 s one-shot has run out and only the loop still holds a voice.
        Assert.Equal(1, capture.Mixer.VoiceCount);
        Frames(30);
        // Destroyed at 1.0 s; the silence is measured from 1.1 s on.
        EngineObject.Destroy(s.gameObject);
        Frames(30);
        var w = Finish();
        Assert.InRange(w.Rms(0.6, 0.95), 0.3, 0.4);          // the 0.25 s loop kept going
        Assert.True(w.Rms(1.1, 1.45) < 1e-4, "nothing after the source went");
    }

    /// <summary>The largest jump between neighbouring samples of either channel.</summary>
    private static double LargestJump(WaveFile w)
    {
        int worst = 0;
        // Samples alternate left and right, so the neighbour in the same channel is two places
        // back.
        for (int i = 2; i < w.Samples.Length; i++) worst = Math.Max(worst, Math.Abs(w.Samples[i] - w.Samples[i - 2]));
        return worst / 32768.0;
    }

    [Fact]
    public void A_music_clip_crossfades_into_the_next_and_a_stop_fades_out_without_a_click()
    {
        StartCapture();
        var s = Source(Sine(220));
        // Set before Play, as the crossfade under test is that of the music group.
        s.group = AudioGroup.Music;
        s.Play();
        Frames(30);
        s.clip = Sine(330);
        s.Play();
        Frames(30);
        // Taken half a second after the switch at 0.5 s, so two voices here mean the crossfade
        // lasts longer than that. It is kept in a variable because the count will have changed by
        // the time of the asserts.
        var mid = capture.Mixer.VoiceCount;
        Frames(90);
        // Stops at 2.5 s. Silence is required from 2.55 s, which leaves the fade-out 0.05 s at
        // most.
        s.Stop();
        Frames(30);
        var w = Finish();
        Assert.Equal(2, mid);                                          // both clips sound during the crossfade
        Assert.InRange(w.Rms(0.55, 0.95), 0.2, 0.4);                    // no gap and no doubling in it
        Assert.InRange(w.CrossingsPerSecond(2.1, 2.45), 320, 340);      // then only the new clip
        Assert.True(w.Rms(2.55, 3) < 1e-4, "silent once stopped");
        // A 0.5 sine at 330 Hz moves at most 0.024 of full scale from one sample to the next:
        // a hard cut from one clip into the other, or to silence, would jump by up to 1.
        Assert.True(LargestJump(w) < 0.035, $"jump of {LargestJump(w):0.000}");
    }

    [Theory]
    [InlineData(10, 0, 1f)]     // straight to the right: the whole head's width later on the left
    [InlineData(-10, 0, -1f)]
    [InlineData(10, 10, 0.7071f)]
    [InlineData(0, 10, 0f)]     // dead ahead: both ears at once
    public void The_far_ear_hears_a_placed_source_later_by_how_far_to_the_side_it_is(float x, float z, float share)
    {
        // The share is the sideways part of the direction: for (10, 0, 10) it is 10 / 14.14 =
        // 0.7071.
        Assert.Equal(share * SoftwareMixer.MaxEarDelay, SoftwareMixer.EarDelay(new Vector3(x, 0, z), Vector3.Zero, Vector3.UnitX, 1), 6);
        // Heard in a capture: a click to the right reaches the left channel about 29 samples later.
        new GameObject("cam").AddComponent<Camera>();
        StartCapture();
        var click = new float[2205];
        // A single loud sample in silence gives each channel one clear peak whose position can be
        // compared.
        click[100] = 1f;
        var s = Source(new AudioClip("click", click), loop: false, at: new Vector3(x, 0, z));
        s.spatialBlend = 1;
        s.PlayOneShot(s.clip);
        Frames(10);
        var w = Finish();
        // Returns the frame with the loudest sample of one channel, 0 for left and 1 for right;
        // among equals the first wins.
        int Peak(int ch) { int best = 0; for (int i = 1; i < w.Frames; i++) if (Math.Abs(w.Samples[2 * i + ch]) > Math.Abs(w.Samples[2 * best + ch])) best = i; return best; }
        // Left minus right is positive when the sound comes from the right. A share of 0.7071
        // expects 20.3 samples and accepts 18.3 to 22.3.
        Assert.InRange(Peak(0) - Peak(1), share * 28.7 - 2, share * 28.7 + 2);
    }

    /// <summary>
    /// A Vector3 cannot be an attribute argument, so these cases come from a property instead of
    /// InlineData.
    /// </summary>
    public static TheoryData<Vector3, string> Sides => new()
    {
        { new Vector3(10, 0, 0), "right" },
        { new Vector3(-10, 0, 0), "left" },
        { new Vector3(0, 0, 10), "centre" },
    };

    [Theory, MemberData(nameof(Sides))]
    public void A_placed_source_is_heard_on_its_side_of_the_camera(Vector3 at, string side)
    {
        new GameObject("cam").AddComponent<Camera>();
        StartCapture();
        var s = Source(Sine(250), at: at);
        s.spatialBlend = 1;
        s.Play();
        Frames(30);
        var w = Finish();
        double l = w.Rms(0.1, 0.45, 0), r = w.Rms(0.1, 0.45, 1);
        switch (side)
        {
            case "right": Assert.True(r > 3 * l, $"left {l}, right {r}"); break;
            case "left": Assert.True(l > 3 * r, $"left {l}, right {r}"); break;
            // Straight ahead, both channels must agree to three decimals.
            default: Assert.Equal(l, r, 3); break;
        }
    }

    [Theory]
    [InlineData(0, 0, 1f)]          // nobody moves
    [InlineData(-30, 0, 1.096f)]    // the source comes toward the listener at 30 m/s
    [InlineData(30, 0, 0.920f)]     // the source goes away
    [InlineData(0, 30, 1.087f)]     // the listener goes toward the source
    public void Closing_speed_shifts_the_pitch(float sourceVx, float listenerVx, float expected)
    {
        // The source stands 50 to the right, so a negative speed brings it closer. The expected
        // values fit sound at 343 m/s: 343 / 313 = 1.096, 343 / 373 = 0.920 and 373 / 343 = 1.087.
        var (l, r, doppler) = SoftwareMixer.Place(new Vector3(50, 0, 0), new Vector3(sourceVx, 0, 0), Vector3.Zero, new Vector3(listenerVx, 0, 0),
            Vector3.UnitX, 1, 5, 500, 1);
        Assert.Equal(expected, doppler, 2);
        Assert.True(l < r);
        // The same approach with a last argument of 0 must leave the pitch at exactly 1.
        var (_, _, none) = SoftwareMixer.Place(new Vector3(50, 0, 0), new Vector3(-30, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.UnitX, 1, 5, 500, 0);
        Assert.Equal(1f, none);
    }

    [Fact]
    public void Loudness_falls_with_distance_and_is_gone_past_the_far_limit()
    {
        // Full level holds up to distance 5; beyond it the level at 20 is 5 / 20 = 0.25, and past
        // 100 it is zero. The source is dead ahead, so looking at the left channel is enough.
        float At(float d) => SoftwareMixer.Place(new Vector3(0, 0, d), default, Vector3.Zero, default, Vector3.UnitX, 1, 5, 100, 0).left;
        Assert.Equal(1f, At(3), 3);
        Assert.Equal(0.25f, At(20), 3);
        Assert.True(At(50) < At(20));
        Assert.Equal(0f, At(120));
    }

    [Fact]
    public void A_capture_that_cannot_open_its_file_logs_why_and_the_game_stays_silent()
    {
        // A regular file stands where the path needs a folder, so opening fails whatever rights
        // the test user has.
        var blocker = System.IO.Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        Assert.Null(WaveCapture.Open(System.IO.Path.Combine(blocker, "out.wav")));
        Assert.Contains(RouteRunner.Engine.Platform.Log.Drain(), l => l.text.StartsWith("Sound capture to"));
    }
}
