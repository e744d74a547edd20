using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Something the canvas draws.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether the mouse hits it (and so blocks what is under it).</summary>
    public bool raycastTarget = true;
    /// <summary>
    /// An opaque cover of the whole window (a full-screen ad): the focus ring of a widget under it and
    /// the immediate labels (screen pointers) are not drawn while it is listed.
    /// </summary>
    public bool coversScreen;
    public RectTransform rectTransform => GetComponent<RectTransform>();
    /// <summary>The UI frame in which this graphic last took part in drawing and hit-testing.</summary>
    internal int listedFrame = -1;
    /// <summary>Its rectangle in canvas units as of that frame.</summary>
    internal Rect listedRect;
    /// <summary>The clip of the masks above it as of that frame (the whole canvas when none).</summary>
    internal Rect listedClip;
    internal bool listedClipped;
    /// <summary>The painter's cache: this graphic's look when last painted, and when it last changed.</summary>
    internal int paintSignature, paintChangedFrame, paintLiveUntil;
    /// <summary>Its place in that frame's draw order (higher is on top).</summary>
    internal int listedOrder;
}

public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>Draw a dark outline for legibility over the 3D world.</summary>
    public bool outline;
    public Text() { raycastTarget = false; }
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Picture }

/// <summary>A picture drawn by code: a named procedural icon the UI system knows how to draw.</summary>
public sealed class Sprite
{
    public readonly string name;
    public Sprite(string name) => this.name = name;
    public override string ToString() => name;
}

public sealed class Image : Graphic
{
    public ImageShape shape = ImageShape.Rectangle;
    public Sprite sprite;
    /// <summary>When set, shows what a camera draws into it (the rear view).</summary>
    public RenderTexture texture;
    /// <summary>0..1 fraction shown from the left (progress bars).</summary>
    public float fillAmount = 1f;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
}

/// <summary>Something the player can press with the mouse, or focus and press with keys or a pad.</summary>
public abstract class Selectable : Graphic
{
    public bool interactable = true;
    /// <summary>Whether arrow keys and the pad can move the focus onto it (off for ads: only the mouse opens them).</summary>
    public bool navigable = true;
    public readonly UIEvent onClick = new();
    /// <summary>A press began on it (mouse down, Enter or A down).</summary>
    public readonly UIEvent onPressBegan = new();
    /// <summary>The press ended (released anywhere).</summary>
    public readonly UIEvent onPressEnded = new();
    public bool IsPressed { get; internal set; }

    public bool CanPress => interactable && isActiveAndEnabled && gameObject.activeInHierarchy;

    /// <summary>A full press and release: runs the bound operations.</summary>
    public virtual bool Press()
    {
        if (!CanPress) return false;
        onPressBegan.Invoke();
        Activate();
        onPressEnded.Invoke();
        return true;
    }

    protected internal virtual void Activate() => onClick.Invoke();
}

public sealed class Button : Selectable { }

/// <summary>
/// Marks the root of a modal dialog. While the topmost one is shown, keyboard and pad focus stay
/// inside it, starting on <see cref="defaultButton"/> (else its first button), and what it covers
/// cannot be pressed from the console either.
/// </summary>
public sealed class ModalScope : Component
{
    public Selectable defaultButton;
    /// <summary>The button that closes it without choosing anything ("Later", "No", "Stay").</summary>
    public Selectable cancelButton;
}

public sealed class Toggle : Selectable
{
    public bool isOn;
    /// <summary>Toggles in one group: pressing one turns it on and the others off.</summary>
    public string group;
    public readonly UIEvent<bool> onValueChanged = new();

    public void SetIsOn(bool value, bool notify = true)
    {
        if (isOn == value) return;
        isOn = value;
        if (!string.IsNullOrEmpty(group) && value)
            foreach (var t in FindObjectsOfType<Toggle>())
                if (!ReferenceEquals(t, this) && t.group == group && t.isOn) t.SetIsOn(false);
        if (notify) onValueChanged.Invoke(value);
    }

    protected internal override void Activate()
    {
        SetIsOn(string.IsNullOrEmpty(group) ? !isOn : true);
        onClick.Invoke();
    }
}

public sealed class Slider : Selectable
{
    public float minValue, maxValue = 1f;
    private float v;
    public readonly UIEvent<float> onValueChanged = new();
    public Color fillColor = new(0.2f, 0.7f, 1f, 1f);

    public float value
    {
        get => v;
        set
        {
            float c = Math.Clamp(value, minValue, maxValue);
            if (c == v) return;
            v = c;
            onValueChanged.Invoke(v);
        }
    }

    public float normalizedValue => maxValue > minValue ? (v - minValue) / (maxValue - minValue) : 0;
}

public struct GUIStyle
{
    public int fontSize;
    public Color textColor;
    public TextAnchor alignment;
}

/// <summary>Immediate-mode drawing in window pixels, from components' OnGUI.</summary>
public static class GUI
{
    public struct LabelCall { public Rect rect; public string text; public GUIStyle style; }
    private static readonly List<LabelCall> labels = new();

    /// <summary>The labels of the current frame, for the renderer and for tests.</summary>
    public static IReadOnlyList<LabelCall> Labels => labels;

    public static void Label(Rect pixelRect, string text, GUIStyle style) =>
        labels.Add(new LabelCall { rect = pixelRect, text = text, style = style });

    public static void BeginFrame() => labels.Clear();
}
