using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.UI;

/// <summary>A rectangle in canvas units (1920x1080 reference, y downwards), anchored to its parent's.</summary>
public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{x} {y} {width} {height}");
}

/// <summary>
/// Layout of a UI element. Anchors are fractions of the parent rectangle (0,0 top-left; 1,1
/// bottom-right); <see cref="anchoredPosition"/> moves the pivot from the anchor point, with y up
/// as on screen-space canvases; <see cref="sizeDelta"/> adds to the anchors' span.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Fills the parent rectangle.</summary>
    public void Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = new Vector2(-2 * inset); anchoredPosition = Vector2.Zero;
    }

    /// <summary>Rectangle in canvas units (y down), from the parent chain up to the canvas.</summary>
    public Rect CanvasRect
    {
        get
        {
            Rect parentRect;
            var p = transform.parent?.gameObject.GetComponent<RectTransform>();
            if (p != null && transform.parent.gameObject.GetComponent<Canvas>() == null) parentRect = p.CanvasRect;
            else
            {
                var canvas = GetComponentInParent<Canvas>();
                parentRect = canvas != null ? canvas.CanvasArea : new Rect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            }
            // Anchors measured from the top-left, but anchor y = 0 means bottom as in the usual convention.
            float ax0 = parentRect.x + parentRect.width * anchorMin.X;
            float ax1 = parentRect.x + parentRect.width * anchorMax.X;
            float ay0 = parentRect.y + parentRect.height * (1 - anchorMax.Y);
            float ay1 = parentRect.y + parentRect.height * (1 - anchorMin.Y);
            float w = ax1 - ax0 + sizeDelta.X;
            float h = ay1 - ay0 + sizeDelta.Y;
            float anchorX = ax0 + (ax1 - ax0) * pivot.X;
            float anchorY = ay1 - (ay1 - ay0) * pivot.Y;
            float px = anchorX + anchoredPosition.X;
            float py = anchorY - anchoredPosition.Y;
            return new Rect(px - w * pivot.X, py - h * (1 - pivot.Y), w, h);
        }
    }
}

/// <summary>Root of a UI tree, scaled from the 1920x1080 reference to the window.</summary>
public sealed class Canvas : Component, Rendering.ISwapListMember
{
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;
    /// <summary>Higher orders draw on top of lower ones.</summary>
    public int sortingOrder;
    /// <summary>Whether arrow keys and the pad can move the focus onto this canvas's widgets
    /// (off for a driving HUD, where the arrows steer).</summary>
    public bool keyboardNavigation = true;

    private static long creationCounter;
    /// <summary>Creation order, which breaks ties between equal sorting orders.</summary>
    internal readonly long creationOrder = Interlocked.Increment(ref creationCounter);
    int Rendering.ISwapListMember.SwapListSlot { get; set; } = -1;

    protected override void OnEnable() => Rendering.RenderRegistry.Canvases.Add(this);
    protected override void OnDisable() => Rendering.RenderRegistry.Canvases.Remove(this);

    /// <summary>The canvas area in reference units: 1080 high, as wide as the window's aspect asks.</summary>
    public Rect CanvasArea => new(0, 0, Width, ReferenceHeight);

    /// <summary>Canvas width in reference units: wider or narrower than 1920 with the window's aspect.</summary>
    public static float Width => ReferenceHeight * Rendering.Screen.width / Math.Max(1, Rendering.Screen.height);
    /// <summary>Pixels per canvas unit.</summary>
    public static float ScaleFactor => Rendering.Screen.height / ReferenceHeight;
}
