using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Autopilot;

/// <summary>
/// Plays the running level as a player would, through the same inputs: on foot it walks to the
/// vehicle and presses the boarding button; driving, it follows the active checkpoint chain and
/// picks up what the level needs, keeping off forbidden ground, slowing for barriers and waiting
/// for sheep to cross.
/// </summary>
public sealed class Autopilot : Component
{
    public const float CellSize = 1f;
    /// <summary>Where to write the planning grid as a picture (debugging), from ROUTE_RUNNER_NAVDUMP.</summary>
    private static readonly string NavDump = Environment.GetEnvironmentVariable("ROUTE_RUNNER_NAVDUMP");
    /// <summary>A slower driver for the star figures: km/h from ROUTE_RUNNER_AUTOPILOT_KMH, else no cap.</summary>
    private static readonly float SpeedCap = float.TryParse(Environment.GetEnvironmentVariable("ROUTE_RUNNER_AUTOPILOT_KMH"),
        System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var kmh) && kmh > 0 ? kmh / 3.6f : float.PositiveInfinity;
    private readonly List<Vector2> pathA = new(256), pathB = new(256);
    private bool planA;
    private NavGrid grid, walkGrid;
    /// <summary>The drivable map it plans on (null until it first needs one).</summary>
    public NavGrid Grid => grid;
    private readonly PathPursuit pursuit = new();
    private GameObject target;
    private float replanTimer, reportTimer;
    private readonly HashSet<GameObject> visited = new(ReferenceEqualityComparer.Instance);
    private Vector3 lastTargetPos;
    private GameObject statusTarget;
    private string status = "starting";
    /// <summary>What the pilot is doing; while driving, the target's name is put in only when asked, so a new target costs a frame nothing.</summary>
    public string Status
    {
        get => status ?? (statusTarget != null ? "driving to " + statusTarget.name : "driving");
        private set => status = value;
    }
    /// <summary>True while it is at the wheel with somewhere to go.</summary>
    public bool IsDriving { get; private set; }

    private static GameController Controller => GameController.Instance;
    private LevelIntroTour tour;

    /// <summary>The shown ones of a course's list, into <paramref name="into"/>.</summary>
    private static void Live<T>(IReadOnlyList<T> all, List<T> into) where T : Component
    {
        into.Clear();
        if (all == null) return;
        for (int i = 0; i < all.Count; i++) if (all[i] != null && all[i].gameObject.activeInHierarchy) into.Add(all[i]);
    }

    // Filled again on each use: lookups every frame without garbage.
    private readonly List<BarrierController> foundBarrierController = new();
    private readonly List<sheepScript> foundSheepScript = new();

    protected override void Awake() => Records.ReplayTape.DriverJoined();

    /// <summary>The autopilot drives this level, live or in the replay of its run.</summary>
    public static bool AtTheWheel => FindObjectOfType<Autopilot>() != null || Records.ReplayTape.DrivenByAutopilot;

    protected override void OnDisable() => VehicleInput.Override = null;

    protected override void Update()
    {
        var gc = Controller;
        if (gc == null) return;
        IsDriving = false;
        if (DismissDialogs()) return;
        // The tour holds the vehicle; waiting it out is not being stuck.
        tour ??= FindObjectOfType<LevelIntroTour>();
        if (tour is { running: true }) { stuckFor = 0; return; }
        if (gc.PlayerCharacter != null && gc.PlayerCharacter.activeInHierarchy) { WalkToVehicle(gc); return; }
        var vehicle = gc.currentVehicle;
        if (vehicle == null || !vehicle.activeInHierarchy) { VehicleInput.Override = null; return; }
        Drive(vehicle);
    }

