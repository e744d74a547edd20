using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Autopilot;

namespace RouteRunner.Game.Level;

/// <summary>
/// Always shows where to go next: an arrow floating over the player (vehicle or character) and the
/// distance on the HUD. Driving, both follow the drivable route to the next gate, item or zone,
/// planned on the same grid as the autopilot's; a target behind the vehicle says "turn around".
/// The arrow is turned in the view's terms: it never points back at the camera, where perspective
/// would show it pointing the wrong way, but to the side the route turns to.
/// </summary>
public class NextTargetGuide : Component
{
    /// <summary>The floating arrow (turned about Y towards the target).</summary>
    public GameObject Arrow;
    /// <summary>The HUD line with the distance.</summary>
    public Text DistanceText;
    public float hover = 4.6f, hoverOnFoot = 2.7f;
    /// <summary>On foot, how far ahead of the walker (along the view) the arrow stands, metres.</summary>
    public float footAhead = 8f;
    /// <summary>Plan along the roads (off: straight at the target).</summary>
    public bool planRoutes = true;
    public float routeCellSize = 2f;
    /// <summary>Grid cells sampled per frame while the route map is made, so no frame waits long.</summary>
    public int cellsPerFrame = 700;
    /// <summary>How far along the route the arrow aims, metres.</summary>
    public float aimAhead = 14f;
    /// <summary>Widest angle from the view's forward that the arrow turns to, degrees.</summary>
    public float maxArrowAngle = 100f;
    /// <summary>Beyond this angle from the vehicle's heading the target counts as behind.</summary>
    public float turnAroundAngle = 110f;
    /// <summary>While "turn around" is said the arrow points at least this far from ahead: down the screen.</summary>
    public const float BackAngle = 135f;

    private GameController controller;
    private int lastMetres = -1, lastLabel = -1;
    private static readonly string[] Labels = { "NEXT GATE", "NEXT TICKET", "YOUR VEHICLE", "TARGET", "TURN AROUND" };
    private const int TurnAroundLabel = 4;
    // Distance lines are made once per label, up to the size of a map, so steady play allocates nothing.
    private const int MaxLineMetres = 2500;
    private static readonly string[][] lines = new string[Labels.Length][];

    private RoutePlanner planner;
    private readonly List<Vector2> route = new(256), spare = new(256);
    private Component routeTarget;
    private Vector3 routeTargetPos;
    private float replanIn;
    private int routeSegment;

    /// <summary>The planned route to the current target (empty when none), for the minimap.</summary>
    public IReadOnlyList<Vector2> Route => route;
    /// <summary>The route's segment the vehicle is on (index into <see cref="Route"/>).</summary>
    public int RouteSegment => routeSegment;
    public Component CurrentTarget { get; private set; }
    public bool TurnAround { get; private set; }
    /// <summary>Where the arrow aims while driving: a point a little way along the planned route (the assist steers for it).</summary>
    public Vector3 Aim { get; private set; }
    public bool HasAim { get; private set; }
    /// <summary>The distance shown: along the route when there is one.</summary>
    public float ShownDistance { get; private set; }
    public NavGrid RouteGrid => sharedGrid ?? (planner != null && planner.Done ? planner.Grid : null);
    private NavGrid sharedGrid;

    protected override void Start()
    {
        // Every label's lines are made with the level, not in the frame a label first shows.
        for (int label = 0; label < Labels.Length; label++) Line(label, 0);
        controller = GameController.Instance;
    }

