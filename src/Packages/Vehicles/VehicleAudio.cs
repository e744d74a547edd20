using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;

namespace RouteRunner.Packages.Vehicles;

/// <summary>
/// The vehicle's sounds: the engine loop on the object's own <see cref="AudioSource"/>, pitched by a
/// <see cref="GearModel"/> and louder under load; tyre squeal from sideways slip on hard roads; gravel
/// or grass under the tyres. Knocks and scrapes are the controller's own (it judges each contact).
/// </summary>
public sealed class VehicleAudio : Component
{
    public AudioClip engineClip, squealClip, gravelClip, grassClip;
    /// <summary>Engine speed at which <see cref="engineClip"/> was made: its pitch is rpm over this.</summary>
    public float clipRpm = 1000f;
    public float engineVolume = 0.5f, squealVolume = 0.45f, surfaceVolume = 0.4f;
    public readonly GearModel gearbox = new();

    private VehicleController vehicle;
    private TyreContacts tyres;
    private AudioSource engine, squeal, road;
    private AudioClip roadClip;
    private float squealLevel, roadLevel;

    public float EngineRpm => gearbox.rpm;
    public int Gear => gearbox.gear;
    public float SquealLevel => squealLevel;
    public AudioSource Engine => engine;

    protected override void Start()
    {
        vehicle = GetComponent<VehicleController>();
        tyres = GetComponent<TyreContacts>();
        if (vehicle != null) gearbox.topSpeed = vehicle.topSpeed;
        engine = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        engine.clip = engineClip ?? engine.clip ?? VehicleSounds.EngineLoop;
        engine.loop = true;
        engine.spatialBlend = 0.8f;
        engine.minDistance = 14f;
        engine.volume = engineVolume * 0.5f;
        if (!engine.isPlaying) engine.Play();
        squeal = Layer("Tyre Squeal", squealClip);
        road = Layer("Road Noise", gravelClip ?? grassClip);
    }

    private AudioSource Layer(string name, AudioClip clip)
    {
        var go = new GameObject(name, transform);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = clip != null;
        s.volume = 0;
        s.spatialBlend = 0.8f;
        s.minDistance = 12f;
        return s;
    }

    protected override void LateUpdate()
    {
        if (vehicle == null || engine == null) return;
        float dt = Time.deltaTime;
        var input = vehicle.lastInput;
        // While the vehicle is held (tours, end screens) its input is off and the engine idles.
        float throttle = vehicle.useInput ? MathF.Max(input.throttle, vehicle.forwardSpeed < -0.5f ? input.brake : 0) : 0;
        gearbox.Step(vehicle.forwardSpeed, throttle, dt);
        float frac = Math.Clamp((gearbox.rpm - gearbox.idleRpm) / MathF.Max(1f, gearbox.maxRpm - gearbox.idleRpm), 0f, 1f);
        engine.pitch = gearbox.rpm / MathF.Max(1f, clipRpm);
        engine.volume = engineVolume * (0.42f + 0.28f * frac + 0.3f * gearbox.load);

        if (tyres != null)
        {
            tyres.Refresh();
            float slip = 0, rolling = 0;
            RoadSurface under = RoadSurface.Asphalt;
            int loose = 0, grounded = 0;
            foreach (var c in tyres.contacts)
            {
                if (!c.grounded) continue;
                grounded++;
                rolling = MathF.Max(rolling, c.rollSpeed);
                if (c.surface == RoadSurface.Asphalt) slip = MathF.Max(slip, MathF.Max(c.lateralSlip, c.longitudinalSlip));
                else { loose++; under = c.surface; }
            }
            float wantSqueal = Math.Clamp((slip - 2f) / 5f, 0f, 1f);
            squealLevel = Approach(squealLevel, wantSqueal, dt * 8f);
            Level(squeal, squealVolume * squealLevel);

            var clip = under == RoadSurface.Grass ? grassClip : gravelClip;
            if (clip != null && clip != roadClip && loose > 0)
            {
                roadClip = clip;
                road.clip = clip;
                road.loop = true;
                road.Play();
            }
            float wantRoad = grounded > 0 ? loose / (float)grounded * Math.Clamp(rolling / 12f, 0f, 1f) : 0;
            roadLevel = Approach(roadLevel, wantRoad, dt * 4f);
            Level(road, surfaceVolume * roadLevel);
        }
    }

    /// <summary>Sets a layer's volume, starting its loop when it becomes audible and stopping it when silent.</summary>
    private static void Level(AudioSource s, float volume)
    {
        if (s == null || s.clip == null) return;
        s.volume = volume;
        bool on = volume > 0.005f;
        if (on && !s.isPlaying) s.Play();
        else if (!on && s.isPlaying) s.Stop();
    }

    private static float Approach(float a, float b, float d) => MathF.Abs(b - a) <= d ? b : a + MathF.Sign(b - a) * d;
}
