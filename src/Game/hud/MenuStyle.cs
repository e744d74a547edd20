using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.Hud;

/// <summary>
/// The menus' shared look: dark translucent panels, rounded buttons with an icon and a label,
/// amber accents, large titles. Anchors are fractions of the parent (y = 0 at the bottom) and
/// positions are offsets from the anchor in canvas units (y up); the pivot sits on the anchor,
/// so a corner anchor with a small inward offset keeps a widget at that corner on any aspect.
/// </summary>
public static class MenuStyle
{
    // The kit's widgets show the game's own icons too.
    static MenuStyle() => GameIcons.Define();

    public static readonly Color Panel = new(0.05f, 0.07f, 0.11f, 0.84f);
    /// <summary>Dialog panels: nearly opaque, so the screen behind does not show through the text.</summary>
    public static readonly Color DialogPanel = new(0.06f, 0.08f, 0.12f, 0.97f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.10f);
    public static readonly Color ButtonFace = new(0.13f, 0.17f, 0.25f, 0.96f);
    public static readonly Color Accent = Color.FromHex(0xFFB627);
    public static readonly Color AccentText = Color.FromHex(0x1B1406);
    public static readonly Color TextColor = new(0.96f, 0.97f, 1f, 1f);
    public static readonly Color Muted = new(0.70f, 0.75f, 0.84f, 1f);
    public static readonly Color Success = Color.FromHex(0x3DDC84);
    public static readonly Color Danger = Color.FromHex(0xE5484D);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    /// <summary>The canvas order of modal dialogs made from <see cref="Dialog{THandler}"/>.</summary>
    public const int DialogSortingOrder = 1000;

