using System.Numerics;
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;
using RouteRunner.Packages.Vehicles;
using Xunit;

namespace RouteRunner.Packages.Tests.Vehicles;

/// <summary>Steering, braking and contacts as a driver feels them, on the game-sized test bus.</summary>
public class DrivingFeelTests : PackagesTest
{
    private readonly RecordingAudio audio = new();

    private VehicleController SpawnBus(Action extra = null)
    {
        AudioBackend.Current = audio;
        VehicleController bus = null;
        LoadScene(() =>
        {
            Ground();
            extra?.Invoke();
            bus = Bus(new Vector3(0, 0.05f, 0));
            bus.gameObject.AddComponent<AudioSource>(); // an engine: the bus then makes contact sounds too
        });
        Frames(60);
        audio.Events.Clear();
        return bus;
    }

    /// <summary>
    /// Stop events carry a clip name too, so they are left out.
    /// </summary>
    private bool Played(string clip) => audio.Events.Any(e => e.clip == clip && !e.stop);

    /// <summary>Seconds until the keys' steering reaches <paramref name="share"/> of full lock, holding D at a steady speed.</summary>
    private static float SecondsToSteer(VehicleController bus, float kmh, float share)
    {
        float t = 0;
        // The caller must already be holding D. If the ramp never gets there, the loop ends at
        // about 3 s, which is outside the ranges tested.
        while (bus.keySteer < share && t < 3)
        {
            // Rewritten each frame along the current heading, since the turning bus would
            // otherwise lose speed and the ramp depends on speed.
            bus.body.velocity = bus.transform.forward * (kmh / 3.6f);
            Frames(1);
            t += 1 / 60f;
        }
        return t;
    }

    /// <summary>
    /// The two time ranges do not overlap, so passing both cases proves that the ramp is slower at
    /// 65 km/h than at rest.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.15f, 0.45f)]
    [InlineData(65f, 0.6f, 1.3f)]
    public void KeySteeringRampsInSlowerAtSpeedAndReturnsToCentre(float kmh, float lo, float hi)
    {
        var bus = SpawnBus();
        Input.SimulateHold(KeyCode.D, true);
        Frames(2); // one physics step
        Assert.InRange(bus.keySteer, 0.01f, 0.2f); // not all at once
        float t = SecondsToSteer(bus, kmh, 0.999f);
        Assert.InRange(t, lo, hi);
        Input.SimulateHold(KeyCode.D, false);
        float back = 0;
        // Steering has to reach zero, not just come near it; the 2 s cap only stops an endless
        // loop.
        while (bus.keySteer > 0 && back < 2) { Frames(1); back += 1 / 60f; }
        Assert.InRange(back, 0.1f, 0.4f);
        // A quick tap gives a small correction, not full lock.
        Input.SimulateHold(KeyCode.A, true);
        // Six frames are a tenth of a second. Left is negative, so the range below is 5 to 50 % of
        // left lock.
        Frames(6);
        Input.SimulateHold(KeyCode.A, false);
        Assert.InRange(bus.keySteer, -0.5f, -0.05f);
    }

    [Fact]
    public void AnalogueSteeringIsNotRampedAndTheLockFollowsTheGripATurnNeeds()
    {
        var bus = SpawnBus();
        VehicleInput.Override = new VehicleInputState(0, 0, 0.5f);
        Frames(2);
        Assert.Equal(0.5f, bus.lastInput.steer);
        // LockAngleAt takes m/s, hence the division by 3.6 in the calls that follow.
        Assert.Equal(bus.maxSteerAngle, bus.LockAngleAt(0));
        Assert.Equal(bus.maxSteerAngle, bus.LockAngleAt(12 / 3.6f)); // a crawl round a corner: all of it
        float at30 = bus.LockAngleAt(30 / 3.6f), at70 = bus.LockAngleAt(70 / 3.6f);
        Assert.True(at30 < bus.maxSteerAngle && at70 < at30, $"{at30} {at70}");
        // The small tolerance allows for rounding when the lock has come down to its lower limit.
        Assert.True(at70 >= bus.highSpeedSteerAngle - 1e-3f);
    }

