/*
 * Drives the UI with simulated mouse, keys and gamepad and checks which widgets react. Tests build
 * a scene from NewCanvas and Widget, send input through helpers that also step frames so the UI
 * handles it, then read the journal filled by Bound or the static UISystem state. Positions run
 * from the top-left with y down, for widgets and pointer alike.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Tests.Core;
using RouteRunner.Engine.UI;
using Xunit;

namespace RouteRunner.Engine.Tests.UI;

/// <summary>Pointer and focus routing, headless: widgets laid out on a 1920x1080 screen.</summary>
public class UISystemTests : EngineTest
{
    /// <summary>
    /// Button events in firing order, as "name.event". Tests clear it between steps, so that an
    /// assertion sees just the input that came before it.
    /// </summary>
    private readonly List<string> journal = new();

    /// <summary>
    /// Runs before each test. Screen size and input are static, and one test halves the window, so
    /// both are put back here.
    /// </summary>
    public UISystemTests()
    {
        Screen.width = 1920; Screen.height = 1080;
        Input.Input.Reset();
    }

    /// <summary>
    /// The canvas rectangle is stretched over the screen, so a child placed from its top-left
    /// corner lands at screen coordinates.
    /// </summary>
    private static GameObject NewCanvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    /// <summary>A widget whose rectangle is (x, y, w, h) in canvas units from the top-left.</summary>
    private static T Widget<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<RectTransform>();
        // Anchors and pivot sit at the parent's top-left corner, where anchored y grows upward,
        // hence the minus below: y 20 becomes -20, which is 20 units under the parent's top edge.
        r.anchorMin = r.anchorMax = new Vector2(0, 1);
        r.pivot = new Vector2(0, 1);
        r.anchoredPosition = new Vector2(x, -y);
        r.sizeDelta = new Vector2(w, h);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Journals the three events and returns the same button, so the call can wrap Widget. Buttons
    /// in one test need different names for their entries to be told apart.
    /// </summary>
    private Button Bound(Button b)
    {
        b.onClick.AddListener(() => journal.Add($"{b.name}.click"));
        b.onPressBegan.AddListener(() => journal.Add($"{b.name}.began"));
        b.onPressEnded.AddListener(() => journal.Add($"{b.name}.ended"));
        return b;
    }

    /// <summary>
    /// Takes window pixels, then runs one frame so the UI acts on that state. Repeated calls with
    /// down true make a drag.
    /// </summary>
    private static void Mouse(float x, float y, bool down)
    {
        Input.Input.SimulateMouse(new Vector2(x, y), down);
        Frames(1);
    }

    /// <summary>
    /// Press and release get a frame each, so the UI sees the button go down and then up at the
    /// same point.
    /// </summary>
    private static void Click(float x, float y) { Mouse(x, y, true); Mouse(x, y, false); }

    /// <summary>
    /// By the end of the two frames a Return press has both begun and ended, as the arrow key
    /// test's journal shows.
    /// </summary>
    private static void Key(KeyCode k)
    {
        Input.Input.SimulatePress(k);
        Frames(2);
    }

    [Fact]
    public void Widget_rectangles_match_the_layout_of_RectTransform()
    {
        Button b = null;
        LoadScene("UI", _ =>
        {
            var c = NewCanvas("C");
            var panel = Widget<Image>("Panel", c.transform, 100, 50, 800, 600);
            b = Widget<Button>("B", panel.transform, 10, 20, 300, 100);
        });
        Frames(1);
        var expected = b.GetComponent<RectTransform>().CanvasRect;
        // The panel's offset is added to the button's: 100 + 10 and 50 + 20 give (110, 70), with
        // the size unchanged.
        Assert.Equal(new Rect(110, 70, 300, 100).ToString(), expected.ToString());
        Assert.Equal(expected.ToString(), b.listedRect.ToString());
    }

    [Fact]
    public void A_click_is_a_press_and_release_over_the_same_button_and_scales_with_the_window()
    {
        Button b = null;
        LoadScene("UI", _ => b = Bound(Widget<Button>("B", NewCanvas("C").transform, 100, 100, 200, 100)));
        Click(150, 150);
        Assert.Equal(new[] { "B.began", "B.ended", "B.click" }, journal);

        journal.Clear();
        Click(50, 50); // outside
        Assert.Empty(journal);

        // Pressed inside, released outside: the press ends but nothing is clicked.
        Mouse(150, 150, true);
        // While the press lasts the pointer belongs to the UI. Both flags must drop on release,
        // even one far outside the button.
        Assert.True(b.IsPressed);
        Assert.True(UISystem.PointerCaptured);
        Mouse(600, 600, false);
        Assert.Equal(new[] { "B.began", "B.ended" }, journal);
        Assert.False(b.IsPressed);
        Assert.False(UISystem.PointerCaptured);

        // A half-size window: the same button sits at half the pixels.
        journal.Clear();
        Screen.width = 960; Screen.height = 540;
        // At half scale 75 px is 150 canvas units, inside the button's 100 to 300. At full scale
        // the same point would miss it.
        Click(75, 75);
        Assert.Contains("B.click", journal);
    }

    /// <summary>
    /// A later sibling beats an earlier one, a higher canvas beats a lower one, and raycastTarget,
    /// not visibility, decides what blocks.
    /// </summary>
    [Fact]
    public void The_topmost_raycast_target_takes_the_pointer_and_blocks_what_is_below()
    {
        Button under = null, over = null;
        Image cover = null;
        Text label = null;
        LoadScene("UI", _ =>
        {
            var c = NewCanvas("C");
            under = Bound(Widget<Button>("Under", c.transform, 0, 0, 400, 400));
            over = Bound(Widget<Button>("Over", c.transform, 100, 100, 100, 100)); // later sibling: on top
            label = Widget<Text>("Label", over.transform, 0, 0, 100, 100);          // no raycast: clicks pass to its button
            var top = NewCanvas("Dialog", 5);
            cover = Widget<Image>("Cover", top.transform, 300, 300, 200, 200);
            // Fully transparent but still a raycast target, so it must go on blocking.
            cover.color = Color.clear;
        });
        Click(150, 150);
        Assert.Equal(new[] { "Over.began", "Over.ended", "Over.click" }, journal);
        journal.Clear();
        Click(50, 50);
        Assert.Contains("Under.click", journal);
        journal.Clear();
        // Under reaches to 400 and Cover starts at 300, so this point lies in both.
        Click(350, 350); // under the higher canvas's invisible cover
        Assert.Empty(journal);
        Assert.True(UISystem.PointerOverUI);

        // The same point now reaches Under, which shows that the flag alone did the blocking.
        cover.raycastTarget = false;
        Click(350, 350);
        Assert.Contains("Under.click", journal);

        Mouse(1500, 900, false);
        Assert.False(UISystem.PointerOverUI);
    }

    [Fact]
    public void Hidden_or_non_interactable_buttons_are_not_pressed()
    {
        Button b = null;
        LoadScene("UI", _ => b = Bound(Widget<Button>("B", NewCanvas("C").transform, 0, 0, 200, 200)));
        b.interactable = false;
        Click(100, 100);
        // Restored before the button is hidden, so each state is tested alone. The click at the
        // end proves the position was right and the empty journal came from those states.
        b.interactable = true;
        b.gameObject.SetActive(false);
        Click(100, 100);
        Assert.Empty(journal);
        b.gameObject.SetActive(true);
        Click(100, 100);
        Assert.Contains("B.click", journal);
    }

    [Fact]
    public void Toggles_flip_and_sliders_follow_the_drag()
    {
        Toggle t = null;
        Slider s = null;
        LoadScene("UI", _ =>
        {
            var c = NewCanvas("C");
            t = Widget<Toggle>("T", c.transform, 0, 0, 100, 100);
            s = Widget<Slider>("S", c.transform, 200, 0, 1000, 50);
        });
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        Click(50, 50);
        Click(50, 50);
        Assert.Equal(new[] { true, false }, seen);

        // The bar runs from x 200 to 1200, so 450 gives (450 - 200) / 1000 = 0.25 and 950 gives
        // 0.75.
        Mouse(450, 25, true);
        Assert.Equal(0.25f, s.value, 3);
        Mouse(950, 25, true);
        Assert.Equal(0.75f, s.value, 3);
        // The button is still held, so the slider keeps following outside its bar, and the value
        // stops at 1.
        Mouse(5000, 25, true); // dragged past the end
        Assert.Equal(1f, s.value, 3);
        Mouse(5000, 25, false);

        // At the full end the knob sticks out past the bar: grabbing it there drags it back.
        Mouse(1215, 25, true);
        // The grab at 1215 was 15 units past the bar's end at 1200; 700 then gives (700 - 200) /
        // 1000 = 0.5.
        Mouse(700, 25, true);
        Assert.Equal(0.5f, s.value, 3);
        Mouse(700, 25, false);
    }

    [Fact]
    public void Arrow_keys_move_a_focus_that_starts_on_nothing_and_Enter_presses_it()
    {
        Button a = null, b = null, c = null;
        LoadScene("UI", _ =>
        {
            var k = NewCanvas("C");
            a = Bound(Widget<Button>("A", k.transform, 100, 100, 200, 100));
            b = Bound(Widget<Button>("B", k.transform, 500, 100, 200, 100));
            c = Bound(Widget<Button>("C", k.transform, 100, 400, 200, 100));
        });
        // With no focus Return must press nothing, and must not set a focus either.
        Key(KeyCode.Return);
        Assert.Empty(journal);
        Assert.Null(UISystem.Focused);

        Key(KeyCode.DownArrow); // first navigation: the top-left widget
        Assert.Same(a, UISystem.Focused);
        Assert.True(UISystem.FocusVisible);
        Key(KeyCode.RightArrow);
        Assert.Same(b, UISystem.Focused);
        // Back to A first, because C lies straight below A.
        Key(KeyCode.LeftArrow);
        Key(KeyCode.DownArrow);
        Assert.Same(c, UISystem.Focused);
        Key(KeyCode.DownArrow); // nothing further down: stays
        Assert.Same(c, UISystem.Focused);

        Key(KeyCode.Return);
        // With the keyboard the click comes before the end of the press; with the pointer it comes
        // after.
        Assert.Equal(new[] { "C.began", "C.click", "C.ended" }, journal);

        // C keeps the focus from here on, so a wrongly accepted key would show in the journal.
        journal.Clear();
        Key(KeyCode.Space); // Space brakes the car; it does not press buttons
        Input.Input.SimulateHold(KeyCode.LeftAlt, true);
        Key(KeyCode.Return); // Alt+Enter is the fullscreen switch
        Input.Input.SimulateHold(KeyCode.LeftAlt, false);
        Assert.Empty(journal);
    }

    [Fact]
    public void The_focus_forgets_hidden_and_destroyed_widgets_and_skips_covered_ones()
    {
        Button a = null, b = null, blocked = null;
        Canvas hud = null;
        LoadScene("UI", _ =>
        {
            var k = NewCanvas("C");
            a = Bound(Widget<Button>("A", k.transform, 100, 100, 200, 100));
            blocked = Bound(Widget<Button>("Blocked", k.transform, 500, 100, 200, 100));
            var dialog = NewCanvas("Dialog", 10);
            // Covers x 400 to 1920 over the full height: it hides Blocked at 500 but leaves A,
            // which ends at 300, reachable.
            Widget<Image>("Dim", dialog.transform, 400, 0, 1520, 1080);
            b = Bound(Widget<Button>("B", dialog.transform, 500, 400, 200, 100));
            hud = NewCanvas("Hud", 20).GetComponent<Canvas>();
            Widget<Button>("Steer", hud.transform, 1700, 900, 100, 100);
        });
        // Steer is on the top canvas with nothing over it, so this flag is what keeps the arrows
        // away from it.
        hud.keyboardNavigation = false;
        Key(KeyCode.RightArrow);
        Assert.Same(a, UISystem.Focused);
        Key(KeyCode.RightArrow); // "Blocked" lies under the dialog's dimmer
        Assert.Same(b, UISystem.Focused);

        b.gameObject.SetActive(false);
        Frames(1);
        Assert.Null(UISystem.Focused);
        // With the focus gone, navigation starts afresh at the top-left widget instead of going on
        // from where B was.
        Key(KeyCode.RightArrow);
        Assert.Same(a, UISystem.Focused);
        EngineObject.Destroy(a.gameObject);
        Frames(2);
        Assert.Null(UISystem.Focused);
        Key(KeyCode.Return);
        Assert.Empty(journal);
    }

    [Fact]
    public void Gamepad_dpad_and_A_navigate_and_press()
    {
        Button a = null, b = null;
        LoadScene("UI", _ =>
        {
            var k = NewCanvas("C");
            a = Bound(Widget<Button>("A", k.transform, 100, 100, 200, 100));
            b = Bound(Widget<Button>("B", k.transform, 100, 400, 200, 100));
        });
        // Holds the button for one frame and lets go for the next, so two calls in a row are two
        // presses and not one long one.
        void Pad(GamepadButton button)
        {
            var buttons = new bool[(int)GamepadButton.Count];
            buttons[(int)button] = true;
            InputSystem.DevicePoller = () => Input.Input.SetGamepad(true, buttons, null);
            Frames(1);
            InputSystem.DevicePoller = () => Input.Input.SetGamepad(true, null, null);
            Frames(1);
        }
        // DevicePoller is static, so it is cleared even when an assertion fails; otherwise this
        // pad would keep feeding later tests.
        try
        {
            // The first press only puts the focus on A, the second moves it down to B.
            Pad(GamepadButton.DpadDown);
            Pad(GamepadButton.DpadDown);
            Assert.Same(b, UISystem.Focused);
            Pad(GamepadButton.A);
            Assert.Contains("B.click", journal);
        }
        finally { InputSystem.DevicePoller = null; }
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_creation_with_later_siblings_on_top()
    {
        // High is created first but drawn last, since its order 3 beats 0; Low and Low2 tie and
        // keep creation order. Inside a canvas a child follows its parent and comes before the
        // parent's next sibling: l1, l1a, l2.
        LoadScene("UI", _ =>
        {
            var high = NewCanvas("High", 3);
            Widget<Image>("h1", high.transform, 0, 0, 10, 10);
            var low = NewCanvas("Low", 0);
            var p = Widget<Image>("l1", low.transform, 0, 0, 10, 10);
            Widget<Image>("l1a", p.transform, 0, 0, 10, 10);
            Widget<Image>("l2", low.transform, 0, 0, 10, 10);
            var low2 = NewCanvas("Low2", 0);
            Widget<Image>("m1", low2.transform, 0, 0, 10, 10);
        });
        Frames(1);
        var names = UISystem.Instance.DrawList.Select(g => g.name).ToArray();
        Assert.Equal(new[] { "l1", "l1a", "l2", "m1", "h1" }, names);
        // All five images cover (5, 5), so the hit must be the last one drawn.
        Assert.Equal("h1", UISystem.Instance.HitTest(new Vector2(5, 5)).name);
    }

    [Fact]
    public void A_rect_mask_clips_the_pointer_to_its_rectangle()
    {
        LoadScene("UI", _ =>
        {
            // The mask spans x 100 to 300 and the button 100 to 700, so 250 lies in both and 500
            // in the button alone.
            var frame = Widget<Image>("Frame", NewCanvas("C").transform, 100, 100, 200, 200);
            frame.raycastTarget = false;
            frame.gameObject.AddComponent<RectMask2D>();
            Bound(Widget<Button>("Wide", frame.transform, 0, 0, 600, 100)); // spills out to the right
        });
        Click(250, 150);
        Assert.Contains("Wide.click", journal);
        journal.Clear();
        Click(500, 150); // drawn outside the mask: neither seen nor hit
        Assert.Empty(journal);
        Assert.False(UISystem.PointerOverUI);
    }
}