    /// <summary>
    /// Closes a dialog that has opened, whenever it opens, as a player would: the rate-us offer with
    /// "Later", any other modal dialog with its cancel button, a full-screen ad at once. True when it
    /// closed one.
    /// </summary>
    public static bool DismissAnyDialog()
    {
        // Nobody watches a full-screen ad for the autopilot: it goes at once, as if ads were removed,
        // so the level opens (and its clock runs) as it does with no ad at all.
        if (!CloseDialog()) return false;
        Records.ReplayTape.Note(Records.ReplayEvent.Dialog);
        return true;
    }

    private static bool CloseDialog()
    {
        if (Packages.AdNetworks.AdNetworkSystem.CoversScreen)
            return Packages.AdNetworks.AdNetworkSystem.Current.CloseFullScreen(Packages.AdNetworks.FullScreenResult.Finished);
        var rate = FindObjectOfType<Menus.RateUsButtonsHandler>();
        if (rate != null) { rate.RateUsNoPressed(); return true; }
        var modal = UISystem.Instance?.ActiveModal;
        if (modal == null || modal.IsDestroyed || !modal.gameObject.activeInHierarchy) return false;
        var close = modal.cancelButton ?? modal.defaultButton;
        return close != null && close.Press();
    }

    /// <summary>Does again what the autopilot did beside the controls (a replay of its run).</summary>
    public static void Perform(Records.ReplayEvent e, Vector2 value = default)
    {
        var gc = GameController.Instance;
        switch (e)
        {
            case Records.ReplayEvent.Dialog: CloseDialog(); break;
            case Records.ReplayEvent.KeyScreen: CloseKeyScreen(); break;
            case Records.ReplayEvent.Objective: CloseObjective(); break;
            case Records.ReplayEvent.Board: if (gc != null) PressBoarding(gc); break;
            case Records.ReplayEvent.Lift: gc?.resetCar(); break;
            case Records.ReplayEvent.Walk:
                var walker = gc?.PlayerCharacter != null ? gc.PlayerCharacter.GetComponentInChildren<PlayerCharacterController>() : null;
                if (walker != null) walker.buttonInput = value;
                break;
        }
    }

    private static readonly List<GameplayKeyDisabler> keyDisablers = new();
    private static readonly List<ObjectiveScreenDisabler> objectiveDisablers = new();

    private static bool CloseKeyScreen()
    {
        FindObjectsOfType(keyDisablers);
        foreach (var k in keyDisablers)
            if (k.KeyScreen != null && k.KeyScreen.activeInHierarchy) { k.DisbletheKeyScreen(); return true; }
        return false;
    }

    private static bool CloseObjective()
    {
        FindObjectsOfType(objectiveDisablers);
        foreach (var o in objectiveDisablers)
            if (o.ObjectiveScreen != null && o.ObjectiveScreen.activeInHierarchy) { o.OnStartButtonClicked(); return true; }
        return false;
    }

    private static bool PressBoarding(GameController gc)
    {
        var button = gc.GoinsideTheCarBtn;
        if (button == null || !button.activeInHierarchy) return false;
        var sel = button.GetComponent<Selectable>();
        return sel != null && sel.CanPress && sel.Press();
    }

    private const int LookEveryFrames = 6;
    private int framesSinceLook = LookEveryFrames;

    /// <summary>Closes what a player would close first: any dialog, then the key and objective screens.</summary>
    private bool DismissDialogs()
    {
        // A full-screen ad or a modal dialog is dealt with at once; the scene-wide searches for the
        // other screens run a few times a second (about as soon as a player would notice one), so
        // they are no part of every frame the benchmarks measure.
        bool urgent = Packages.AdNetworks.AdNetworkSystem.CoversScreen || UISystem.Instance?.ActiveModal != null;
        if (!urgent && ++framesSinceLook < LookEveryFrames) return false;
        framesSinceLook = 0;
        if (DismissAnyDialog()) return true;
        if (CloseKeyScreen()) { Records.ReplayTape.Note(Records.ReplayEvent.KeyScreen); return true; }
        if (CloseObjective()) { Records.ReplayTape.Note(Records.ReplayEvent.Objective); return true; }
        return false;
    }

    // ---------------- on foot ----------------

