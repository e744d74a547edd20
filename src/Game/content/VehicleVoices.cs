using RouteRunner.Engine.Audio;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Content;

/// <summary>
/// Each vehicle's engine character from its kind and size: a big six-cylinder diesel for the buses,
/// heavier and slower for the double-decker, a busier one for the police bus, a revvy petrol four for the jeep.
/// </summary>
public sealed class VehicleVoices
{
    public AudioClip engine;
    public float idleRpm, maxRpm, clipRpm, volume;
    public int gears;

    public static VehicleVoices For(VehicleInfo info)
    {
        var (name, cyl, idle, max, gears, bright, rough, volume, knock) = info.kind switch
        {
            "jeep" => ("petrol four", 4, 850f, 5800f, 5, 0.85f, 0.35f, 0.45f, 0f),
            "doubledecker" => ("big diesel", 6, 550f, 2100f, 4, 0.25f, 0.9f, 0.55f, 0.85f),
            "police" => ("tuned diesel", 6, 700f, 2700f, 5, 0.55f, 0.6f, 0.5f, 0.7f),
            "school" => ("school diesel", 6, 650f, 2400f, 4, 0.35f, 0.75f, 0.5f, 0.8f),
            _ => ("city diesel", 6, 620f, 2400f, 5, 0.4f, 0.7f, 0.5f, 0.85f),
        };
        float clipRpm = MathF.Round(MathF.Sqrt(idle * max) / 50f) * 50f;   // the middle of the range: least stretched both ways
        return new VehicleVoices
        {
            engine = SoundBank.Engine(name, cyl, clipRpm, bright, rough, knock),
            idleRpm = idle, maxRpm = max, clipRpm = clipRpm, gears = gears, volume = volume,
        };
    }

    public void Apply(VehicleAudio a)
    {
        a.engineClip = engine;
        a.clipRpm = clipRpm;
        a.engineVolume = volume;
        a.gearbox.idleRpm = idleRpm;
        a.gearbox.maxRpm = maxRpm;
        a.gearbox.gears = gears;
        a.squealClip = SoundBank.TyreSqueal();
        a.gravelClip = SoundBank.Gravel();
        a.grassClip = SoundBank.Grass();
    }
}
