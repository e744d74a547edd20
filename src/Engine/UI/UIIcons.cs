/*
 * Turns an icon name and a pixel rectangle into raylib shapes. UIIcons.Draw fits a centred square
 * into the rectangle and maps unit coordinates onto it, then picks the built-in shape by name; a
 * name without a case goes to the callbacks stored by Define, which receive an IconPen carrying
 * the same square and colours. Both routes fill slanted shapes through Tri, which sorts out corner
 * order. The name tables are static and unlocked, so an icon has to be defined before the first
 * Draw that needs it, or that call logs it as unknown.
 */
using System.Numerics;
using RouteRunner.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace RouteRunner.Engine.UI;

/// <summary>
/// The named procedural icons an <see cref="Image"/> sprite can show, drawn from primitives in a
/// square fitted into the image's rectangle. Unknown names draw nothing and are logged once.
/// </summary>
public static class UIIcons
{
    /// <summary>
    /// Kept in step by hand with the cases in Draw: a case missing here would still draw, but
    /// IsKnown and Names would not report it.
    /// </summary>
    private static readonly string[] BuiltIn =
    {
        "lock", "pause", "play", "home", "restart", "next", "sound-on", "sound-off", "arrow-left",
        "arrow-right", "arrow-up", "arrow-down", "steering-wheel", "horn", "siren", "camera", "lift", "gear",
        "star", "check", "close", "settings",
    };

    /// <summary>
    /// Ordinal comparison makes names case-sensitive. Defining a name again replaces its callback,
    /// while a built-in name keeps its built-in shape, because the switch in Draw is tried before
    /// this table.
    /// </summary>
    private static readonly Dictionary<string, Action<IconPen>> defined = new(StringComparer.Ordinal);
    /// <summary>
    /// Unknown names already logged; without it an icon drawn every frame would log every frame.
    /// </summary>
    private static readonly HashSet<string> reported = new();

    /// <summary>Every icon name: the built-in ones, then those defined by the program.</summary>
    public static IReadOnlyList<string> Names => BuiltIn.Concat(defined.Keys).ToArray();

    /// <summary>
    /// A null name is simply unknown: IndexOf gives -1 for it, and the null test keeps it away from
    /// ContainsKey, which throws on null.
    /// </summary>
    public static bool IsKnown(string name) => Array.IndexOf(BuiltIn, name) >= 0 || (name != null && defined.ContainsKey(name));

    /// <summary>Adds an icon of the program's own, drawn with <paramref name="draw"/> in the unit square (y down).</summary>
    public static void Define(string name, Action<IconPen> draw) => defined[name] = draw;

