/*
 * Checks that sound starts on machines with and without an audio device, and that the stick dead
 * zone maps raw values correctly. The device test accepts either backend and adapts its log check
 * to the one it got.
 */
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Tests.Core;
using Xunit;

namespace RouteRunner.Engine.Tests.Audio;

public class DeviceTests : EngineTest
{
    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_and_says_so_once()
    {
        var backend = RaylibAudio.Start();
        try
        {
            var lines = Log.Drain();
            if (backend is SilentAudio)
                Assert.Single(lines, l => l.text == "Audio device unavailable; running silent");
            else
                Assert.DoesNotContain(lines, l => l.text.Contains("unavailable"));
            // Whatever the machine has, playing through it must not throw.
            var clip = new AudioClip("beep", new float[2205]);
            // The same source is started twice without a stop, so the backend must also cope with
            // replacing a sound.
            var src = new GameObject("s").AddComponent<AudioSource>();
            backend.Play(src, clip, 1, false, true);
            backend.Play(src, clip, 1, true, false);
            backend.Update();
            backend.Stop(src);
        }
        finally
        {
            // The device belongs to the whole process, so it is closed even after a failed
            // assertion, but not if it was never opened.
            if (backend is RaylibAudio) Raylib_cs.Raylib.CloseAudioDevice();
        }
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.17f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.59f, 0.5f)]
    public void Stick_dead_zone_reads_rest_as_zero_and_keeps_full_travel(float raw, float expected)
    {
        // The cases fit a dead zone near 0.18 with the remaining travel stretched back to full
        // range: (0.59 - 0.18) / (1 - 0.18) = 0.5, while 0.17 still reads as 0.
        Assert.Equal(expected, Engine.Input.Input.ApplyDeadZone(raw, Engine.Input.Input.DefaultDeadZone), 2);
    }
}
