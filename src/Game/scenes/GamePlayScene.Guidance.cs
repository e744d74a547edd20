/*
 * Builds the help a player gets around the start of a level: a panel of controls, an objective
 * dialog and a trail of arrows along the demonstration route. BuildGuidance drives it all: it lays
 * out the KeyGuide table, ties the panel to the intro tour and to the button that reopens it, and
 * has BuildObjectiveDialog make a dialog if the controller holds none. It then hands the route
 * from DemoPathFor to BuildDemoPath, which makes its meshes through ArrowObject. State passes
 * through the build context and the controller, so b.root and b.controller must be set before the
 * call.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using Color = RouteRunner.Engine.Rendering.Color;

namespace RouteRunner.Game.Scenes;

// The key screen, the objective dialog and the route demonstration.
public static partial class GamePlayScene
{
    /// <summary>The key screen: section headings (no action) and key / action pairs, in two columns.</summary>
    private static readonly (string key, string action)[][] KeyGuide =
    {
        new[] { ("DRIVING", (string)null) },
        new[] { ("W / Up", "throttle"), ("S / Down", "brake, reverse") },
        new[] { ("A D / Left Right", "steer"), ("Space", "handbrake") },
        new[] { ("R", "lift the vehicle"), ("C", "rear view") },
        new[] { ("T", "drive type FWD / RWD / AWD"), ("F", "siren") },
        new[] { ("H (hold)", "horn"), ("Q (hold)", "look back") },
        new[] { ("V", "arrows or steering wheel"), ("Esc / P", "pause") },
        new[] { ("K", "this screen"), ("B", "camera: near, far, bonnet") },
        new[] { ("ON FOOT", (string)null) },
        new[] { ("W A S D / arrows", "walk"), ("Shift", "run") },
        new[] { ("Z X / right drag", "turn the view"), ("E", "get in") },
        new[] { ("GAMEPAD", (string)null) },
        new[] { ("Left stick", "steer, walk"), ("RT / A", "throttle") },
        new[] { ("LT / B", "brake"), ("X", "handbrake, get in") },
        new[] { ("Y", "lift"), ("RB", "rear view") },
        new[] { ("LB", "siren"), ("Stick click", "horn") },
        new[] { ("D-pad up", "drive type"), ("D-pad down", "arrows or wheel") },
        new[] { ("Right stick", "look back"), ("Start", "pause") },
        new[] { ("A", "close this screen"), ("D-pad right", "camera view") },
    };

    /// <summary>
    /// Works on what earlier steps left in the context: b.root and b.controller are required, while
    /// b.hud, a LevelIntroTour and an objective screen are each checked for and may be absent.
    /// </summary>
    static partial void BuildGuidance(GamePlayBuild b)
    {
        var gc = b.controller;
        var canvas = HudCanvas("GuidanceCanvas", 40, b.root.transform);

        var keyScreen = UiNode("KeyScreen", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 1000));
        var panel = keyScreen.AddComponent<Image>();
        panel.shape = ImageShape.RoundedRectangle;
        panel.color = new Color(0.05f, 0.07f, 0.1f, 0.94f);
        panel.outlineColor = HudAccent;
        panel.outlineWidth = 3;
        var title = UiNode("Title", keyScreen.transform, new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(1000, 70));
        UiText("Text", title.transform, "CONTROLS", 52, HudAccent);
        for (int k = 0; k < KeyGuide.Length; k++)
        {
            // Rows go down from the panel's top edge in steps of 39. The table's 19 rows end at k
            // = 18 with y = -125 - 702 = -827, which leaves the foot of the 1000-high panel for
            // the button; more rows need a smaller step or a taller panel.
            float y = -125 - k * 39;
            var row = KeyGuide[k];
            for (int col = 0; col < row.Length; col++)
            {
                var (key, action) = row[col];
                // The columns start at x = 60 and 620. A cell pair takes 235 + 325 = 560, the same
                // as the column step, so the first action cell ends where the second key cell
                // begins, and the second ends at 1180 of 1200.
                float x = 60 + col * 560;
                // A null action marks a section heading: it gets one wide node in place of the key
                // and action cells.
                if (action == null)
                {
                    var head = UiNode("Heading" + k, keyScreen.transform, new Vector2(0, 1), new Vector2(x, y), new Vector2(1000, 38), new Vector2(0, 0.5f));
                    UiText("Text", head.transform, key, 28, HudAccent, TextAnchor.MiddleLeft);
                    continue;
                }
                var keyCell = UiNode($"Key{k}.{col}", keyScreen.transform, new Vector2(0, 1), new Vector2(x, y), new Vector2(230, 36), new Vector2(0, 0.5f));
                UiText("Text", keyCell.transform, key, 25, new Color(0.75f, 0.85f, 1f, 1f), TextAnchor.MiddleLeft);
                var actionCell = UiNode($"Action{k}.{col}", keyScreen.transform, new Vector2(0, 1), new Vector2(x + 235, y), new Vector2(325, 36), new Vector2(0, 0.5f));
                UiText("Text", actionCell.transform, action, 25, Color.white, TextAnchor.MiddleLeft);
            }
        }
        // The component sits on the panel it is told to close, and its method is the OK button's
        // handler.
        var guide = keyScreen.AddComponent<GameplayKeyDisabler>();
        guide.KeyScreen = keyScreen;
        var ok = UiButton("KeyScreenOkBtn", keyScreen.transform, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(260, 80),
            null, "Got it  (Enter)", guide.DisbletheKeyScreen, KeyCode.Return, GamepadButton.A);
        ok.GetComponent<Image>().color = ok.GetComponent<Button>().color = new Color(0.12f, 0.55f, 0.25f, 0.95f);

        // The screen greets the first level of a map and free driving; the K button brings it back anywhere.
        bool greet = b.level == 0 || SettingsStore.GetInt("FreeMode", 0) == 1;
        // Built in either case and just left inactive when it should not greet, so the K button
        // below has a panel to switch on.
        keyScreen.SetActive(greet);
        // Read the keys first, then the tour.
        var tour = b.root.GetComponent<LevelIntroTour>();
        // The lookup finds a tour that is already on the root by now, so a step that adds one has
        // to run before this method.
        if (tour != null) tour.waitFor = keyScreen;
        // The reopening button hangs on the HUD, or on this canvas if there is no HUD. It must not
        // be a child of keyScreen, or it would vanish with the closed panel.
        var hud = (b.hud ?? canvas).transform;
        UiButton("KeysBtn", hud, new Vector2(1, 1), new Vector2(-80, -200), new Vector2(80, 80), null, "?  K", () => keyScreen.SetActive(true), KeyCode.K, GamepadButton.Count);

        // A dialog the controller already holds is kept. A new one goes on the same canvas as the
        // key screen, which makes the two siblings and lets the next step order them.
        if (gc.objectiveScreen == null) BuildObjectiveDialog(gc, canvas.transform);
        // The key screen comes first: drawn over the objective, which shows once it is closed.
        keyScreen.transform.SetAsLastSibling();
        BuildDemoPath(b, DemoPathFor(b));
    }

    /// <summary>
    /// Builds the dialog hidden and with empty text, then registers it on the controller, through
    /// which other code can reach and fill it.
    /// </summary>
    private static void BuildObjectiveDialog(GameController gc, Transform canvas)
    {
        var screen = UiNode("ObjectiveScreen", canvas, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 380));
        var bg = screen.AddComponent<Image>();
        bg.shape = ImageShape.RoundedRectangle;
        bg.color = new Color(0.05f, 0.07f, 0.1f, 0.92f);
        bg.outlineColor = HudAccent;
        bg.outlineWidth = 3;
        var title = UiNode("Title", screen.transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 60));
        UiText("Text", title.transform, "OBJECTIVE", 44, HudAccent);
        var body = UiNode("ObjectiveText", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(800, 150));
        UiText("Text", body.transform, "", 32, Color.white);
        var closer = screen.AddComponent<ObjectiveScreenDisabler>();
        closer.ObjectiveScreen = screen;
        var start = UiButton("StartBtn", screen.transform, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(240, 80),
            null, "Start  (Enter)", closer.OnStartButtonClicked, KeyCode.Return, GamepadButton.A);
        start.GetComponent<Image>().color = start.GetComponent<Button>().color = new Color(0.12f, 0.55f, 0.25f, 0.95f);
        screen.SetActive(false);
        gc.objectiveScreen = screen;
        // Set only if still null, so a text node assigned earlier stays in use.
        gc.ObjectiveText ??= body;
    }

    /// <summary>Arrows along the level's demonstration route and the glow that travels over them.</summary>
    private static void BuildDemoPath(GamePlayBuild b, IReadOnlyList<(Vector3 position, float yaw)> route)
    {
        // DemoPathFor returns null when there is no route, and a route may also have no points; in
        // both cases no DemoPath object is made.
        if (route == null || route.Count == 0) return;
        var root = new GameObject("DemoPath", b.root.transform);
        // One material serves all the plain arrows, so a change to it shows on the whole trail.
        var plain = new Material("PathArrow", new Color(1f, 1f, 1f, 0.55f), ShadingMode.Unlit) { Transparent = true };
        var glow = new Material("PathArrowGlow", Color.FromHex(0x30FF90), ShadingMode.Unlit);
        glow.SetColor(Material.EmissionProperty, Color.FromHex(0x30FF90));
        var arrows = new GameObject[route.Count];
        for (int k = 0; k < route.Count; k++)
        {
            var a = ArrowObject("PathArrow" + k, root.transform, plain, 1f);
            a.transform.position = route[k].position;
            // Only the yaw of a route point is applied, so the arrow stays level even where the
            // point is pitched or rolled.
            a.transform.eulerAngles = new Vector3(0, route[k].yaw, 0);
            // arrows[k] belongs to route[k]; DemoPathShowing receives the array in route order.
            arrows[k] = a;
        }
        // The larger scale also lifts the mesh: its height is 0.05 * 1.15 = 0.0575 against 0.05
        // for a plain arrow. At the same position it therefore lies just above the plain one and
        // reaches past its edges.
        var glowing = ArrowObject("GlowingArrow", root.transform, glow, 1.15f);
        var demo = root.AddComponent<DemoPathShowing>();
        demo.GlowingArrow = glowing;
        demo.PathArrows = arrows;
    }

    /// <summary>A flat arrow on the road pointing along +Z.</summary>
    private static GameObject ArrowObject(string name, Transform parent, Material mat, float scale)
    {
        var go = new GameObject(name, parent);
        // The first four points are the shaft, 1 wide and 1.4 long; the last three are the head,
        // 2.4 wide with its tip at z = 1.6. The small y keeps the arrow off the surface its origin
        // stands on.
        var v = new[]
        {
            new Vector3(-0.5f, 0.05f, -1.2f), new Vector3(0.5f, 0.05f, -1.2f), new Vector3(0.5f, 0.05f, 0.2f), new Vector3(-0.5f, 0.05f, 0.2f),
            new Vector3(-1.2f, 0.05f, 0.2f), new Vector3(1.2f, 0.05f, 0.2f), new Vector3(0f, 0.05f, 1.6f),
        };
        for (int k = 0; k < v.Length; k++) v[k] *= scale;
        // The triangles must keep their index order: for each, the cross product of the edges from
        // its first corner to its second and third points up, in line with the normals. Swapping
        // two indices would turn that face downwards.
        var mesh = new Mesh
        {
            name = "arrow",
            vertices = v,
            normals = Enumerable.Repeat(Vector3.UnitY, v.Length).ToArray(),
            triangles = new[] { 0, 2, 1, 0, 3, 2, 4, 6, 5 },
        };
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = mat;
        return go;
    }

    /// <summary>The chosen level's demonstration route from the map's data (none in free mode).</summary>
    private static IReadOnlyList<(Vector3 position, float yaw)> DemoPathFor(GamePlayBuild b)
    {
        // The range check has to come before the indexing below, since b.level is a stored value
        // and may not fit this map's list.
        if (SettingsStore.GetInt("FreeMode", 0) == 1 || b.mapData == null || b.level < 0 || b.level >= b.mapData.levels.Count) return null;
        // The first course item of type "demoPath" is used and later ones are ignored; with none,
        // path is null and so is the result.
        var path = b.mapData.levels[b.level].course.FirstOrDefault(c => c.type == "demoPath");
        return path?.points.Select(p => (p.pos, p.rot.Y)).ToList();
    }
}
