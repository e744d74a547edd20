using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.Level;

/// <summary>
/// Always shows where to go next: an arrow floating over the player (vehicle or character) that
/// points at the next gate, item or zone of the running level, and the distance on the HUD.
/// </summary>
public class NextTargetGuide : Component
{
    /// <summary>The floating arrow (turned about Y towards the target).</summary>
    public GameObject Arrow;
    /// <summary>The HUD line with the distance.</summary>
    public Text DistanceText;
    public float hover = 4.6f, hoverOnFoot = 2.7f;

    private readonly List<Component> targets = new();
    private GameController controller;
    private int lastMetres = -1, lastLabel = -1;
    private static readonly string[] Labels = { "NEXT GATE", "NEXT TICKET", "YOUR VEHICLE", "TARGET" };
    // Distance lines are made once per label, up to the size of a map, so steady play allocates nothing.
    private const int MaxLineMetres = 2500;
    private static readonly string[][] lines = new string[Labels.Length][];

    protected override void Start()
    {
        controller = GameController.Instance;
        if (controller == null) return;
        foreach (var info in controller.levelInfo)
        {
            Collect(info.parentLevelObject);
            foreach (var o in info.objectsToDisable ?? Array.Empty<GameObject>()) Collect(o);
        }
        Collect(FirstOrNull(controller.NewLevelsParent, controller.currentLevelNo));
        Collect(FirstOrNull(controller.TerrainLevelsParent, controller.currentLevelNo));
    }

    private static GameObject FirstOrNull(GameObject[] a, int i) => a != null && i >= 0 && i < a.Length ? a[i] : null;

    private void Collect(GameObject root)
    {
        if (root == null) return;
        foreach (var c in root.GetComponentsInChildren<Component>(true))
            if (c is checkPoint or StonesScript or Collectible or LevelCompleteonTrigger or DetectTheCarandBtn) targets.Add(c);
    }

    protected override void LateUpdate()
    {
        var anchor = Anchor();
        var target = anchor == null ? null : Nearest(anchor.transform.position, out _);
        bool show = anchor != null && target != null;
        if (Arrow != null && Arrow.activeSelf != show) Arrow.SetActive(show);
        if (DistanceText != null && !show && DistanceText.text.Length > 0) { DistanceText.text = ""; lastMetres = -1; lastLabel = -1; }
        if (!show) return;

        var from = anchor.transform.position;
        var to = target.transform.position;
        var d = to - from;
        if (Arrow != null)
        {
            bool onFoot = controller.PlayerCharacter != null && anchor == controller.PlayerCharacter;
            Arrow.transform.position = from + new Vector3(0, onFoot ? hoverOnFoot : hover, 0);
            float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            // Leaning back towards the chase view, so its face reads from behind the vehicle.
            Arrow.transform.eulerAngles = new Vector3(-40f, yaw, 0);
        }
        if (DistanceText != null)
        {
            int metres = (int)MathF.Round(new Vector2(d.X, d.Z).Length());
            int label = LabelOf(target);
            if (metres != lastMetres || label != lastLabel)
            {
                lastMetres = metres;
                lastLabel = label;
                DistanceText.text = Line(label, metres);
            }
        }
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

    /// <summary>The next gate of the chain, else the nearest item or zone, among what is live now.</summary>
    public Component Nearest(Vector3 from, out float distance)
    {
        Component best = null;
        distance = float.MaxValue;
        foreach (var c in targets)
        {
            if (c == null || !c.gameObject.activeInHierarchy) continue;
            if (c is checkPoint cp && !cp.flag) continue;
            if (c is StonesScript st && !st.flag) continue;
            float dist = Vector3.Distance(from, c.transform.position);
            // A gate always wins: the chain shows one at a time.
            if (c is checkPoint or StonesScript) dist -= 1e6f;
            if (dist < distance) { distance = dist; best = c; }
        }
        if (best is checkPoint or StonesScript) distance += 1e6f;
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
