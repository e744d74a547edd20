using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Level;

/// <summary>
/// The driving assist, a setting that is off unless the player turns it on: with no pedal pressed
/// the vehicle cruises at a steady speed, with no steering input it steers gently along the planned
/// route (where the guide arrow aims) and slows for its turns, it brakes on its own for a sheep in its way and slows for a
/// barrier that is still down, and the guide arrow is drawn wider. Levels completed with it on are
/// marked for the level grid; they pay as usual. It keeps out of the way of an autopilot.
/// </summary>
public class DrivingAssist : Component
{
    public const string SettingKey = "rr.assist";
    public const float CruiseSpeed = 8.5f, BarrierSpeed = 4f;
    /// <summary>Steering along the route, the assist slows to this for a right-angle turn (m/s), braking gently (m/s²) before it.</summary>
    public const float CornerSpeed = 6f, CornerDecel = 3f;
    /// <summary>The assist's steering: full lock for this many degrees off the route's aim, and never more than <see cref="MaxSteer"/>.</summary>
    public const float SteerDegrees = 40f, MaxSteer = 0.6f;
    /// <summary>How much wider the guide arrow is drawn.</summary>
    public const float ArrowWidth = 1.8f;

    public static bool Enabled
    {
        get => SettingsStore.GetInt(SettingKey, 0) == 1;
        set => SettingsStore.SetInt(SettingKey, value ? 1 : 0);
    }

    /// <summary>The store key that marks a level completed with the assist on.</summary>
    public static string CompletedKey(int map, int level) => $"rr.assist.completed.{map}.{level}";

    /// <summary>What the assist did this frame, for the console and tests.</summary>
    public bool braking, cruising, steering;
    private NextTargetGuide guide;

    private GameController controller;
    private bool overriding, marked;
    private Transform arrow;
    private Vector3 arrowScale;
    private readonly List<sheepScript> sheep = new();
    private readonly List<BarrierArm> barriers = new();

    protected override void Start()
    {
        controller = GameController.Instance;
        guide = FindObjectOfType<NextTargetGuide>();
        arrow = guide?.Arrow?.transform;
        if (arrow != null) arrowScale = arrow.localScale;
    }

