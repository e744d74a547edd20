using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Hud;

namespace RouteRunner.Game.Menus;

/// <summary>
/// A short message at the top of the screen, over every scene and dialog, in the game's own type:
/// "could not open the browser, the address is ...", "screenshot saved in ...". It goes by itself
/// after a few seconds of real time (game time may be slowed behind a dialog).
/// </summary>
public sealed class ScreenNotice : Component
{
    public const int SortingOrder = 20000;
    public Text message;
    public GameObject panel;
    private double until;

    private static ScreenNotice instance;

    // Below the top banner, which sits over everything.
    /// <summary>The notice now on show, or null.</summary>
    public static string Current => instance != null && !instance.IsDestroyed && instance.panel.activeSelf ? instance.message.text : null;

    public static void Show(string text, float seconds = 4f)
    {
        if (instance == null || instance.IsDestroyed) instance = Create();
        instance.message.text = text;
        instance.panel.SetActive(true);
        instance.until = Time.realtimeAsDouble + seconds;
    }

    protected override void Update()
    {
        if (panel.activeSelf && Time.realtimeAsDouble >= until) panel.SetActive(false);
    }

    private static ScreenNotice Create()
    {
        var root = MenuStyle.Canvas("ScreenNotice", SortingOrder);
        DontDestroyOnLoad(root);
        root.GetComponent<Canvas>().keyboardNavigation = false;
        var notice = root.AddComponent<ScreenNotice>();
        var box = MenuStyle.PanelBox(root.transform, "NoticePanel", MenuStyle.Top, new Vector2(0, -124), new Vector2(1400, 96), dialog: true);
        box.raycastTarget = false;
        notice.panel = box.gameObject;
        notice.message = MenuStyle.Label(box.transform, "NoticeText", "", 32, MenuStyle.Center, Vector2.Zero, new Vector2(1360, 90));
        notice.panel.SetActive(false);
        return notice;
    }
}
