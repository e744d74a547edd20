using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;
using Color = RouteRunner.Engine.Rendering.Color;

namespace RouteRunner.Game.Scenes;

// The opening: the key screen, the objective dialog and the route demonstration.
public static partial class GamePlayScene
{
    /// <summary>
    /// The key screen from the current bindings: section headings (keys only) and key / pad / action
    /// cells, two items a row. Every bindable action of the level is listed, so a new one shows up here.
    /// </summary>
    private static (string key, string pad, string action)[][] KeyGuide()
    {
        string N(string id) => Bindings.KeyName(Bindings.KeyOf(id));
        var driving = new List<(string, string, string)>();
        var onFoot = new List<(string, string, string)>
        {
            ($"{N(VehicleActions.Throttle)} {N(VehicleActions.SteerLeft)} {N(VehicleActions.Brake)} {N(VehicleActions.SteerRight)} / arrows", "left stick", "walk"),
        };
        var anywhere = new List<(string, string, string)>();
        foreach (var a in Bindings.Actions)
        {
            if (!a.Rebindable || (a.Context & (Situations.Playing | Situations.EndScreens)) == 0 || a.Id == VehicleActions.SteerRight || a.Id == ControlActions.TurnViewRight) continue;
            var item = a.Id == VehicleActions.SteerLeft ? ($"{N(VehicleActions.SteerLeft)} {N(VehicleActions.SteerRight)} / Left Right", "left stick", "steer")
                : a.Id == ControlActions.TurnViewLeft ? ($"{N(ControlActions.TurnViewLeft)} {N(ControlActions.TurnViewRight)} / right drag", "right stick", "turn the view")
                : a.Id == ControlActions.KeysScreen ? (Bindings.KeyText(a.Id), Bindings.PadText(a.Id), "this screen")
                : (Bindings.KeyText(a.Id), Bindings.PadText(a.Id), a.ShortLabel.Replace("on foot: ", ""));
            if (a.Context == Situations.OnFoot) onFoot.Add(item);
            else if ((a.Context & Situations.Menus) != 0) anywhere.Add(item);
            else driving.Add(item);
        }
        driving.AddRange(anywhere);

        var rows = new List<(string, string, string)[]>();
        void Section(string title, List<(string, string, string)> items)
        {
            rows.Add(new[] { (title, (string)null, (string)null) });
            for (int i = 0; i < items.Count; i += 2)
                rows.Add(i + 1 < items.Count ? new[] { items[i], items[i + 1] } : new[] { items[i] });
        }
        Section("DRIVING", driving);
        Section("ON FOOT", onFoot);
        return rows.ToArray();
    }

    /// <summary>Tall enough for every binding, short enough to leave the top banner's slot free.</summary>
    private const float KeyScreenHeight = 840;

