/*
 * Drives the playable vehicles in a bare test scene and checks what the player sees and hears:
 * lamps, body lean, shadow, skid marks, particles, engine and weather sounds. The usual path is
 * Spawn, which stores the weather, builds the scene and lets the vehicle settle, then Drive, which
 * sets the pedals, then a run of frames or seconds before the components are read. Pedals, quality
 * level, surface override and live particles are static state, so they last from one step of a
 * test to the next until something replaces them.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.State;
using RouteRunner.Game.World;
using RouteRunner.Packages.Vehicles;
using Xunit;
using RouteRunner.Game.Geometry;

namespace RouteRunner.Game.Tests.World;

/// <summary>The playable vehicles on a flat ground with the physics running: lamps, lean, shadow and what the wheels leave.</summary>
public class LivingVehicleTests : Content.VehicleWorldTest
{
    public override void Dispose()
    {
        base.Dispose();
        // The quality level is global and the shadow test changes it, so it goes back to 1 for
        // whichever test runs next.
        QualitySettings.SetQualityLevel(1);
    }

    private static GameObject Spawn(int vehicle = 0, int weather = 0)
    {
        // Stored before the scene is built, so the vehicle's components find it when they start.
        SettingsStore.SetInt("WeatherType", weather);
        GameObject v = null;
        SceneManager.Register(new SceneDefinition("VehicleTest", _ =>
        {
            var g = new GameObject("ground");
            g.transform.position = new Vector3(0, -0.5f, 0);
            // One unit thick and centred at -0.5, so its top lies at height 0, the level the
            // shadow checks measure from. The width leaves room for the runs of many seconds at
            // full throttle.
            g.AddComponent<BoxCollider>().size = new Vector3(3000, 1, 3000);
            v = EngineObject.Instantiate(VehicleModels.CreatePlayableTemplate(vehicle));
            v.transform.position = new Vector3(0, 0.05f, 0);
        }));
        SceneManager.LoadImmediately("VehicleTest");
        // The vehicle is placed slightly above the ground, and these frames let it drop and come
        // to rest before a test reads it.
        EngineHost.RunFrames(60);
        return v;
    }

    /// <summary>
    /// Replaces the whole input, and it stays in force until the next call. Pedals left out go to
    /// zero, so Drive(1) also releases the brake and straightens the wheels.
    /// </summary>
    private static void Drive(float throttle, float brake = 0, float steer = 0, bool handbrake = false) =>
        VehicleInput.Override = new VehicleInputState(throttle, brake, steer, handbrake);

    [Fact]
    public void Brake_and_reversing_lamps_follow_the_pedals_on_the_copy_only()
    {
        var v = Spawn();
        var lights = v.GetComponent<VehicleLights>();
        Assert.False(lights.Braking);
        Drive(1);
        EngineHost.RunSeconds(3);
        Drive(0, brake: 1);
        // A few frames are enough for the lamps to react, while the vehicle still rolls forward
        // and the pedal still means braking.
        EngineHost.RunFrames(5);
        Assert.True(lights.Braking);
        Assert.Equal(VehicleLights.TailBright, lights.tailLights.material.color);
        // The garage model keeps its own unlit lamps.
        var display = VehicleModels.CreateDisplayModel(0);
        Assert.NotEqual(VehicleLights.TailBright, display.transform.Find("Body").Find("Taillights").GetComponent<MeshRenderer>().material.color);
        Assert.False(display.transform.Find("Body").Find(VehicleModels.ReverseName).gameObject.activeSelf);
        // The brake pedal is still held: once the vehicle has stopped, the same pedal drives it
        // backwards. The brake lamps must then give way to the reversing lamps though the input
        // has not changed.
        EngineHost.RunSeconds(6);
        Assert.True(v.GetComponent<VehicleController>().forwardSpeed < -0.5f, "reversing by now");
        Assert.True(lights.Reversing);
        Assert.True(lights.reverseLights.activeSelf);
        Assert.False(lights.Braking);
    }

    [Fact]
    public void Indicators_blink_on_the_side_of_a_hard_turn_at_low_speed_and_not_at_speed()
    {
        var v = Spawn();
        var lights = v.GetComponent<VehicleLights>();
        Drive(0.3f, steer: -1);
        int litLeft = 0, litRight = 0, dark = 0;
        for (int i = 0; i < 120; i++)
        {
            EngineHost.RunFrames(1);
            // Lit and dark both count the left lamp, so they add up to 120. A lamp that stays on
            // gives 120 and 0 and fails, while an even blink gives about 60 each.
            if (lights.indicatorLeft.activeSelf) litLeft++; else dark++;
            if (lights.indicatorRight.activeSelf) litRight++;
        }
        Assert.Equal(-1, lights.Indicating);
        Assert.True(litLeft > 30 && dark > 30, $"left lit {litLeft} frames, dark {dark}: it blinks");
        Assert.Equal(0, litRight);

        // Steering returns to zero here, so the vehicle gathers speed in a straight line before
        // the second hard turn.
        Drive(1);
        EngineHost.RunSeconds(12);
        Assert.True(v.GetComponent<VehicleController>().currentSpeed > 40);
        Drive(1, steer: 1);
        EngineHost.RunSeconds(1);
        Assert.Equal(0, lights.Indicating);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Headlights_light_the_road_in_rain_and_fog(int weather, bool on)
    {
        var v = Spawn(weather: weather);
        var lights = v.GetComponent<VehicleLights>();
        Assert.Equal(on, lights.HeadlightsOn);
        // Active in the hierarchy, not just on itself, so a parent that is switched off would also
        // fail the check.
        Assert.Equal(on, lights.headlightPool.activeInHierarchy);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Every_vehicle_keeps_a_shadow_on_the_ground_at_every_quality(int quality)
    {
        QualitySettings.SetQualityLevel(quality);
        for (int i = 0; i < VehicleModels.Count; i++)
        {
            var v = Spawn(i);
            var blob = v.transform.Find(VehicleModels.ShadowName);
            Assert.True(blob.gameObject.activeInHierarchy);
            Assert.InRange(blob.position.Y, 0.0f, 0.1f);
            Assert.True(blob.GetComponent<MeshRenderer>().material.Transparent);
            // Lifted off the ground the shadow stays on the ground, and spreads.
            v.GetComponent<Rigidbody>().MovePosition(new Vector3(0, 3, 0));
            // A single frame, so the shadow is read while the vehicle is still close to 3 units up
            // and has hardly begun to fall.
            EngineHost.RunFrames(1);
            Assert.InRange(blob.position.Y, 0.0f, 0.1f);
            Assert.True(blob.localScale.X > 1.05f);
        }
    }

    [Fact]
    public void The_body_rolls_out_of_a_turn_and_dives_under_braking_while_the_wheels_stay()
    {
        var v = Spawn();
        var lean = v.GetComponent<BodyLean>();
        var body = v.transform.Find("Body");
        var wheel = v.transform.Find("Wheel FL");
        Drive(1);
        EngineHost.RunSeconds(6);
        Drive(0.6f, steer: 1);
        float maxRoll = 0;
        // Keeps the peak over the 90 frames, because the roll at the last frame depends on how the
        // turn has developed by then.
        for (int i = 0; i < 90; i++) { EngineHost.RunFrames(1); maxRoll = MathF.Max(maxRoll, lean.Roll); }
        Assert.True(maxRoll > 1f, $"roll {maxRoll}");
        // A right turn throws the top to the left.
        float side = Vector3.Dot(body.up, v.transform.right);
        Assert.True(side < -0.01f, $"body leans {side} toward the vehicle's right");
        // The lean must be turned into a rotation of the Body object, not just be a number on the
        // component.
        Assert.NotEqual(Quaternion.Identity, body.localRotation);
        Drive(0, brake: 1);
        float maxPitch = 0;
        for (int i = 0; i < 40; i++) { EngineHost.RunFrames(1); maxPitch = MathF.Max(maxPitch, lean.Pitch); }
        Assert.True(maxPitch > 1f, $"pitch {maxPitch}");
        // The lean belongs to Body alone, so the wheel's parent has to stay upright. Rounding to
        // one decimal accepts an up.Y from about 0.95, a tilt of some 18 degrees, which leaves
        // room for ordinary suspension movement.
        Assert.Equal(Vector3.UnitY.Y, wheel.parent.up.Y, 1);
    }

    [Fact]
    public void A_sliding_tyre_marks_the_road_and_the_marks_fade_away()
    {
        var v = Spawn();
        Drive(1);
        EngineHost.RunSeconds(6);
        // Full steering with the handbrake at the speed gained in six seconds makes the tyres
        // slide, which rolling alone would not.
        Drive(0, steer: 1, handbrake: true);
        EngineHost.RunSeconds(1.5);
        var marks = EngineObject.FindObjectOfType<StripBuffer>();
        Assert.NotNull(marks);
        Assert.True(marks.LiveQuads > 5, $"{marks.LiveQuads} pieces of skid mark");
        // Without a parent the marks stay where they were laid instead of travelling with the
        // vehicle.
        Assert.Null(marks.transform.parent);
        Drive(0);
        // A piece lives for lifetime seconds, and the extra second covers those laid just after
        // the pedals are released.
        EngineHost.RunSeconds(marks.lifetime + 1);
        Assert.Equal(0, marks.LiveQuads);
    }

    [Fact]
    public void Dirt_throws_up_dust_rain_throws_up_spray_and_a_hard_knock_sparks()
    {
        var v = Spawn(weather: 1);
        // Makes every point of the ground count as dirt. The override is static, so it has to be
        // set back to null before the wet road can be tested.
        TyreContacts.SurfaceAt = (_, _) => RoadSurface.Dirt;
        Drive(1);
        EngineHost.RunSeconds(4);
        Assert.True(ParticleBursts.LiveCount > 20, $"{ParticleBursts.LiveCount} dust puffs");
        Assert.All(v.GetComponent<TyreContacts>().contacts, c => Assert.Equal(RoadSurface.Dirt, c.surface));

        TyreContacts.SurfaceAt = null;
        // Removes the dust, so the count below can come only from what the wheels throw up on the
        // wet road.
        ParticleBursts.Clear();
        EngineHost.RunSeconds(1);
        Assert.True(ParticleBursts.LiveCount > 10, "spray on a wet road");

        var effects = v.GetComponent<RoadEffects>();
        ParticleBursts.Clear();
        // The knock is delivered by hand, with its speed wholly along the normal. At 3 there are
        // no sparks and at 12 there is one burst, so the threshold lies somewhere between.
        CollisionMessages.CollisionEnter(v, new Collision { gameObject = v, normal = Vector3.UnitX, relativeVelocity = new Vector3(3, 0, 0) });
        Assert.Equal(0, effects.SparkBursts);
        CollisionMessages.CollisionEnter(v, new Collision { gameObject = v, normal = Vector3.UnitX, relativeVelocity = new Vector3(12, 0, 0), point = v.transform.position });
        Assert.Equal(1, effects.SparkBursts);
        // No frame has run since the particles were cleared, so the wheels have added nothing and
        // these come from the knocks.
        Assert.True(ParticleBursts.LiveCount >= 12);
    }

    [Fact]
    public void Each_vehicle_has_its_own_engine_and_the_jeep_revs_highest()
    {
        var seen = new List<(string clip, float maxRpm, string kind)>();
        for (int i = 0; i < VehicleModels.Count; i++)
        {
            var a = Spawn(i).GetComponent<VehicleAudio>();
            Assert.Same(a.engineClip, a.GetComponent<Engine.Audio.AudioSource>().clip);
            Assert.True(a.Engine.isPlaying);
            // Knocks and scrapes come from the controller, beside the engine's own layers.
            Assert.Equal(ContactSoundsClip, a.transform.Find("Contact sound").GetComponent<Engine.Audio.AudioSource>().clip.name);
            // With the tyres not slipping there is no squeal, and the engine may read up to 10
            // percent under its idle speed.
            Assert.True(a.SquealLevel == 0 && a.EngineRpm >= a.gearbox.idleRpm * 0.9f);
            seen.Add((a.engineClip.name, a.gearbox.maxRpm, Game.Content.VehicleCatalog.Get(i).kind));
        }
        Assert.Equal(seen.Count, seen.Select(x => x.clip).Distinct().Count());
        // Single also fails the test unless exactly one vehicle is a jeep.
        Assert.Equal(seen.Max(x => x.maxRpm), seen.Single(x => x.kind == "jeep").maxRpm);
    }

    private const string ContactSoundsClip = "contact-scrape";

    /// <summary>
    /// Wind blows in all three weathers and rain falls in just one, so the storm of weather 0 is a
    /// dry one.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(2, false, true)]
    public void The_weather_sounds_rain_in_the_rain_and_wind_in_the_storm_and_fog(int weather, bool rain, bool wind)
    {
        SettingsStore.SetInt("WeatherType", weather);
        WeatherAmbience a = null;
        SceneManager.Register(new SceneDefinition("AmbienceTest", _ =>
        {
            a = new GameObject("Weather").AddComponent<WeatherAmbience>();
            a.rain = Game.Content.SoundBank.Rain();
            a.wind = Game.Content.SoundBank.Wind();
        }));
        SceneManager.LoadImmediately("AmbienceTest");
        EngineHost.RunFrames(2);
        var sources = a.GetComponentsInChildren<Engine.Audio.AudioSource>();
        Assert.Equal(rain, sources.Single(x => x.clip.name == "Rain").isPlaying);
        var w = sources.Single(x => x.clip.name == "Wind");
        Assert.Equal(wind, w.isPlaying);
        // Only the storm case compares volumes: its wind must exceed fogWind, the level set for
        // fog.
        if (weather == 0) Assert.True(w.volume > a.fogWind, "the storm blows harder than the fog");
    }
}
