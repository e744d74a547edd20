/*
 * Checks that focus and pointer reach the right widgets on the menu screens, with the UI system
 * running. LayoutTests.Open brings up a screen by its short name; a test then injects keys or
 * mouse input, runs frames so that it is handled, and reads the static UISystem.Focused or the
 * panels. Each class adds the UI system in its constructor, which runs after the base constructor
 * has started the fresh run. The first class searches the whole focus graph, while the others
 * check single screens, dialogs, mouse hits and banners.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.UI;
using Xunit;

namespace RouteRunner.Game.Tests.Menus;

/// <summary>Every screen can be worked with the keyboard alone: arrows reach every widget, Enter presses it.</summary>
public class NavigationTests : MenuTest
{
    /// <summary>
    /// Uses the existing UI system when there is one and makes a new one only otherwise, so the
    /// static members the tests read belong to the system that runs.
    /// </summary>
    public NavigationTests() => Runtime.AddSystem(UISystem.Instance ?? new UISystem());

    private static readonly KeyCode[] Arrows = { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow };

    /// <summary>
    /// Opens the screen afresh and plays the whole key path from its start, so the result depends
    /// on these keys alone and not on paths tried before. Returns null when nothing has the focus.
    /// </summary>
    private static string FocusAfter(string screen, List<KeyCode> keys)
    {
        Runtime.Reset();
        // Puts the counter back before each replay, so a value left by the last one cannot make
        // the screen open differently.
        RouteRunner.Game.State.SettingsStore.SetInt("MainmenuRateusCount", 0);
        LayoutTests.Open(screen, 45);
        foreach (var k in keys)
        {
            Input.SimulatePress(k);
            Frames(2);
        }
        return UISystem.Focused?.name;
    }

    [Theory]
    [InlineData("main")] [InlineData("mode")] [InlineData("map")] [InlineData("settings")] [InlineData("exit")] [InlineData("rate")]
    [InlineData("levels")] [InlineData("modes")] [InlineData("cars")] [InlineData("notice")]
    [InlineData("garage")] [InlineData("buy")] [InlineData("poor")]
    public void Arrow_keys_reach_every_widget(string screen)
    {
        LayoutTests.Open(screen);
        // Widgets are compared by name, because each replay opens the screen again and object
        // references would not match.
        var expected = LayoutTests.Reachable().Where(s => s.interactable).Select(s => s.name).ToHashSet();
        var seen = new HashSet<string>();
        var queue = new Queue<List<KeyCode>>();
        // The search begins with one Down, so the widget focused at opening counts only if some
        // path of arrows leads to it.
        queue.Enqueue(new List<KeyCode> { KeyCode.DownArrow });
        // Searches breadth first, shorter paths before longer ones, and stops once every expected
        // widget was seen or no path is left.
        while (queue.Count > 0 && !seen.IsSupersetOf(expected))
        {
            var path = queue.Dequeue();
            var name = FocusAfter(screen, path);
            // A path is dropped when it ends on no widget, on one already seen, or at ten keys. If
            // Down lands on A, its four extensions are queued; if Down, Up then lands on A again,
            // that path ends, as A's neighbours are already being tried. The name is added before
            // the length is checked, so a widget reached on the tenth key still counts.
            if (name == null || !seen.Add(name) || path.Count >= 10) continue;
            foreach (var k in Arrows) queue.Enqueue(new List<KeyCode>(path) { k });
        }
        Assert.Empty(expected.Except(seen));
    }
}

/// <summary>Every screen opens on its main button, so Enter works before any arrow key; the arrows follow the layout.</summary>
public class ScreenFocusTests : MenuTest
{
    public ScreenFocusTests() => Runtime.AddSystem(UISystem.Instance ?? new UISystem());

    [Theory]
    [InlineData("main", 0, "PlayButton")]
    [InlineData("mode", 0, "LevelsButton")]
    [InlineData("map", 0, "StartButton")]
    [InlineData("levels", 0, "Level1")]
    [InlineData("levels", 3, "Level4")]
    [InlineData("modes", 0, "LevelModeButton")]
    [InlineData("cars", 0, "CarBackButton")]
    [InlineData("garage", 0, "SelectButton")]
    public void A_screen_opens_focused_on_its_main_button(string screen, int unlocked, string main)
    {
        // Only the level grid cases vary this: 0 gives the focus to Level1 and 3 to Level4, the
        // newest level open.
        RouteRunner.Game.State.SettingsStore.SetInt("UnlockedLevelsCount", unlocked);
        LayoutTests.Open(screen, 5);
        // The focus must already be visible, although no key has been pressed.
        Assert.True(UISystem.FocusVisible);
        Assert.Equal(main, UISystem.Focused?.name);
    }

    [Fact]
    public void Enter_on_a_fresh_main_menu_plays_and_the_next_screen_has_its_focus_at_once()
    {
        LayoutTests.Open("main", 5);
        var h = Find<Game.Menus.MainMenuButtonHandler>();
        Input.SimulatePress(KeyCode.Return);
        Frames(3);
        Assert.True(h.ModeSelectionScreen.activeSelf);
        Assert.Equal("LevelsButton", UISystem.Focused?.name);
        Input.SimulatePress(KeyCode.Return);
        Frames(3);
        Assert.True(h.EnvironmentSelectionScreen.activeSelf);
        Assert.Equal("StartButton", UISystem.Focused?.name);
    }

    [Fact]
    public void Enter_on_the_level_grid_chooses_the_next_level_and_hands_the_focus_to_Start()
    {
        RouteRunner.Game.State.SettingsStore.SetInt("UnlockedLevelsCount", 2);
        LayoutTests.Open("levels", 5);
        Input.SimulatePress(KeyCode.Return);
        Frames(2);
        // With a count of 2 the grid opens on the third level, stored from zero as 2.
        Assert.Equal(2, RouteRunner.Game.State.SettingsStore.GetInt("SelectedLevel"));
        Assert.Equal("StartButton", UISystem.Focused?.name);
    }

    [Fact]
    public void In_the_garage_Down_from_Select_stays_on_the_bottom_row_and_Up_climbs_the_screen()
    {
        LayoutTests.Open("garage", 5);
        Input.SimulatePress(KeyCode.DownArrow);
        Frames(2);
        // There is nothing below the bottom row, so Down must leave the focus where it is.
        Assert.Equal("SelectButton", UISystem.Focused?.name);
        var names = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            Input.SimulatePress(KeyCode.UpArrow);
            Frames(2);
            names.Add(UISystem.Focused?.name);
        }
        Assert.Equal("BackButton", names[^1]);
        // Each Up goes no lower on the screen than the last.
        var ys = names.Select(n => Obj(n).GetComponent<RectTransform>().CanvasRect.center.Y).ToList();
        // A smaller Y is higher on the screen. The half unit lets widgets of one row differ
        // slightly: 40 followed by 40.3 passes, 40 followed by 41 fails.
        for (int i = 1; i < ys.Count; i++) Assert.True(ys[i] <= ys[i - 1] + 0.5f, string.Join(", ", names));
    }
}

/// <summary>Every screen can be worked with the mouse alone: a click on a widget's middle reaches that widget.</summary>
public class PointerTests : MenuTest
{
    public PointerTests() => Runtime.AddSystem(UISystem.Instance ?? new UISystem());

    [Theory]
    [InlineData("main")] [InlineData("mode")] [InlineData("map")] [InlineData("settings")] [InlineData("exit")] [InlineData("rate")]
    [InlineData("levels")] [InlineData("modes")] [InlineData("cars")] [InlineData("notice")]
    [InlineData("garage")] [InlineData("buy")] [InlineData("poor")]
    public void Nothing_covers_a_widget_the_player_can_see(string screen)
    {
        LayoutTests.Open(screen);
        Frames(1);
        foreach (var s in LayoutTests.Reachable())
        {
            // Tests the middle of the widget in canvas units. The object hit is turned into its
            // selectable before the comparison, so what counts is which widget would take the
            // click.
            var hit = UISystem.Instance.HitTest(s.GetComponent<RectTransform>().CanvasRect.center);
            Assert.True(ReferenceEquals(UISystem.SelectableOf(hit), s), $"{s.name} is covered by {hit?.name ?? "nothing"}");
        }
    }

    [Fact]
    public void A_mouse_click_on_play_opens_the_mode_panel()
    {
        Enter("MainMenu");
        var h = Find<Game.Menus.MainMenuButtonHandler>();
        // The mouse position is in screen pixels, so the canvas centre is multiplied by the scale
        // factor; the hit test above takes canvas units unscaled.
        var c = Obj("PlayButton").GetComponent<RectTransform>().CanvasRect.center * Canvas.ScaleFactor;
        // Press and release go into separate frames, so that the UI system sees both halves of the
        // click.
        Input.SimulateMouse(c, true);
        Frames(1);
        Input.SimulateMouse(c, false);
        Frames(1);
        Assert.True(h.ModeSelectionScreen.activeSelf);
    }
}

/// <summary>A modal dialog takes the focus on its default button and keeps it inside itself.</summary>
public class ModalFocusTests : MenuTest
{
    public ModalFocusTests() => Runtime.AddSystem(UISystem.Instance ?? new UISystem());

    [Theory]
    [InlineData("exit", "ExitDialog", "ExitYesButton")]
    [InlineData("rate", "RateUsDialog", "RateUsNoButton")]
    [InlineData("buy", "AreYouSureDialog", "YesButton")]
    [InlineData("poor", "NotEnoughCoinsDialog", "OkButton")]
    [InlineData("settings", "SettingsDialog", "CloseSettingsButton")]
    [InlineData("notice", "NoticeScreen", "NoticeOkButton")]
    public void Dialog_opens_focused_on_its_default_and_arrows_stay_inside(string screen, string dialog, string defaultButton)
    {
        LayoutTests.Open(screen, 5);
        Assert.True(UISystem.FocusVisible);
        Assert.Equal(defaultButton, UISystem.Focused?.name);
        var root = Obj(dialog).transform;
        // Tries all four directions, some twice in a row, to push against each edge of the dialog.
        foreach (var k in new[] { KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.UpArrow })
        {
            Input.SimulatePress(k);
            Frames(2);
            // Walks up the parents from the focused widget until it meets the dialog. Ending on
            // null means that the focus is outside the dialog or that there is none, and both
            // fail.
            var t = UISystem.Focused?.transform;
            while (t != null && !ReferenceEquals(t, root)) t = t.parent;
            Assert.True(t != null, $"{k} moved the focus to {UISystem.Focused?.name} outside {dialog}");
        }
    }

    [Fact]
    public void Enter_presses_the_default_button_of_the_exit_dialog()
    {
        LayoutTests.Open("exit", 5);
        Input.SimulatePress(KeyCode.Return);
        Frames(2);
        // Yes is the default here, so Enter alone asks to quit; the base constructor cleared any
        // earlier request.
        Assert.True(AppInfo.QuitRequested);
    }

    [Fact]
    public void Focus_returns_to_the_screen_when_the_dialog_closes()
    {
        LayoutTests.Open("poor", 5);
        Input.SimulatePress(KeyCode.Return);
        Frames(2);
        // Found through its parent, because Obj would fail on a dialog that is no longer active.
        Assert.False(Obj("GarageCanvas").transform.Find("NotEnoughCoinsDialog").gameObject.activeSelf);
        Input.SimulatePress(KeyCode.UpArrow);
        Frames(2);
        Assert.NotNull(UISystem.Focused);
        Assert.NotEqual("OkButton", UISystem.Focused.name);
    }
}

/// <summary>
/// Runs the full boot so that a real banner is on the menu, then walks the focus around it.
/// </summary>
public class AdFocusTests : MenuTest
{
    public AdFocusTests() => Runtime.AddSystem(UISystem.Instance ?? new UISystem());

    [Fact]
    public void Arrow_keys_never_land_on_a_banner()
    {
        RouteRunner.Game.State.SettingsStore.SetInt("MainmenuRateusCount", 0);
        GameBoot.Boot();
        Frames(240);
        Assert.Equal("MainMenu", ActiveScene);
        // Makes sure a banner with a button exists, since without one the last check would pass
        // for nothing.
        Assert.Contains(EngineObject.FindObjectsOfType<Button>(), b => b.name.StartsWith("Banner"));
        var seen = new HashSet<string>();
        foreach (var k in new[] { KeyCode.UpArrow, KeyCode.UpArrow, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.RightArrow,
                     KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.UpArrow })
        {
            Input.SimulatePress(k);
            Frames(2);
            // No focus is recorded as an empty text, so the name test below never meets a null.
            seen.Add(UISystem.Focused?.name ?? "");
        }
        Assert.DoesNotContain(seen, n => n.StartsWith("Banner"));
    }
}