    protected override void LateUpdate()
    {
        var anchor = Anchor();
        var target = anchor == null ? null : NextTarget(anchor.transform.position, out _);
        CurrentTarget = target;
        bool show = anchor != null && target != null;
        if (Arrow != null && Arrow.activeSelf != show) Arrow.SetActive(show);
        if (DistanceText != null && !show && DistanceText.text.Length > 0) { DistanceText.text = ""; lastMetres = -1; lastLabel = -1; }
        if (!show) { TurnAround = false; HasAim = false; return; }

        bool onFoot = controller.PlayerCharacter != null && anchor == controller.PlayerCharacter;
        var from = anchor.transform.position;
        var to = target.transform.position;
        var aim = to;
        float distance = new Vector2(to.X - from.X, to.Z - from.Z).Length();
        if (!onFoot && planRoutes && Plan(anchor, target) && Follow(from, out var routeAim, out float along))
        {
            aim = new Vector3(routeAim.X, to.Y, routeAim.Y);
            distance = along;
        }
        ShownDistance = distance;
        Aim = aim;
        HasAim = !onFoot;
        var d = aim - from;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        // "Turn around" is the driver's: the target far behind the vehicle's heading. The arrow shows the
        // way as the player sees it, from the view, and always agrees with the words: pointing back
        // (down the screen) exactly while they are said, never past the side otherwise.
        var heading = anchor.transform.forward;
        TurnAround = !onFoot && MathF.Abs(Wrap(yaw - MathF.Atan2(heading.X, heading.Z) * MathUtil.Rad2Deg)) > turnAroundAngle;
        var view = Camera.main;
        Vector3 look = view != null ? view.transform.forward : heading;
        if (look.X * look.X + look.Z * look.Z < 1e-6f) look = heading;
        float seen = Wrap(yaw - MathF.Atan2(look.X, look.Z) * MathUtil.Rad2Deg);
        float side = seen < 0 ? -1f : 1f;
        Relative = TurnAround ? side * MathF.Max(MathF.Abs(seen), BackAngle) : side * MathF.Min(MathF.Abs(seen), maxArrowAngle);
        if (Arrow != null)
        {
            // On foot the view is close behind the walker: the arrow stands a few steps ahead, not over
            // the head where it would fill the view.
            var ahead = Vector3.Zero;
            if (onFoot && look.X * look.X + look.Z * look.Z > 1e-6f) ahead = Vector3.Normalize(new Vector3(look.X, 0, look.Z)) * footAhead;
            Arrow.transform.position = from + ahead + new Vector3(0, onFoot ? hoverOnFoot : hover, 0);
            Arrow.transform.rotation = FacingView(view, anchor.transform, Relative);
        }
        if (DistanceText != null)
        {
            int metres = (int)MathF.Round(distance);
            int label = TurnAround ? TurnAroundLabel : LabelOf(target);
            if (metres != lastMetres || label != lastLabel)
            {
                lastMetres = metres;
                lastLabel = label;
                DistanceText.text = Line(label, metres);
            }
        }
    }

    /// <summary>
    /// The way to the target against the player's view, degrees (0 ahead, positive to the right,
    /// ±180 behind). The arrow points this way on screen and "turn around" is said beyond
    /// <see cref="turnAroundAngle"/> of it, so the two always agree.
    /// </summary>
    public float Relative { get; private set; }

