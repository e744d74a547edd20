/*
 * Builds the tabbed settings panel and hands its widgets to two components that run it afterwards.
 * Build is the entry: it puts a SettingsPagesHandler on the dialog, lays out the tabs and the Back
 * button, then calls the page builders, which store their sliders and texts on that handler. The
 * keys page differs: a BindingsPage on the page itself holds its texts and takes its clicks. The
 * value texts are created empty, and the callbacks pass on the raw slider value or index. Tabs and
 * pages are matched by index, and the panel and its pages start hidden.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Menus;
using RouteRunner.Game.State;
using static RouteRunner.Game.Hud.MenuStyle;

namespace RouteRunner.Game.Scenes;

/// <summary>
/// The settings dialog's further pages: keys and buttons, gamepad and on-screen controls, sound and
/// display, behind one "More settings" button of the main panel, with tabs between them.
/// </summary>
public static class SettingsPages
{
    /// <summary>
    /// The order has to match the Pages array filled in Build, because a tab passes its index to
    /// ShowPage.
    /// </summary>
    public static readonly string[] TabNames = { "Keys & buttons", "Gamepad", "Sound", "Display" };
    /// <summary>
    /// Text colour shared by the binding cells and the value buttons of the display page.
    /// </summary>
    private static readonly Color CellInk = new(0.75f, 0.85f, 1f, 1f);

    /// <summary>Builds the pages under the dialog's root and returns their handler.</summary>
    public static SettingsPagesHandler Build(GameObject dialogRoot, GameObject mainPanel)
    {
        // The handler comes first because the tab callbacks and three of the page builders need
        // it.
        var h = dialogRoot.AddComponent<SettingsPagesHandler>();
        h.MainPanel = mainPanel;
        h.MarkedEdge = Accent;
        h.PlainEdge = PanelEdge;
        var root = PanelBox(dialogRoot.transform, "SettingsPages", Center, new Vector2(0, -50), new Vector2(1380, 900), dialog: true).gameObject;
        h.PagesRoot = root;
        var t = root.transform;

        var tabs = new List<Toggle>();
        for (int i = 0; i < TabNames.Length; i++)
        {
            // A copy per pass for the lambda: the loop variable itself is shared, so every tab
            // would otherwise open page 4, one past the end.
            int page = i;
            // Tabs start at x 40, 370, 700 and 1030; the last is 310 wide and ends at 1340, which
            // leaves the same margin of 40 in the 1380 panel. A fifth tab would not fit at this
            // spacing.
            Pick(t, "Tab" + i, TabNames[i], null, TopLeft, new Vector2(40 + i * 330, -24), new Vector2(310, 80), tabs, false,
                () => h.ShowPage(page));
        }
        h.Tabs = tabs.ToArray();
        Button(t, "PagesBackButton", "Back", "arrow-left", BottomLeft, new Vector2(40, 28), new Vector2(260, 84), false, h.ShowMain);

        // Same order as TabNames; a page moved here without its name would open under the wrong
        // tab.
        h.Pages = new[] { KeysPage(t), PadPage(t, h), SoundPage(t, h), DisplayPage(t, h) };
        root.SetActive(false);
        return h;
    }

    private static GameObject Page(Transform parent, string name)
    {
        // Below the tabs, down to the panel's foot (where the Back button sits).
        var page = Node(name, parent, Top, new Vector2(0, -120), new Vector2(1380, 780));
        // Pages start hidden and nothing here shows one, so the first ShowPage call decides what
        // is seen.
        page.SetActive(false);
        return page;
    }

    private static GameObject KeysPage(Transform parent)
    {
        // Lays out one row per action in two columns, with a key cell and a gamepad cell that both
        // call Select with the action's id; the flag tells the gamepad cell from the key cell.
        var page = Page(parent, "KeysPage");
        var t = page.transform;
        var bindings = page.AddComponent<BindingsPage>();
        // Runs before the action list is read, because the rows and the arrays below are sized
        // from that list.
        ControlActions.Define();
        var actions = Bindings.Actions;
        // Rounds up so that an odd count puts the extra row in the left column: 17 actions give 9
        // and 8.
        int perColumn = (actions.Count + 1) / 2;
        // Rows are 48 high until a column no longer fits in 560, then they shrink: 9 rows stay at
        // 48, 14 rows get 40. The status line at 580 relies on this limit.
        float rowH = MathF.Min(48, 560f / Math.Max(1, perColumn));
        // The three arrays run in parallel: one index stands for the same action in each.
        bindings.ActionIds = new string[actions.Count];
        bindings.KeyTexts = new Text[actions.Count];
        bindings.PadTexts = new Text[actions.Count];
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            string id = a.Id;
            // Integer division picks the column and the remainder the row. With 9 per column,
            // action 10 lands in column 1, row 1, at x 710.
            float x = 40 + (i / perColumn) * 670, y = -(i % perColumn) * rowH;
            Label(t, "Action_" + id, a.Label.Length > 30 ? a.ShortLabel : a.Label, 24, TopLeft, new Vector2(x, y), new Vector2(320, rowH - 4), TextAnchor.MiddleLeft);
            var key = Button(t, "Key_" + id, null, null, TopLeft, new Vector2(x + 330, y), new Vector2(150, rowH - 6), false, () => bindings.Select(id, false));
            var pad = Button(t, "Pad_" + id, null, null, TopLeft, new Vector2(x + 490, y), new Vector2(150, rowH - 6), false, () => bindings.Select(id, true));
            // Actions that cannot be rebound keep their row, so their keys can still be read, but
            // neither cell takes a click.
            key.interactable = pad.interactable = a.Rebindable;
            bindings.ActionIds[i] = id;
            // The buttons were made without text, so this child is the cell's only caption;
            // BindingsPage gets it to write the binding into.
            bindings.KeyTexts[i] = Label(key.transform, "Label", "", 22, Center, Vector2.Zero, new Vector2(146, rowH - 6), color: CellInk, bold: true);
            bindings.PadTexts[i] = Label(pad.transform, "Label", "", 20, Center, Vector2.Zero, new Vector2(146, rowH - 6), color: CellInk, bold: true);
        }
        bindings.Status = Label(t, "BindingsStatus", "", 30, TopLeft, new Vector2(40, -580), new Vector2(860, 60), TextAnchor.MiddleLeft, Accent, bold: true);
        // Ends at 646 from the page's top, just above the reset button, which begins at 668. It
        // starts hidden and is handed to BindingsPage as its ConfirmRow.
        var confirm = Node("ConfirmSwap", t, TopRight, new Vector2(-40, -574), new Vector2(420, 72));
        Button(confirm.transform, "SwapButton", "Swap", "check", Left, Vector2.Zero, new Vector2(200, 72), true, bindings.ConfirmSwap);
        Button(confirm.transform, "CancelSwapButton", "Cancel", "close", Right, Vector2.Zero, new Vector2(200, 72), false, bindings.CancelSwap);
        confirm.SetActive(false);
        bindings.ConfirmRow = confirm;
        // In the Back button's row.
        Button(t, "ResetBindingsButton", "Reset to defaults", "restart", BottomRight, new Vector2(-40, 28), new Vector2(380, 84), false, bindings.ResetToDefaults);
        return page;
    }

    private static GameObject PadPage(Transform parent, SettingsPagesHandler h)
    {
        var page = Page(parent, "PadPage");
        var t = page.transform;
        h.PadStateText = Label(t, "PadState", "", 34, TopLeft, new Vector2(60, -10), new Vector2(1260, 56), TextAnchor.MiddleLeft, Muted, bold: true);
        h.SensitivitySlider = SliderRow(t, "Sensitivity", "Steering sensitivity", -100, 50, 200, h.SetSensitivity, out h.SensitivityValue);
        h.DeadZoneSlider = SliderRow(t, "DeadZone", "Stick dead zone", -200, 0, 50, h.SetDeadZone, out h.DeadZoneValue);
        Label(t, "OnScreenLabel", "On-screen driving controls", 34, TopLeft, new Vector2(60, -300), new Vector2(1260, 56), TextAnchor.MiddleLeft);
        string[] modes = { "Automatic", "Always", "Never" };
        var row = new List<Toggle>();
        for (int i = 0; i < modes.Length; i++)
        {
            // The index is the value passed on: 0 for Automatic, 1 for Always, 2 for Never.
            // Reordering the names changes what a choice means to the handler.
            int mode = i;
            Pick(t, "OnScreen" + modes[i], modes[i], null, TopLeft, new Vector2(60 + i * 330, -370), new Vector2(310, 90), row, false,
                () => h.SetOnScreenControls(mode));
        }
        h.OnScreenChoices = row.ToArray();
        Label(t, "OnScreenHint", "Automatic shows the pedals and arrows after a mouse or touch press on them and hides them after keys or a pad.",
            26, TopLeft, new Vector2(60, -480), new Vector2(1260, 80), TextAnchor.UpperLeft, Muted);
        Label(t, "MappingsHint", "Pads raylib does not know: put an SDL gamecontrollerdb.txt in the config folder.",
            26, TopLeft, new Vector2(60, -560), new Vector2(1260, 40), TextAnchor.MiddleLeft, Muted);
        return page;
    }

    private static GameObject SoundPage(Transform parent, SettingsPagesHandler h)
    {
        var page = Page(parent, "SoundPage");
        var t = page.transform;
        // The three volume setters receive the slider's own number from 0 to 100, so any scaling
        // is up to the handler.
        h.MasterSlider = SliderRow(t, "MasterVolume", "Master volume", -40, 0, 100, h.SetMasterVolume, out h.MasterValue);
        h.MusicSlider = SliderRow(t, "MusicVolume", "Music", -160, 0, 100, h.SetMusicVolume, out h.MusicValue);
        h.EffectsSlider = SliderRow(t, "EffectsVolume", "Effects", -280, 0, 100, h.SetEffectsVolume, out h.EffectsValue);
        Label(t, "SoundHint", "The sound button on the main panel and the pause card mutes everything on top of these.", 26,
            TopLeft, new Vector2(60, -400), new Vector2(1260, 50), TextAnchor.MiddleLeft, Muted);
        return page;
    }

    private static GameObject DisplayPage(Transform parent, SettingsPagesHandler h)
    {
        var page = Page(parent, "DisplayPage");
        var t = page.transform;
        // Six rows a step apart that leaves the bottom for the Back button and the hint beside it.
        const float step = 95;
        // Rows start at 20 and the sixth at 495; being 90 high it ends at 585, clear of the hint
        // at 610. A seventh row would run into the hint and the Back button.
        h.WindowSizeText = CycleRow(t, "WindowSize", "Window size", -20, h.CycleWindowSize);
        h.FullscreenText = CycleRow(t, "Fullscreen", "Fullscreen  (F11)", -20 - step, h.ToggleFullscreen);
        h.FpsCapText = CycleRow(t, "FpsCap", "Frame-rate cap", -20 - 2 * step, h.CycleFpsCap);
        h.FpsOverlayText = CycleRow(t, "FpsOverlay", "Frame-rate overlay  (" + ControlActions.Badge(ControlActions.FpsOverlay) + ")", -20 - 3 * step, h.ToggleFpsOverlay);
        h.RenderScaleText = CycleRow(t, "RenderScale", "Render scale", -20 - 4 * step, h.CycleRenderScale);
        h.SmoothEdgesText = CycleRow(t, "SmoothEdges", "Smooth edges", -20 - 5 * step, h.CycleSmoothEdges);
        Label(t, "QualityHint", "Graphics quality is on the main panel; Auto scale holds 60 FPS.", 26, TopLeft, new Vector2(330, -610), new Vector2(900, 50), TextAnchor.MiddleLeft, Muted);
        return page;
    }

    /// <summary>A label, a slider from <paramref name="min"/> to <paramref name="max"/> and its value.</summary>
    private static Slider SliderRow(Transform t, string name, string label, float y, float min, float max, Action<float> changed, out Text value)
    {
        Label(t, name + "Label", label, 34, TopLeft, new Vector2(60, y), new Vector2(420, 80), TextAnchor.MiddleLeft);
        var go = Node(name + "Slider", t, TopLeft, new Vector2(500, y - 10), new Vector2(620, 60));
        var slider = go.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.color = ButtonFace;
        slider.fillColor = Accent;
        // Set before the listener is added, so building the row does not report the maximum as if
        // the player had chosen it.
        slider.value = max;
        slider.onValueChanged.AddListener(v => changed(v));
        value = Label(t, name + "Value", "", 34, TopLeft, new Vector2(1170, y), new Vector2(180, 80), TextAnchor.MiddleLeft, bold: true);
        return slider;
    }

    /// <summary>A label and a button that shows the current choice and steps to the next.</summary>
    private static Text CycleRow(Transform t, string name, string label, float y, Action onClick)
    {
        Label(t, name + "Label", label, 34, TopLeft, new Vector2(60, y), new Vector2(520, 90), TextAnchor.MiddleLeft);
        var b = Button(t, name + "Button", null, null, TopLeft, new Vector2(620, y), new Vector2(420, 90), false, onClick);
        // Returns the button's caption, not the row's label, so that the handler can write the
        // current choice into it.
        return Label(b.transform, "Label", "", 36, Center, Vector2.Zero, new Vector2(400, 86), color: CellInk, bold: true);
    }
}
