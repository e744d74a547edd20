using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Engine.UI;

/// <summary>
/// Routes the mouse, keyboard and gamepad to the canvases' widgets, and (in a window) draws them.
/// Draw order: canvases by sorting order, then creation; inside a canvas parents before children and
/// later siblings on top. Hit-testing walks the same order from the top: the first graphic that is a
/// raycast target takes the pointer and blocks what lies below. Input routing is pure logic and runs
/// headless too; only <see cref="Draw"/> touches the device.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    public static UISystem Instance { get; private set; }

    /// <summary>The pointer is over a graphic that takes it this frame.</summary>
    public static bool PointerOverUI { get; private set; }
    /// <summary>A mouse press that began on the UI is still held: it is not meant for the game.</summary>
    public static bool PointerCaptured { get; private set; }
    /// <summary>The widget that keyboard and pad act on; none until a navigation key is used.</summary>
    public static Selectable Focused { get; private set; }
    /// <summary>Whether the focus is shown (it is after a navigation key, not after a mouse click).</summary>
    public static bool FocusVisible { get; private set; }
    /// <summary>The widget under the pointer.</summary>
    public static Selectable Hovered { get; private set; }
    /// <summary>Lets arrow keys and the pad move the focus at all (the driving screen may turn it off).</summary>
    public static bool NavigationEnabled { get; set; } = true;
    /// <summary>
    /// Lets Left and Right move the focus outside dialogs (a screen that uses them itself, the garage
    /// stepping through vehicles, turns it off). Inside a modal dialog they always move the focus.
    /// </summary>
    public static bool HorizontalNavigationEnabled { get; set; } = true;
    /// <summary>
    /// While set (a vehicle being driven), Enter or the pad's A press nothing in a dialog when they are
    /// bound to throttle, brake or steering: a press meant for driving never answers a dialog.
    /// </summary>
    public static bool DriveKeysSkipDialogs { get; set; }

    private readonly List<Graphic> drawList = new();
    private Canvas[] canvasOrder = new Canvas[8];
    private int frameStamp;
    private Selectable pressed;
    private Selectable keyPressed;
    private ModalScope topModal;
    private int topModalOrder;
    private bool stickHeld;
    private readonly UIPainter painter = new();

    public UISystem() => Instance = this;

    /// <summary>The graphics in draw order as of the last listing (bottom first).</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;

    // ---- frame ----

    public void BeginFrame()
    {
        BuildDrawList();
        if (Focused is not null && !IsUsable(Focused)) { Focused = null; FocusVisible = false; }
        if (topModal is not null) HoldModalFocus();
        HandlePointer();
        HandleNavigation();
    }

    /// <summary>Draws the canvases, then the immediate labels; the render system calls it after the world.</summary>
    public void Paint()
    {
        BuildDrawList();
        painter.Paint(drawList, RingedWidget, Hovered);
        // Labels draw after every canvas: under a cover they would show through it.
        if (Covered) return;
        Runtime.RunGui();
        painter.PaintLabels(GUI.Labels);
    }

    /// <summary>The draw-list place of the topmost screen cover as of the last listing, or -1.</summary>
    private int TopCover()
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
            if (drawList[i].coversScreen) return i;
        return -1;
    }

    /// <summary>A screen cover (a full-screen ad) is up: immediate labels are not drawn.</summary>
    public bool Covered => TopCover() >= 0;

    /// <summary>The widget whose focus ring is drawn: the shown focus, unless a screen cover lies over it.</summary>
    public Selectable RingedWidget => FocusVisible && Focused is not null && !Focused.IsDestroyed && Focused.listedOrder > TopCover() ? Focused : null;

    /// <summary>Brings the painter's cached picture of the canvases up to date; the render system calls it before the world.</summary>
    public void PrepareCache()
    {
        BuildDrawList();
        painter.Prepare(drawList, Hovered, pressed);
    }

    internal void DeviceCreated() => painter.DeviceCreated();

    public void Reset()
    {
        drawList.Clear();
        topModal = null;
        pressed = keyPressed = null;
        Focused = null; Hovered = null;
        FocusVisible = PointerOverUI = PointerCaptured = false;
        NavigationEnabled = true;
        HorizontalNavigationEnabled = true;
        DriveKeysSkipDialogs = false;
    }

    // ---- listing ----

    private void BuildDrawList()
    {
        frameStamp++;
        drawList.Clear();
        topModal = null;
        var list = RenderRegistry.Canvases;
        int n = list.Count;
        if (canvasOrder.Length < n) canvasOrder = new Canvas[n * 2];
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && Later(canvasOrder[j], c)) { canvasOrder[j + 1] = canvasOrder[j]; j--; }
            canvasOrder[j + 1] = c;
        }
        for (int i = 0; i < n; i++)
        {
            var canvas = canvasOrder[i];
            canvasOrder[i] = null;
            // A canvas nested inside another's tree is listed by its own entry.
            if (canvas.transform.parent != null && canvas.transform.parent.gameObject.GetComponentInParent<Canvas>() != null) continue;
            Walk(canvas.transform, canvas.CanvasArea, true, canvas.CanvasArea, false);
        }
    }

    private static bool Later(Canvas a, Canvas b) =>
        a.sortingOrder > b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.creationOrder > b.creationOrder);

    private void Walk(Transform t, Rect parentRect, bool isCanvasRoot, Rect clip, bool clipped)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled && !group.visible) return;
        Rect rect = parentRect;
        var rt = go.GetComponent<RectTransform>();
        if (!isCanvasRoot && rt != null) rect = Layout(rt, parentRect);
        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.enabled) { clip = clipped ? Intersect(clip, rect) : rect; clipped = true; }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Walked in draw order, so the last dialog met is the one on top.
            if (comps[i] is ModalScope scope && scope.enabled && !scope.IsDestroyed) { topModal = scope; topModalOrder = drawList.Count; }
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed)
            {
                g.listedFrame = frameStamp;
                g.listedOrder = drawList.Count;
                g.listedRect = rect;
                g.listedClip = clip;
                g.listedClipped = clipped;
                drawList.Add(g);
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            // A nested canvas starts a new tree; it is listed on its own.
            if (child.gameObject.GetComponent<Canvas>() != null) continue;
            Walk(child, rect, false, clip, clipped);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The same anchoring as <see cref="RectTransform.CanvasRect"/>, from a known parent rectangle.</summary>
    internal static Rect Layout(RectTransform r, Rect p)
    {
        float ax0 = p.x + p.width * r.anchorMin.X;
        float ax1 = p.x + p.width * r.anchorMax.X;
        float ay0 = p.y + p.height * (1 - r.anchorMax.Y);
        float ay1 = p.y + p.height * (1 - r.anchorMin.Y);
        float w = ax1 - ax0 + r.sizeDelta.X;
        float h = ay1 - ay0 + r.sizeDelta.Y;
        float anchorX = ax0 + (ax1 - ax0) * r.pivot.X;
        float anchorY = ay1 - (ay1 - ay0) * r.pivot.Y;
        float px = anchorX + r.anchoredPosition.X;
        float py = anchorY - r.anchoredPosition.Y;
        return new Rect(px - w * r.pivot.X, py - h * (1 - r.pivot.Y), w, h);
    }

    // ---- hit-testing ----

    /// <summary>The topmost raycast-target graphic at a point in canvas units, or none.</summary>
    public Graphic HitTest(Vector2 canvasPoint)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (g.raycastTarget && Reaches(g, canvasPoint) && (!g.listedClipped || g.listedClip.Contains(canvasPoint))
                && !g.IsDestroyed && g.gameObject.activeInHierarchy) return g;
        }
        return null;
    }

    /// <summary>
    /// Whether a point is on a graphic. A slider's knob, drawn with a radius of nearly half its
    /// height, stands out past either end of the bar, and grabbing it there counts.
    /// </summary>
    private static bool Reaches(Graphic g, Vector2 p)
    {
        var r = g.listedRect;
        if (g is not Slider) return r.Contains(p);
        float knob = r.height * 0.45f;
        return p.Y >= r.y && p.Y < r.y + r.height && p.X >= r.x - knob && p.X < r.x + r.width + knob;
    }

    /// <summary>The selectable a hit belongs to: the graphic itself or the nearest one above it.</summary>
    public static Selectable SelectableOf(Graphic g)
    {
        if (g is null) return null;
        if (g is Selectable s) return s;
        // The face image often sits on the button's own object, drawn over it.
        for (var t = g.transform; t != null; t = t.parent)
        {
            var sel = t.gameObject.GetComponent<Selectable>();
            if (sel != null) return sel;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    public static Vector2 ToCanvas(Vector2 pixels) => pixels / Math.Max(1e-6f, Canvas.ScaleFactor);

    private bool IsUsable(Selectable s) => s is not null && !s.IsDestroyed && s.CanPress && s.listedFrame == frameStamp;

    // ---- modal dialogs ----

    /// <summary>Puts the keyboard and pad focus on a widget and shows it, so Enter presses it at once.</summary>
    public static void Focus(Selectable s)
    {
        if (s is null || s.IsDestroyed) return;
        Focused = s;
        FocusVisible = true;
    }

    /// <summary>The topmost modal dialog on screen as of the last listing, or none.</summary>
    public ModalScope ActiveModal => topModal;

    private static bool Inside(Transform t, Transform root)
    {
        for (; t != null; t = t.parent) if (ReferenceEquals(t, root)) return true;
        return false;
    }

    private bool InModal(Selectable s) => topModal is null || Inside(s.transform, topModal.transform);

    /// <summary>
    /// Whether a modal dialog drawn over <paramref name="s"/> keeps it from being pressed (lists the
    /// canvases afresh, so a dialog opened since the last frame counts). Widgets drawn above the
    /// dialog, such as banners, are not covered by it.
    /// </summary>
    public bool IsBehindModal(Selectable s)
    {
        BuildDrawList();
        return CoveredByModal(s);
    }

    /// <summary>The same as <see cref="IsBehindModal"/> as of this frame's listing (cheap: for per-frame key shortcuts).</summary>
    public bool CoveredByModal(Selectable s)
    {
        if (topModal is null || s is null || s.listedFrame != frameStamp) return false;
        return !InModal(s) && s.listedOrder < topModalOrder;
    }

    /// <summary>Keeps keyboard and pad focus inside the top dialog, on its default button when it arrives.</summary>
    private void HoldModalFocus()
    {
        if (Focused is not null && InModal(Focused)) return;
        Selectable pick = topModal.defaultButton;
        if (pick is null || !IsUsable(pick) || !InModal(pick))
        {
            pick = null;
            for (int i = topModalOrder; i < drawList.Count && pick is null; i++)
                if (drawList[i] is Selectable s && IsUsable(s) && InModal(s)) pick = s;
        }
        if (pick is null) return;
        Focused = pick;
        FocusVisible = true;
    }

    // ---- mouse ----

    private void HandlePointer()
    {
        var p = ToCanvas(Input.Input.mousePosition);
        var hit = HitTest(p);
        PointerOverUI = hit is not null;
        var under = SelectableOf(hit);
        Hovered = under is not null && under.CanPress ? under : null;

        if (Input.Input.GetMouseButtonDown(0))
        {
            PointerCaptured = hit is not null;
            if (Hovered is not null)
            {
                pressed = Hovered;
                pressed.IsPressed = true;
                Focused = pressed;
                FocusVisible = false;
                pressed.onPressBegan.Invoke();
                if (pressed is Slider s) DragSlider(s, p);
            }
        }
        else if (Input.Input.GetMouseButton(0))
        {
            if (pressed is Slider s && IsUsable(s)) DragSlider(s, p);
        }

        if (Input.Input.GetMouseButtonUp(0) || (!Input.Input.GetMouseButton(0) && pressed is not null))
        {
            PointerCaptured = false;
            var was = pressed;
            pressed = null;
            if (was is not null)
            {
                was.IsPressed = false;
                if (!was.IsDestroyed)
                {
                    was.onPressEnded.Invoke();
                    if (ReferenceEquals(under, was) && was.CanPress && was is not Slider) was.Activate();
                }
            }
        }
        if (pressed is not null && (pressed.IsDestroyed || !pressed.CanPress)) { pressed.IsPressed = false; pressed = null; }
    }

    private static void DragSlider(Slider s, Vector2 p)
    {
        var r = s.listedRect;
        if (r.width <= 0) return;
        float t = Math.Clamp((p.X - r.x) / r.width, 0f, 1f);
        s.value = s.minValue + (s.maxValue - s.minValue) * t;
    }

    // ---- keyboard and pad ----

    private void HandleNavigation()
    {
        Vector2 dir = Vector2.Zero;
        if (Input.Input.GetKeyDown(KeyCode.UpArrow) || Input.Input.GetButtonDown(GamepadButton.DpadUp)) dir = new Vector2(0, -1);
        else if (Input.Input.GetKeyDown(KeyCode.DownArrow) || Input.Input.GetButtonDown(GamepadButton.DpadDown)) dir = new Vector2(0, 1);
        else if (Input.Input.GetKeyDown(KeyCode.LeftArrow) || Input.Input.GetButtonDown(GamepadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (Input.Input.GetKeyDown(KeyCode.RightArrow) || Input.Input.GetButtonDown(GamepadButton.DpadRight)) dir = new Vector2(1, 0);
        float sx = Input.Input.GetAxis(GamepadAxis.LeftX), sy = Input.Input.GetAxis(GamepadAxis.LeftY);
        bool stick = MathF.Abs(sx) > 0.6f || MathF.Abs(sy) > 0.6f;
        if (stick && !stickHeld && dir == Vector2.Zero)
            dir = MathF.Abs(sx) > MathF.Abs(sy) ? new Vector2(MathF.Sign(sx), 0) : new Vector2(0, MathF.Sign(sy));
        stickHeld = stick;

        if (dir.X != 0 && !HorizontalNavigationEnabled && topModal is null) dir = Vector2.Zero;
        if (dir != Vector2.Zero && NavigationEnabled) Navigate(dir);

        // Space is the brake while driving, so only Enter and the pad's A press the focused widget.
        // Alt+Enter switches fullscreen; it is not a press.
        bool alt = Input.Input.GetKey(KeyCode.LeftAlt) || Input.Input.GetKey(KeyCode.RightAlt);
        bool returnDown = Input.Input.GetKeyDown(KeyCode.Return) && !alt, padDown = Input.Input.GetButtonDown(GamepadButton.A);
        if (topModal is not null && DriveKeysSkipDialogs)
        {
            if (returnDown && Bindings.MovesAxis(KeyCode.Return, GamepadButton.Count)) returnDown = false;
            if (padDown && Bindings.MovesAxis(KeyCode.None, GamepadButton.A)) padDown = false;
        }
        bool submitDown = returnDown || padDown;
        bool submitHeld = Input.Input.GetKey(KeyCode.Return) || Input.Input.GetButton(GamepadButton.A);
        if (submitDown && FocusVisible && IsUsable(Focused) && keyPressed is null)
        {
            keyPressed = Focused;
            keyPressed.IsPressed = true;
            keyPressed.onPressBegan.Invoke();
            if (keyPressed.CanPress) keyPressed.Activate();
        }
        if (keyPressed is not null && (!submitHeld || keyPressed.IsDestroyed))
        {
            var k = keyPressed;
            keyPressed = null;
            k.IsPressed = false;
            if (!k.IsDestroyed) k.onPressEnded.Invoke();
        }
    }

    private void Navigate(Vector2 dir)
    {
        if (FocusVisible && Focused is Slider slider && IsUsable(slider) && dir.Y == 0)
        {
            slider.value += dir.X * (slider.maxValue - slider.minValue) * 0.1f;
            return;
        }
        bool fromNothing = !FocusVisible || !IsUsable(Focused);
        if (!HorizontalNavigationEnabled && topModal is null) { StepInReadingOrder(dir.Y > 0 ? 1 : -1, fromNothing); return; }
        Selectable best = null;
        float bestScore = float.MaxValue;
        Vector2 from = fromNothing ? Vector2.Zero : Focused.listedRect.center;
        for (int i = 0; i < drawList.Count; i++)
        {
            if (drawList[i] is not Selectable s || ReferenceEquals(s, Focused) && !fromNothing) continue;
            if (!InModal(s) || !Reachable(s)) continue;
            var c = s.listedRect.center;
            float score;
            if (fromNothing) score = c.Y * 4 + c.X; // start at the top left
            else
            {
                var d = c - from;
                float along = Vector2.Dot(d, dir);
                if (along <= 1f) continue;
                float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
                score = along + across * 2f;
            }
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best is not null) { Focused = best; FocusVisible = true; }
        else if (!fromNothing) FocusVisible = true;
    }

    /// <summary>
    /// With Left and Right taken by the screen, Up and Down walk every reachable widget in reading
    /// order (rows from the top, left to right), so none is out of reach. They stop at either end, as
    /// the layout does: Down from the bottom button stays there rather than jumping to the top.
    /// </summary>
    private void StepInReadingOrder(int step, bool fromNothing)
    {
        Selectable best = null, first = null, last = null;
        var from = fromNothing ? default : Focused.listedRect.center;
        for (int i = 0; i < drawList.Count; i++)
        {
            if (drawList[i] is not Selectable s || !InModal(s) || !Reachable(s)) continue;
            var c = s.listedRect.center;
            if (first is null || ReadsBefore(c, first.listedRect.center)) first = s;
            if (last is null || ReadsBefore(last.listedRect.center, c)) last = s;
            if (fromNothing || ReferenceEquals(s, Focused)) continue;
            bool ahead = step > 0 ? ReadsBefore(from, c) : ReadsBefore(c, from);
            if (!ahead) continue;
            if (best is null || (step > 0 ? ReadsBefore(c, best.listedRect.center) : ReadsBefore(best.listedRect.center, c))) best = s;
        }
        if (fromNothing) best = step > 0 ? first : last;
        if (best is not null) { Focused = best; FocusVisible = true; }
        else if (!fromNothing) FocusVisible = true;
    }

    // Rows are 40 canvas units tall: centres closer than that read as one row, left to right.
    private static bool ReadsBefore(Vector2 a, Vector2 b) =>
        MathF.Abs(a.Y - b.Y) > 40f ? a.Y < b.Y : a.X < b.X;

    /// <summary>Can be pressed, takes part in navigation and is not covered by something on top.</summary>
    private bool Reachable(Selectable s)
    {
        if (!IsUsable(s) || !s.navigable) return false;
        var canvas = s.GetComponentInParent<Canvas>();
        if (canvas != null && !canvas.keyboardNavigation) return false;
        var top = HitTest(s.listedRect.center);
        return top is null || ReferenceEquals(SelectableOf(top), s);
    }
}