    [Fact]
    public void AntiLockBrakingStillSteers()
    {
        var bus = SpawnBus();
        World.Wetness = 1; // wet: the brakes reach the tyres' limit
        bus.body.velocity = new Vector3(0, 0, 60 / 3.6f);
        Drive(0, brake: 1, steer: 1);
        bool abs = false;
        // Ends once the bus has almost stopped, or after 6 s.
        for (int i = 0; i < 60 * 6 && bus.body.velocity.Z > 0.5f; i++)
        {
            Frames(1);
            // The anti-lock may work on one wheel for a few frames only, so it is collected over
            // the whole stop.
            abs |= bus.wheels.Any(w => w.absActive);
        }
        Assert.True(abs, "the anti-lock never worked");
        Assert.True(Heading(bus.transform) > 10f, $"turned only {Heading(bus.transform)} degrees while braking");
    }

    /// <summary>
    /// With no yaw the wall lies square across the bus's path: its length runs along X and its
    /// thickness along Z.
    /// </summary>
    private static GameObject Wall(Vector3 at, float yaw, Vector3 size)
    {
        var wall = new GameObject("wall");
        wall.transform.position = at;
        wall.transform.eulerAngles = new Vector3(0, yaw, 0);
        wall.AddComponent<BoxCollider>().size = size;
        return wall;
    }

    [Fact]
    public void AGlancingHitSlidesAlongTheWallScrapingAndKeepsMostOfItsSpeed()
    {
        // A long wall at 30 degrees across the bus's path, 25 m ahead.
        var bus = SpawnBus(() => Wall(new Vector3(0, 2, 25), 60, new Vector3(400, 4, 1)));
        bus.body.velocity = new Vector3(0, 0, 50 / 3.6f);
        Drive(1);
        bool scraped = false;
        float touchedAt = -1, t = 0;
        // Watches for 1.5 s after the first touch, long enough to hear the scrape and see the
        // speed kept, and gives up after 6 s in all.
        while (t < 6 && (touchedAt < 0 || t < touchedAt + 1.5f))
        {
            Frames(1);
            t += 1 / 60f;
            if (bus.contactCount > 0 && touchedAt < 0) touchedAt = t;
            scraped |= bus.scraping;
        }
        Assert.True(touchedAt > 0, "never reached the wall");
        Assert.True(scraped);
        Assert.True(Played(ContactSounds.Scrape.name));
        Assert.Equal(0, bus.impactCount); // a glancing blow is no thud
        Assert.False(Played(ContactSounds.Thud.name));
        // The wall runs 30 degrees off the bus's heading, so the part of the speed along it is cos
        // 30, about 87 %. The limit of 0.6 leaves room for friction.
        float kept = new Vector2(bus.body.velocity.X, bus.body.velocity.Z).Length() * 3.6f / 50f;
        Assert.True(kept > 0.6f, $"kept {kept:P0} of its speed");
        Assert.True(bus.transform.up.Y > 0.97f && bus.transform.position.Y < 0.3f, $"climbed: {bus.transform.position}");
    }

