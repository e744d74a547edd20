/*
 * Builds a repeatable test scene in two halves: a generated town with fog, a sun and two cameras,
 * then a canvas of widgets. Register puts it under one name with the scene manager, and loading
 * that name runs the short Build, which asks the longer one for 1500 buildings and rain. The
 * longer Build is an iterator: nothing happens until a caller enumerates it, it yields a rising
 * progress fraction between pieces of work, and the scene is whole only when the enumeration has
 * run to its end. Near that end it hands the rear camera's texture to BuildUi, which shows it as a
 * picture.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.World;

namespace RouteRunner.App.Window;

/// <summary>
/// A look-and-measure scene for the renderer: a lit, fogged block of town under a sky, rain, a
/// rear-view picture and one of each widget. Reached with --scene RenderTest; the render benchmark
/// and screenshot checks use it.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";

    public static void Register()
    {
        // Both WindowHost.Run and BootRenderTest call this, so the check turns the later call into
        // a no-op while the name is still registered.
        if (!SceneManager.IsRegistered(Name)) SceneManager.Register(new SceneDefinition(Name, Build));
    }

    /// <summary>Objects the checks look up.</summary>
    public static class Names
    {
        /// <summary>
        /// BuildUi gives these strings to the objects it creates, so a lookup and the scene stay in
        /// step only through these constants.
        /// </summary>
        public const string Button = "TestButton", Toggle = "TestToggle", Slider = "TestSlider", Canvas = "TestCanvas";
    }

    /// <summary>
    /// Raised by the test button's listener and set back to 0 when an enumeration of Build takes
    /// its first step, not when Build is called.
    /// </summary>
    public static int ButtonClicks;

    public static IEnumerable<float> Build(SceneBuildContext ctx) => Build(1500, true);

    /// <summary>The scene with <paramref name="buildings"/> buildings (merged into a few meshes) and optional rain.</summary>
    public static IEnumerable<float> Build(int buildings, bool rain)
    {
        ButtonClicks = 0;
        // Fog, ambient light and sky are static settings, not objects in the scene, so they hold
        // until something else sets them.
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.62f, 0.66f, 0.72f);
        RenderSettings.fogDensity = 0.006f;
        RenderSettings.ambientLight = new Color(0.42f, 0.44f, 0.5f);
        var sky = new Material("Sky", new Color(0.35f, 0.55f, 0.85f), ShadingMode.Sky);
        RenderSettings.skybox = sky;

        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>().intensity = 1f;

        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector3(0, 14, -60);
        camGo.transform.LookAt(new Vector3(0, 4, 40));
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 900;

        var town = new GameObject("Town");
        var ground = new GameObject("Ground", town.transform);
        ground.AddComponent<MeshFilter>().mesh = MeshBuilder.Plane(1600, 1600, new Color(0.36f, 0.42f, 0.3f));
        ground.AddComponent<MeshRenderer>().material = new Material("Ground", Color.white);
        var road = new GameObject("Road", town.transform);
        // The small lift keeps the road from sharing a plane with the ground, where the two
        // surfaces would flicker through each other.
        road.transform.localPosition = new Vector3(0, 0.02f, 0);
        road.AddComponent<MeshFilter>().mesh = MeshBuilder.Plane(14, 1600, new Color(0.2f, 0.2f, 0.22f));
        road.AddComponent<MeshRenderer>().material = new Material("Asphalt", Color.white);

        var walls = new Material("Walls", Color.white);
        var roofs = new Material("Roofs", new Color(0.55f, 0.25f, 0.2f));
        // The fixed seed gives the same town on each run, so pictures and timings can be compared.
        // Every building draws height, width, depth and shade in that order; one more draw in
        // between would change all that follow.
        var rng = new Random(7);
        var box = MeshBuilder.Box(1, 1, 1);
        // The smallest square grid that holds them all: 1500 gives a side of 39, or 1521 places.
        // Both loops also test the count, so the last row stops after 18 buildings. With zero
        // buildings neither loop body runs.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Math.Max(1, buildings)));
        int made = 0;
        for (int gz = 0; gz < side && made < buildings; gz++)
        {
            for (int gx = 0; gx < side && made < buildings; gx++, made++)
            {
                // Splits the grid at x = 0 to leave room for the road. With a side of 39 the half
                // is 19: column 18 lands at -38 and column 19 at 14, a step of 52 where other
                // neighbours are 24 apart.
                float x = (gx - side / 2) * 24f + (gx >= side / 2 ? 14 : -14);
                float z = gz * 24f - 20;
                float hgt = 6 + (float)rng.NextDouble() * 30;
                var b = new GameObject($"Building{made}", town.transform);
                // Raised by half its height, so the scaled unit box stands on y = 0 whatever
                // height was drawn.
                b.transform.localPosition = new Vector3(x, hgt / 2, z);
                b.transform.localScale = new Vector3(12 + (float)rng.NextDouble() * 6, hgt, 12 + (float)rng.NextDouble() * 6);
                var shade = 0.55f + (float)rng.NextDouble() * 0.4f;
                // The shade goes into the mesh and not the material, which lets all the walls
                // share one material.
                b.AddComponent<MeshFilter>().mesh = MeshBuilder.Tinted(box, new Color(shade, shade * 0.95f, shade * 0.88f));
                b.AddComponent<MeshRenderer>().material = walls;
                var roof = new GameObject("Roof", b.transform);
                // Measured in the building's own scaled space: 0.5 is its top, and the slab's 0.04
                // grows with the height, so a building 20 high gets a roof 0.8 thick.
                roof.transform.localPosition = new Vector3(0, 0.5f, 0);
                roof.transform.localScale = new Vector3(1.04f, 0.04f, 1.04f);
                roof.AddComponent<MeshFilter>().mesh = box;
                roof.AddComponent<MeshRenderer>().material = roofs;
            }
            // Hands control back after every eighth row, starting with the first. For 39 rows the
            // values run from 0.1 to about 0.59, below the 0.8 that follows.
            if (gz % 8 == 0) yield return 0.1f + 0.6f * gz / side;
        }

        // A few things that stay separate: a lamp that glows, a see-through shelter, a bus.
        var glow = new Material("Lamp", new Color(1f, 0.85f, 0.3f), ShadingMode.Unlit);
        glow.SetColor(Material.EmissionProperty, new Color(0.3f, 0.2f, 0f));
        var lamp = new GameObject("Lamp");
        lamp.transform.position = new Vector3(-8, 5, -20);
        lamp.AddComponent<MeshFilter>().mesh = MeshBuilder.Sphere(1, 16, 10);
        lamp.AddComponent<MeshRenderer>().material = glow;
        var glass = new Material("Glass", new Color(0.5f, 0.8f, 1f, 0.4f)) { Transparent = true };
        var shelter = new GameObject("Shelter");
        shelter.transform.position = new Vector3(9, 2, -25);
        shelter.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(6, 4, 2);
        shelter.AddComponent<MeshRenderer>().material = glass;
        var bus = new GameObject("Bus");
        bus.transform.position = new Vector3(-3, 1.8f, -30);
        bus.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(2.6f, 3.2f, 11, new Color(0.95f, 0.75f, 0.1f));
        bus.AddComponent<MeshRenderer>().material = new Material("Bus", Color.white);
        var cone = new GameObject("Cone");
        cone.transform.position = new Vector3(3, 0.6f, -35);
        cone.AddComponent<MeshFilter>().mesh = MeshBuilder.Cone(0.5f, 1.2f, 16, new Color(1f, 0.45f, 0.1f));
        cone.AddComponent<MeshRenderer>().material = new Material("Cone", Color.white);

        // Comes after the town is filled, since it works on what hangs under that object. The
        // lamp, shelter, bus and cone have no parent there and so stay out of it.
        StaticBatcher.Batch(town);
        yield return 0.8f;

        if (rain)
        {
            var weather = new GameObject("Rain");
            var p = weather.AddComponent<ParticleEffect>();
            p.kind = ParticleKind.Rain;
            p.count = 1500;
        }

        // Rear view: a second camera into a picture shown by the UI.
        var rear = new GameObject("Rear Camera");
        rear.transform.position = new Vector3(0, 8, -40);
        rear.transform.eulerAngles = new Vector3(10, 180, 0);
        var rearCam = rear.AddComponent<Camera>();
        // Must be set before BuildUi is called below, which takes this same texture for the
        // mirror.
        rearCam.targetTexture = new RenderTexture(320, 180);
        rearCam.depth = -1;

        BuildUi(rearCam.targetTexture);
        new GameObject("FPS").AddComponent<FpsDisplay>();
        yield return 1f;
    }

    private static void BuildUi(RenderTexture rearView)
    {
        var canvasGo = new GameObject(Names.Canvas);
        canvasGo.AddComponent<RectTransform>().Stretch();
        canvasGo.AddComponent<Canvas>();

        RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
        {
            var go = new GameObject(name, parent);
            var r = go.AddComponent<RectTransform>();
            r.anchorMin = r.anchorMax = anchor;
            // Pivot equals anchor, so a position is the offset from a point of the parent to the
            // same point of the child. Anchor (1, 1) with (-40, -150) puts the child's top right
            // corner 40 in and 150 down from the parent's.
            r.pivot = anchor;
            r.anchoredPosition = pos;
            r.sizeDelta = size;
            return r;
        }

        var title = Rect("Title", canvasGo.transform, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1200, 90));
        var t = title.gameObject.AddComponent<Text>();
        t.text = "Route Runner render test";
        t.fontSize = 64;
        t.outline = true;

        var panel = Rect("Panel", canvasGo.transform, new Vector2(0, 1), new Vector2(40, -150), new Vector2(520, 560));
        var bg = panel.gameObject.AddComponent<Image>();
        bg.shape = ImageShape.RoundedRectangle;
        bg.color = new Color(0.05f, 0.08f, 0.12f, 0.7f);

        // The panel's rows are placed by hand, 30 apart: the button covers 40 to 150 from the top,
        // the toggle starts at 180, the slider at 300, the bar at 390 and the disc at 450. The
        // disc ends at 530 of 560, so a taller row means moving those below it.
        var button = Rect(Names.Button, panel.transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(420, 110));
        var b = button.gameObject.AddComponent<Button>();
        b.color = new Color(0.1f, 0.6f, 0.25f);
        b.onClick.AddListener(() => { ButtonClicks++; });
        var label = Rect("Label", button.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        var lt = label.gameObject.AddComponent<Text>();
        lt.text = "PLAY";
        lt.fontSize = 56;
        lt.bold = true;

        var toggle = Rect(Names.Toggle, panel.transform, new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(420, 90));
        var tg = toggle.gameObject.AddComponent<Toggle>();
        tg.color = new Color(0.2f, 0.3f, 0.5f);
        tg.isOn = true;
        var tl = Rect("Label", toggle.transform, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(300, 80)).gameObject.AddComponent<Text>();
        tl.text = "Rain";
        tl.fontSize = 44;
        tl.alignment = TextAnchor.MiddleLeft;

        var slider = Rect(Names.Slider, panel.transform, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(420, 60));
        var sl = slider.gameObject.AddComponent<Slider>();
        sl.color = new Color(0.25f, 0.25f, 0.3f);
        sl.value = 0.6f;

        var bar = Rect("Progress", panel.transform, new Vector2(0.5f, 1), new Vector2(0, -390), new Vector2(420, 30));
        var bi = bar.gameObject.AddComponent<Image>();
        bi.shape = ImageShape.RoundedRectangle;
        bi.color = new Color(1f, 0.7f, 0.1f);
        bi.fillAmount = 0.45f;

        var disc = Rect("Disc", panel.transform, new Vector2(0.5f, 1), new Vector2(-150, -450), new Vector2(80, 80));
        var di = disc.gameObject.AddComponent<Image>();
        di.shape = ImageShape.Circle;
        di.color = new Color(0.9f, 0.2f, 0.3f, 0.9f);

        // Every icon, in a strip along the bottom.
        var strip = Rect("Icons", canvasGo.transform, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(1700, 80));
        // Runs before the names are read, so that the game's own icons are defined by the time the
        // strip is laid out.
        Game.Hud.GameIcons.Define();
        var icons = UIIcons.Names;
        for (int i = 0; i < icons.Count; i++)
        {
            // One row without wrapping: each icon is 64 wide with a gap of 7. The 24th ends at 23
            // * 71 + 64 = 1697, which just fits the strip's 1700.
            var ic = Rect(icons[i], strip.transform, new Vector2(0, 0.5f), new Vector2(i * 71f, 0), new Vector2(64, 64));
            var img = ic.gameObject.AddComponent<Image>();
            img.sprite = new Sprite(icons[i]);
            img.color = Color.white;
        }

        // Has the texture's 16:9 shape at one and a half times its size (320x180 to 480x270), so
        // the picture is not stretched out of proportion.
        var mirror = Rect("RearView", canvasGo.transform, new Vector2(1, 1), new Vector2(-40, -150), new Vector2(480, 270));
        var mi = mirror.gameObject.AddComponent<Image>();
        mi.texture = rearView;
        mi.raycastTarget = false;
    }
}