    public static void Draw(string name, RRect area, RColor c)
    {
        // The shorter side sets the square and the rest is split evenly. An area of 100 by 60
        // gives s = 60, with the square starting 20 pixels in from the left and 0 from the top.
        float s = MathF.Min(area.Width, area.Height);
        if (s <= 0 || c.A == 0) return;
        var o = new Vector2(area.X + (area.Width - s) / 2, area.Y + (area.Height - s) / 2);
        // Points in a unit square, y down.
        Vector2 P(float x, float y) => new(o.X + x * s, o.Y + y * s);
        // Lengths are held to at least one pixel so thin parts survive at small sizes: 0.06 of a
        // 10 pixel icon would be 0.6 and is drawn as 1.
        float W(float w) => MathF.Max(1f, w * s);
        // A third of each channel by whole-number division, with the alpha kept, so details fade
        // together with the icon: 240, 120, 60 becomes 80, 40, 20.
        var dark = new RColor((byte)(c.R / 3), (byte)(c.G / 3), (byte)(c.B / 3), c.A);
        switch (name)
        {
            case "lock":
                // With y pointing down, angles grow clockwise from the right, so 180 to 360 is the
                // upper half of the ring.
                RL.DrawRing(P(0.5f, 0.4f), 0.17f * s, 0.26f * s, 180, 360, 24, c);
                // Bridges the gap between the ends of the half ring at 0.4 and the body, which
                // starts at 0.44.
                RL.DrawRectangle((int)P(0.24f, 0.38f).X, (int)P(0.24f, 0.38f).Y, (int)W(0.52f), (int)W(0.08f), c);
                RL.DrawRectangleRounded(new RRect(P(0.18f, 0.44f), W(0.64f), W(0.46f)), 0.25f, 6, c);
                RL.DrawCircleV(P(0.5f, 0.62f), 0.06f * s, dark);
                RL.DrawRectangleV(P(0.47f, 0.64f), new Vector2(W(0.06f), W(0.14f)), dark);
                break;
            case "pause":
                RL.DrawRectangleRounded(new RRect(P(0.22f, 0.15f), W(0.2f), W(0.7f)), 0.3f, 4, c);
                RL.DrawRectangleRounded(new RRect(P(0.58f, 0.15f), W(0.2f), W(0.7f)), 0.3f, 4, c);
                break;
            case "play":
                Tri(P(0.25f, 0.12f), P(0.25f, 0.88f), P(0.85f, 0.5f), c);
                break;
            case "next":
                Tri(P(0.12f, 0.15f), P(0.12f, 0.85f), P(0.6f, 0.5f), c);
                RL.DrawRectangleV(P(0.66f, 0.15f), new Vector2(W(0.16f), W(0.7f)), c);
                break;
            case "home":
                Tri(P(0.5f, 0.1f), P(0.08f, 0.5f), P(0.92f, 0.5f), c);
                RL.DrawRectangleV(P(0.2f, 0.48f), new Vector2(W(0.6f), W(0.42f)), c);
                RL.DrawRectangleV(P(0.42f, 0.62f), new Vector2(W(0.16f), W(0.28f)), dark);
                break;
            case "restart":
                // The ring leaves 80 degrees open, from 250 to 330, just around the top; the
                // triangle sits in that gap and points clockwise.
                RL.DrawRing(P(0.5f, 0.52f), 0.26f * s, 0.38f * s, -30, 250, 32, c);
                Tri(P(0.5f, 0.02f), P(0.5f, 0.34f), P(0.74f, 0.18f), c);
                break;
            case "sound-on":
            case "sound-off":
                RL.DrawRectangleV(P(0.1f, 0.36f), new Vector2(W(0.18f), W(0.28f)), c);
                // The cone has four corners, so it is filled as two triangles sharing the diagonal
                // from its upper left to its lower right corner.
                Tri(P(0.22f, 0.36f), P(0.22f, 0.64f), P(0.5f, 0.86f), c);
                Tri(P(0.22f, 0.36f), P(0.5f, 0.86f), P(0.5f, 0.14f), c);
                if (name == "sound-on")
                {
                    // Angles from -50 to 50 are centred on the right, so both arcs open away from
                    // the speaker.
                    RL.DrawRing(P(0.5f, 0.5f), 0.16f * s, 0.22f * s, -50, 50, 16, c);
                    RL.DrawRing(P(0.5f, 0.5f), 0.3f * s, 0.36f * s, -50, 50, 16, c);
                }
                else
                {
                    RL.DrawLineEx(P(0.6f, 0.34f), P(0.88f, 0.66f), W(0.08f), c);
                    RL.DrawLineEx(P(0.6f, 0.66f), P(0.88f, 0.34f), W(0.08f), c);
                }
                break;
            // Directions are in y-down space, hence (0, -1) for up and (0, 1) for down.
            case "arrow-left": Arrow(o, s, c, new Vector2(-1, 0)); break;
            case "arrow-right": Arrow(o, s, c, new Vector2(1, 0)); break;
            case "arrow-up": Arrow(o, s, c, new Vector2(0, -1)); break;
            case "arrow-down": Arrow(o, s, c, new Vector2(0, 1)); break;
            case "steering-wheel":
                RL.DrawRing(P(0.5f, 0.5f), 0.36f * s, 0.46f * s, 0, 360, 40, c);
                RL.DrawCircleV(P(0.5f, 0.5f), 0.1f * s, c);
                RL.DrawLineEx(P(0.1f, 0.5f), P(0.9f, 0.5f), W(0.09f), c);
                RL.DrawLineEx(P(0.5f, 0.5f), P(0.5f, 0.92f), W(0.09f), c);
                break;
            case "horn":
                // Split along a diagonal like the speaker, here with the wide end at x = 0.62.
                Tri(P(0.08f, 0.42f), P(0.08f, 0.58f), P(0.62f, 0.8f), c);
                Tri(P(0.08f, 0.42f), P(0.62f, 0.8f), P(0.62f, 0.2f), c);
                RL.DrawRectangleV(P(0.6f, 0.2f), new Vector2(W(0.06f), W(0.6f)), c);
                RL.DrawRing(P(0.62f, 0.5f), 0.14f * s, 0.19f * s, -45, 45, 12, c);
                RL.DrawRing(P(0.62f, 0.5f), 0.27f * s, 0.32f * s, -45, 45, 12, c);
                break;
            case "siren":
                // The upper half of a disc, its flat side resting on the base drawn next at the
                // same height, 0.62.
                RL.DrawCircleSector(P(0.5f, 0.62f), 0.32f * s, 180, 360, 24, c);
                RL.DrawRectangleV(P(0.12f, 0.62f), new Vector2(W(0.76f), W(0.16f)), c);
                RL.DrawLineEx(P(0.5f, 0.05f), P(0.5f, 0.2f), W(0.06f), c);
                RL.DrawLineEx(P(0.12f, 0.16f), P(0.24f, 0.28f), W(0.06f), c);
                RL.DrawLineEx(P(0.88f, 0.16f), P(0.76f, 0.28f), W(0.06f), c);
                break;
            case "camera":
                RL.DrawRectangleRounded(new RRect(P(0.08f, 0.3f), W(0.84f), W(0.52f)), 0.2f, 6, c);
                RL.DrawRectangleV(P(0.34f, 0.2f), new Vector2(W(0.3f), W(0.12f)), c);
                RL.DrawCircleV(P(0.5f, 0.56f), 0.17f * s, dark);
                RL.DrawCircleV(P(0.5f, 0.56f), 0.1f * s, c);
                break;
            case "lift":
                Arrow(o, s, c, new Vector2(0, -1));
                RL.DrawRectangleV(P(0.12f, 0.88f), new Vector2(W(0.76f), W(0.08f)), c);
                break;
            case "gear":
            case "settings":
                // Eight spokes 45 degrees apart run from the middle out to 0.45. The disc drawn
                // after them reaches 0.32, so just their outer 0.13 shows as teeth; drawn the
                // other way round, the spokes would cross the dark hole.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    RL.DrawLineEx(P(0.5f, 0.5f), P(0.5f + d.X * 0.45f, 0.5f + d.Y * 0.45f), W(0.14f), c);
                }
                RL.DrawCircleV(P(0.5f, 0.5f), 0.32f * s, c);
                RL.DrawCircleV(P(0.5f, 0.5f), 0.13f * s, dark);
                break;
            case "star":
                {
                    // Set below the middle to balance the star: its top point lands at 0.06 and
                    // its two lowest at about 0.93.
                    var centre = P(0.5f, 0.54f);
                    Span<Vector2> pts = stackalloc Vector2[10];
                    for (int i = 0; i < 10; i++)
                    {
                        // Starts straight up and turns 36 degrees a step, so even corners are
                        // points and odd ones notches.
                        float a = -MathF.PI / 2 + i * MathF.PI / 5;
                        float r = (i % 2 == 0 ? 0.48f : 0.2f) * s;
                        pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    }
                    // A fan of ten triangles around the middle; the remainder joins the last
                    // corner back to the first. A star is not convex, so a fan from one of its
                    // corners would spill over the notches.
                    for (int i = 0; i < 10; i++) Tri(centre, pts[i], pts[(i + 1) % 10], c);
                }
                break;
            case "check":
                // The two strokes overlap between x = 0.36 and 0.4, which fills the corner where
                // they meet.
                RL.DrawLineEx(P(0.12f, 0.52f), P(0.4f, 0.8f), W(0.14f), c);
                RL.DrawLineEx(P(0.36f, 0.8f), P(0.9f, 0.22f), W(0.14f), c);
                break;
            case "close":
                RL.DrawLineEx(P(0.15f, 0.15f), P(0.85f, 0.85f), W(0.14f), c);
                RL.DrawLineEx(P(0.15f, 0.85f), P(0.85f, 0.15f), W(0.14f), c);
                break;
            default:
                // The pen gets the square and colours worked out above, so a defined icon scales
                // and tints as the built-in ones do.
                if (name != null && defined.TryGetValue(name, out var draw)) { draw(new IconPen(o, s, c, dark)); break; }
                // Add returns false for a name already in the set, which limits the log to the
                // first time.
                if (name != null && reported.Add(name)) Log.Error($"Unknown icon '{name}'; drawing nothing");
                break;
        }
    }

    /// <summary>
    /// Builds an arrow for a unit direction in coordinates measured from the square's middle. For
    /// (1, 0) the tip is at (0.92, 0.5) and the base corners at (0.52, 0.88) and (0.52, 0.12) of
    /// the square.
    /// </summary>
    private static void Arrow(Vector2 o, float s, RColor c, Vector2 dir)
    {
        var perp = new Vector2(-dir.Y, dir.X);
        Vector2 At(Vector2 local) => new(o.X + (0.5f + local.X) * s, o.Y + (0.5f + local.Y) * s);
        float W(float w) => MathF.Max(1f, w * s);
        var tip = At(dir * 0.42f);
        var b1 = At(dir * 0.02f + perp * 0.38f);
        var b2 = At(dir * 0.02f - perp * 0.38f);
        Tri(tip, b1, b2, c);
        // The shaft runs 0.04 past the base of the head, so no seam shows between them.
        RL.DrawLineEx(At(-dir * 0.4f), At(dir * 0.06f), W(0.22f), c);
    }

    /// <summary>A filled triangle whatever the winding of its corners.</summary>
    internal static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        // Twice the signed area, whose sign tells the winding. Corners (0,0), (1,0), (0,1) give 1,
        // so the last two are swapped. Corners on one line give 0 and have no area to fill.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // raylib fills counter-clockwise triangles (in y-down screen space that is a negative cross).
        if (cross > 0) RL.DrawTriangle(a, c, b, col);
        else RL.DrawTriangle(a, b, c, col);
    }
}

