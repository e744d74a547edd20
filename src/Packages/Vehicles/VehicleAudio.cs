using RouteRunner.Engine.Audio;
using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Packages.Vehicles;

/// <summary>
/// The vehicle's sounds: the engine loop on the object's own <see cref="AudioSource"/>, pitched by a
/// <see cref="GearModel"/> and louder under load, heard from the exhaust at the back on the left;
/// tyre squeal from sideways slip on hard roads and gravel or grass under the tyres, each side's from
/// its own wheels, so the chase view hears the vehicle's width. Knocks and scrapes are the
/// controller's own (it judges each contact).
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
    private AudioSource engine;
    private readonly AudioSource[] squeal = new AudioSource[2], road = new AudioSource[2];
    private readonly AudioClip[] roadClip = new AudioClip[2];
    private readonly float[] squealLevels = new float[2], roadLevels = new float[2];
    private float squealLevel;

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
        // The wheels say how wide and long the vehicle is: the exhaust sits at the back, on the left.
        var (left, right, rear) = Sides();
        engine.offset = new Vector3(left.X * 0.8f, 0.5f, rear - 0.4f);
        if (!engine.isPlaying) engine.Play();
        for (int side = 0; side < 2; side++)
        {
            var at = side == 0 ? left : right;
            squeal[side] = Layer(side == 0 ? "Tyre Squeal L" : "Tyre Squeal R", squealClip, at);
            road[side] = Layer(side == 0 ? "Road Noise L" : "Road Noise R", gravelClip ?? grassClip, at);
            // The two sides start their loops apart, so they do not sound as one voice in the middle.
            squeal[side].startTime = road[side].startTime = side * 0.37f;
        }
    }

    /// <summary>The middle of the left and of the right wheels and the rear axle, in the vehicle's own space.</summary>
    private (Vector3 left, Vector3 right, float rear) Sides()
    {
        Vector3 l = Vector3.Zero, r = Vector3.Zero;
        int nl = 0, nr = 0;
        float rear = 0;
        foreach (var w in vehicle?.wheels ?? Array.Empty<VehicleWheel>())
        {
            if (w.mount.X < 0) { l += w.mount; nl++; } else { r += w.mount; nr++; }
            rear = MathF.Min(rear, w.mount.Z);
        }
        l = nl > 0 ? l / nl : new Vector3(-1f, 0, 0);
        r = nr > 0 ? r / nr : new Vector3(1f, 0, 0);
        return (l, r, rear);
    }

    private AudioSource Layer(string name, AudioClip clip, Vector3 at)
    {
        var go = new GameObject(name, transform);
        go.transform.localPosition = at;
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
            var wheels = vehicle.wheels;
            squealLevel = 0;
            for (int side = 0; side < 2; side++)
            {
                float slip = 0, rolling = 0;
                RoadSurface under = RoadSurface.Asphalt;
                int loose = 0, grounded = 0;
                for (int i = 0; i < tyres.contacts.Length; i++)
                {
                    var c = tyres.contacts[i];
                    bool onLeft = i < wheels.Length ? wheels[i].mount.X < 0 : (i % 2 == 0);
                    if (!c.grounded || onLeft != (side == 0)) continue;
                    grounded++;
                    rolling = MathF.Max(rolling, c.rollSpeed);
                    if (c.surface == RoadSurface.Asphalt) slip = MathF.Max(slip, MathF.Max(c.lateralSlip, c.longitudinalSlip));
                    else { loose++; under = c.surface; }
                }
                float wantSqueal = Math.Clamp((slip - 2f) / 5f, 0f, 1f);
                squealLevels[side] = Approach(squealLevels[side], wantSqueal, dt * 8f);
                squealLevel = MathF.Max(squealLevel, squealLevels[side]);
                Level(squeal[side], squealVolume * squealLevels[side]);

                var clip = under == RoadSurface.Grass ? grassClip : gravelClip;
                var layer = road[side];
                if (clip != null && clip != roadClip[side] && loose > 0)
                {
                    roadClip[side] = clip;
                    layer.clip = clip;
                    layer.loop = true;
                    layer.Play();
                }
                float wantRoad = grounded > 0 ? loose / (float)grounded * Math.Clamp(rolling / 12f, 0f, 1f) : 0;
                roadLevels[side] = Approach(roadLevels[side], wantRoad, dt * 4f);
                Level(layer, surfaceVolume * roadLevels[side]);
            }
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
