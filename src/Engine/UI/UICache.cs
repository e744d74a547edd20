using System.Runtime.CompilerServices;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Engine.UI;

/// <summary>
/// Splits a frame's graphics into those that may come from a cached picture of the UI and those
/// drawn live, and tells when the cached picture must be drawn again. Each graphic's look is
/// summed up in a signature; one that changes twice within <see cref="QuickChange"/> frames (a
/// speed readout, a blinking lamp) is live for the next <see cref="LiveFrames"/>, as is a picture
/// of a camera. A cached graphic that overlaps an earlier live one is live too, so drawing the
/// cached picture first and the live graphics on top keeps every overlap in list order.
/// No device calls, so it runs in tests.
/// </summary>
internal sealed class UICache
{
    public const int QuickChange = 60, LiveFrames = 180;

    public readonly List<Graphic> Live = new();
    public readonly List<Graphic> Cached = new();
    /// <summary>The cached picture no longer shows the cached graphics as they are.</summary>
    public bool Changed { get; private set; } = true;

    private int frame, signature;

    /// <summary>Forgets the picture (new window size, new device).</summary>
    public void Invalidate() => Changed = true;

    public void Sort(List<Graphic> list, Selectable hovered, Selectable pressed, float scale)
    {
        frame++;
        Live.Clear();
        Cached.Clear();
        var all = new HashCode();
        all.Add(scale);
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            // Nothing to draw (an invisible button over a touch area): neither cached nor live.
            if (g.IsDestroyed || !Paints(g)) continue;
            int s = SignatureOf(g, hovered, pressed);
            if (s != g.paintSignature)
            {
                if (g.paintChangedFrame > 0 && frame - g.paintChangedFrame <= QuickChange) g.paintLiveUntil = frame + LiveFrames;
                g.paintChangedFrame = frame;
                g.paintSignature = s;
            }
            bool live = frame < g.paintLiveUntil || g is Image { texture: not null };
            for (int k = 0; !live && k < Live.Count; k++) live = Overlaps(Live[k], g);
            if (live) { Live.Add(g); continue; }
            Cached.Add(g);
            all.Add(RuntimeHelpers.GetHashCode(g));
            all.Add(s);
        }
        int sum = all.ToHashCode();
        Changed |= sum != signature;
        signature = sum;
    }

    /// <summary>The cached picture has been drawn again.</summary>
    public void Drawn() => Changed = false;

    /// <summary>Whether a graphic leaves any pixel.</summary>
    public static bool Paints(Graphic g) => g switch
    {
        Text t => !string.IsNullOrEmpty(t.text) && t.color.a > 0,
        Toggle tg => tg.color.a > 0 || tg.isOn,
        Button b => b.color.a > 0,
        Image img => img.texture != null || img.sprite != null || img.color.a > 0 || (img.outlineWidth > 0 && img.outlineColor.a > 0),
        _ => true,
    };

    private static bool Overlaps(Graphic a, Graphic b)
    {
        Rect ra = Bounds(a), rb = Bounds(b);
        return ra.x < rb.xMax && rb.x < ra.xMax && ra.y < rb.yMax && rb.y < ra.yMax;
    }

    /// <summary>What a graphic may paint, in canvas units: text and slider thumbs reach past their rectangles.</summary>
    public static Rect Bounds(Graphic g)
    {
        var r = g.listedRect;
        float m = g switch { Text t => t.fontSize, Slider => r.height, Image img when img.outlineWidth > 0 => 2f + img.outlineWidth, _ => 2f };
        r = new Rect(r.x - m, r.y - m, r.width + 2 * m, r.height + 2 * m);
        if (!g.listedClipped) return r;
        var c = g.listedClip;
        float x0 = MathF.Max(r.x, c.x), y0 = MathF.Max(r.y, c.y), x1 = MathF.Min(r.xMax, c.xMax), y1 = MathF.Min(r.yMax, c.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal static int SignatureOf(Graphic g, Selectable hovered, Selectable pressed)
    {
        var h = new HashCode();
        h.Add(g.color);
        h.Add(g.listedRect.x); h.Add(g.listedRect.y); h.Add(g.listedRect.width); h.Add(g.listedRect.height);
        h.Add(g.listedClipped);
        if (g.listedClipped) { h.Add(g.listedClip.x); h.Add(g.listedClip.y); h.Add(g.listedClip.width); h.Add(g.listedClip.height); }
        switch (g)
        {
            case Text t:
                h.Add(t.text); h.Add(t.fontSize); h.Add(t.alignment); h.Add(t.bold); h.Add(t.outline);
                break;
            case Image img:
                h.Add(img.shape); h.Add(img.sprite); h.Add(img.fillAmount); h.Add(img.outlineColor); h.Add(img.outlineWidth);
                break;
            case Selectable s:
                h.Add(s.interactable); h.Add(ReferenceEquals(s, hovered)); h.Add(ReferenceEquals(s, pressed) || s.IsPressed);
                if (s is Toggle tg) h.Add(tg.isOn);
                if (s is Slider sl) { h.Add(sl.value); h.Add(sl.fillColor); }
                break;
        }
        return h.ToHashCode();
    }
}