/// <summary>
/// Draws a defined icon in its unit square (y down), in the icon's colour or, with
/// <c>dark</c>, a darker shade of it for the details.
/// </summary>
public readonly struct IconPen
{
    /// <summary>
    /// The same mapping as in UIIcons.Draw: top left corner in pixels, side length, and the two
    /// colours already worked out.
    /// </summary>
    private readonly Vector2 o;
    private readonly float s;
    private readonly RColor c, dark;

    internal IconPen(Vector2 origin, float size, RColor colour, RColor darker) { o = origin; s = size; c = colour; dark = darker; }

    private Vector2 P(float x, float y) => new(o.X + x * s, o.Y + y * s);
    private float W(float w) => MathF.Max(1f, w * s);
    private RColor Of(bool darker) => darker ? dark : c;

    /// <summary>
    /// The parameter named dark hides the colour field of that name here; Of turns the flag into a
    /// colour. The radius has no one pixel minimum, unlike the box's sides.
    /// </summary>
    public void Circle(float x, float y, float radius, bool dark = false) => RL.DrawCircleV(P(x, y), radius * s, Of(dark));

    public void Ring(float x, float y, float inner, float outer, bool dark = false) =>
        RL.DrawRing(P(x, y), inner * s, outer * s, 0, 360, 32, Of(dark));

    /// <summary>
    /// The position is the top left corner, not the middle as for the round shapes. Roundness goes
    /// to raylib unscaled, as a share of the shorter side from 0 to 1.
    /// </summary>
    public void RoundedBox(float x, float y, float width, float height, float roundness, bool dark = false) =>
        RL.DrawRectangleRounded(new RRect(P(x, y), W(width), W(height)), roundness, 6, Of(dark));

    /// <summary>A five-pointed star, its points at <paramref name="outer"/> and its notches at <paramref name="inner"/> from the middle.</summary>
    public void Star(float x, float y, float outer, float inner, bool dark = false)
    {
        // The same fan as the built-in star, but with radii chosen by the caller. The corners live
        // on the stack, so drawing allocates nothing for them.
        var centre = P(x, y);
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ((i % 2 == 0 ? outer : inner) * s);
        }
        for (int i = 0; i < 10; i++) UIIcons.Tri(centre, pts[i], pts[(i + 1) % 10], Of(dark));
    }
}
