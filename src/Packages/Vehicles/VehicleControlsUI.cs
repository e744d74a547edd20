using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;

namespace RouteRunner.Packages.Vehicles;

/// <summary>When the on-screen pedals and arrows or wheel are drawn.</summary>
public enum OnScreenControlsMode { Automatic, Always, Never }

/// <summary>
/// The on-screen driving controls: throttle and brake pedals on the right, and on the left either two
/// arrow buttons or a steering wheel that turns under a mouse drag (by <see cref="VehicleSettings.UseSteeringWheel"/>).
/// It builds its own widgets and feeds <see cref="VehicleInput"/>; the keyboard and gamepad keep working beside it.
/// Create it with <see cref="Create"/>: the root object is named <see cref="RootName"/> so that the game can find it.
/// </summary>
public sealed class VehicleControlsUI : Component
{
    /// <summary>The name of the driving-controls root object.</summary>
    public const string RootName = "VehicleControls";

    /// <summary>
    /// Package-wide: automatic shows the pedals and arrows or wheel after a mouse or touch press on
    /// them and hides them after keyboard or pad input; always and never do what they say. Hidden
    /// controls are only not drawn: their objects keep the active states the game gives them.
    /// </summary>
    public static OnScreenControlsMode Mode;

    static VehicleControlsUI() => Runtime.Resetting += () => Mode = OnScreenControlsMode.Automatic;

    /// <summary>Wheel rotation (degrees either way) that gives full steering lock.</summary>
    public float wheelLock = 160f;
    /// <summary>How fast the released wheel turns back to the centre, degrees per second.</summary>
    public float wheelReturnSpeed = 540f;

    public GameObject ArrowButtons { get; private set; }
    public GameObject SteeringWheel { get; private set; }
    public Button ThrottlePedal { get; private set; }
    public Button BrakePedal { get; private set; }
    public Button LeftButton { get; private set; }
    public Button RightButton { get; private set; }
    public Button HandbrakeButton { get; private set; }

    /// <summary>Whether the pedals and arrows or wheel are drawn this frame.</summary>
    public bool ControlsShown { get; private set; } = true;

    /// <summary>The wheel's turn in degrees, positive clockwise (to the right).</summary>
    public float WheelAngle { get; private set; }
    public bool DraggingWheel { get; private set; }

    private bool throttleHeld, brakeHeld, leftHeld, rightHeld, handbrakeHeld, built;
    private float lastPointerAngle;
    private bool? appliedOption;
    private RectTransform wheelRect, knobRect;
    private CanvasGroup[] groups = Array.Empty<CanvasGroup>();
    private bool pointerChose = true, cursorHidden;