    private readonly List<Vector2> walkPath = new();
    private int walkIndex;
    private Vector3 walkGoal = new(float.NaN);

    private void WalkToVehicle(GameController gc)
    {
        var button = gc.GoinsideTheCarBtn;
        if (button != null && button.activeInHierarchy && button.GetComponent<Selectable>() is { CanPress: true })
        {
            Status = "boarding";
            PressBoarding(gc);
            Records.ReplayTape.Note(Records.ReplayEvent.Board);
            return;
        }
        var walker = gc.PlayerCharacter.GetComponentInChildren<PlayerCharacterController>();
        if (walker == null) return;
        var here = walker.transform.position;
        // A finish for the walker ends the level on foot; otherwise walk to this level's vehicle.
        Vector3 goal = gc.currentVehicle != null ? gc.currentVehicle.transform.position : here;
        var onFootTarget = Course.Current?.NextOnFoot(gc.currentVehicle != null ? gc.currentVehicle.transform.position : here);
        if (onFootTarget != null) goal = onFootTarget.transform.position;
        // The course may still be hidden on foot, so this grid is for the walk only.
        walkGrid ??= BuildGrid(gc.PlayerCharacter);
        if (Vector3.Distance(goal, walkGoal) > 1f || (replanTimer -= Time.deltaTime) <= 0)
        {
            walkGoal = goal;
            replanTimer = 6f;
            walkPath.Clear();
            walkPath.AddRange(walkGrid.FindPath(new Vector2(here.X, here.Z), new Vector2(goal.X, goal.Z)));
            walkPath.Add(new Vector2(goal.X, goal.Z));
            walkIndex = 0;
        }
        var p2 = new Vector2(here.X, here.Z);
        while (walkIndex < walkPath.Count - 1 && Vector2.Distance(p2, walkPath[walkIndex]) < 1.5f) walkIndex++;
        var next = walkPath[Math.Min(walkIndex, walkPath.Count - 1)];
        var to = new Vector3(next.X - here.X, 0, next.Y - here.Z);
        Status = "walking";
        if ((reportTimer -= Time.deltaTime) <= 0 && Log.Verbose)
        {
            reportTimer = 5f;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Autopilot walking at {here.X:0.0} {here.Y:0.0} {here.Z:0.0} to {goal.X:0.0} {goal.Y:0.0} {goal.Z:0.0}"));
        }
        if (to.Length() < 0.5f) { Walk(walker, Vector2.Zero); return; }
        var basis = walker.viewTransform != null ? walker.viewTransform : walker.transform;
        var fwd = Flat(basis.forward); var right = Flat(basis.right);
        var dir = Vector3.Normalize(to);
        Walk(walker, new Vector2(Vector3.Dot(dir, right), Vector3.Dot(dir, fwd)));
    }

    private static void Walk(PlayerCharacterController walker, Vector2 input)
    {
        if (walker.buttonInput != input) Records.ReplayTape.Note(Records.ReplayEvent.Walk, input);
        walker.buttonInput = input;
    }

    // ---------------- driving ----------------

