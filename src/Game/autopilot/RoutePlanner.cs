using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Level;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Autopilot;

/// <summary>
/// Turns the level's part of the static world into a <see cref="NavGrid"/> that routes are planned
/// on: the autopilot's driving and the route guidance share it. Sampling can be spread over frames
/// (<see cref="Step"/>) so a player never waits for it.
/// </summary>
public sealed class RoutePlanner
{
    public NavGrid Grid { get; }
    public bool Done { get; private set; }
    public string Purpose = "Route";
    /// <summary>How far routes keep from walls, poles and drops (metres): at least the vehicle's half width.</summary>
    public float Clearance = 1.3f;

    private readonly Vector3 min, max;
    private readonly float top;
    private readonly PhysicsWorld world;
    private readonly List<Collider> statics = new();
    private readonly Dictionary<long, Collider> surface = new();
    private readonly Func<float, float, NavGrid.Sample> sampler;
    private int row;
    private double sampleMs;

    /// <summary>Extra cost of a metre of field over a metre of road.</summary>
    public const float OffRoadCost = 1.5f;
    private readonly Func<Vector3, Collider, RoadSurface> surfaceOf = TyreContacts.SurfaceAt;

    private static readonly Func<Collider, bool> Solid = c => !c.isTrigger && c.attachedRigidbody == null;
    private static readonly Func<Collider, bool> Any = c => c.attachedRigidbody == null;

    /// <summary>Sets up a grid over the level's course and the vehicle, with a margin; nothing is sampled yet.</summary>
    public RoutePlanner(GameObject vehicle, float cellSize)
    {
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
        {
            if (c.isTrigger || c.attachedRigidbody != null) continue;
            var b = c.bounds;
            if (b.size.X > 5000 || b.size.Z > 5000) continue;
            min = Vector3.Min(min, b.min); max = Vector3.Max(max, b.max);
        }
        if (min.X > max.X) { var p = vehicle.transform.position; min = p - new Vector3(200); max = p + new Vector3(200); }
        // Only the level's part of the map matters: where the vehicle is and where its course goes.
        Vector3 cmin = vehicle.transform.position, cmax = cmin;
        void Take(Component c) { var p = c.transform.position; cmin = Vector3.Min(cmin, p); cmax = Vector3.Max(cmax, p); }
        var course = Course.Current;
        if (course != null)
        {
            // The chain's later gates are hidden until reached: they count where their course shows.
            foreach (var g in course.Gates) if (g != null && (g.gameObject.activeInHierarchy || g.transform.parent?.gameObject.activeInHierarchy == true)) Take(g);
            foreach (var c in course.Items) if (c.gameObject.activeInHierarchy) Take(c);
            foreach (var c in course.Finishes) if (c.gameObject.activeInHierarchy) Take(c);
            foreach (var c in course.BoardingZones) if (c.gameObject.activeInHierarchy) Take(c);
        }
        var gcv = GameController.Instance?.currentVehicle;
        if (gcv != null) { cmin = Vector3.Min(cmin, gcv.transform.position); cmax = Vector3.Max(cmax, gcv.transform.position); }
        const float margin = 70f;
        min = new Vector3(MathF.Max(min.X, cmin.X - margin), min.Y, MathF.Max(min.Z, cmin.Z - margin));
        max = new Vector3(MathF.Min(max.X, cmax.X + margin), max.Y, MathF.Min(max.Z, cmax.Z + margin));
        Grid = new NavGrid(new Vector2(min.X, min.Z), new Vector2(max.X, max.Z), cellSize);
        top = max.Y + 20f;
        world = PhysicsWorld.Current;
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
            if (!c.isTrigger && c.attachedRigidbody == null && c is not HeightFieldCollider) statics.Add(c);
        sampler = Sample;
    }

