using System.Numerics;
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Content;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;
using Color = RouteRunner.Engine.Rendering.Color;
using RouteRunner.Game.Geometry;
using RouteRunner.Game.Hud;

namespace RouteRunner.Game.Scenes;

// The driving HUD: drive type, rear view, lift, siren, horn, control scheme and the promoted titles.
public static partial class GamePlayScene
{
    /// <summary>Vehicles the garage offers; the per-vehicle HUD arrays cover at least these.</summary>
    private const int MinVehicleSlots = 5;
    private const int RearViewWidth = 512, RearViewHeight = 224;

    static readonly Color HudPanel = new(0.06f, 0.08f, 0.12f, 0.72f);
    static readonly Color HudAccent = new(1f, 0.78f, 0.18f, 1f);

    static partial void BuildDrivingHud(GamePlayBuild b)
    {
        var gc = b.controller;
        b.hud ??= HudCanvas("HUD", 10, b.root.transform);
        var hud = b.hud.transform;

        // The vehicle package's pedals with its arrows or steering wheel: the two controls the scheme switches.
        if (gc.VehicleControlsCanvas == null) gc.VehicleControlsCanvas = VehicleControlsUI.Create(b.root.transform).gameObject;
        var ui = gc.VehicleControlsCanvas.GetComponent<VehicleControlsUI>();
        if (ui != null)
        {
            gc.ArrowBtn ??= ui.ArrowButtons;
            gc.SteeringBtn ??= ui.SteeringWheel;
        }
        AddSirens(gc);
        // The driving buttons live on the driving controls' canvas: hidden on foot and in the cinematics with it.
        var driving = gc.VehicleControlsCanvas.transform;
        var clearance = gc.VehicleControlsCanvas.GetComponent<HudBannerClearance>() ?? gc.VehicleControlsCanvas.AddComponent<HudBannerClearance>();
        var bar = UiNode("DrivingButtons", driving, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(620, 120), new Vector2(1, 1));
        clearance.squeeze = bar.GetComponent<RectTransform>();

        // Drive type: the button cycles, its three indicators show the current type.
        var drive = UiButton("DriveTypeBtn", bar.transform, new Vector2(0, 0.5f), new Vector2(65, 0), new Vector2(110, 110),
            "gear", gc.WheelDriveWrapper, ControlActions.DriveType);
        string[] names = { "FWD", "RWD", "AWD" };
        gc.WheelTypeToggles = new GameObject[3];
        for (int k = 0; k < 3; k++)
        {
            var tag = UiNode("WheelType" + names[k], drive.transform, new Vector2(0.5f, 0), new Vector2(0, -22), new Vector2(96, 34));
            tag.AddComponent<Image>().color = HudAccent;
            UiText("Label", tag.transform, names[k], 24, Color.black);
            tag.SetActive(k == 0);
            gc.WheelTypeToggles[k] = tag;
        }

        UiButton("RearViewBtn", bar.transform, new Vector2(0, 0.5f), new Vector2(187, 0), new Vector2(110, 110),
            "camera", gc.ToggleRearCamera, ControlActions.RearView);
        UiButton("LiftBtn", bar.transform, new Vector2(0, 0.5f), new Vector2(309, 0), new Vector2(110, 110),
            "lift", gc.resetCar, ControlActions.Lift);
        UiButton("SirenBtn", bar.transform, new Vector2(0, 0.5f), new Vector2(431, 0), new Vector2(110, 110),
            "siren", gc.sirenLightbuttonPressed, ControlActions.Siren);
        UiButton("ControlSchemeBtn", bar.transform, new Vector2(0, 0.5f), new Vector2(553, 0), new Vector2(110, 110),
            "steering-wheel", gc.ToggleCarControls, ControlActions.ControlScheme);
        // The chase camera reads its own key and pad button; this is the mouse's way to the next view.
        UiButton("CameraViewBtn", hud, new Vector2(1, 1), new Vector2(-180, -200), new Vector2(80, 80), "car",
            () => gc.VehicleCamera?.GetComponent<VehicleChaseCamera>()?.NextView(), VehicleActions.CameraView, press: false);

        // Horn: sounds while held; the scene binds the sound to the press and the release.
        var horn = UiButton("HornBtn", driving, new Vector2(1, 0.5f), new Vector2(-90, 40), new Vector2(130, 130), "horn", ControlActions.Badge(ControlActions.Horn), null, KeyCode.None, GamepadButton.Count);
        var hornSource = horn.AddComponent<AudioSource>();
        hornSource.clip = SoundBank.Horn();
        hornSource.loop = true;
        var hornHandler = horn.AddComponent<HornHandler>();
        var hornButton = horn.GetComponent<Button>();
        hornButton.onPressBegan.AddListener(hornHandler.OnPointerDown);
        hornButton.onPressBegan.AddListener(hornHandler.PlayHornSound);
        hornButton.onPressEnded.AddListener(hornHandler.OnPointerUp);
        hornButton.onPressEnded.AddListener(hornHandler.StopHornSound);

        var siren = new GameObject("SirenAudio", b.root.transform).AddComponent<AudioSource>();
        siren.clip = SoundBank.Siren();
        siren.loop = true;
        siren.volume = 0.7f;
        // Placed on the vehicle: the outside cameras hear it pass with a doppler shift.
        siren.spatialBlend = 1f;
        siren.dopplerLevel = 1f;
        siren.minDistance = 20f;
        siren.gameObject.AddComponent<World.PlayerVehicleSound>();
        gc.sirenAudio = siren;

        // Promoted titles, on the right under the key-guide button.
        UiButton("PromoFirstBtn", hud, new Vector2(1, 1), new Vector2(-110, -290), new Vector2(170, 60), null, "More games", gc.Crossadpromotionlinkgp, KeyCode.None, GamepadButton.Count);
        UiButton("PromoSecondBtn", hud, new Vector2(1, 1), new Vector2(-110, -360), new Vector2(170, 60), null, "New title", gc.CrosspromotionSecondTitle, KeyCode.None, GamepadButton.Count);

        BuildRearViews(b, driving);
    }

