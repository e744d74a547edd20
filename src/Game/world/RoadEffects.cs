/*
 * Turns tyre contact data into marks and particles once per frame, after the contacts are
 * refreshed in LateUpdate. Each wheel index selects both its strip in the shared mark buffer and
 * its own particle remainder. Sparks take a separate path from collisions and need no tyre data.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.World;

/// <summary>
/// What the wheels leave and throw up: skid marks where a tyre slides on a hard road, dust behind
/// the wheels on the dirt roads, spray in the rain, and sparks at a hard knock.
/// </summary>
public class RoadEffects : Component
{
    /// <summary>Sliding speed (m/s) from which a tyre marks the road.</summary>
    public float skidSlip = 3f;
    /// <summary>
    /// Least speed along the contact normal, in m/s, at which a knock throws sparks.
    /// </summary>
    public float sparkSpeed = 6f;
    public StripBuffer marks;

    public static readonly Color Dust = new(0.62f, 0.52f, 0.38f, 0.5f), Spray = new(0.85f, 0.88f, 0.92f, 0.4f), Spark = new(1f, 0.75f, 0.3f, 1f);

    private TyreContacts tyres;
    private bool rain;
    /// <summary>
    /// Fraction of a particle each wheel has earned but not yet emitted, carried between frames.
    /// </summary>
    private float[] owed = Array.Empty<float>();
    private readonly Random random = new(1337);

    public int SparkBursts { get; private set; }

    protected override void Start()
    {
        tyres = GetComponent<TyreContacts>();
        rain = SettingsStore.GetInt("WeatherType", 0) == 1;
        // An assigned buffer is kept, then one already in the scene is reused, and only then is a
        // new one made.
        marks ??= FindObjectOfType<StripBuffer>() ?? CreateMarks();
    }

    /// <summary>One skid-mark buffer for the scene, outside the vehicle so the marks stay where they were laid.</summary>
    public static StripBuffer CreateMarks()
    {
        var go = new GameObject("Skid Marks");
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.material = new Material("skid marks", Color.white, ShadingMode.Unlit) { Transparent = true };
        r.castShadows = false;
        r.staticBatching = false;
        return go.AddComponent<StripBuffer>();
    }

    protected override void LateUpdate()
    {
        if (tyres == null) return;
        tyres.Refresh();
        var c = tyres.contacts;
        // A changed wheel count starts the remainders again from zero and keeps the indexes below
        // in range.
        if (owed.Length != c.Length) owed = new float[c.Length];
        float dt = Time.deltaTime;
        // The lowest quality level emits half as many wheel particles; marks and sparks are
        // unaffected.
        float share = QualitySettings.GetQualityLevel() == 0 ? 0.5f : 1f;
        var back = -transform.forward;
        for (int i = 0; i < c.Length; i++)
        {
            ref var t = ref c[i];
            float slip = MathF.Max(t.lateralSlip, t.longitudinalSlip);
            if (marks != null)
            {
                // Marks are lifted 0.03 off the surface so the road does not hide them. Strength
                // grows with slip above the threshold: at the default 3, a slip of 5 gives 0.5, 7
                // or more gives 1, and just over 3 gives the floor of 0.35.
                if (t.grounded && t.surface == RoadSurface.Asphalt && slip > skidSlip)
                    marks.Extend(i, t.point + t.normal * 0.03f, t.side, 0.16f, Math.Clamp((slip - skidSlip) / 4f, 0.35f, 1f));
                else marks.Break(i);
            }
            // Checked after the marks, so a wheel in the air still has its strip broken.
            if (!t.grounded || dt <= 0) continue;
            float rate = 0;
            Color colour = Dust;
            // Dirt is tested first and yields dust even in rain. A dirt wheel at 3 or slower
            // cannot reach the spray case, which needs more than 5.
            if (t.surface == RoadSurface.Dirt && t.rollSpeed > 3f) rate = t.rollSpeed * 0.9f + slip * 2f;
            else if (rain && t.rollSpeed > 5f) { rate = t.rollSpeed * 1.2f; colour = Spray; }
            // Makes the rate independent of frame rate: 10 m/s on dirt without slip owes 9 per
            // second, or 0.15 per frame at 60 frames per second, so one leaves on the seventh
            // frame.
            owed[i] += rate * share * dt;
            while (owed[i] >= 1f)
            {
                owed[i] -= 1f;
                var jitter = new Vector3(R(), R() * 0.5f + 0.5f, R());
                if (colour.Equals(Dust))
                    ParticleBursts.Emit(t.point + Vector3.UnitY * 0.3f, back * (t.rollSpeed * 0.15f) + jitter * 1.2f, 1.4f + 0.6f * R(), 0.45f, colour, gravity: -0.3f, grow: 1.3f, drag: 1.5f);
                else
                    ParticleBursts.Emit(t.point + Vector3.UnitY * 0.2f, back * (t.rollSpeed * 0.35f) + jitter * 1.5f + Vector3.UnitY * 1.5f, 0.55f, 0.1f, colour, gravity: 6f, grow: 0.6f, drag: 2f);
            }
        }
    }

    private float R() => (float)(random.NextDouble() * 2 - 1);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision == null) return;
        // A normal too short to be a direction is replaced by straight up, which also keeps the
        // later arithmetic meaningful.
        var n = collision.normal.LengthSquared() > 0.5f ? collision.normal : Vector3.UnitY;
        // Only motion along the normal counts, whichever way it points, so scraping along a wall
        // at speed need not spark.
        float closing = MathF.Abs(Vector3.Dot(collision.relativeVelocity, n));
        if (closing < sparkSpeed) return;
        SparkBursts++;
        // A closing speed of 6 gives 18 sparks; the cap of 40 is reached from about 13.3.
        int count = (int)Math.Clamp(closing * 3f, 12, 40);
        for (int k = 0; k < count; k++)
        {
            var dir = Vector3.Normalize(n + new Vector3(R(), R() * 0.5f + 0.6f, R()) * 0.9f);
            ParticleBursts.Emit(collision.point, dir * (4f + 5f * MathF.Abs(R())), 0.35f + 0.3f * MathF.Abs(R()), 0.08f, Spark, gravity: 9.8f, drag: 0.5f);
        }
    }
}
