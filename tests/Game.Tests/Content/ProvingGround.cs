using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Packages.Vehicles;
using RouteRunner.Game.Geometry;

namespace RouteRunner.Game.Tests.Content;

/// <summary>A flat pad with one catalogued vehicle on it, and the figures a driver feels.</summary>
internal static class ProvingGround
{
    public static VehicleController Spawn(int index, Action<GameObject> dressGround = null)
    {
        VehicleController vc = null;
        SceneManager.Register(new SceneDefinition("Proving", _ =>
        {
            var g = new GameObject("ground");
            g.transform.position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().size = new Vector3(4000, 1, 4000);
            dressGround?.Invoke(g);
            vc = EngineObject.Instantiate(VehicleModels.CreatePlayableTemplate(index)).GetComponent<VehicleController>();
            vc.transform.position = new Vector3(0, 0.05f, -1500);
        }));
        SceneManager.LoadImmediately("Proving");
        VehicleInput.Override = new VehicleInputState(0, 0, 0);
        EngineHost.RunSeconds(1);
        return vc;
    }

    /// <summary>Seconds from rest to 50 km/h at full throttle.</summary>
    public static float ZeroToFifty(VehicleController vc)
    {
        VehicleInput.Override = new VehicleInputState(1, 0, 0);
        float t = 0;
        while (vc.currentSpeed < 50 && t < 40) { EngineHost.RunFrames(1); t += 1 / 60f; }
        return t;
    }

    /// <summary>Metres from <paramref name="kmh"/> to a stop with the brake held.</summary>
    public static float StopDistance(VehicleController vc, float kmh = 70)
    {
        var fwd = vc.transform.forward;
        vc.body.velocity = fwd * (kmh / 3.6f);
        var start = vc.transform.position;
        VehicleInput.Override = new VehicleInputState(0, 1, 0);
        for (int i = 0; i < 60 * 20; i++)
        {
            EngineHost.RunFrames(1);
            if (Vector3.Dot(vc.body.velocity, fwd) < 0.3f) break;
        }
        VehicleInput.Override = new VehicleInputState(0, 0, 0);
        var d = vc.transform.position - start;
        return new Vector2(d.X, d.Z).Length();
    }

    /// <summary>Kerb-to-kerb turning circle: diameter of the outer front wheel's path at walking pace, full lock.</summary>
    public static float TurningCircle(VehicleController vc, float steer = 1)
    {
        VehicleInput.Override = new VehicleInputState(0.25f, 0, steer);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        var outer = vc.wheels.Where(w => w.front).OrderBy(w => w.mount.X * steer).First();
        float turned = 0, last = Heading(vc.transform);
        for (int i = 0; i < 60 * 90 && turned < 720; i++)
        {
            EngineHost.RunFrames(1);
            // Hold a crawl so the tyres do not slip.
            var cmd = vc.currentSpeed < 8 ? 0.35f : 0f;
            VehicleInput.Override = new VehicleInputState(cmd, vc.currentSpeed > 12 ? 0.2f : 0f, steer);
            float h = Heading(vc.transform);
            turned += MathF.Abs(MathUtil.DeltaAngle(last, h));
            last = h;
            if (turned < 360) continue; // the first lap settles the lock
            var p = vc.transform.TransformPoint(outer.mount);
            var q = new Vector2(p.X, p.Z);
            min = Vector2.Min(min, q); max = Vector2.Max(max, q);
        }
        var size = max - min;
        return (size.X + size.Y) * 0.5f;
    }

    /// <summary>Most body roll, in degrees, in a full-lock turn held at <paramref name="kmh"/>.</summary>
    public static float Roll(VehicleController vc, float kmh = 35)
    {
        float most = 0;
        for (int i = 0; i < 60 * 5; i++)
        {
            float v = vc.currentSpeed;
            VehicleInput.Override = new VehicleInputState(v < kmh ? 1 : 0, v > kmh + 3 ? 0.3f : 0, 1);
            EngineHost.RunFrames(1);
            if (i > 120) most = MathF.Max(most, MathF.Abs(MathF.Asin(Math.Clamp(vc.transform.right.Y, -1, 1))) * MathUtil.Rad2Deg);
        }
        return most;
    }

    public static float Heading(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * MathUtil.Rad2Deg;
}
