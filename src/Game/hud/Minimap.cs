using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Autopilot;
using RouteRunner.Game.Level;
using Color = RouteRunner.Engine.Rendering.Color;
using RouteRunner.Game.Records;
using RouteRunner.Game.Aids;

namespace RouteRunner.Game.Hud;

/// <summary>
/// The corner map: the level's drivable ground and solids from the route planner's grid, the vehicle,
/// the active target, the gates still to pass in order, the items still to take, sheep and ground
/// that fails the level, and the planned route. North-up or heading-up (N, or the pause card);
/// M, the pad's d-pad right or its own button shows and hides it.
/// </summary>
public sealed class Minimap : Component
{
    public GameObject Panel;
    public MapImage Map;
    /// <summary>Shown in place of the map while it is hidden: a click brings it back.</summary>
    public GameObject ShowButton;
    /// <summary>Metres across the map's width.</summary>
    public float metresAcross = 300f;

    public static readonly Color Road = new(0.62f, 0.65f, 0.7f, 0.95f), Solid = new(0.1f, 0.12f, 0.16f, 0.9f);
    public static readonly Color VehicleColor = Color.FromHex(0x3DA5FF), TargetColor = Color.FromHex(0xFFB627), GateColor = Color.FromHex(0x3DDC84),
        ItemColor = Color.FromHex(0xFFD23F), SheepColor = Color.white, FailColor = new(0.95f, 0.2f, 0.15f, 0.8f), GhostColor = new(0.55f, 0.85f, 1f, 0.7f);

    private GameController gc;
    private RunRecorder recorder;
    private NextTargetGuide guide;
    private NavGrid grid;
    private Course course;

    protected override void Start()
    {
        gc = GameController.Instance;
        recorder = RunRecorder.Instance;
        recorder?.Prepare();
        guide = FindObjectOfType<NextTargetGuide>();
        course = recorder?.Course;
        Apply();
    }

    public void Toggle() => DrivingAidOptions.MinimapShown = !DrivingAidOptions.MinimapShown;
    public void Turn() => DrivingAidOptions.HeadingUp = !DrivingAidOptions.HeadingUp;

    private void Apply()
    {
        // Nothing to show until the planner's grid is made (it is made for a course to drive).
        bool shown = DrivingAidOptions.MinimapShown && gc != null && guide?.RouteGrid != null && PlayState.Running();
        if (Panel != null && Panel.activeSelf != shown) Panel.SetActive(shown);
        bool offer = !DrivingAidOptions.MinimapShown && guide?.RouteGrid != null && PlayState.Running();
        if (ShowButton != null && ShowButton.activeSelf != offer) ShowButton.SetActive(offer);
    }

    /// <summary>Time spent in the map's per-frame update since start, and how many (for benchmarks).</summary>
    public static long UpdateTicks, UpdateCount;

    protected override void LateUpdate()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Refresh();
        UpdateTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        UpdateCount++;
    }

    private void Refresh()
    {
        if (PlayState.Running())
        {
            if (DrivingAidBindings.Pressed(DrivingAidBindings.Minimap) && PlayState.Driving()) Toggle();
            if (DrivingAidBindings.Pressed(DrivingAidBindings.MinimapTurn)) Turn();
        }
        Apply();
        if (Map == null || Panel == null || !Panel.activeSelf || gc == null) return;
        var anchor = gc.PlayerCharacter != null && gc.PlayerCharacter.activeInHierarchy ? gc.PlayerCharacter : gc.currentVehicle;
        if (grid == null && guide?.RouteGrid != null && anchor != null) Paint(guide.RouteGrid, anchor.transform.position);
        Map.markers.Clear();
        Map.path.Clear();
        if (grid == null || anchor == null) return;

        var here = anchor.transform.position;
        float yaw = anchor.transform.eulerAngles.Y;
        Map.centre = Cell(here);
        Map.span = metresAcross / grid.cellSize;
        Map.rotation = DrivingAidOptions.HeadingUp ? yaw : 0f;

        var route = guide.Route;
        for (int i = 0; i < route.Count; i++) Map.path.Add(Cell(new Vector3(route[i].X, 0, route[i].Y)));
        if (course != null)
        {
            // Indexed: a foreach over the read-only lists would box an enumerator every frame.
            var ground = course.FailGround;
            for (int i = 0; i < ground.Count; i++) Mark(ground[i].centre, FailColor, MathF.Max(8f, ground[i].size / metresAcross * Width()), MarkerShape.Square);
            var sheep = course.Sheep;
            for (int i = 0; i < sheep.Count; i++) if (sheep[i] != null && sheep[i].gameObject.activeInHierarchy) Mark(sheep[i].transform.position, SheepColor, 10f, MarkerShape.Dot);
            var items = course.Items;
            for (int i = 0; i < items.Count; i++) if (Course.ToTake(items[i])) Mark(items[i].transform.position, ItemColor, 14f, MarkerShape.Square);
        }
        if (recorder != null)
            for (int i = recorder.GatesPassed; i < recorder.gates.Count; i++)
            {
                var g = recorder.gates[i];
                if (g != null) Mark(g.transform.position, GateColor, i == recorder.GatesPassed ? 16f : 11f, MarkerShape.Dot);
            }
        var target = guide.CurrentTarget;
        if (target != null) Mark(target.transform.position, TargetColor, 30f, MarkerShape.Ring);
        Map.markers.Add(new MapMarker { position = Map.centre, color = VehicleColor, size = 26f, shape = MarkerShape.Arrow, heading = yaw });
    }

    private float Width()
    {
        var rt = Map.rectTransform;
        return rt != null ? rt.sizeDelta.X : 300f;
    }

    private void Mark(Vector3 world, Color color, float size, MarkerShape shape) =>
        Map.markers.Add(new MapMarker { position = Cell(world), color = color, size = size, shape = shape });

    /// <summary>A world point in the map's cells (x east, y north).</summary>
    public Vector2 Cell(Vector3 world) => grid == null ? Vector2.Zero : new Vector2((world.X - grid.origin.X) / grid.cellSize, (world.Z - grid.origin.Y) / grid.cellSize);

    /// <summary>
    /// Colours the map's cells once from the planner's grid: the ground the vehicle can reach is road,
    /// the rest (buildings, walls, drops, forbidden ground) is solid.
    /// </summary>
    private void Paint(NavGrid g, Vector3 from)
    {
        grid = g;
        var reach = g.Reachable(new Vector2(from.X, from.Z));
        var px = new byte[g.width * g.depth * 4];
        for (int i = 0; i < g.width * g.depth; i++)
        {
            var c = reach[i] ? Road : Solid;
            px[i * 4] = (byte)(c.r * 255); px[i * 4 + 1] = (byte)(c.g * 255); px[i * 4 + 2] = (byte)(c.b * 255); px[i * 4 + 3] = (byte)(c.a * 255);
        }
        Map.cellsWide = g.width;
        Map.cellsHigh = g.depth;
        Map.cells = px;
        Map.cellsVersion++;
    }
}