    /// <summary>Creates the controls' root (a canvas) under <paramref name="parent"/>, widgets built at once so a scene set-up can wire them.</summary>
    public static VehicleControlsUI Create(Transform parent = null, int sortingOrder = 20)
    {
        var go = new GameObject(RootName, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.keyboardNavigation = false;
        go.AddComponent<RectTransform>().Stretch();
        var ui = go.AddComponent<VehicleControlsUI>();
        ui.Build();
        return ui;
    }

    protected override void Awake() => Build();

    private void Build()
    {
        if (built) return;
        built = true;
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>().Stretch();

        var dark = new Color(0.08f, 0.1f, 0.14f, 0.55f);
        ThrottlePedal = Pedal("Throttle", new Vector2(-70, 60), new Vector2(150, 250), new Color(0.2f, 0.72f, 0.32f, 0.85f), "GO",
            v => throttleHeld = v);
        BrakePedal = Pedal("Brake", new Vector2(-250, 60), new Vector2(150, 170), new Color(0.85f, 0.22f, 0.2f, 0.85f), "BRAKE",
            v => brakeHeld = v);
        HandbrakeButton = Pedal("Handbrake", new Vector2(-250, 250), new Vector2(150, 70), dark, "HAND", v => handbrakeHeld = v);

        ArrowButtons = Node("Arrows", transform, new Vector2(0, 0), new Vector2(60, 60), new Vector2(420, 200), new Vector2(0, 0));
        LeftButton = Arrow("Left", new Vector2(0, 0), "arrow-left", "<", v => leftHeld = v);
        RightButton = Arrow("Right", new Vector2(220, 0), "arrow-right", ">", v => rightHeld = v);

        SteeringWheel = Node("SteeringWheel", transform, new Vector2(0, 0), new Vector2(60, 60), new Vector2(330, 330), new Vector2(0, 0));
        wheelRect = SteeringWheel.GetComponent<RectTransform>();
        var rim = SteeringWheel.AddComponent<Image>();
        rim.shape = ImageShape.Circle;
        rim.sprite = new Sprite("steering-wheel");
        rim.color = new Color(0.12f, 0.13f, 0.16f, 0.9f);
        rim.outlineColor = new Color(0.85f, 0.87f, 0.9f, 0.9f);
        rim.outlineWidth = 10;
        var hubGo = Node("Hub", SteeringWheel.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110), new Vector2(0.5f, 0.5f));
        var hub = hubGo.AddComponent<Image>();
        hub.shape = ImageShape.Circle;
        hub.color = new Color(0.3f, 0.32f, 0.36f, 0.95f);
        hub.raycastTarget = false;
        // A bright knob on the rim shows the turn, whatever the renderer does with rotation.
        var knob = Node("Knob", SteeringWheel.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48), new Vector2(0.5f, 0.5f));
        knobRect = knob.GetComponent<RectTransform>();
        var knobImage = knob.AddComponent<Image>();
        knobImage.shape = ImageShape.Circle;
        knobImage.color = new Color(1f, 0.78f, 0.18f, 1f);
        knobImage.raycastTarget = false;
        var wheelButton = SteeringWheel.AddComponent<Button>();
        wheelButton.color = rim.color;
        wheelButton.onPressBegan.AddListener(BeginWheelDrag);
        wheelButton.onPressEnded.AddListener(EndWheelDrag);
        PlaceKnob();
        ApplyOption(force: true);
        groups = new[] { ThrottlePedal.gameObject, BrakePedal.gameObject, HandbrakeButton.gameObject, ArrowButtons, SteeringWheel }
            .Select(g => g.AddComponent<CanvasGroup>()).ToArray();
    }

    protected override void OnEnable()
    {
        // A player who came in on the keyboard or a pad starts without them.
        pointerChose = Input.LastKind is not (InputKind.Keyboard or InputKind.Gamepad);
    }

    /// <summary>Shows or hides the pedals and steering as the mode and the player's last input ask.</summary>
    private void UpdateVisibility()
    {
        if (Input.KeyOrPadActivity) pointerChose = false;
        else if (Input.GetMouseButtonDown(0) && PointerOnControls()) pointerChose = true;
        bool show = Mode switch
        {
            OnScreenControlsMode.Always => true,
            OnScreenControlsMode.Never => false,
            _ => pointerChose,
        };
        if (show != ControlsShown)
        {
            ControlsShown = show;
            foreach (var g in groups) g.visible = show;
            if (!show) ReleaseAll();
        }
        // The pointer goes away while the keys or a pad drive, and comes back when the mouse moves.
        if (Input.MouseMoved || Input.GetMouseButtonDown(0)) cursorHidden = false;
        else if (Input.KeyOrPadActivity) cursorHidden = true;
        Input.CursorHidden = cursorHidden;
    }

    private bool PointerOnControls()
    {
        var p = UISystem.ToCanvas(Input.mousePosition);
        foreach (var g in groups)
            if (g.gameObject.activeInHierarchy && g.gameObject.GetComponent<RectTransform>().CanvasRect.Contains(p)) return true;
        return false;
    }

    private Button Pedal(string name, Vector2 pos, Vector2 size, Color color, string label, Action<bool> held)
    {
        var go = Node(name, transform, new Vector2(1, 0), pos, size, new Vector2(1, 0));
        var img = go.AddComponent<Image>();
        img.shape = ImageShape.RoundedRectangle;
        img.color = color;
        var b = go.AddComponent<Button>();
        b.color = color;
        b.onPressBegan.AddListener(() => held(true));
        b.onPressEnded.AddListener(() => held(false));
        Label(go.transform, label, 34);
        return b;
    }

    private Button Arrow(string name, Vector2 pos, string sprite, string label, Action<bool> held)
    {
        var go = Node(name, ArrowButtons.transform, new Vector2(0, 0), pos, new Vector2(200, 200), new Vector2(0, 0));
        var img = go.AddComponent<Image>();
        img.shape = ImageShape.RoundedRectangle;
        img.sprite = new Sprite(sprite);
        img.color = new Color(0.08f, 0.1f, 0.14f, 0.6f);
        var b = go.AddComponent<Button>();
        b.color = img.color;
        b.onPressBegan.AddListener(() => held(true));
        b.onPressEnded.AddListener(() => held(false));
        // The icon is the arrow; the label is only for a renderer that has no such icon.
        if (img.sprite == null) Label(go.transform, label, 90);
        return b;
    }

    private static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    private static void Label(Transform parent, string text, int size)
    {
        var go = new GameObject("Label", parent);
        go.AddComponent<RectTransform>().Stretch();
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = true;
        t.outline = true;
        t.color = Color.white;
    }

    // ---------------- steering wheel ----------------

    private Vector2 WheelCentrePixels()
    {
        var r = wheelRect.CanvasRect;
        return r.center * Canvas.ScaleFactor;
    }

    private float PointerAngle()
    {
        var d = Input.mousePosition - WheelCentrePixels();
        // 0 at the top, growing clockwise (screen y points down).
        return MathF.Atan2(d.X, -d.Y) * MathUtil.Rad2Deg;
    }

    /// <summary>Starts turning the wheel from where the pointer is now.</summary>
    public void BeginWheelDrag()
    {
        DraggingWheel = true;
        lastPointerAngle = PointerAngle();
    }

    public void EndWheelDrag() => DraggingWheel = false;

    /// <summary>Turns the wheel as the pointer moved to <paramref name="pixels"/> (also used by tests and the console).</summary>
    public void DragWheelTo(Vector2 pixels)
    {
        if (!DraggingWheel) return;
        var d = pixels - WheelCentrePixels();
        if (d.LengthSquared() < 100f) return; // too near the hub to read an angle
        float a = MathF.Atan2(d.X, -d.Y) * MathUtil.Rad2Deg;
        WheelAngle = Math.Clamp(WheelAngle + MathUtil.DeltaAngle(lastPointerAngle, a), -wheelLock * 1.5f, wheelLock * 1.5f);
        lastPointerAngle = a;
        PlaceKnob();
    }

    private void PlaceKnob()
    {
        if (knobRect == null) return;
        float r = 120f, a = WheelAngle * MathUtil.Deg2Rad;
        knobRect.anchoredPosition = new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
        SteeringWheel.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a);
    }

    // ---------------- per frame ----------------

    private void ApplyOption(bool force = false)
    {
        bool wheel = VehicleSettings.UseSteeringWheel;
        if (!force && appliedOption == wheel) return;
        appliedOption = wheel;
        // Only on a change: the game may hide both (cinematics) and must not see them come back.
        ArrowButtons.SetActive(!wheel);
        SteeringWheel.SetActive(wheel);
        leftHeld = rightHeld = false;
        WheelAngle = 0;
        DraggingWheel = false;
        PlaceKnob();
    }

    protected override void Update()
    {
        ApplyOption();
        UpdateVisibility();
        float dt = Time.unscaledDeltaTime;
        if (DraggingWheel)
        {
            if (Input.GetMouseButton(0)) DragWheelTo(Input.mousePosition);
            else DraggingWheel = false;
        }
        else if (WheelAngle != 0)
        {
            WheelAngle = MathUtil.MoveTowards(WheelAngle, 0, wheelReturnSpeed * dt);
            PlaceKnob();
        }

        bool wheelShown = SteeringWheel.activeInHierarchy, arrowsShown = ArrowButtons.activeInHierarchy;
        float steer = 0;
        if (wheelShown) steer = Math.Clamp(WheelAngle / wheelLock, -1f, 1f);
        if (arrowsShown) steer += (rightHeld ? 1 : 0) - (leftHeld ? 1 : 0);
        VehicleInput.ScreenSteer = Math.Clamp(steer, -1, 1);
        VehicleInput.ScreenThrottle = throttleHeld ? 1 : 0;
        VehicleInput.ScreenBrake = brakeHeld ? 1 : 0;
        VehicleInput.ScreenHandbrake = handbrakeHeld;
    }

    protected override void OnDisable()
    {
        ReleaseAll();
        cursorHidden = false;
        Input.CursorHidden = false;
    }

    private void ReleaseAll()
    {
        // Hidden controls hold nothing down.
        throttleHeld = brakeHeld = leftHeld = rightHeld = handbrakeHeld = false;
        DraggingWheel = false;
        WheelAngle = 0;
        VehicleInput.ScreenSteer = VehicleInput.ScreenThrottle = VehicleInput.ScreenBrake = 0;
        VehicleInput.ScreenHandbrake = false;
    }
}