    private NavGrid.Sample Sample(float x, float z)
    {
        var origin = new Vector3(x, top, z);
        float reach = top - min.Y + 50f;
        if (world == null || !world.Raycast(origin, -Vector3.UnitY, out var hit, reach, Any))
            return new NavGrid.Sample(false, 0, false);
        bool fails = false;
        if (hit.collider.isTrigger)
        {
            // A trigger above the surface that fails the level (e.g. a river's volume) counts too.
            fails = IsForbidden(hit.collider);
            if (!world.Raycast(origin, -Vector3.UnitY, out hit, reach, Solid)) return new NavGrid.Sample(false, 0, false);
        }
        if (Grid.TryCell(new Vector2(x, z), out int cx, out int cz)) surface[(long)cz * Grid.width + cx] = hit.collider;
        fails |= IsForbidden(hit.collider);
        // Where the map tells roads from fields, routes keep to the roads: a bus threading a wood
        // between two gates wedges itself on the trunks, and the course is laid along the roads.
        float cost = surfaceOf != null && surfaceOf(hit.point, hit.collider) == RoadSurface.Grass ? OffRoadCost : 0;
        return new NavGrid.Sample(true, hit.point.Y, fails, cost);
    }

    /// <summary>Samples up to <paramref name="rows"/> more rows; the last step finishes the grid. True when done.</summary>
    public bool Step(int rows)
    {
        if (Done) return true;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Grid.SampleRows(sampler, row, row + rows);
        row += rows;
        if (row >= Grid.depth)
        {
            Grid.Finish(Clearance, g => Footprints(g, statics, surface));
            Done = true;
        }
        sampleMs += sw.Elapsed.TotalMilliseconds;
        if (Done) Log.Info($"{Purpose} map: {Grid.width}x{Grid.depth} cells of {Grid.cellSize} m in {sampleMs:0} ms");
        return Done;
    }

    /// <summary>The whole grid at once.</summary>
    public static NavGrid BuildGrid(GameObject vehicle, float cellSize, string purpose = "Autopilot")
    {
        var p = new RoutePlanner(vehicle, cellSize) { Purpose = purpose };
        p.Step(int.MaxValue / 2);
        return p.Grid;
    }

    /// <summary>Cells that a solid shape stands in, above the cell's own surface and low enough to hit.</summary>
    private static bool[] Footprints(NavGrid g, List<Collider> statics, Dictionary<long, Collider> surface)
    {
        var mark = new bool[g.width * g.depth];
        foreach (var c in statics)
        {
            var b = c.bounds;
            var box = c as BoxCollider;
            Matrix4x4 toLocal = default;
            Vector3 half = default;
            if (box != null)
            {
                var t = box.transform;
                Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.TransformPoint(box.center)), out toLocal);
                half = box.size * 0.5f * t.lossyScale + new Vector3(0.3f);
            }
            g.TryCell(new Vector2(b.min.X, b.min.Z), out int x0, out int z0);
            g.TryCell(new Vector2(b.max.X, b.max.Z), out int x1, out int z1);
            x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(g.width - 1, x1); z1 = Math.Min(g.depth - 1, z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int i = z * g.width + x;
                    float h = g.height[i];
                    if (b.max.Y < h + 0.4f || b.min.Y > h + 3.2f) continue;
                    if (surface.TryGetValue(i, out var s) && ReferenceEquals(s, c)) continue;
                    if (box != null)
                    {
                        // Rotated boxes (rails, walls at an angle) only block the cells they really stand on.
                        var cc = g.CellCentre(x, z);
                        var lp = Vector3.Transform(new Vector3(cc.X, h + 1f, cc.Y), toLocal);
                        if (MathF.Abs(lp.X) > half.X || MathF.Abs(lp.Z) > half.Z) continue;
                    }
                    mark[i] = true;
                }
        }
        return mark;
    }

    public static bool IsForbidden(Collider c)
    {
        var go = c.gameObject;
        return go.CompareTag("Ground") || go.CompareTag("GroundCollider") || go.CompareTag(Packages.Flock.Flock.LandingTag)
            || go.GetComponent<LevelFailonGround>() != null || go.GetComponent<GroundCollider>() != null;
    }
}