    private void Drive(GameObject vehicle)
    {
        var vc = vehicle.GetComponent<VehicleController>();
        grid ??= BuildGrid(vehicle);
        var pos3 = vehicle.transform.position;
        var pos = new Vector2(pos3.X, pos3.Z);
        var next = PickTarget(pos3);
        replanTimer -= Time.deltaTime;
        if (next != target || (next != null && Vector3.Distance(next.transform.position, lastTargetPos) > 2f) || replanTimer <= 0)
        {
            target = next;
            replanTimer = 4f;
            if (target != null)
            {
                lastTargetPos = target.transform.position;
                // Two lists in turn: the pursuit's current path is never the one being refilled.
                var path = (planA = !planA) ? pathA : pathB;
                grid.FindPath(pos, new Vector2(lastTargetPos.X, lastTargetPos.Z), path);
                var dump = NavDump;
                if (!string.IsNullOrEmpty(dump)) grid.WritePicture(dump, path.Count > 0 ? Densify(path) : new[] { pos, new Vector2(lastTargetPos.X, lastTargetPos.Z) });
                if (path.Count == 0)
                {
                    Log.Info($"Autopilot found no route to {target.name}; heading straight for it");
                    path.Add(pos);
                    path.Add(new(lastTargetPos.X, lastTargetPos.Z));
                }
                path[^1] = new Vector2(lastTargetPos.X, lastTargetPos.Z);
                pursuit.SetPath(path);
            }
        }
        if (target == null) { Status = "no target"; statusTarget = null; VehicleInput.Override = new VehicleInputState(0, 1, 0); return; }
        statusTarget = target;
        status = null;
        IsDriving = true;

        float speed = vc != null ? vc.forwardSpeed / 3.6f : 0;
        if ((reportTimer -= Time.deltaTime) <= 0 && Log.Verbose)
        {
            reportTimer = 5f;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Autopilot at {pos3.X:0} {pos3.Y:0} {pos3.Z:0}, {speed:0.0} m/s, to {target.name} at {lastTargetPos.X:0} {lastTargetPos.Y:0} {lastTargetPos.Z:0}, path {pursuit.path.Count} points"));
        }
        var fwd = vehicle.transform.forward;
        // Stuck (wheels off the ground on a bank, wedged on a kerb): lift the vehicle, as a player would.
        if (limit0Allowed) stuckFor += Time.deltaTime; else { stuckFor = 0; stuckFrom = pos3; }
        if (stuckFor > 6f)
        {
            if (Vector3.Distance(stuckFrom, pos3) < 3f)
            {
                Log.Info("Autopilot is stuck; lifting the vehicle");
                Controller.resetCar();
                Records.ReplayTape.Note(Records.ReplayEvent.Lift);
                replanTimer = 0;
            }
            stuckFor = 0;
            stuckFrom = pos3;
        }
        float limit = SheepLimit(pos3, fwd);
        limit0Allowed = limit > 0;
        if (limit == 0 && (heldBySheep += Time.deltaTime) > 6f && SafeToCreep(pos3, fwd)) limit = 2.5f;
        else if (limit > 0) heldBySheep = 0;
        if (limit > 0 && BarrierAhead(pos3, fwd)) limit = MathF.Min(limit, 4f);
        if (limit > SpeedCap) limit = SpeedCap;
        if (sheepReport && limit == 0) { sheepReport = false; Log.Info($"Autopilot waits for sheep at {pos3.X:0} {pos3.Z:0}"); }
        pursuit.clearAhead = Clearance(vehicle, fwd);
        pursuit.clearBehind = Clearance(vehicle, -fwd);
        var cmd = pursuit.Step(pos, new Vector2(fwd.X, fwd.Z), speed, Time.deltaTime, limit);
        // Hold still: the brake pedal on a stopped vehicle reverses it, so only brake while rolling.
        if (limit == 0) { cmd.throttle = 0; cmd.brake = speed > 0.3f ? 1 : 0; cmd.handbrake = true; }
        VehicleInput.Override = cmd.throttle < 0
            ? new VehicleInputState(0, -cmd.throttle, cmd.steer)
            : new VehicleInputState(cmd.throttle, cmd.brake, cmd.steer, cmd.handbrake);
    }