    /// <summary>
    /// The arrow upright in the view's plane, its face to the camera, pointing on screen the way to go:
    /// up for ahead, to a side for a turn, down for behind. Never seen edge-on.
    /// </summary>
    public static Quaternion FacingView(Camera view, Transform fallback, float relative)
    {
        var basis = view != null ? view.transform : fallback;
        Vector3 right = basis.right, up = basis.up, forward = basis.forward;
        float r = relative * MathUtil.Deg2Rad;
        var point = Vector3.Normalize(right * MathF.Sin(r) + up * MathF.Cos(r));
        var face = -forward;
        var side = Vector3.Cross(face, point);
        // The mesh points along +Z with its face up (+Y): those go to the screen direction and the camera.
        var m = new Matrix4x4(side.X, side.Y, side.Z, 0, face.X, face.Y, face.Z, 0, point.X, point.Y, point.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static float Wrap(float deg) => ((deg % 360f) + 540f) % 360f - 180f;

    /// <summary>Keeps a route to the target: the map is sampled over frames, then routes are replanned as needed.</summary>
    private bool Plan(GameObject vehicle, Component target)
    {
        if (sharedGrid == null && planner == null)
        {
            // The autopilot at the wheel samples the same world finer: its map serves, once made.
            var pilot = FindObjectOfType<Autopilot.Autopilot>();
            if (pilot != null) { sharedGrid = pilot.Grid; if (sharedGrid == null) return false; }
            // Wider of walls and poles than the autopilot's: a player's bus (and the assist steering it)
            // swings its side and its tail into what a route hugging the corner passes.
            else planner = new RoutePlanner(vehicle, routeCellSize) { Purpose = "Route guidance", Clearance = 3.5f };
        }
        if (planner != null && !planner.Done)
        {
            planner.Step(Math.Max(1, cellsPerFrame / Math.Max(1, planner.Grid.width)));
            if (!planner.Done) return false;
        }
        var grid = RouteGrid;
        var p = target.transform.position;
        replanIn -= Time.deltaTime;
        if (target != routeTarget || Vector3.Distance(p, routeTargetPos) > 2f || replanIn <= 0 || route.Count == 0)
        {
            routeTarget = target;
            routeTargetPos = p;
            replanIn = 2f;
            var pos = vehicle.transform.position;
            grid.FindPath(new Vector2(pos.X, pos.Z), new Vector2(p.X, p.Z), spare);
            route.Clear();
            route.AddRange(spare);
            if (route.Count > 0) route[^1] = new Vector2(p.X, p.Z);
            routeSegment = 0;
        }
        return route.Count > 1;
    }

    /// <summary>The point <see cref="aimAhead"/> metres along the route from the vehicle, and the length left.</summary>
    private bool Follow(Vector3 from3, out Vector2 aim, out float remaining)
    {
        var from = new Vector2(from3.X, from3.Z);
        aim = default;
        remaining = 0;
        // The nearest point on the route, looking a few segments on from the last one.
        float best = float.MaxValue;
        int bestSeg = routeSegment;
        Vector2 bestPoint = route[0];
        for (int i = routeSegment; i < route.Count - 1 && i < routeSegment + 6; i++)
        {
            var q = Closest(route[i], route[i + 1], from);
            float dd = Vector2.DistanceSquared(q, from);
            if (dd < best) { best = dd; bestSeg = i; bestPoint = q; }
        }
        // Far off the route (a wrong turn): plan again next frame.
        if (best > 20f * 20f) { replanIn = 0; return false; }
        routeSegment = bestSeg;
        remaining = MathF.Sqrt(best);
        float ahead = aimAhead;
        var cur = bestPoint;
        aim = route[^1];
        bool aimSet = false;
        for (int i = bestSeg + 1; i < route.Count; i++)
        {
            float len = Vector2.Distance(cur, route[i]);
            if (!aimSet && len >= ahead) { aim = Vector2.Lerp(cur, route[i], ahead / len); aimSet = true; }
            else if (!aimSet) ahead -= len;
            remaining += len;
            cur = route[i];
        }
        return true;
    }

    /// <summary>
    /// The point <paramref name="ahead"/> metres along the route from the nearest point to
    /// <paramref name="from"/> on the segment the vehicle is on; false without a route.
    /// </summary>
    public bool PointAlong(Vector3 from, float ahead, out Vector2 point)
    {
        point = default;
        if (routeSegment + 1 >= route.Count) return false;
        var cur = Closest(route[routeSegment], route[routeSegment + 1], new Vector2(from.X, from.Z));
        point = route[^1];
        for (int i = routeSegment + 1; i < route.Count; i++)
        {
            float len = Vector2.Distance(cur, route[i]);
            if (len >= ahead) { point = Vector2.Lerp(cur, route[i], ahead / len); break; }
            ahead -= len;
            cur = route[i];
        }
        return true;
    }

    private static Vector2 Closest(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        float t = l > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / l, 0, 1) : 0;
        return a + ab * t;
    }

    private static string Line(int label, int metres)
    {
        if (metres > MaxLineMetres) return $"{Labels[label]}  {metres} m";
        var set = lines[label];
        if (set == null)
        {
            set = lines[label] = new string[MaxLineMetres + 1];
            for (int m = 0; m <= MaxLineMetres; m++) set[m] = $"{Labels[label]}  {m} m";
        }
        return set[metres];
    }

    private GameObject Anchor()
    {
        if (controller == null) return null;
        if (controller.PlayerCharacter != null && controller.PlayerCharacter.activeInHierarchy) return controller.PlayerCharacter;
        return controller.currentVehicle != null && controller.currentVehicle.activeInHierarchy ? controller.currentVehicle : null;
    }

    /// <summary>
    /// The course's next target for the player at <paramref name="from"/>: on foot, the finish or the
    /// vehicle's boarding zone; driving, the next gate or item, else a finish.
    /// </summary>
    public Component NextTarget(Vector3 from, out float distance)
    {
        var course = Course.Current;
        bool onFoot = controller != null && controller.PlayerCharacter != null && controller.PlayerCharacter.activeInHierarchy;
        var vehicle = controller?.currentVehicle;
        var best = course == null ? null
            : onFoot ? course.NextOnFoot(vehicle != null ? vehicle.transform.position : from)
            : course.Next(from);
        distance = best != null ? Vector3.Distance(from, best.transform.position) : float.MaxValue;
        return best;
    }

    private static int LabelOf(Component c) => c switch
    {
        checkPoint or StonesScript => 0,
        Collectible => 1,
        DetectTheCarandBtn => 2,
        _ => 3,
    };
}
