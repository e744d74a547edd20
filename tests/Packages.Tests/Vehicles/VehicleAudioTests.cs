/*
 * Checks the engine and tyre sound of a vehicle at two levels. The gear model is stepped directly
 * with made-up speeds, with no scene. The audio component is driven on a real bus, and its engine
 * sound is mixed into a temporary WAV file that is read back and measured for pitch and loudness.
 * For those measurements the capture must be running before the bus is created, and finished
 * before the samples are read.
 */
using System.Numerics;
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Packages.Vehicles;
using RouteRunner.Tests.Shared;
using Xunit;

namespace RouteRunner.Packages.Tests.Vehicles;

public class GearModelTests
{
    [Fact]
    public void Accelerating_through_the_gears_the_engine_rises_in_each_and_drops_at_each_change()
    {
        var g = new GearModel { gears = 5, idleRpm = 600, maxRpm = 2400, topSpeed = 70 };
        int upshifts = 0, lastGear = 1;
        float prev = g.rpm, risesInGear = 0, fallsAtShift = 0;
        // Sweeps the speed up in 0.05 steps, about 1,400 steps of a sixtieth of a second, so each
        // gear lasts long enough to show its own climb in rpm.
        for (float v = 0; v <= 70; v += 0.05f)
        {
            g.Step(v, 1, 1 / 60f);
            if (g.gear > lastGear) { upshifts++; lastGear = g.gear; }
            if (!g.Shifting && g.rpm > prev) risesInGear++;
            if (g.Shifting && g.rpm < prev) fallsAtShift++;
            prev = g.rpm;
        }
        // Going from gear 1 to gear 5 takes four upshifts; a gear hunting up and down would not
        // raise this count, because lastGear only moves upwards.
        Assert.Equal(4, upshifts);
        Assert.Equal(5, g.gear);
        Assert.True(risesInGear > 500 && fallsAtShift > 4, $"{risesInGear} rises, {fallsAtShift} falls");
        Assert.InRange(g.rpm, 2000, 2500);
        Assert.Equal(1, g.load, 2);
        // Slowing down it changes down again.
        for (float v = 70; v >= 5; v -= 0.05f) g.Step(v, 0, 1 / 60f);
        Assert.Equal(1, g.gear);
        Assert.Equal(0, g.load, 2);
    }

    [Theory]
    [InlineData(0f, 600f, 600f)]       // idle
    [InlineData(0.5f, 1200f, 1320f)]   // half throttle standing still
    [InlineData(1f, 1900f, 2000f)]     // revving hard in place
    public void Standing_still_the_engine_revs_with_the_pedal(float throttle, float low, float high)
    {
        var g = new GearModel { idleRpm = 600, maxRpm = 2400 };
        // Two simulated seconds at zero speed give the revs time to settle before the range is
        // checked.
        for (int i = 0; i < 120; i++) g.Step(0, throttle, 1 / 60f);
        Assert.InRange(g.rpm, low, high);
        Assert.Equal(1, g.gear);
    }
}

public class VehicleAudioTests : PackagesTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rr-vehicle-audio-").FullName;
    private CaptureRun capture;

    public void Dispose()
    {
        // The capture is closed before its folder is deleted. It is null in a test that never
        // captured, and closing it again after Finish does nothing.
        capture?.Close();
        VehicleInput.Clear();
        Directory.Delete(dir, true);
    }

    /// <summary>A bus whose engine is a plain 100 Hz tone at 1,000 rpm, so its pitch can be read from the capture.</summary>
    private VehicleAudio SoundingBus()
    {
        VehicleAudio audio = null;
        LoadScene(() =>
        {
            Ground();
            var bus = Bus(new Vector3(0, 0.05f, 0));
            bus.gameObject.AddComponent<AudioSource>();
            bus.gameObject.AddComponent<TyreContacts>();
            audio = bus.gameObject.AddComponent<VehicleAudio>();
            var tone = new float[22050];
            // At 22,050 samples a second this is one second holding exactly 100 cycles, so the end
            // meets the start without a jump if it loops.
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 100 * i / 22050f);
            audio.engineClip = new AudioClip("tone", tone);
            // Pitch follows rpm / clipRpm, so 600 rpm plays the 100 Hz tone at 60 Hz and 2,400 rpm
            // at 240 Hz.
            audio.clipRpm = 1000;
            audio.gearbox.idleRpm = 600;
            audio.gearbox.maxRpm = 2400;
        });
        return audio;
    }

    private void Capture() => capture = new CaptureRun(Path.Combine(dir, "drive.wav"));

    private WaveFile Finish() => capture.Finish();

    [Fact]
    public void The_engine_heard_in_the_capture_rises_in_pitch_and_loudness_as_the_bus_gathers_speed()
    {
        Capture();
        var audio = SoundingBus();
        Frames(60);                      // idle: 600 rpm, 60 Hz
        Drive(1);
        var speeds = new List<(double t, float kmh, int gear)>();
        for (int i = 0; i < 8 * 60; i++)
        {
            Frames(1);
            // Stamping each frame with the mixer's own clock lets a gear seen in the simulation be
            // found again at the same place in the recording.
            speeds.Add((capture.Mixer.SecondsMixed, audio.GetComponent<VehicleController>().currentSpeed, audio.Gear));
        }
        var w = Finish();
        // Idling fills the first second, so this window skips the start and ends before the
        // throttle goes down.
        double idleHz = w.CrossingsPerSecond(0.3, 0.95);
        Assert.InRange(idleHz, 54, 66);
        double idleRms = w.Rms(0.3, 0.95);
        // Within first gear and then within second, a later (faster) stretch is higher than an earlier one.
        foreach (int gear in new[] { 2, 3 })
        {
            var inGear = speeds.Where(s => s.gear == gear).ToList();
            Assert.True(inGear.Count > 40, $"gear {gear} lasted {inGear.Count} frames");
            // Ten frames are skipped after the gear begins and about five before it ends, to keep
            // clear of the changes. With more than 40 frames in the gear, the two 0.15 s windows
            // cannot overlap.
            double early = w.CrossingsPerSecond(inGear[10].t, inGear[10].t + 0.15), late = w.CrossingsPerSecond(inGear[^5].t - 0.15, inGear[^5].t);
            Assert.True(late > early * 1.1, $"gear {gear}: {early:0} Hz then {late:0} Hz");
        }
        Assert.True(w.CrossingsPerSecond(7.6, 8.0) > idleHz * 1.8);
        Assert.True(w.Rms(7.6, 8.0) > idleRms * 1.3, "louder under load");
        Assert.True(w.Peak() < 32767);
    }

    [Fact]
    public void Throwing_the_bus_sideways_makes_the_tyres_squeal_and_it_fades_once_they_grip()
    {
        var audio = SoundingBus();
        // The clip is silent because the test reads the squeal level from the component, not from
        // recorded sound.
        audio.squealClip = new AudioClip("squeal", new float[2205]);
        Frames(30);
        Assert.Equal(0, audio.SquealLevel);
        // Twice as much sideways speed as forward speed makes the tyres slide.
        audio.GetComponent<Rigidbody>().velocity = new Vector3(8, 0, 4);
        Frames(6);
        Assert.True(audio.SquealLevel > 0.3f, $"squeal {audio.SquealLevel}");
        Frames(120);
        Assert.Equal(0, audio.SquealLevel);
    }
}
