using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Game.Level;

/// <summary>
/// The targets of one level's course, read once from its objects: the gates in the order they are
/// driven, the items, the time bonuses, the on-foot parts (the finish and the boarding zones) and the
/// hazards (sheep, barriers, ground that fails the level). The autopilot, the route guidance, the minimap, the
/// recorder and the route planner all read this one model, and <see cref="Next"/> is the one rule of
/// where to go next. Objects that are passed or hidden stay in the lists; the rules look at what is
/// live now, so steady play allocates nothing.
/// </summary>
public sealed class Course
{
    /// <summary>The course's root: its gates, bonuses, items and hazards are its children.</summary>
    public GameObject Root { get; }
    /// <summary>Gates of the chain (<see cref="checkPoint"/> or <see cref="StonesScript"/>), from the head.</summary>
    public IReadOnlyList<Component> Gates => gates;
    public IReadOnlyList<Collectible> Items => items;
    public IReadOnlyList<IncreaseTimer> TimeBonuses => timeBonuses;
    /// <summary>Where a level played on foot ends.</summary>
    public IReadOnlyList<LevelCompleteonTrigger> Finishes => finishes;
    /// <summary>Where the character on foot gets into the vehicle.</summary>
    public IReadOnlyList<DetectTheCarandBtn> BoardingZones => boardingZones;
    public IReadOnlyList<sheepScript> Sheep => sheep;
    public IReadOnlyList<BarrierController> Barriers => barriers;
    /// <summary>Ground that fails the level: its middle and its wider side.</summary>
    public IReadOnlyList<(Vector3 centre, float size)> FailGround => failGround;

    private readonly List<Component> gates = new();
    private readonly List<Collectible> items = new();
    private readonly List<IncreaseTimer> timeBonuses = new();
    private readonly List<LevelCompleteonTrigger> finishes = new();
    private readonly List<DetectTheCarandBtn> boardingZones = new();
    private readonly List<sheepScript> sheep = new();
    private readonly List<BarrierController> barriers = new();
    private readonly List<(Vector3, float)> failGround = new();
    private readonly GameObject[] onFootRoots;

    private static Course last;
    private static GameController lastController;
    private static int lastLevel = -1;

    static Course() => Runtime.Resetting += () => { last = null; lastController = null; lastLevel = -1; };

    private Course(GameObject root, GameObject[] onFoot)
    {
        Root = root;
        onFootRoots = onFoot ?? Array.Empty<GameObject>();
        if (root != null)
        {
            foreach (var c in root.GetComponentsInChildren<Component>(true))
            {
                switch (c)
                {
                    case Collectible item: items.Add(item); break;
                    case IncreaseTimer bonus: timeBonuses.Add(bonus); break;
                    case sheepScript s: sheep.Add(s); break;
                    case BarrierController b: barriers.Add(b); break;
                    case BoxCollider box when box.gameObject.CompareTag("Ground") || box.gameObject.CompareTag("GroundCollider"):
                        var size = box.size * box.transform.lossyScale;
                        failGround.Add((box.transform.position, MathF.Max(size.X, size.Z)));
                        break;
                }
            }
            OrderGates(root);
        }
        foreach (var r in onFootRoots.Prepend(root))
        {
            if (r == null) continue;
            finishes.AddRange(r.GetComponentsInChildren<LevelCompleteonTrigger>(true));
            boardingZones.AddRange(r.GetComponentsInChildren<DetectTheCarandBtn>(true));
        }
    }

    /// <summary>
    /// The course under <paramref name="root"/> (and the on-foot objects under <paramref name="onFoot"/>),
    /// read once: asked again for the same root, the same model (one that knows the on-foot roots
    /// serves those who name none).
    /// </summary>
    public static Course Of(GameObject root, params GameObject[] onFoot)
    {
        if (last != null && ReferenceEquals(last.Root, root) && (onFoot == null || onFoot.Length == 0 || SameRoots(last.onFootRoots, onFoot))) return last;
        lastController = null;
        return last = new Course(root, onFoot);
    }

