/*
 * Builds the level's canvases in code and wires their widgets to the components that run them.
 * BuildHud makes the in-play HUD and the driving aids' canvas, BuildScreens the pause, completed
 * and failed screens, and BuildGuide the arrow in the world. They share the GamePlayBuild: its
 * controller, timer and button handler must be set beforehand, and BuildGuide needs the distance
 * text that BuildHud leaves there. Screen makes a hidden screen with a child named "Card"; Row and
 * the other helpers then fill that card, finding children by name, so object names are part of the
 * wiring.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Content;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using RouteRunner.Game.Geometry;
using RouteRunner.Game.Menus;
using static RouteRunner.Game.Hud.MenuStyle;

namespace RouteRunner.Game.Hud;

/// <summary>Builds the level HUD (time, items, pause, driving aids, minimap, guide) and the pause, completed and failed screens.</summary>
internal static class LevelHudBuilder
{
    /// <summary>The top banner's height plus a margin: nothing of the HUD's top centre sits under it.</summary>
    private const float BannerClearance = Packages.AdNetworks.AdOverlay.BannerHeight + 12;

    /// <summary>
    /// Needs b.controller, b.timer and b.buttons; leaves b.hud, b.aidsHud and b.guideText for later
    /// steps.
    /// </summary>
    internal static void BuildHud(GamePlayBuild b)
    {
        var c = b.controller;
        var hud = Canvas("LevelHud", 10);
        hud.GetComponent<Canvas>().keyboardNavigation = false;
        b.hud = hud;
        var t = hud.transform;

        // Time, top centre below the top banner's slot; the hurry-up message just under it.
        var timerPanel = Plate(t, "TimerPanel", Top, new Vector2(0, -BannerClearance), new Vector2(300, 104), Panel);
        timerPanel.outlineColor = PanelEdge;
        timerPanel.outlineWidth = 2;
        var timeText = Label(timerPanel.transform, "TimeText", "00:00", 72, Center, Vector2.Zero, new Vector2(300, 100), bold: true);
        // LevelHud also writes this text in its Start, to show the level's allowance while the
        // timer isn't running yet.
        b.timer.TimerText = timeText;
        // The centre column is stacked by hand, counted down from the clearance: time 0 to 104,
        // hurry-up 116 to 186, items 192 to 256, distance 268 to 318. A change in one height means
        // moving the entries below it.
        var hurry = Label(t, "HurryText", "HURRY UP!", 56, Top, new Vector2(0, -BannerClearance - 116), new Vector2(700, 70), color: Danger, bold: true);
        hurry.outline = true;
        b.timer.HurryText = hurry.gameObject;

        // Level number, top left.
        var levelLabel = Label(t, "LevelLabel", "LEVEL", 44, TopLeft, new Vector2(40, -30), new Vector2(320, 60), TextAnchor.MiddleLeft, bold: true);
        levelLabel.outline = true;

        // Items collected, under the time.
        var items = Plate(t, "CollectiblePanel", Top, new Vector2(0, -BannerClearance - 192), new Vector2(240, 64), Panel);
        // Takes its colour from the course's ticket material, so the icon matches the tickets on
        // the road.
        Plate(items.transform, "Ticket", new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(26, 36), CourseLook.Ticket.color);
        c.CollectibleText = Label(items.transform, "CollectibleText", "0 / 0", 40, Center, new Vector2(18, 0), new Vector2(180, 60), bold: true);

        // The next target's distance, under the items.
        var distance = Label(t, "NextTargetText", "", 34, Top, new Vector2(0, -BannerClearance - 268), new Vector2(700, 50), color: Accent, bold: true);
        distance.outline = true;
        // Kept for BuildGuide, which hands it to the guide that owns the distance.
        b.guideText = distance;

        // Pause, beside the time (the driving buttons hold the top right).
        var pause = RoundButton(t, "PauseBtn", "pause", Top, new Vector2(-220, -BannerClearance - 4), 96, b.buttons.PauseBtnClicked);

        // In its Start it collects the canvas's direct children and takes their positions as the
        // base layout. A piece added to the canvas after that would not be kept clear of the
        // banner or of other pieces.
        hud.AddComponent<HudBannerClearance>();
        var levelHud = hud.AddComponent<LevelHud>();
        levelHud.LevelLabel = levelLabel;
        levelHud.TimerPanel = timerPanel.gameObject;
        levelHud.CollectiblePanel = items.gameObject;
        // LevelHud lets the pause key and a lost pad pause the level while this button is active
        // in the hierarchy, so hiding the button also disables those two ways to pause.
        levelHud.PauseButton = pause.gameObject;
        levelHud.Buttons = b.buttons;
        BuildDrivingAidsHud(b);
    }

    /// <summary>
    /// Needs b.controller and b.buttons. The three screens are created hidden and handed to the
    /// handler or the controller; LevelHud reads their active state to tell whether the level is
    /// paused or over, so they must be shown and hidden as whole objects.
    /// </summary>
    internal static void BuildScreens(GamePlayBuild b)
    {
        var c = b.controller;
        var h = b.buttons;
        var screens = Canvas("LevelScreens", 40);
        b.screens = screens;

        // Free driving has no clock to stop.
        var pause = Screen(screens.transform, "PauseScreen", "PAUSED", TextColor,
            b.freeMode ? "The road will wait. Take a breath." : "The clock is stopped. Take a breath.");
        Row(pause.transform, ("ResumeBtn", "RESUME", "play", true, h.ResumeBtnClicked),
            ("PauseRestartBtn", "RESTART", "restart", false, h.RestartBtnClicked),
            ("PauseHomeBtn", "MENU", "home", false, h.BackToHomeBtnClicked));
        h.pauseScreen = pause;
        // These helpers work on the card's transform, which exists as soon as Screen returns.
        BuildAidOptions(pause.transform.Find("Card"));

        // Sound on/off on the pause card. Its component sits on the screens' root, which is active from
        // the start, so the stored on/off state is applied when the level starts.
        var sound = screens.AddComponent<GPSoundSettings>();
        var soundBtn = RoundButton(pause.transform.Find("Card"), "SoundBtn", "sound-on", TopRight, new Vector2(-28, -28), 96, sound.ChangeSoundSettings);
        // The button's own icon serves as the loud one; the mute icon is laid over the same
        // centre, and the sound settings get both.
        sound.LoudBtnSprite = soundBtn.transform.Find("Icon").gameObject;
        var muteIcon = Node("MuteIcon", soundBtn.transform, Center, Vector2.Zero, new Vector2(48, 48)).AddComponent<Image>();
        muteIcon.shape = ImageShape.Picture;
        muteIcon.sprite = new Sprite("sound-off");
        muteIcon.color = TextColor;
        // The picture must not catch the pointer, or the button beneath it would miss clicks on
        // its middle.
        muteIcon.raycastTarget = false;
        sound.MuteBtnSprite = muteIcon.gameObject;
        BuildPauseExtras(pause.transform.Find("Card"));

        var complete = Screen(screens.transform, "LevelCompletedScreen", "LEVEL COMPLETE!", Success, $"+{GameController.LevelReward} coins");
        Row(complete.transform, ("NextLevelBtn", "NEXT LEVEL", "next", true, h.NextLevelBtnClicked),
            ("CompleteRestartBtn", "REPLAY", "restart", false, h.RestartBtnClicked),
            ("CompleteHomeBtn", "MENU", "home", false, h.BackToHomeBtnClicked));
        c.gameCompleteScreen = complete;
        // Adds its view while the screen is still hidden; the view fills its texts in OnEnable,
        // when the screen comes up with a result.
        BuildCompletionRecords(complete.transform.Find("Card"));
        var view = new GameObject("EndScreenCamera");
        var cam = view.AddComponent<Camera>();
        cam.farClipPlane = 1200f;
        // Starts switched off, so this camera does not draw during the level; the end view holds
        // the reference to it.
        view.SetActive(false);
        var endView = complete.AddComponent<EndScreenView>();
        endView.ViewCamera = view;

        var failed = Screen(screens.transform, "LevelFailedScreen", "LEVEL FAILED", Danger, "Try again: follow the arrow and watch the clock.");
        // Added before the row because its Retry method is the click action of the third button.
        // Its references to the buttons can be filled in only after Row has made them.
        var retry = failed.AddComponent<Aids.RetryFromGate>();
        retry.Buttons = h;
        Row(failed.transform, ("FailedRestartBtn", "TRY AGAIN", "restart", true, h.RestartBtnClicked),
            ("FailedHomeBtn", "MENU", "home", false, h.BackToHomeBtnClicked),
            ("FailedFromGateBtn", "FROM GATE", "play", false, retry.Retry));
        var failedCard = failed.transform.Find("Card");
        retry.Button = failedCard.Find("FailedFromGateBtn").gameObject;
        retry.Others = new[] { failedCard.Find("FailedRestartBtn").GetComponent<RectTransform>(), failedCard.Find("FailedHomeBtn").GetComponent<RectTransform>() };
        // Half a button step, (320 + 28) / 2 = 174. Row puts three buttons at -348, 0 and 348;
        // with the third gone, moving the other two by 174 puts them at -174 and 174, centred
        // again.
        retry.centreShift = (RowButtonWidth + RowButtonGap) / 2;
        // Sits on the screens' root, not on the failed screen, so it can run while that screen is
        // hidden. It gets the card and the dim separately.
        var failCam = screens.AddComponent<Aids.FailCam>();
        failCam.screenCard = failed.transform.Find("Card").gameObject;
        failCam.screenDim = failed.GetComponent<Image>();
        // A factory, so a vehicle's display model is built when the fail camera asks for it.
        failCam.modelFor = i => VehicleModels.CreateDisplayModel(i);
        // A child of the root, so that hiding the failed screen or its card leaves this line
        // visible.
        var replay = Label(screens.transform, "ReplayText", "REPLAY  -  any key skips", 40, Top, new Vector2(0, -BannerClearance - 8), new Vector2(800, 60),
            color: Danger, bold: true);
        replay.outline = true;
        failCam.replayLabel = replay.gameObject;
        c.gameFailedScreen = failed;
    }

    /// <summary>The driving aids' own canvas: speed, gear and drive type at the bottom centre, course progress and splits.</summary>
    private static void BuildDrivingAidsHud(GamePlayBuild b)
    {
        var canvas = Canvas("DrivingAidsHud", 11);
        b.aidsHud = canvas;
        canvas.GetComponent<Canvas>().keyboardNavigation = false;
        var t = canvas.transform;
        // Added before the canvas has any pieces. That works as long as its Start, which collects
        // them, runs after this method has finished.
        canvas.AddComponent<HudBannerClearance>();
        var hud = canvas.AddComponent<DriverHud>();

        var speed = Plate(t, "SpeedPanel", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(400, 150), Panel);
        speed.outlineColor = PanelEdge;
        speed.outlineWidth = 2;
        hud.SpeedPanel = speed.gameObject;
        var p = speed.transform;
        hud.SpeedText = Label(p, "SpeedText", "0", 84, new Vector2(0f, 0.5f), new Vector2(20, 14), new Vector2(190, 96), TextAnchor.MiddleRight, bold: true);
        hud.UnitText = Label(p, "UnitText", "km/h", 30, new Vector2(0f, 0.5f), new Vector2(218, 0), new Vector2(90, 40), TextAnchor.MiddleLeft, color: Muted);
        // DriverHud writes the gear when the direction changes or the text is empty, and it begins
        // with reverse off. The starting text must therefore be "D" or empty; anything else would
        // stay until the vehicle first reverses.
        hud.GearText = Label(p, "GearText", "D", 56, new Vector2(1f, 0.5f), new Vector2(-24, 22), new Vector2(70, 70), bold: true, color: Accent);
        hud.DriveText = Label(p, "DriveText", "FWD", 26, new Vector2(1f, 0.5f), new Vector2(-20, -32), new Vector2(80, 34), color: Muted);
        var track = Plate(p, "SpeedBarTrack", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(360, 14), new Color(1f, 1f, 1f, 0.12f));
        // Same size as its track; DriverHud sets the fill from 0 to 1. With the default full scale
        // of 120 km/h, 60 km/h fills 180 of the 360 units.
        var bar = Plate(track.transform, "SpeedBar", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(360, 14), Accent);
        bar.shape = ImageShape.Rectangle;
        bar.fillAmount = 0;
        hud.SpeedBar = bar;

        // Progress under the level number (top left: no banner shows there in play).
        var progress = Label(t, "CourseProgressText", "", 36, TopLeft, new Vector2(40, -94), new Vector2(320, 48), TextAnchor.MiddleLeft, bold: true);
        progress.outline = true;
        // DriverHud hides this label in free drive and on courses without gates.
        hud.ProgressText = progress;

        BuildMinimap(b, t);

        // Right under the clock, above the horizon: the road ahead and the next gate stay clear. (The
        // hurry-up line shares the place; it is for allowances over ten minutes, which no level has.)
        var split = Plate(t, "SplitPanel", Top, new Vector2(0, -BannerClearance - 114), new Vector2(560, 60), Panel);
        // Hidden by DriverHud's Start and shown for a few seconds at a gate. Should it meet the
        // hurry-up line on the other canvas, HudBannerClearance moves one of them, as it lays out
        // both canvases together and counts visible pieces.
        hud.SplitPanel = split.gameObject;
        hud.SplitGate = Label(split.transform, "SplitGate", "", 32, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(170, 56), TextAnchor.MiddleLeft, bold: true);
        hud.SplitTime = Label(split.transform, "SplitTime", "", 32, Center, new Vector2(10, 0), new Vector2(170, 56), bold: true);
        hud.SplitDelta = Label(split.transform, "SplitDelta", "", 32, new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(190, 56), TextAnchor.MiddleRight, bold: true);
    }

    /// <summary>The corner map under the level number and progress, its hide button and the button that brings it back.</summary>
    private static void BuildMinimap(GamePlayBuild b, Transform hud)
    {
        // The component sits on the HUD canvas, so it keeps running while its panel is hidden.
        var minimap = hud.gameObject.AddComponent<Minimap>();
        // Scaled to the map: the city's blocks, the track's long straights, the terrain's 150 m cells.
        minimap.metresAcross = b.map switch { 1 => 420f, 2 => 300f, _ => 320f };
        // Starts 8 units under the progress label, which ends at 94 + 48 = 142.
        var panel = Plate(hud, "MinimapPanel", TopLeft, new Vector2(40, -150), new Vector2(300, 300), Panel);
        panel.outlineColor = PanelEdge;
        panel.outlineWidth = 2;
        minimap.Panel = panel.gameObject;
        // 292 inside a panel of 300 leaves a 4 unit border on each side.
        minimap.Map = Node("Minimap", panel.transform, Center, Vector2.Zero, new Vector2(292, 292)).AddComponent<MapImage>();
        string key = Aids.DrivingAidBindings.Minimap.keyName;
        var hide = FacedButton(panel.transform, "MinimapHideBtn", ImageShape.Circle, TopRight, new Vector2(-6, -6), new Vector2(48, 48), minimap.Toggle);
        Label(hide.transform, "Key", key, 24, Center, Vector2.Zero, new Vector2(44, 44), bold: true);
        // Takes the same corner as the panel, so the two are meant to be shown in turn; this
        // button and the hide button both call Toggle.
        var show = FacedButton(hud, "MinimapShowBtn", ImageShape.RoundedRectangle, TopLeft, new Vector2(40, -150), new Vector2(150, 56), minimap.Toggle);
        Label(show.transform, "Label", "MAP  (" + key + ")", 26, Center, Vector2.Zero, new Vector2(146, 52), bold: true);
        minimap.ShowButton = show.gameObject;
        // Both start hidden, and the Minimap component, which holds references to both, decides
        // which one appears.
        panel.gameObject.SetActive(false);
        show.gameObject.SetActive(false);
    }

    /// <summary>The driving aids' options on the pause card, above its buttons.</summary>
    private static void BuildAidOptions(Transform card)
    {
        // The card must still be hidden here. The view's first Refresh marks the labels as
        // written, so if it ran before the four labels below were set, three of them would stay
        // empty until an option or key changed.
        var view = card.gameObject.AddComponent<DrivingAidOptionsView>();
        Text Option(string name, float x, Action onClick)
        {
            var go = FacedButton(card, name, ImageShape.RoundedRectangle, Top, new Vector2(x, -272), new Vector2(250, 72), onClick).gameObject;
            return Label(go.transform, "Label", "", 22, Center, Vector2.Zero, new Vector2(240, 68), bold: true);
        }
        // A step of 266 is the button's 250 plus a gap of 16; the outer edges lie at 524, 36
        // inside the card's half width of 560.
        view.MapLabel = Option("MinimapOptionBtn", -399, view.ToggleMap);
        view.TurnLabel = Option("MinimapTurnOptionBtn", -133, view.ToggleTurn);
        view.UnitsLabel = Option("UnitsOptionBtn", 133, view.ToggleUnits);
        view.GhostLabel = Option("GhostOptionBtn", 399, view.ToggleGhost);
    }

    /// <summary>This run's time, the best and the stars, between the coins line and the buttons.</summary>
    private static void BuildCompletionRecords(Transform card)
    {
        var view = card.gameObject.AddComponent<CompletionRecordsView>();
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres at -80, 0 and 80, which leaves 18 between stars 62 wide.
            var star = Node("Star" + (i + 1), card, Top, new Vector2((i - 1) * 80, -262), new Vector2(62, 62)).AddComponent<Image>();
            star.shape = ImageShape.Picture;
            star.sprite = new Sprite("star");
            star.color = view.StarOff;
            star.raycastTarget = false;
            stars[i] = star;
        }
        // The view lights the stars whose index is below the result's count: 2 lights the first
        // two, and 4 lights all three and shows the beat mark as well.
        view.Stars = stars;
        // Three stars and this: the run beat the reference time.
        var mark = Node("BeatMark", card, Top, new Vector2(160, -262), new Vector2(46, 46)).AddComponent<Image>();
        mark.shape = ImageShape.Picture;
        mark.sprite = new Sprite("star");
        mark.color = new Color(0.45f, 0.9f, 1f, 1f);
        mark.raycastTarget = false;
        mark.gameObject.SetActive(false);
        view.BeatMark = mark.gameObject;
        view.RunText = Label(card, "RunTimeText", "", 34, Top, new Vector2(-250, -328), new Vector2(460, 44), bold: true);
        // The two texts share a line: the run's time ends at x = -20 and this one begins at -10.
        // It is the wider one because it also carries the notes on records and checks.
        view.BestText = Label(card, "BestTimeText", "", 32, Top, new Vector2(250, -328), new Vector2(520, 44), color: Muted);
        // Beside the stars: the reference and the gap to it, and the watch button (V or the pad's Y), each
        // as far from the stars (and the beat mark) as the card's edges allow.
        view.ReferenceText = Label(card, "ReferenceText", "", 30, Top, new Vector2(-380, -262), new Vector2(320, 44), color: Muted);
        // The button can stay visible without a replay, as WatchReplay then shows a notice
        // instead.
        var watch = FacedButton(card, "WatchReplayBtn", ImageShape.RoundedRectangle, Top, new Vector2(380, -262), new Vector2(250, 56), view.WatchReplay);
        Label(watch.transform, "Text", "WATCH  (V)", 28, Center, Vector2.Zero, new Vector2(240, 50), bold: true);
        // V and Y are free here: the row on this card takes Enter, R and M on the keyboard and A,
        // X and B on the pad.
        Shortcut(watch.gameObject, KeyCode.V, GamepadButton.Y);
    }

    /// <summary>The floating arrow over the player, pointing at the next target.</summary>
    internal static void BuildGuide(GamePlayBuild b)
    {
        var arrow = new GameObject("NextTargetArrow");
        arrow.AddComponent<MeshFilter>().mesh = GuideArrowMesh();
        arrow.AddComponent<MeshRenderer>().material = CourseLook.Guide;
        // The guide sits on an object of its own, so it keeps running while the arrow is switched
        // off.
        arrow.SetActive(false);
        var guide = new GameObject("NextTargetGuide").AddComponent<NextTargetGuide>();
        guide.Arrow = arrow;
        guide.DistanceText = b.guideText;
    }

    /// <summary>
    /// Copies the flat arrow at heights 0 and 0.4, facing down and up, and joins the copies along
    /// the shaft with a box.
    /// </summary>
    private static Mesh GuideArrowMesh()
    {
        // A chunky 3D chevron: the flat arrow given thickness.
        var flat = ArrowMesh(2.6f);
        var mb = new MeshBuilder.Builder();
        foreach (float y in new[] { 0f, 0.4f })
        {
            // Each copy's indices are relative to its own first vertex, so they are offset by the
            // number of vertices already in the builder.
            int baseIndex = mb.positions.Count;
            var n = y > 0 ? Vector3.UnitY : -Vector3.UnitY;
            foreach (var v in flat.vertices) mb.Vertex(v + new Vector3(0, y, 0), n);
            for (int i = 0; i < flat.triangles.Length; i += 3)
                mb.Triangle(baseIndex + flat.triangles[i], baseIndex + flat.triangles[i + 1], baseIndex + flat.triangles[i + 2], n);
        }
        mb.color = new Color(0.8f, 0.55f, 0.05f);
        // As high as the gap between the copies. It runs from the tail at z = -1.3 to 0.4, past
        // the shaft's end at 0.13 and into the head, and at 0.7 it is wider than the shaft's
        // 0.572.
        mb.Box(new Vector3(0, 0.2f, -0.45f), new Vector3(0.7f, 0.4f, 1.7f), 0b110011);
        return mb.ToMesh("guide arrow");
    }

    /// <summary>A flat arrow on the ground pointing along +Z.</summary>
    private static Mesh ArrowMesh(float length)
    {
        var b = new MeshBuilder.Builder();
        // Proportions follow the length, and the arrow is centred on the origin. For 2.6 the shaft
        // is 0.572 wide and the head 1.17 long, so the head runs from z = 0.13 to the tip at 1.3.
        float w = length * 0.22f, head = length * 0.45f;
        b.Quad(new(-w / 2, 0, -length / 2), new(-w / 2, 0, length / 2 - head), new(w / 2, 0, length / 2 - head), new(w / 2, 0, -length / 2), Vector3.UnitY);
        // The head's base corners lie 1.6 shaft widths to either side, 0.915 for a length of 2.6.
        int a = b.Vertex(new(-w * 1.6f, 0, length / 2 - head), Vector3.UnitY);
        int c = b.Vertex(new(0, 0, length / 2), Vector3.UnitY);
        int d = b.Vertex(new(w * 1.6f, 0, length / 2 - head), Vector3.UnitY);
        b.Triangle(a, c, d, Vector3.UnitY);
        return b.ToMesh("arrow");
    }

    /// <summary>The pause card's help button, and its volume sliders on a strip under it.</summary>
    private static void BuildPauseExtras(Transform card)
    {
        // The helper needs an icon name, but its picture is switched off and the question mark
        // below takes its place.
        RoundButton(card, "HelpBtn", "settings", TopLeft, new Vector2(28, -28), 96, HelpOverlay.OpenHelp)
            .transform.Find("Icon").gameObject.SetActive(false);
        Label(card.Find("HelpBtn"), "Mark", "?", 56, Center, Vector2.Zero, new Vector2(90, 90), bold: true);

        // The volumes sit on their own strip under the card, so nothing on the card moves.
        var strip = Plate(card.parent, "VolumeStrip", Center, new Vector2(0, -370), new Vector2(1120, 150), Panel);
        strip.outlineColor = PanelEdge;
        strip.outlineWidth = 2;
        (VolumeSettings.Channel channel, string label)[] rows =
        {
            (VolumeSettings.Channel.Master, "Master"), (VolumeSettings.Channel.Music, "Music"), (VolumeSettings.Channel.Effects, "Effects"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (channel, label) = rows[i];
            // Columns start at 30, 395 and 760. Each slider is 330 wide, as are its label and
            // value together (240 + 90), so the last column ends at 1090, 30 short of the strip's
            // edge.
            float x = 30 + i * 365;
            Label(strip.transform, label + "VolumeLabel", label, 30, TopLeft, new Vector2(x, -18), new Vector2(240, 46), TextAnchor.MiddleLeft, Muted);
            var value = Label(strip.transform, label + "VolumeValue", "", 30, TopLeft, new Vector2(x + 240, -18), new Vector2(90, 46), TextAnchor.MiddleRight, bold: true);
            var go = Node(label + "VolumeSlider", strip.transform, TopLeft, new Vector2(x, -82), new Vector2(330, 44));
            var slider = go.AddComponent<Slider>();
            slider.minValue = 0;
            slider.maxValue = 100;
            slider.color = ButtonFace;
            slider.fillColor = Accent;
            int stored = VolumeSettings.Get(channel);
            // Set before the listener is added, so loading the stored volume does not save it
            // again; the value text is therefore filled by hand.
            slider.value = stored;
            value.text = stored.ToString(System.Globalization.CultureInfo.InvariantCulture);
            slider.onValueChanged.AddListener(v =>
            {
                // Rounded once, so the stored volume and the number shown agree: 49.6 is saved and
                // shown as 50. The channel and the text are declared inside the loop, so each
                // slider keeps its own pair.
                int n = (int)MathF.Round(v);
                VolumeSettings.Set(channel, n);
                value.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            });
        }
    }

    // ---- the level screens' widgets (the rest come from MenuStyle) ----

    private static void Shortcut(GameObject button, KeyCode key, GamepadButton pad)
    {
        var k = button.AddComponent<KeyShortcut>();
        k.key = key;
        k.padButton = pad;
    }

    /// <summary>A full-screen dim with a centred card: title, a line of text, and a row of buttons added later.</summary>
    private static GameObject Screen(Transform parent, string name, string title, Color titleColor, string line)
    {
        // The title and the line end 260 below the card's top, and Row's buttons begin at 560 - 70
        // - 110 = 380. Extras on a card have to fit into the 120 units between.
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        var dim = go.AddComponent<Image>();
        dim.color = Dim;
        var card = Plate(go.transform, "Card", Center, Vector2.Zero, new Vector2(1120, 560), Panel);
        card.outlineColor = titleColor.WithAlpha(0.6f);
        card.outlineWidth = 3;
        var t = Label(card.transform, "Title", title, 96, Top, new Vector2(0, -60), new Vector2(980, 120), color: titleColor, bold: true);
        t.outline = true;
        Label(card.transform, "Line", line, 40, Top, new Vector2(0, -200), new Vector2(960, 60), color: Muted);
        // Hidden last, so callers get a screen that stays off until it is activated, and
        // components they add to it wait until then to be enabled.
        go.SetActive(false);
        return go;
    }

    private const float RowButtonWidth = 320, RowButtonGap = 28;

    /// <summary>
    /// Fills the card's lower edge with buttons, centred as a group. Three take 3 × 320 + 2 × 28 =
    /// 1016 of the card's 1120, so a fourth would not fit at this width.
    /// </summary>
    private static void Row(Transform screen, params (string name, string label, string icon, bool primary, Action onClick)[] buttons)
    {
        var card = screen.Find("Card");
        float w = RowButtonWidth, gap = RowButtonGap, total = buttons.Length * w + (buttons.Length - 1) * gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, label, icon, primary, onClick) = buttons[i];
            var go = Node(name, card, new Vector2(0.5f, 0f), new Vector2(-total / 2 + w / 2 + i * (w + gap), 70), new Vector2(w, 110));
            var face = go.AddComponent<Image>();
            face.shape = ImageShape.RoundedRectangle;
            face.color = primary ? Accent : ButtonFace;
            face.outlineColor = primary ? Color.clear : PanelEdge;
            face.outlineWidth = primary ? 0 : 2;
            var button = go.AddComponent<Button>();
            // The button gets the same colour as its face, so the two agree on its normal look.
            button.color = face.color;
            button.onClick.AddListener(onClick);
            // Keys and pad: Enter / A for the main choice, R / X to play again, M / B for the menu.
            bool restart = name.Contains("Restart"), fromGate = name.Contains("FromGate");
            var gateKey = Aids.DrivingAidBindings.RetryFromGate;
            if (primary) Shortcut(go, KeyCode.Return, GamepadButton.A);
            // Separate from the primary test, so a main button that restarts, such as
            // FailedRestartBtn, gets two shortcuts: Enter / A and R / X.
            if (restart) Shortcut(go, KeyCode.R, GamepadButton.X);
            else if (fromGate) Shortcut(go, gateKey.key, gateKey.pad);
            else if (!primary) Shortcut(go, KeyCode.M, GamepadButton.B);
            var img = Node("Icon", go.transform, new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(44, 44)).AddComponent<Image>();
            img.shape = ImageShape.Picture;
            img.sprite = new Sprite(icon);
            img.color = primary ? AccentText : TextColor;
            img.raycastTarget = false;
            // Repeats the choices made above and has to change with them: FailedRestartBtn reads
            // "Enter / R", CompleteRestartBtn "R" and NextLevelBtn "Enter".
            var keyName = primary && restart ? "Enter / R" : primary ? "Enter" : restart ? "R" : fromGate ? gateKey.keyName : "M";
            Label(go.transform, "Key", keyName, 22, new Vector2(1f, 0f), new Vector2(-12, 8), new Vector2(120, 28), TextAnchor.LowerRight,
                color: (primary ? AccentText : Muted).WithAlpha(0.8f));
            // Moved 30 to the right and narrowed to 230, so the text area starts at 75, just past
            // the icon, which ends at 70.
            Label(go.transform, "Label", label, 36, Center, new Vector2(30, 0), new Vector2(w - 90, 100), color: primary ? AccentText : TextColor, bold: true);
        }
    }
}