    /// <summary>
    /// Sliding along a wall whose contact comes and goes every few frames (a body rocking along a
    /// kerb, a railing's posts): the scrape loop starts once and fades in, stays on across the
    /// gaps, and fades out once the contact has ended.
    /// </summary>
    [Fact]
    public void A_scrape_on_a_flickering_contact_starts_once_and_fades_in_and_out()
    {
        GameObject wall = null;
        var bus = SpawnBus(() => wall = Wall(new Vector3(0, 2, 25), 60, new Vector3(400, 4, 1)));
        bus.body.velocity = new Vector3(0, 0, 50 / 3.6f);
        Drive(1);
        var source = bus.transform.Find("Contact sound").GetComponent<AudioSource>();
        var collider = wall.GetComponent<BoxCollider>();
        float t = 0, touchedAt = -1, lastVolume = 0, biggestStep = 0;
        int touches = 0, frame = 0;
        bool wasTouching = false;
        while (t < 6 && (touchedAt < 0 || t < touchedAt + 2.5f))
        {
            // Once touching, the wall is there for 4 frames in 7, for a second and a half.
            if (touchedAt >= 0) collider.enabled = t > touchedAt + 1.5f || frame++ % 7 < 4;
            Frames(1);
            t += 1 / 60f;
            bool touching = bus.contactCount > 0;
            if (touching && touchedAt < 0) touchedAt = t;
            if (touching && !wasTouching) touches++;
            wasTouching = touching;
            biggestStep = MathF.Max(biggestStep, MathF.Abs(source.volume - lastVolume));
            lastVolume = source.volume;
        }
        Assert.True(touches >= 5, $"the contact came {touches} times");
        int starts = audio.Events.Count(e => e.clip == ContactSounds.Scrape.name && !e.stop && !e.oneShot);
        Assert.Equal(1, starts);
        // Never a jump in loudness: it rises and falls over several frames.
        Assert.True(biggestStep < bus.scrapeVolume * 0.35f, $"volume stepped by {biggestStep}");
    }

    /// <summary>
    /// The bus's body starts about 0.5 m up, so the wall, 0.6 m high, catches only its lowest edge.
    /// The arm spans 0.925 to 1.075 m and has open space beneath it.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.6f, false)] // a knee-high wall, its top under the bumper's
    [InlineData(1.0f, 0.15f, true)] // a closed barrier arm: a moving body held in place
    public void AHeadOnHitStopsWithAThudAndTheBusDoesNotClimbIt(float y, float height, bool arm)
    {
        var bus = SpawnBus(() =>
        {
            var w = Wall(new Vector3(0, y, 20), 0, new Vector3(30, height, 1));
            // Kinematic and without gravity, the arm stays where it is although it has a body.
            if (arm) { var rb = w.AddComponent<Rigidbody>(); rb.isKinematic = true; rb.useGravity = false; }
        });
        bus.body.velocity = new Vector3(0, 0, 30 / 3.6f);
        Drive(1);
        EngineHost.RunSeconds(4);
        Assert.True(bus.impactCount >= 1, "no thud");
        Assert.True(Played(ContactSounds.Thud.name));
        // The bus arrives at about 8.3 m/s, so it must lose roughly half of that in the blow.
        Assert.True(bus.lastImpact.Z > 4f, $"lost {bus.lastImpact}");
        // The nose is 6 m ahead of the bus's centre, so a centre beyond 14 would put it past the
        // middle of the wall at 20; half a metre is allowed on top.
        Assert.True(bus.transform.position.Z < 20 - 6 + 0.5f, $"through or over the wall: {bus.transform.position}");
        Assert.True(bus.transform.position.Y < 0.35f && bus.transform.up.Y > 0.95f, $"climbed: {bus.transform.position} up {bus.transform.up}");
        // Once the bus stands, the brake pedal reverses it, which shows that it is not wedged in
        // the wall.
        Drive(0, brake: 1);
        EngineHost.RunSeconds(3);
        Assert.True(bus.forwardSpeed < -3f, "cannot reverse away");
    }

    [Fact]
    public void AKerbIsClimbedAtACrawl()
    {
        // The slab is 200 m long and centred at 120, so its edge is at Z 20, 14 m ahead of the
        // nose. It lies on the ground with its top at 0.15.
        var bus = SpawnBus(() => Wall(new Vector3(0, 0.075f, 120), 0, new Vector3(30, 0.15f, 200)));
        Drive(0.6f);
        EngineHost.RunSeconds(8);
        // With the centre past the edge, the front wheels, 2.9 m further on, are up on the kerb.
        Assert.True(bus.transform.position.Z > 20f, $"held by a kerb: {bus.transform.position}");
        Assert.InRange(bus.transform.position.Y, 0.05f, 0.3f);
    }
}