    public static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f),
        Left = new(0f, 0.5f), Right = new(1f, 0.5f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f),
        BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);

    /// <summary>A screen-space canvas that fills the window.</summary>
    public static GameObject Canvas(string name, int sortingOrder, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>An empty UI node placed by anchor, offset and size.</summary>
    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>A node that fills its parent.</summary>
    public static GameObject Fill(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static Image Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color,
        ImageShape shape = ImageShape.RoundedRectangle)
    {
        var img = Node(name, parent, anchor, pos, size).AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        return img;
    }

    /// <summary>A box that lets clicks through: the HUD's read-outs over the road.</summary>
    public static Image Plate(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var img = Box(parent, name, anchor, pos, size, color);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A button with the plain face and edge and no label of its own.</summary>
    public static Button FacedButton(Transform parent, string name, ImageShape shape, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick)
    {
        var go = Node(name, parent, anchor, pos, size);
        var face = go.AddComponent<Image>();
        face.shape = shape;
        face.color = ButtonFace;
        face.outlineColor = PanelEdge;
        face.outlineWidth = 2;
        var button = go.AddComponent<Button>();
        button.color = face.color;
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>The standard dark panel with a faint edge.</summary>
    public static Image PanelBox(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, bool dialog = false)
    {
        var img = Box(parent, name, anchor, pos, size, dialog ? DialogPanel : Panel);
        img.outlineColor = PanelEdge;
        img.outlineWidth = 2;
        return img;
    }

    /// <summary>A full-screen dimming layer that also catches clicks meant for what is behind it.</summary>
    public static Image Overlay(Transform parent, string name, Color color)
    {
        var go = Fill(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int fontSize, Vector2 anchor, Vector2 pos, Vector2 size,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var t = Node(name, parent, anchor, pos, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = align;
        t.color = color ?? TextColor;
        t.bold = bold;
        return t;
    }

    /// <summary>A large title with an outline, readable over the 3D backdrop.</summary>
    public static Text Title(Transform parent, string text, Vector2 pos, int fontSize = 96)
    {
        var t = Label(parent, "Title", text, fontSize, Top, pos, new Vector2(1400, fontSize * 1.4f), bold: true);
        t.outline = true;
        return t;
    }

    public static Image Icon(Transform parent, string name, string sprite, Vector2 anchor, Vector2 pos, float size, Color? color = null)
    {
        var img = Node(name, parent, anchor, pos, new Vector2(size, size)).AddComponent<Image>();
        img.shape = ImageShape.Picture;
        img.sprite = new Sprite(sprite);
        img.color = color ?? TextColor;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// A rounded button: child 0 is its icon (when given), then its label. Each operation in
    /// <paramref name="onClick"/> is bound in order.
    /// </summary>
    public static Button Button(Transform parent, string name, string label, string icon, Vector2 anchor, Vector2 pos, Vector2 size,
        bool primary, params Action[] onClick)
    {
        var go = Node(name, parent, anchor, pos, size);
        var face = go.AddComponent<Image>();
        face.shape = ImageShape.RoundedRectangle;
        face.color = primary ? Accent : ButtonFace;
        face.outlineColor = primary ? Color.clear : PanelEdge;
        face.outlineWidth = primary ? 0 : 2;
        var b = go.AddComponent<Button>();
        b.color = face.color;
        foreach (var a in onClick) b.onClick.AddListener(a);
        Dress(go.transform, label, icon, size, primary ? AccentText : TextColor);
        return b;
    }

    /// <summary>Makes <paramref name="button"/> the screen's main button: focused whenever the screen shows.</summary>
    public static T MainButton<T>(GameObject screen, T button) where T : Selectable
    {
        (screen.GetComponent<ScreenFocus>() ?? screen.AddComponent<ScreenFocus>()).button = button;
        return button;
    }

    /// <summary>A round icon-only button.</summary>
    public static Button RoundButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 pos, float size,
        params Action[] onClick)
    {
        var go = Node(name, parent, anchor, pos, new Vector2(size, size));
        var face = go.AddComponent<Image>();
        face.shape = ImageShape.Circle;
        face.color = ButtonFace;
        face.outlineColor = PanelEdge;
        face.outlineWidth = 2;
        var b = go.AddComponent<Button>();
        b.color = face.color;
        foreach (var a in onClick) b.onClick.AddListener(a);
        Icon(go.transform, "Icon", icon, Center, Vector2.Zero, size * 0.5f);
        return b;
    }

    /// <summary>
    /// A choice card: a toggle (in <paramref name="group"/>) whose edge turns amber while it is on.
    /// Child 0 is its icon (when given), then its label.
    /// </summary>
    public static Toggle Choice(Transform parent, string name, string label, string icon, Vector2 anchor, Vector2 pos, Vector2 size,
        string group, bool isOn, params Action[] onClick)
    {
        var go = Node(name, parent, anchor, pos, size);
        var face = go.AddComponent<Image>();
        face.shape = ImageShape.RoundedRectangle;
        face.color = ButtonFace;
        face.outlineWidth = 5;
        var t = go.AddComponent<Toggle>();
        t.group = group;
        t.color = Color.clear;
        t.isOn = isOn;
        face.outlineColor = isOn ? Accent : PanelEdge;
        t.onValueChanged.AddListener(on => face.outlineColor = on ? Accent : PanelEdge);
        foreach (var a in onClick) t.onClick.AddListener(a);
        if (icon != null || label != null) Dress(go.transform, label, icon, size, TextColor);
        return t;
    }

    /// <summary>
    /// One of a row of exclusive choices, marked by an amber edge. Its toggle never stays on, so the
    /// renderer's check badge does not cover the card's picture; the row remembers the mark.
    /// </summary>
    public static Toggle Pick(Transform parent, string name, string label, string icon, Vector2 anchor, Vector2 pos, Vector2 size,
        List<Toggle> row, bool marked, params Action[] onClick)
    {
        var t = Choice(parent, name, label, icon, anchor, pos, size, null, false);
        var face = t.GetComponent<Image>();
        face.outlineColor = marked ? Accent : PanelEdge;
        row.Add(t);
        t.onClick.AddListener(() =>
        {
            foreach (var other in row)
            {
                other.SetIsOn(false, notify: false);
                other.GetComponent<Image>().outlineColor = ReferenceEquals(other, t) ? Accent : PanelEdge;
            }
        });
        foreach (var a in onClick) t.onClick.AddListener(a);
        return t;
    }

    private static void Dress(Transform button, string label, string icon, Vector2 size, Color ink)
    {
        float iconSize = MathF.Min(size.Y * 0.5f, 64);
        if (icon != null && label == null)
        {
            Icon(button, "Icon", icon, Center, Vector2.Zero, MathF.Min(size.X, size.Y) * 0.55f, ink);
            return;
        }
        if (icon != null)
            Icon(button, "Icon", icon, Left, new Vector2(size.Y * 0.32f, 0), iconSize, ink);
        if (label != null)
        {
            float inset = icon != null ? size.Y * 0.32f + iconSize : 0;
            float room = size.X - inset - 24;
            // One line: shrink the type for long labels on narrow buttons (bold glyphs run about 0.6 em).
            int fontSize = (int)MathF.Min(MathF.Min(44, size.Y * 0.42f), room / (label.Length * 0.6f));
            var t = Label(button, "Label", label, fontSize, Center, new Vector2(inset / 2, 0),
                new Vector2(room, size.Y), color: ink, bold: true);
            t.raycastTarget = false;
        }
    }

    /// <summary>
    /// A modal dialog as a template: a dimmed full-screen canvas over everything, a panel with a
    /// title, a message and a row of buttons. The handler component sits on the root, so a button
    /// that destroys its own dialog removes all of it.
    /// </summary>
    public static Template Dialog<THandler>(string name, string title, string message, string icon,
        params (string name, string label, string icon, bool primary, Action<THandler> press)[] buttons) where THandler : Component, new() =>
        Dialog<THandler>(name, title, message, icon, false, buttons);

    /// <param name="offer">Opened unasked: its focus starts on the button that changes nothing, so a key
    /// meant for something else cannot accept it.</param>
    public static Template Dialog<THandler>(string name, string title, string message, string icon, bool offer,
        params (string name, string label, string icon, bool primary, Action<THandler> press)[] buttons) where THandler : Component, new()
    {
        return new Template(name, () =>
        {
            // Above every screen of a scene, the intro tour's and the fades' included; below full-screen ads.
            var root = Canvas(name, DialogSortingOrder);
            var handler = root.AddComponent<THandler>();
            var modal = DialogBody(root, title, message, icon, Accent,
                buttons.Select(b => (b.name, b.label, b.icon, b.primary, new Action[] { () => b.press(handler) })).ToArray());
            if (offer && modal.cancelButton != null) modal.defaultButton = modal.cancelButton;
            return root;
        });
    }

    /// <summary>
    /// A dialog's body on <paramref name="root"/>: a dim over what is behind, the panel with its badge,
    /// title and message, and a row of buttons, each binding its operations in order. Enter presses
    /// the primary button, the back key the other one.
    /// </summary>
    public static ModalScope DialogBody(GameObject root, string title, string message, string icon, Color badge,
        params (string name, string label, string icon, bool primary, Action[] press)[] buttons)
    {
        var modal = root.AddComponent<ModalScope>();
        Overlay(root.transform, "Dim", Dim);
        var panel = PanelBox(root.transform, "Panel", Center, Vector2.Zero, new Vector2(860, 480), dialog: true).transform;
        if (icon != null) Icon(panel, "Badge", icon, Top, new Vector2(0, -36), 92, badge);
        Label(panel, "Title", title, 58, Top, new Vector2(0, icon != null ? -140 : -50), new Vector2(800, 80), bold: true);
        Label(panel, "Message", message, 34, Center, new Vector2(0, -20), new Vector2(760, 110), color: Muted);
        float w = 320, gap = 40, total = buttons.Length * w + (buttons.Length - 1) * gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            var entry = buttons[i];
            float x = -total / 2 + w / 2 + i * (w + gap);
            var b = Button(panel, entry.name, entry.label, entry.icon, Bottom, new Vector2(x, 40), new Vector2(w, 96), entry.primary, entry.press);
            if (entry.primary || modal.defaultButton == null) modal.defaultButton = b;
            if (!entry.primary && modal.cancelButton == null) modal.cancelButton = b;
        }
        return modal;
    }
}