    /// <summary>The course of the level the controller plays (null without one).</summary>
    public static Course Current
    {
        get
        {
            var gc = GameController.Instance;
            if (gc == null || gc.levelInfo == null) return null;
            int level = gc.currentLevelNo;
            if (last != null && ReferenceEquals(lastController, gc) && lastLevel == level) return last;
            var info = level >= 0 && level < gc.levelInfo.Length ? gc.levelInfo[level] : null;
            var root = GameController.ValidMap() switch
            {
                1 => ItemOrNull(gc.NewLevelsParent, level),
                2 => ItemOrNull(gc.TerrainLevelsParent, level),
                _ => info?.parentLevelObject,
            };
            var course = Of(root, info?.objectsToDisable ?? Array.Empty<GameObject>());
            lastController = gc;
            lastLevel = level;
            return course;
        }
    }

    private static GameObject ItemOrNull(GameObject[] a, int i) => a != null && i >= 0 && i < a.Length ? a[i] : null;

    private static bool SameRoots(GameObject[] a, GameObject[] b)
    {
        b ??= Array.Empty<GameObject>();
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    /// <summary>The chain from its head: the gate no other gate leads to.</summary>
    private void OrderGates(GameObject root)
    {
        var all = new List<Component>();
        foreach (var c in root.GetComponentsInChildren<Component>(true))
            if (c is checkPoint or StonesScript) all.Add(c);
        var led = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var c in all) { var n = NextOf(c); if (n != null) led.Add(n); }
        var cur = all.FirstOrDefault(c => !led.Contains(c.gameObject));
        while (cur != null && gates.Count < all.Count)
        {
            gates.Add(cur);
            var n = NextOf(cur);
            cur = n == null ? null : (Component)n.GetComponent<checkPoint>() ?? n.GetComponent<StonesScript>();
        }
    }

    private static GameObject NextOf(Component gate) => gate switch
    {
        checkPoint cp => cp.nextCheckPoint,
        StonesScript st => st.nextCP,
        _ => null,
    };

    /// <summary>
    /// A gate that counts when the vehicle enters it: shown (a hidden one hears no trigger) and armed
    /// (not yet passed, and past its first frame).
    /// </summary>
    public static bool Armed(Component gate) => Live(gate) && gate switch
    {
        checkPoint cp => cp.flag,
        StonesScript st => st.flag,
        _ => false,
    };

    /// <summary>An item that still counts: shown, and the level's items not all taken.</summary>
    public static bool ToTake(Collectible item) => Live(item) && Collectible.collected < item.total;

    private static bool Live(Component c) => c != null && c.gameObject.activeInHierarchy;

    /// <summary>
    /// Where to drive next from <paramref name="from"/>: the nearest of the armed gate and the items
    /// still to take (both count towards the level's end, so a ticket beside the road is taken on
    /// the way to the gate), else a shown finish. Items in <paramref name="skip"/> (taken already:
    /// an item without a hider stays in place) are passed over.
    /// </summary>
    public Component Next(Vector3 from, ISet<GameObject> skip = null)
    {
        Component best = null;
        float bestD = float.MaxValue;
        foreach (var item in items)
        {
            if (!ToTake(item) || (skip != null && skip.Contains(item.gameObject))) continue;
            float d = Vector3.Distance(from, item.transform.position);
            if (d < bestD) { bestD = d; best = item; }
        }
        foreach (var gate in gates)
        {
            if (!Armed(gate)) continue;
            float d = Vector3.Distance(from, gate.transform.position);
            if (d < bestD) { bestD = d; best = gate; }
        }
        if (best != null) return best;
        foreach (var finish in finishes) if (Live(finish)) { float d = Vector3.Distance(from, finish.transform.position); if (d < bestD) { bestD = d; best = finish; } }
        return best;
    }

    /// <summary>
    /// Where the character on foot goes: a shown finish (the level ends on foot), else the shown
    /// boarding zone nearest the vehicle at <paramref name="vehicleAt"/>; null when neither shows.
    /// </summary>
    public Component NextOnFoot(Vector3 vehicleAt)
    {
        foreach (var finish in finishes) if (Live(finish)) return finish;
        Component best = null;
        float bestD = float.MaxValue;
        foreach (var zone in boardingZones)
        {
            if (!Live(zone)) continue;
            float d = Vector3.Distance(zone.transform.position, vehicleAt);
            if (d < bestD) { bestD = d; best = zone; }
        }
        return best;
    }
}