    // Wider over the vehicle only: on foot the arrow is close to the view and big enough.
    private void ShowArrow(bool wide)
    {
        if (arrow == null) return;
        var want = wide ? new Vector3(arrowScale.X * ArrowWidth, arrowScale.Y, arrowScale.Z * 1.2f) : arrowScale;
        if (arrow.localScale != want) arrow.localScale = want;
    }

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (overriding) VehicleInput.Override = null;
        overriding = false;
        braking = cruising = steering = false;
    }

    protected override void Update()
    {
        if (controller == null || !Enabled) { Release(); ShowArrow(false); return; }
        MarkCompletion();
        var vehicle = controller.currentVehicle;
        var vc = vehicle != null && vehicle.activeInHierarchy ? vehicle.GetComponentInChildren<VehicleController>() : null;
        ShowArrow(controller.PlayerCharacter == null || !controller.PlayerCharacter.activeInHierarchy);
        // Someone else at the wheel (an autopilot), or nobody (on foot, the tour): leave it alone.
        bool foreign = VehicleInput.Override != null && !overriding;
        if (vc == null || !vc.useInput || foreign || Autopilot.Autopilot.AtTheWheel) { Release(); return; }

        if (overriding) VehicleInput.Override = null;
        var input = VehicleInput.Read();
        float speed = vc.forwardSpeed / 3.6f;
        var pos = vehicle.transform.position;
        var fwd = vehicle.transform.forward;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;

        cruising = input.throttle < 0.05f && input.brake < 0.05f && !input.handbrake;
        if (cruising) input.throttle = Math.Clamp((CruiseSpeed - speed) * 0.4f, 0f, 0.7f);

        // No hand on the wheel: follow the route, gently, going forwards and with the target not behind.
        steering = MathF.Abs(input.steer) < 0.05f && speed > 0.5f && guide != null && guide.HasAim && !guide.TurnAround;
        if (steering)
        {
            // Closer ahead the slower it goes: a far point cuts the corner across the kerb.
            var to = guide.Aim - pos;
            if (guide.PointAlong(pos, Math.Clamp(speed * 0.9f, 5f, guide.aimAhead), out var near)) to = new Vector3(near.X - pos.X, 0, near.Y - pos.Z);
            var right = vehicle.transform.right;
            float off = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, fwd)) * MathUtil.Rad2Deg;
            input.steer = Math.Clamp(off / SteerDegrees, -MaxSteer, MaxSteer);
            input.keySteer = 0;
        }

        // Enough room to stop at a gentle deceleration, and a bus length to spare.
        float stopping = MathF.Max(0, speed) * MathF.Max(0, speed) / (2f * 4f) + 10f;
        braking = SheepAhead(pos, fwd, stopping);
        float limit = BarrierDownAhead(pos, fwd) ? BarrierSpeed : float.MaxValue;
        // Steering for the player, it also takes the turns at a speed the vehicle can turn at: off the
        // throttle, and a brake as firm as the excess asks.
        float corner = steering ? CornerLimit(pos) : float.MaxValue;
        if (!braking && speed <= limit && speed > corner)
        {
            input.throttle = 0;
            input.brake = MathF.Max(input.brake, Math.Clamp((speed - corner) * 0.4f, 0f, 1f));
            cruising = false;
        }
        if (braking || speed > limit)
        {
            input.throttle = 0;
            // Braking a stopped vehicle reverses it: hold it on the handbrake unless the player backs away.
            if (speed > 0.5f) input.brake = 1;
            else if (input.brake < 0.05f) input.handbrake = true;
            cruising = false;
        }
        VehicleInput.Override = input;
        overriding = true;
    }

    /// <summary>
    /// The speed to be at now so that every turn of the route within reach is taken slowly enough,
    /// braking gently before it; a throttle held through a corner would take it wide into the kerb.
    /// </summary>
    private float CornerLimit(Vector3 pos)
    {
        var route = guide.Route;
        int seg = guide.RouteSegment;
        float limit = float.MaxValue;
        if (seg + 1 >= route.Count) return limit;
        float acc = Vector2.Distance(new Vector2(pos.X, pos.Z), route[seg + 1]);
        for (int i = seg + 1; i < route.Count - 1 && acc < 80f; i++)
        {
            var d0 = route[i] - route[i - 1];
            var d1 = route[i + 1] - route[i];
            if (d0.LengthSquared() > 1e-4f && d1.LengthSquared() > 1e-4f)
            {
                // A corner is often a few bends close together: it turns as much as they all do.
                float turn = 0, span = 0;
                for (int j = i; j < route.Count - 1 && span < 20f; j++)
                {
                    turn += Autopilot.PathPursuit.SignedAngle(route[j] - route[j - 1], route[j + 1] - route[j]);
                    span += Vector2.Distance(route[j], route[j + 1]);
                }
                turn = MathF.Abs(turn);
                if (turn > 10f)
                {
                    float corner = CornerSpeed * 90f / MathF.Min(turn, 90f);
                    limit = MathF.Min(limit, MathF.Sqrt(corner * corner + 2f * CornerDecel * acc));
                }
            }
            acc += d1.Length();
        }
        return limit;
    }

    private bool SheepAhead(Vector3 pos, Vector3 fwd, float reach)
    {
        FindObjectsOfType(sheep);
        var side = new Vector3(fwd.Z, 0, -fwd.X);
        foreach (var s in sheep)
        {
            var to = s.transform.position - pos;
            to.Y = 0;
            float ahead = Vector3.Dot(to, fwd);
            if (ahead > 0 && ahead < reach && MathF.Abs(Vector3.Dot(to, side)) < 4f) return true;
        }
        return false;
    }

    private bool BarrierDownAhead(Vector3 pos, Vector3 fwd)
    {
        FindObjectsOfType(barriers);
        foreach (var b in barriers)
        {
            if (b.angle > b.openAngle * 0.75f) continue;
            var at = b.transform.parent != null ? b.transform.parent.position : b.transform.position;
            var to = at - pos;
            to.Y = 0;
            float ahead = Vector3.Dot(to, fwd);
            if (ahead > -2f && ahead < 25f && to.Length() < 28f) return true;
        }
        return false;
    }

    // Paid as usual by the level's own rules; the grid marks that the assist helped.
    private void MarkCompletion()
    {
        if (marked || controller.isFreeMode || controller.gameCompleteScreen == null || !controller.gameCompleteScreen.activeInHierarchy) return;
        marked = true;
        if (Autopilot.Autopilot.AtTheWheel) return;
        SettingsStore.SetInt(CompletedKey(SettingsStore.GetInt("EnvironmentType"), controller.currentLevelNo), 1);
    }
}
