using RouteRunner.Engine.Audio;
using RouteRunner.Tests.Shared;
using Xunit;

namespace RouteRunner.App.Tests;

public class SoundCaptureTests : ConsoleTest, IDisposable
{
    private readonly string dir = TempDir();

    public void Dispose()
    {
        // This may be a second call, or one with no capture installed, and must be harmless in
        // both cases.
        SoundCapture.Finish();
        AudioListener.volume = 1;
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("--audio-capture")]
    [InlineData("--audio-capture -")]
    [InlineData("--audio-capture  ")]
    public void The_capture_flag_needs_a_file(string args)
    {
        // Splitting on one space turns the two trailing spaces of the third case into empty
        // arguments, so an empty file name must be refused too.
        Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args.Split(' ')));
        Assert.Contains("--audio-capture FILE", LaunchOptions.Usage);
        Assert.Equal("out.wav", LaunchOptions.Parse(new[] { "--headless", "--audio-capture", "out.wav" }).AudioCapture);
    }

    [Fact]
    public void The_menu_is_heard_in_the_capture_until_the_player_mutes_it()
    {
        var path = Path.Combine(dir, "menu.wav");
        Assert.IsType<WaveCapture>(SoundCapture.Install(path));
        var (lines, status) = Run("boot", "frames 150", "call MuteAudio.ChangeSoundSettings", "frames 120");
        Assert.True(status == 0, string.Join("\n", lines));
        SoundCapture.Finish();
        var w = WaveFile.Read(path);
        // 150 + 120 frames at 60 a second make 270 / 60 = 4.5 s.
        Assert.InRange(w.Frames / (double)w.Rate, 4.4, 4.6);
        Assert.True(w.Rms(1.2, 2.4) > 0.01, "the menu music plays");
        // The mute falls at 150 / 60 = 2.5 s, and both windows stay 0.1 s clear of it.
        Assert.Equal(0, w.Rms(2.6, 4.4));
        Assert.True(w.Peak() < 32767);
    }

    [Fact]
    public void A_headless_autopilot_run_writes_a_full_capture_of_the_level()
    {
        var path = Path.Combine(dir, "drive.wav");
        using var p = StartGame($"--headless --autopilot --map 1 --level 0 --data-dir {dir} --audio-capture {path}");
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);
        var w = WaveFile.Read(path);
        Assert.Equal((44100, 2), (w.Rate, w.Channels));
        Assert.True(w.Frames > w.Rate * 10);
        Assert.True(w.Rms() > 0.02);
        Assert.True(w.Peak() < 32767);
    }

    /// <summary>
    /// From the chase view the vehicle is heard with its width: the exhaust at the back on one side,
    /// each side's tyres from its wheels, each ear at its own delay. Left and right differ by well
    /// over a thousandth of their sum (they were within 35-61 dB of each other's sum before).
    /// </summary>
    [Fact]
    public void The_chase_view_hears_the_vehicle_in_stereo()
    {
        var path = Path.Combine(dir, "chase.wav");
        using var p = StartGame($"--headless --autopilot --map 0 --level 0 --data-dir {dir} --audio-capture {path}");
        Assert.True(p.WaitForExit(60_000));
        var w = WaveFile.Read(path);
        // The driving part: after the tour, before the completion.
        int from = 15 * w.Rate, to = Math.Min(w.Frames, 45 * w.Rate);
        double mid = 0, side = 0;
        for (int i = from; i < to; i++)
        {
            double l = w.Samples[2 * i], r = w.Samples[2 * i + 1];
            mid += (l + r) * (l + r); side += (l - r) * (l - r);
        }
        double db = 10 * Math.Log10(side / mid);
        Assert.True(db > -30, $"left minus right is {db:0.0} dB under their sum");
    }
}