    /// <summary>Every vehicle with siren lamps gets its blinker, on the lamps its template shares with its copies.</summary>
    private static void AddSirens(GameController gc)
    {
        var templates = gc.vehicleArray ?? Array.Empty<Template>();
        for (int i = 0; i < templates.Length && i < VehicleModels.Count; i++)
        {
            var lamps = VehicleModels.SirenLamps(i);
            if (templates[i] == null || lamps == null || lamps.Length < 2) continue;
            var inner = templates[i];
            templates[i] = new Template(inner.Name, () =>
            {
                var go = EngineObject.Instantiate(inner);
                go.AddComponent<PoliceSiren>().siren = lamps;
                return go;
            });
        }
    }

    /// <summary>One rear camera and one picture per vehicle index; each camera draws into its own picture.</summary>
    private static void BuildRearViews(GamePlayBuild b, Transform hud)
    {
        var gc = b.controller;
        int n = Math.Max(MinVehicleSlots, gc.vehicleArray?.Length ?? 0);
        gc.RearCameras = new GameObject[n];
        gc.RearCameraPlanners = new GameObject[n];
        for (int v = 0; v < n; v++)
        {
            var texture = new RenderTexture(RearViewWidth, RearViewHeight);
            var camObj = new GameObject("RearCamera" + v, b.root.transform);
            var cam = camObj.AddComponent<Camera>();
            cam.targetTexture = texture;
            cam.fieldOfView = 50f;
            cam.farClipPlane = 300f;
            cam.depth = -5;
            camObj.AddComponent<RearViewCamera>();
            camObj.SetActive(false);
            gc.RearCameras[v] = camObj;

            var frame = UiNode("RearCameraPlanner" + v, hud, new Vector2(0, 1), new Vector2(24, -270), new Vector2(RearViewWidth + 12, RearViewHeight + 12), new Vector2(0, 1));
            frame.AddComponent<Image>().color = new Color(0.05f, 0.05f, 0.06f, 0.9f);
            var pic = UiNode("Picture", frame.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RearViewWidth, RearViewHeight));
            pic.AddComponent<Image>().texture = texture;
            var label = UiNode("Label", frame.transform, new Vector2(0.5f, 0), new Vector2(0, -18), new Vector2(200, 32));
            UiText("Text", label.transform, "REAR VIEW", 22, Color.white);
            frame.SetActive(false);
            gc.RearCameraPlanners[v] = frame;
        }
    }

    // ---- small UI builders shared by this scene's parts ----

    private static GameObject HudCanvas(string name, int order, Transform parent)
    {
        var go = new GameObject(name, parent);
        // Arrow keys steer while driving; they must not also wander a focus over the HUD's buttons.
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        canvas.keyboardNavigation = false;
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>A rectangle anchored at <paramref name="anchor"/> of its parent, offset by <paramref name="pos"/> (y up).</summary>
    private static GameObject UiNode(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    private static Text UiText(string name, Transform parent, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.outline = color != Color.black;
        return t;
    }

    /// <summary>
    /// A HUD button for a bindable action: its current key in the corner, and its key and pad binding press
    /// it (unless <paramref name="press"/> is off, for an action whose own component reads the key).
    /// </summary>
    private static GameObject UiButton(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size,
        string sprite, Action onClick, string action, string label = null, bool press = true)
    {
        var go = UiButton(name, parent, anchor, pos, size, sprite, label ?? ControlActions.Badge(action), onClick, KeyCode.None, GamepadButton.Count);
        var shortcut = go.AddComponent<KeyShortcut>();
        shortcut.action = action;
        shortcut.pressOnKey = press;
        // The corner badge, or the button's own text when it has no icon.
        var text = go.transform.Find(sprite != null ? "Key" : "Text");
        shortcut.keyLabel = text == null ? null : (text.Find("Text") ?? text).gameObject.GetComponent<Text>();
        if (label != null && shortcut.keyLabel != null)
        {
            string key = ControlActions.Badge(action);
            int at = key.Length > 0 ? label.LastIndexOf(key, StringComparison.Ordinal) : -1;
            static string Plain(string t) => t.Replace("{", "{{").Replace("}", "}}");
            shortcut.keyLabelFormat = at < 0 ? Plain(label) : Plain(label[..at]) + "{0}" + Plain(label[(at + key.Length)..]);
        }
        return go;
    }

    /// <summary>A round HUD button with an icon (or a label) and its key shown in a corner.</summary>
    private static GameObject UiButton(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size,
        string sprite, string label, Action onClick, KeyCode key, GamepadButton pad)
    {
        var go = UiNode(name, parent, anchor, pos, size);
        var button = go.AddComponent<Button>();
        button.color = HudPanel;
        go.AddComponent<Image>().shape = sprite != null ? ImageShape.Circle : ImageShape.RoundedRectangle;
        go.GetComponent<Image>().color = HudPanel;
        if (onClick != null) button.onClick.AddListener(onClick);
        if (sprite != null)
        {
            var icon = UiNode("Icon", go.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.62f);
            var img = icon.AddComponent<Image>();
            img.shape = ImageShape.Picture;
            img.sprite = new Sprite(sprite);
            img.raycastTarget = false;
            if (label != null)
            {
                var keyTag = UiNode("Key", go.transform, new Vector2(1, 0), new Vector2(-12, 12), new Vector2(34, 34));
                var bg = keyTag.AddComponent<Image>();
                bg.shape = ImageShape.RoundedRectangle;
                bg.color = new Color(1, 1, 1, 0.85f);
                bg.raycastTarget = false;
                UiText("Text", keyTag.transform, label, 22, Color.black);
            }
        }
        else if (label != null) UiText("Text", go.transform, label, 24, Color.white);
        if (key != KeyCode.None || pad != GamepadButton.Count)
        {
            var sc = go.AddComponent<KeyShortcut>();
            sc.key = key;
            sc.padButton = pad;
        }
        return go;
    }
}