    /// <summary>What to drive to: the course's next target, passing over the items driven through already.</summary>
    private GameObject PickTarget(Vector3 from)
    {
        var course = Course.Current;
        if (course == null) return null;
        // An item without a hider stays where it is: one driven through is taken.
        var items = course.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (Course.ToTake(c) && !visited.Contains(c.gameObject) && Vector3.Distance(from, c.transform.position) < 5f) visited.Add(c.gameObject);
        }
        return course.Next(from, visited)?.gameObject;
    }

    private readonly List<Vector2> ahead = new();
    private float heldBySheep, stuckFor;
    private bool limit0Allowed = true;
    private Vector3 stuckFrom;
    private bool sheepReport = true;

    private readonly Dictionary<sheepScript, (Vector3 pos, Vector3 vel)> sheepMotion = new(ReferenceEqualityComparer.Instance);

    /// <summary>Each sheep's ground velocity, from where it was last frame.</summary>
    private void TrackSheep()
    {
        float dt = Time.deltaTime;
        foreach (var s in foundSheepScript)
        {
            var p = s.transform.position;
            var v = Vector3.Zero;
            // It moves in fixed steps: a frame without one keeps the last velocity.
            if (sheepMotion.TryGetValue(s, out var last))
                v = dt > 0 && (p - last.pos).LengthSquared() > 1e-8f ? (p - last.pos) / dt : last.vel;
            v.Y = 0;
            sheepMotion[s] = (p, v);
        }
    }

    /// <summary>
    /// Seconds until the sheep comes within a bus half width plus its own size of the route ahead:
    /// straight there when it walks towards it, else out to the end of its path and back.
    /// </summary>
    private float SheepArrival(sheepScript s, Vector3 sp, Packages.Paths.PathFollower follower)
    {
        const float clear = 4.5f;
        var p = new Vector2(sp.X, sp.Z);
        float best = float.MaxValue;
        Vector2 nearest = p;
        foreach (var q in ahead) { float d = Vector2.Distance(q, p); if (d < best) { best = d; nearest = q; } }
        if (ahead.Count == 0) return float.MaxValue;
        if (best < clear) return 0;
        bool moving = follower != null && !follower.IsStopped && follower.speed > 0;
        if (!moving) return float.MaxValue;
        float speed = follower.speed;
        var v = sheepMotion.TryGetValue(s, out var m) ? new Vector2(m.vel.X, m.vel.Z) : Vector2.Zero;
        // Not yet seen moving: assume the worst, that it walks straight at the route.
        if (v.LengthSquared() < 0.04f || Vector2.Dot(v, p - nearest) <= 0) return (best - clear) / speed;
        var dir = Vector2.Normalize(v);
        float toTurn = 0;
        for (int j = 0; j < follower.PathPointCount; j++)
        {
            var w = follower.PointAt(j);
            toTurn = MathF.Max(toTurn, Vector2.Dot(new Vector2(w.X, w.Z) - p, dir));
        }
        return (2f * toTurn + best - clear) / speed;
    }

    /// <summary>Walking its path near the route ahead: the wait for it is timed, not crept through.</summary>
    private bool WalkingNearRoute(sheepScript s)
    {
        var f = s.GetComponent<Packages.Paths.PathFollower>();
        if (f == null || f.IsStopped || f.speed <= 0) return false;
        var p = new Vector2(s.transform.position.X, s.transform.position.Z);
        foreach (var q in ahead) if (Vector2.Distance(q, p) < 20f) return true;
        return false;
    }

    /// <summary>After a long wait, creep on while no sheep is right in front: a sheep may graze at a crossing.</summary>
    private bool SafeToCreep(Vector3 pos, Vector3 fwd)
    {
        var side = new Vector3(fwd.Z, 0, -fwd.X);
        foreach (var s in foundSheepScript)
        {
            var to = s.transform.position - pos;
            to.Y = 0;
            float a = Vector3.Dot(to, fwd), l = MathF.Abs(Vector3.Dot(to, side));
            if (a > -4f && a < 14f && l < 5f) return false;
            if (WalkingNearRoute(s)) return false;
        }
        return true;
    }

    /// <summary>
    /// Speed allowed with sheep about. A sheep's whole path is a crossing: while a sheep is near the
    /// place where the route meets its path, stop well short of it (a stopped bus in a sheep's way
    /// fails the level as surely as a moving one); otherwise pass the crossing slowly.
    /// </summary>
    private float SheepLimit(Vector3 pos, Vector3 fwd)
    {
        float limit = float.MaxValue;
        var p2 = new Vector2(pos.X, pos.Z);
        var side = new Vector3(fwd.Z, 0, -fwd.X);
        Live(Course.Current?.Sheep, foundSheepScript);
        if (foundSheepScript.Count == 0) return limit;
        TrackSheep();
        pursuit.SampleAhead(p2, 45f, 1.5f, ahead);
        foreach (var s in foundSheepScript)
        {
            var sp = s.transform.position;
            var to = sp - pos;
            to.Y = 0;
            float aheadDist = Vector3.Dot(to, fwd), lateral = MathF.Abs(Vector3.Dot(to, side));
            if (aheadDist > -3f && aheadDist < 11f && lateral < 4f) return 0;
            var follower = s.GetComponent<Packages.Paths.PathFollower>();
            int n = follower != null ? follower.PathPointCount : 0;
            float along = 0;
            for (int k = 0; k < ahead.Count; k++)
            {
                if (k > 0) along += Vector2.Distance(ahead[k - 1], ahead[k]);
                bool crosses = Vector2.Distance(ahead[k], new Vector2(sp.X, sp.Z)) < 5f;
                for (int j = 1; j < n && !crosses; j++)
                {
                    var a = follower.PointAt(j - 1); var b = follower.PointAt(j);
                    crosses = DistanceToSegment(ahead[k], new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) < 5f;
                }
                if (!crosses) continue;
                // Go while it cannot reach the route before the bus is past; else stop well short.
                if (SheepArrival(s, sp, follower) > 3f + (along + 17f) / 4f) { limit = MathF.Min(limit, 7f); break; }
                float room = along - 11f;
                limit = MathF.Min(limit, room < 1.5f ? 0 : MathF.Sqrt(2f * 2.5f * room));
                break;
            }
        }
        return limit;
    }

    /// <summary>Free distance from the vehicle's end along a direction, at bumper height (own body ignored).</summary>
    private float Clearance(GameObject vehicle, Vector3 dir)
    {
        var body = vehicle.GetComponent<Rigidbody>();
        var b = Bounds(vehicle);
        float half = MathF.Max(b.size.X, b.size.Z) * 0.5f;
        var from = b.center + new Vector3(0, -b.size.Y * 0.25f, 0);
        return Physics.Raycast(from, dir, out var hit, half + 20f, body) ? MathF.Max(0, hit.distance - half) : float.MaxValue;
    }

    private GameObject collidersOf;
    private Collider[] vehicleColliders;

    private Bounds Bounds(GameObject vehicle)
    {
        // The vehicle's colliders are looked up once per vehicle, not twice a frame.
        if (collidersOf != vehicle) { collidersOf = vehicle; vehicleColliders = vehicle.GetComponentsInChildren<Collider>(); }
        var cols = vehicleColliders;
        if (cols.Length == 0) return new Bounds(vehicle.transform.position, new Vector3(2.5f, 3f, 10f));
        var bb = cols[0].bounds;
        for (int i = 1; i < cols.Length; i++) bb.Encapsulate(cols[i].bounds);
        return bb;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }

    private bool BarrierAhead(Vector3 pos, Vector3 fwd)
    {
        Live(Course.Current?.Barriers, foundBarrierController);
        foreach (var b in foundBarrierController)
        {
            var to = b.transform.position - pos;
            to.Y = 0;
            float ahead = Vector3.Dot(to, fwd);
            if (ahead > -2f && ahead < 18f && to.Length() < 20f) return true;
        }
        return false;
    }

    // ---------------- the map ----------------

    /// <summary>Samples the static world around the level into a drivable height map.</summary>
    public static NavGrid BuildGrid(GameObject vehicle) => RoutePlanner.BuildGrid(vehicle, CellSize);

    private static IEnumerable<Vector2> Densify(List<Vector2> path)
    {
        for (int i = 1; i < path.Count; i++)
            for (float t = 0; t < 1; t += 0.02f) yield return Vector2.Lerp(path[i - 1], path[i], t);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}
