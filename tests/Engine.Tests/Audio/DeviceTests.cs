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
        var backend = DeviceMixer.Start();
        try
        {
            var lines = Log.Drain();
            if (backend is SilentAudio)
                Assert.Single(lines, l => l.text == "Audio device unavailable; running silent");
            else
                Assert.DoesNotContain(lines, l => l.text.Contains("unavailable"));
            // Whatever the machine has, playing through it must not throw.
            var clip = new AudioClip("beep", new float[2205]);
            var src = new GameObject("s").AddComponent<AudioSource>();
            backend.Play(src, clip, 1, false, true);
            backend.Play(src, clip, 1, true, false);
            backend.Update();
            backend.Stop(src);
        }
        finally
        {
            backend.Close();
        }
    }

    /// <summary>
    /// The device takes the game's mix a buffer at a time as it has room: what it plays is the mix
    /// without a gap or a repeat, and a device that stops taking (a stall) costs the oldest sound,
    /// never a growing lag.
    /// </summary>
    [Fact]
    public void The_device_plays_the_mix_whole_and_a_stall_drops_old_sound_instead_of_lagging()
    {
        double room = 2 * DeviceMixer.BufferFrames;   // the device's two buffers start empty
        bool stalled = false;
        var played = new List<float>();
        var device = new DeviceMixer(() => !stalled && room >= DeviceMixer.BufferFrames, b => { room -= DeviceMixer.BufferFrames; played.AddRange(b); });
        AudioBackend.Current = device;
        Runtime.AddSystem(device);
        try
        {
            var clip = new AudioClip("tone", Enumerable.Range(0, 22050).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 300 * i / 22050f)).ToArray());
            var src = new GameObject("s").AddComponent<AudioSource>();
            src.clip = clip; src.loop = true;
            src.Play();
            void Run(int frames) { for (int i = 0; i < frames; i++) { Frames(1); if (!stalled) room += SoftwareMixer.Rate / 60.0; } }
            Run(120);
            // Two seconds mixed, and played but for what waits in the queue.
            Assert.InRange(played.Count / 2, 2 * SoftwareMixer.Rate - 3 * DeviceMixer.BufferFrames, 2 * SoftwareMixer.Rate);
            float jump = 0;
            for (int i = 4; i < played.Count; i += 2) jump = MathF.Max(jump, MathF.Abs(played[i] - played[i - 2]));
            // A 0.5 sine at 300 Hz moves at most 0.022 a sample; a gap or a repeat would jump further.
            Assert.True(jump < 0.03f, $"jump of {jump}");
            Assert.Equal(0, device.DroppedFrames);
            stalled = true;
            Run(60);
            stalled = false;
            room = 2 * DeviceMixer.BufferFrames;
            int before = played.Count;
            Run(1);
            // After the stall the device gets at most a quarter of a second of old sound, not the whole second.
            Assert.True(device.DroppedFrames > SoftwareMixer.Rate / 2, $"dropped {device.DroppedFrames}");
            Assert.InRange((played.Count - before) / 2, DeviceMixer.BufferFrames, 2 * DeviceMixer.BufferFrames);
        }
        finally
        {
            Runtime.RemoveSystem(device);
            AudioBackend.Current = new SilentAudio();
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
