/*
 * Builds one lasting canvas for the overlays that are needed in more than one scene. Create makes
 * the root, marks it to survive scene loads, adds the frame-rate display with its switch, then
 * passes the root to three builders. Each builder puts its component on the root, which stays
 * active, makes the visible box or card beneath it, switches that off and gives the component the
 * references. The notices and help rows start with empty labels, so the components hold the text
 * targets.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Menus;
using RouteRunner.Game.State;
using RouteRunner.Game.World;
using static RouteRunner.Game.Hud.MenuStyle;

namespace RouteRunner.Game.Scenes;

/// <summary>
/// The overlays that live over every scene of a run: the help card, the gamepad notice, the notice
/// that progress cannot be saved and the frame-rate overlay (hidden until the display settings ask for it).
/// </summary>
public static class GameOverlays
{
    public const string RootName = "Overlays";
    /// <summary>
    /// The last row, 23, starts at -134 - 23 * 26 = -732 and ends at -758. The close button reaches
    /// 22 + 76 = 98 up from the bottom of the 880 high panel, which is -782. The 24 left over are
    /// less than one row of 26, so a higher count needs a taller panel or smaller rows.
    /// </summary>
    public const int HelpRows = 24;

    public static void Create()
    {
        // The root outlives scene loads, so a later call finds it by name and leaves. Without this
        // check each call would stack another set of overlays.
        if (GameObject.Find(RootName) != null) return;
        var root = Canvas(RootName, 300);
        root.GetComponent<Canvas>().keyboardNavigation = false;
        EngineObject.DontDestroyOnLoad(root);

        // The setting gives only the start state here; the switch receives the display itself as
        // its target.
        var fps = root.AddComponent<FpsDisplay>();
        fps.enabled = DisplaySettings.ShowFps;
        root.AddComponent<FpsOverlaySwitch>().Overlay = fps;

        BuildHelp(root);
        BuildPadNotice(root);
        BuildSaveNotice(root);
    }

    private static void BuildSaveNotice(GameObject root)
    {
        var notice = root.AddComponent<SaveNotice>();
        // A strip along the bottom edge, under the menu buttons and the speedometer.
        var box = Box(root.transform, "SaveNotice", Bottom, new Vector2(0, 3), new Vector2(1300, 40), new Color(0.45f, 0.06f, 0.07f, 0.94f));
        // The box takes no pointer hits, so they can reach what lies beneath the strip.
        box.raycastTarget = false;
        notice.Message = Label(box.transform, "Text", "", 24, Center, Vector2.Zero, new Vector2(1280, 38), bold: true);
        box.gameObject.SetActive(false);
        notice.Box = box.gameObject;
    }

    private static void BuildHelp(GameObject root)
    {
        // Added before the card is built, because the close button is bound to its Close method.
        var help = root.AddComponent<HelpOverlay>();
        var card = Fill("HelpCard", root.transform);
        card.AddComponent<Image>().color = Dim;
        // Below the top banner's strip.
        var panel = PanelBox(card.transform, "HelpPanel", Center, new Vector2(0, -60), new Vector2(1380, 880), dialog: true).transform;
        help.Title = Label(panel, "Title", "HELP", 50, Top, new Vector2(0, -20), new Vector2(1300, 70), bold: true);
        help.Title.color = Accent;
        Label(panel, "KeysHeading", "Keyboard", 28, TopLeft, new Vector2(50, -92), new Vector2(440, 40), TextAnchor.MiddleLeft, Muted, bold: true);
        Label(panel, "PadHeading", "Gamepad", 28, TopLeft, new Vector2(490, -92), new Vector2(360, 40), TextAnchor.MiddleLeft, Muted, bold: true);
        Label(panel, "ActionHeading", "Does", 28, TopLeft, new Vector2(850, -92), new Vector2(480, 40), TextAnchor.MiddleLeft, Muted, bold: true);
        help.KeyCells = new Text[HelpRows];
        help.PadCells = new Text[HelpRows];
        help.ActionCells = new Text[HelpRows];
        for (int i = 0; i < HelpRows; i++)
        {
            // The columns meet without a gap: 50 + 440 = 490, 490 + 360 = 850, and 850 + 480 =
            // 1330 leaves a margin of 50 in the 1380 wide panel.
            float y = -134 - i * 26;
            help.KeyCells[i] = Label(panel, "Key" + i, "", 23, TopLeft, new Vector2(50, y), new Vector2(440, 26), TextAnchor.MiddleLeft, new Color(0.75f, 0.85f, 1f, 1f));
            help.PadCells[i] = Label(panel, "Pad" + i, "", 23, TopLeft, new Vector2(490, y), new Vector2(360, 26), TextAnchor.MiddleLeft, new Color(0.75f, 0.85f, 1f, 1f));
            help.ActionCells[i] = Label(panel, "Action" + i, "", 23, TopLeft, new Vector2(850, y), new Vector2(480, 26), TextAnchor.MiddleLeft);
        }
        // A dialog like the others: its button has the focus, clicks behind it are refused, the autopilot can close it.
        var modal = card.AddComponent<ModalScope>();
        modal.defaultButton = modal.cancelButton =
            Button(panel, "HelpCloseButton", "Close  (F1)", "check", Bottom, new Vector2(0, 22), new Vector2(320, 76), true, help.Close);
        card.SetActive(false);
        help.Panel = card;
    }

    private static void BuildPadNotice(GameObject root)
    {
        var notice = root.AddComponent<PadNotice>();
        var box = PanelBox(root.transform, "PadNotice", Bottom, new Vector2(0, 170), new Vector2(900, 76), dialog: true);
        box.raycastTarget = false;
        notice.Message = Label(box.transform, "Text", "", 34, Center, Vector2.Zero, new Vector2(880, 70), bold: true);
        box.gameObject.SetActive(false);
        notice.Box = box.gameObject;
    }
}
