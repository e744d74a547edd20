using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Packages.Vehicles;

/// <summary>What a tyre is rolling on, for its sound and what it throws up.</summary>
public enum RoadSurface { Asphalt, Dirt, Grass }

/// <summary>
/// How each wheel of the <see cref="VehicleController"/> meets the road after the frame's physics:
/// sideways slip, a locked or spinning wheel, and the surface under it. The sounds and the marks on
/// the road read it, so it is worked out once a frame.
/// </summary>
public sealed class TyreContacts : Component
{
    /// <summary>Tells the surface at a contact point; null means asphalt everywhere. Set by the map.</summary>
    public static Func<Vector3, Collider, RoadSurface> SurfaceAt;

    public struct Contact
    {
        public bool grounded;
        /// <summary>Sideways sliding speed at the contact, m/s.</summary>
        public float lateralSlip;
        /// <summary>Difference between road speed and wheel speed from braking or wheel spin, m/s.</summary>
        public float longitudinalSlip;
        /// <summary>Speed of the contact point over the road, m/s.</summary>
        public float rollSpeed;
        public RoadSurface surface;
        public Vector3 point, normal, side;
    }

    public Contact[] contacts = Array.Empty<Contact>();
    private VehicleController vehicle;
    private int refreshedFrame = -1;

    static TyreContacts() => Runtime.Resetting += () => SurfaceAt = null;

    protected override void Awake() => vehicle = GetComponent<VehicleController>();

    /// <summary>The largest sideways or braking slip of any grounded wheel, m/s.</summary>
    public float MaxSlip
    {
        get
        {
            float m = 0;
            foreach (var c in contacts) if (c.grounded) m = MathF.Max(m, MathF.Max(c.lateralSlip, c.longitudinalSlip));
            return m;
        }
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Works the contacts out for this frame; later calls in the same frame keep them.</summary>
    public void Refresh()
    {
        if (refreshedFrame == Time.frameCount) return;
        refreshedFrame = Time.frameCount;
        vehicle ??= GetComponent<VehicleController>();
        var wheels = vehicle?.wheels;
        var body = vehicle?.body;
        if (wheels == null || body == null) return;
        if (contacts.Length != wheels.Length) contacts = new Contact[wheels.Length];
        var t = transform;
        var up = t.up;
        var input = vehicle.lastInput;
        float vFwd = vehicle.forwardSpeed / 3.6f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            ref var c = ref contacts[i];
            c.grounded = w.grounded;
            if (!w.grounded) { c.lateralSlip = c.longitudinalSlip = c.rollSpeed = 0; continue; }
            var steer = Quaternion.CreateFromAxisAngle(up, w.steerAngle * MathUtil.Deg2Rad);
            var n = w.contactNormal;
            var wf = Vector3.Transform(t.forward, steer);
            wf -= n * Vector3.Dot(wf, n);
            if (wf.LengthSquared() < 1e-6f) wf = t.forward;
            wf = Vector3.Normalize(wf);
            var wr = Vector3.Normalize(Vector3.Cross(n, wf));
            var pv = body.GetPointVelocity(w.contactPoint);
            c.lateralSlip = MathF.Abs(Vector3.Dot(pv, wr));
            c.rollSpeed = MathF.Abs(Vector3.Dot(pv, wf));
            // A braked or handbraked wheel at speed skids; a driven wheel under full throttle from rest spins.
            bool handbrake = input.handbrake && !w.front;
            float brake = MathF.Max(vFwd > 0.5f ? input.brake : 0, handbrake ? 1 : 0);
            c.longitudinalSlip = brake > 0.6f ? c.rollSpeed * (brake - 0.4f) : 0;
            if (vehicle.IsDriven(w) && input.throttle > 0.9f && MathF.Abs(vFwd) < 3f) c.longitudinalSlip = MathF.Max(c.longitudinalSlip, 3f - MathF.Abs(vFwd));
            c.point = w.contactPoint;
            c.normal = n;
            c.side = wr;
            c.surface = SurfaceAt?.Invoke(w.contactPoint, null) ?? RoadSurface.Asphalt;
        }
    }
}