    static partial void BuildGuidance(GamePlayBuild b)
    {
        var gc = b.controller;
        // Under the pause and end screens (40): the opening screens never cover them.
        var canvas = HudCanvas("GuidanceCanvas", 39, b.root.transform);

        var keyScreen = UiNode("KeyScreen", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, KeyScreenHeight));
        var keyGuide = KeyGuide();
        var panel = keyScreen.AddComponent<Image>();
        panel.shape = ImageShape.RoundedRectangle;
        panel.color = new Color(0.05f, 0.07f, 0.1f, 0.94f);
        panel.outlineColor = HudAccent;
        panel.outlineWidth = 3;
        var title = UiNode("Title", keyScreen.transform, new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(1000, 70));
        UiText("Text", title.transform, "CONTROLS", 52, HudAccent);
        // Rows close up as the list grows, so it always fits above the button.
        float step = MathF.Min(40, (KeyScreenHeight - 260f) / Math.Max(1, keyGuide.Length));
        var keyInk = new Color(0.75f, 0.85f, 1f, 1f);
        for (int k = 0; k < keyGuide.Length; k++)
        {
            float y = -125 - k * step;
            var row = keyGuide[k];
            for (int col = 0; col < row.Length; col++)
            {
                var (key, pad, action) = row[col];
                // The right column's pad names are short and its actions long: it gives the action the room.
                float x = col == 0 ? 40 : 600, padWidth = col == 0 ? 130 : 125, actionWidth = col == 0 ? 225 : 250;
                if (action == null)
                {
                    var head = UiNode("Heading" + k, keyScreen.transform, new Vector2(0, 1), new Vector2(x, y), new Vector2(1000, step), new Vector2(0, 0.5f));
                    UiText("Text", head.transform, key, 26, HudAccent, TextAnchor.MiddleLeft);
                    continue;
                }
                var keyCell = UiNode($"Key{k}.{col}", keyScreen.transform, new Vector2(0, 1), new Vector2(x, y), new Vector2(200, step), new Vector2(0, 0.5f));
                UiText("Text", keyCell.transform, key, 22, keyInk, TextAnchor.MiddleLeft);
                var padCell = UiNode($"Pad{k}.{col}", keyScreen.transform, new Vector2(0, 1), new Vector2(x + 205, y), new Vector2(padWidth, step), new Vector2(0, 0.5f));
                UiText("Text", padCell.transform, pad, 20, keyInk.WithAlpha(0.8f), TextAnchor.MiddleLeft);
                var actionCell = UiNode($"Action{k}.{col}", keyScreen.transform, new Vector2(0, 1), new Vector2(x + 210 + padWidth, y), new Vector2(actionWidth, step), new Vector2(0, 0.5f));
                // One line a row: the rows are closer than two lines of text, so a long action takes a smaller size.
                // (about 11 units a character at size 22).
                int size = Math.Clamp((int)(22 * actionWidth / (action.Length * 11f)), 16, 22);
                UiText("Text", actionCell.transform, action, size, Color.white, TextAnchor.MiddleLeft);
            }
        }
        var guide = keyScreen.AddComponent<GameplayKeyDisabler>();
        guide.KeyScreen = keyScreen;
        var ok = UiButton("KeyScreenOkBtn", keyScreen.transform, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(340, 80),
            null, "Got it  (Enter, or drive)", guide.DisbletheKeyScreen, KeyCode.Return, GamepadButton.A);
        ok.GetComponent<Image>().color = ok.GetComponent<Button>().color = new Color(0.12f, 0.55f, 0.25f, 0.95f);

        // The screen greets the first level of a map and free driving; the K button brings it back anywhere.
        bool greet = b.level == 0 || SettingsStore.GetInt("FreeMode", 0) == 1;
        keyScreen.SetActive(greet);
        // Read the keys first, then the tour.
        var tour = b.root.GetComponent<LevelIntroTour>();
        if (tour != null) tour.waitFor = keyScreen;
        var hud = (b.hud ?? canvas).transform;
        UiButton("KeysBtn", hud, new Vector2(1, 1), new Vector2(-80, -200), new Vector2(80, 80), null, () => keyScreen.SetActive(true), ControlActions.KeysScreen, "?  " + ControlActions.Badge(ControlActions.KeysScreen));

        if (gc.objectiveScreen == null) BuildObjectiveDialog(gc, canvas.transform, ClockNoteFor(b));
        // The key screen comes first: drawn over the objective, which shows once it is closed.
        keyScreen.transform.SetAsLastSibling();
        var opening = canvas.AddComponent<OpeningScreens>();
        opening.KeyScreen = keyScreen;
        opening.ObjectiveScreen = gc.objectiveScreen;
        opening.PauseScreen = b.buttons.pauseScreen;
        opening.EndScreens = new[] { gc.gameCompleteScreen, gc.gameFailedScreen };
        BuildDemoPath(b, DemoPathFor(b));
    }

    /// <summary>What the objective dialog says about the clock before it runs: on foot it waits for boarding.</summary>
    private static string ClockNoteFor(GamePlayBuild b)
    {
        var levels = b.mapData?.levels;
        if (levels == null || b.level < 0 || b.level >= levels.Count || !levels[b.level].characterStart.HasValue) return "";
        return levels[b.level].course.Any(c => c.type == "boardingZone")
            ? "The clock starts when you get in"
            : "No clock on foot: take your time";
    }

    private static void BuildObjectiveDialog(GameController gc, Transform canvas, string clockNote)
    {
        // The vehicle can move while it is up: it sits at the left, under the minimap and above the
        // arrow pads, clear of the road ahead, the next gate and its line.
        var screen = UiNode("ObjectiveScreen", canvas, new Vector2(0, 0.5f), new Vector2(40, -70), new Vector2(540, 330), new Vector2(0, 0.5f));
        var bg = screen.AddComponent<Image>();
        bg.shape = ImageShape.RoundedRectangle;
        bg.color = new Color(0.05f, 0.07f, 0.1f, 0.92f);
        bg.outlineColor = HudAccent;
        bg.outlineWidth = 3;
        var title = UiNode("Title", screen.transform, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(500, 50));
        UiText("Text", title.transform, "OBJECTIVE", 36, HudAccent);
        var body = UiNode("ObjectiveText", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 28), new Vector2(500, 150));
        UiText("Text", body.transform, "", 26, Color.white);
        var clockNode = UiNode("ObjectiveClock", screen.transform, new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(500, 36));
        var clock = clockNode.AddComponent<ObjectiveClock>();
        clock.label = UiText("Text", clockNode.transform, "", 26, HudAccent);
        clock.waitingNote = clockNote;
        var closer = screen.AddComponent<ObjectiveScreenDisabler>();
        closer.ObjectiveScreen = screen;
        var start = UiButton("StartBtn", screen.transform, new Vector2(0.5f, 0), new Vector2(0, 46), new Vector2(300, 66),
            null, "Start  (Enter, or drive)", closer.OnStartButtonClicked, KeyCode.Return, GamepadButton.A);
        start.GetComponent<Image>().color = start.GetComponent<Button>().color = new Color(0.12f, 0.55f, 0.25f, 0.95f);
        screen.SetActive(false);
        gc.objectiveScreen = screen;
        gc.ObjectiveText ??= body;
    }

    /// <summary>Arrows along the level's demonstration route and the glow that travels over them.</summary>
    private static void BuildDemoPath(GamePlayBuild b, IReadOnlyList<(Vector3 position, float yaw)> route)
    {
        if (route == null || route.Count == 0) return;
        var root = new GameObject("DemoPath", b.root.transform);
        var plain = new Material("PathArrow", new Color(1f, 1f, 1f, 0.55f), ShadingMode.Unlit) { Transparent = true };
        var glow = new Material("PathArrowGlow", Color.FromHex(0x30FF90), ShadingMode.Unlit);
        glow.SetColor(Material.EmissionProperty, Color.FromHex(0x30FF90));
        var arrows = new GameObject[route.Count];
        for (int k = 0; k < route.Count; k++)
        {
            var a = ArrowObject("PathArrow" + k, root.transform, plain, 1f);
            a.transform.position = route[k].position;
            a.transform.eulerAngles = new Vector3(0, route[k].yaw, 0);
            arrows[k] = a;
        }
        var glowing = ArrowObject("GlowingArrow", root.transform, glow, 1.15f);
        var demo = root.AddComponent<DemoPathShowing>();
        demo.GlowingArrow = glowing;
        demo.PathArrows = arrows;
    }

    /// <summary>A flat arrow on the road pointing along +Z.</summary>
    private static GameObject ArrowObject(string name, Transform parent, Material mat, float scale)
    {
        var go = new GameObject(name, parent);
        var v = new[]
        {
            new Vector3(-0.5f, 0.05f, -1.2f), new Vector3(0.5f, 0.05f, -1.2f), new Vector3(0.5f, 0.05f, 0.2f), new Vector3(-0.5f, 0.05f, 0.2f),
            new Vector3(-1.2f, 0.05f, 0.2f), new Vector3(1.2f, 0.05f, 0.2f), new Vector3(0f, 0.05f, 1.6f),
        };
        for (int k = 0; k < v.Length; k++) v[k] *= scale;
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
        if (SettingsStore.GetInt("FreeMode", 0) == 1 || b.mapData == null || b.level < 0 || b.level >= b.mapData.levels.Count) return null;
        var path = b.mapData.levels[b.level].course.FirstOrDefault(c => c.type == "demoPath");
        return path?.points.Select(p => (p.pos, p.rot.Y)).ToList();
    }
}
