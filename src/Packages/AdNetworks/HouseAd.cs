/*
 * Holds the fixed list of house ads and draws their pictures from plain UI shapes, without image
 * files. AdNetworkSystem steps through the catalogue, and AdOverlay lays out the chosen ad with
 * the Box, Label and Stage helpers and calls DrawArt for its picture. The scenes size their shapes
 * mainly as fractions of the given width and height, so the same code serves a banner thumbnail
 * and the large card. Shapes made later cover earlier ones, so the order of calls within a scene
 * is its depth order.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;

namespace RouteRunner.Packages.AdNetworks;

/// <summary>The pictures the house ads can show, all drawn with UI shapes.</summary>
public enum HouseArt { TerrainMap, PoliceBus, RacingTrack, CityMap, CityBus }

/// <summary>One of our own house ads: a picture, a headline and a line under it.</summary>
public sealed class HouseAd
{
    public HouseArt Art { get; }
    public string Headline { get; }
    public string Tagline { get; }
    public Color Accent { get; }

    /// <summary>
    /// Private, so the catalogue below is the one place where ads are made.
    /// </summary>
    private HouseAd(HouseArt art, string headline, string tagline, Color accent) { Art = art; Headline = headline; Tagline = tagline; Accent = accent; }

    /// <summary>
    /// The order is the rotation order. NextHouseAd takes a running index modulo the count, so with
    /// five entries index 5 is the first ad again, and the list must not be empty.
    /// </summary>
    public static readonly IReadOnlyList<HouseAd> Catalogue = new[]
    {
        new HouseAd(HouseArt.TerrainMap, "Try the Terrain map!", "Hills, bends and sheep on the road", Color.FromHex(0x3FA34Du)),
        new HouseAd(HouseArt.PoliceBus, "New: Police Bus", "Sirens on. Clear the streets!", Color.FromHex(0x2D6BE0u)),
        new HouseAd(HouseArt.RacingTrack, "Race the small track!", "Beat the clock on every lap", Color.FromHex(0xE0452Du)),
        new HouseAd(HouseArt.CityMap, "Drive the Big City", "Ten levels of rush-hour routes", Color.FromHex(0xF2A81Du)),
        new HouseAd(HouseArt.CityBus, "Free coins!", "Watch a video in the garage", Color.FromHex(0x8E44D6u)),
    };
}

/// <summary>Small helpers that place UI shapes in a parent's rectangle (x, y from its top-left, y down).</summary>
public static class AdUi
{
    /// <summary>
    /// Raycasts are off unless asked for, so decorative shapes do not take clicks meant for the
    /// button they lie on.
    /// </summary>
    public static GameObject Box(Transform parent, string name, float x, float y, float w, float h, Color color,
        ImageShape shape = ImageShape.Rectangle, bool raycast = false)
    {
        var go = new GameObject(name, parent);
        Place(go.AddComponent<RectTransform>(), x, y, w, h);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.raycastTarget = raycast;
        return go;
    }

    public static Text Label(Transform parent, string name, float x, float y, float w, float h, string text, int size,
        Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = new GameObject(name, parent);
        Place(go.AddComponent<RectTransform>(), x, y, w, h);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.alignment = align; t.bold = bold;
        return t;
    }

    /// <summary>A 1920x1080 area centred in its parent, so a layout keeps its middle on wider or narrower windows.</summary>
    public static Transform Stage(Transform parent, string name = "Stage")
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // Anchors and pivot all sit at the centre, so a parent of another shape gains or loses
        // space equally on both sides.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        return go.transform;
    }

    public static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        // Anchored to the parent's top left corner. UI offsets have y up while callers count y
        // down, hence the minus sign: (30, 26) becomes the offset (30, -26).
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
    }

    /// <summary>Draws a house-ad picture filling w x h at the parent's top-left.</summary>
    public static void DrawArt(Transform p, HouseArt art, float w, float h)
    {
        switch (art)
        {
            case HouseArt.TerrainMap: Terrain(p, w, h); break;
            case HouseArt.RacingTrack: Track(p, w, h); break;
            case HouseArt.CityMap: City(p, w, h); break;
            case HouseArt.PoliceBus: BusScene(p, w, h, police: true); break;
            // Draws CityBus, and also any picture added to the enum without a case here.
            default: BusScene(p, w, h, police: false); break;
        }
    }

    private static void Sky(Transform p, float w, float h, uint top, uint bottom)
    {
        // The gradient is six flat bands. Band i is blended at i / 5, so the first has exactly the
        // top colour and the last exactly the bottom one; the extra unit of height overlaps the
        // next band to hide seams.
        const int bands = 6;
        for (int i = 0; i < bands; i++)
            Box(p, "Sky", 0, h * i / bands, w, h / bands + 1, Color.Lerp(Color.FromHex(top), Color.FromHex(bottom), i / (float)(bands - 1)));
    }

    private static void Terrain(Transform p, float w, float h)
    {
        Sky(p, w, h * 0.7f, 0x5BA8F0u, 0xBFE3FFu);
        Box(p, "Sun", w * 0.78f, h * 0.08f, h * 0.18f, h * 0.18f, Color.FromHex(0xFFE27Au), ImageShape.Circle);
        // Hills: circles whose lower halves the ground covers, kept inside the picture.
        float d1 = h * 0.62f, d2 = h * 0.5f;
        // Each hill reaches below 0.7 h, where the ground starts, but not past h: this one spans
        // 0.36 h to 0.98 h. A larger diameter would stick out under the picture.
        Box(p, "Hill", w * 0.02f, h * 0.36f, d1, d1, Color.FromHex(0x4F9A45u), ImageShape.Circle);
        Box(p, "Hill", w * 0.98f - d1, h * 0.3f, d1, d1, Color.FromHex(0x3E8A3Au), ImageShape.Circle);
        Box(p, "Hill", w * 0.35f, h * 0.46f, d2, d2, Color.FromHex(0x5DB050u), ImageShape.Circle);
        Box(p, "Ground", 0, h * 0.7f, w, h * 0.3f, Color.FromHex(0x6BBF59u));
        Box(p, "Road", 0, h * 0.78f, w, h * 0.12f, Color.FromHex(0x4A4A50u));
        Dashes(p, w, h * 0.835f, w * 0.12f, w * 0.06f, h * 0.012f);
        for (int i = 0; i < 3; i++)
        {
            float sx = w * (0.12f + 0.1f * i), sy = h * 0.66f;
            Box(p, "Sheep", sx, sy, h * 0.08f, h * 0.06f, Color.FromHex(0xF4F4F0u), ImageShape.RoundedRectangle);
            Box(p, "SheepHead", sx + h * 0.07f, sy + h * 0.005f, h * 0.03f, h * 0.03f, Color.FromHex(0x333333u), ImageShape.Circle);
        }
        // The wheels touch down at y + bh, here 0.88 h, which is on the road between 0.78 h and
        // 0.9 h.
        Bus(p, w * 0.55f, h * 0.6f, h * 0.28f, Color.FromHex(0xF2B01Eu), false);
    }

    private static void Track(Transform p, float w, float h)
    {
        Box(p, "Grass", 0, 0, w, h, Color.FromHex(0x4FA347u));
        Box(p, "Stands", 0, 0, w, h * 0.14f, Color.FromHex(0x8D99AEu));
        // The crowd's colours come from the parity of a scaled x rather than from a random number,
        // so a picture of the same width looks the same each time.
        for (float x = 0; x < w; x += w * 0.05f)
            Box(p, "Crowd", x + w * 0.01f, h * 0.03f, w * 0.03f, h * 0.06f, Color.FromHex((uint)(x * 7919) % 2 == 0 ? 0xE74C3Cu : 0xF1C40Fu), ImageShape.Circle);
        // Three nested rectangles make the circuit: the infield covers all but a thin rim of the
        // kerb, and the kerb covers the middle of the tarmac. That leaves straights 0.14 h high,
        // from 0.2 h to 0.34 h and from 0.78 h to 0.92 h, where the two cars are placed.
        Box(p, "Track", w * 0.08f, h * 0.2f, w * 0.84f, h * 0.72f, Color.FromHex(0x3C3C44u), ImageShape.RoundedRectangle);
        Box(p, "Kerb", w * 0.16f, h * 0.34f, w * 0.68f, h * 0.44f, Color.FromHex(0xEDEDEDu), ImageShape.RoundedRectangle);
        Box(p, "Infield", w * 0.17f, h * 0.355f, w * 0.66f, h * 0.41f, Color.FromHex(0x5DB853u), ImageShape.RoundedRectangle);
        // Six squares alternate between two columns and add up to 0.138 h, just filling the height
        // of the top straight as a finish line.
        for (int i = 0; i < 6; i++)
            Box(p, "Checker", w * 0.48f + (i % 2) * w * 0.02f, h * 0.2f + i * h * 0.023f, w * 0.02f, h * 0.023f, i % 2 == 0 ? Color.white : Color.black);
        Car(p, w * 0.3f, h * 0.22f, h * 0.09f, Color.FromHex(0xE0452Du));
        Car(p, w * 0.62f, h * 0.8f, h * 0.09f, Color.FromHex(0x2D6BE0u));
    }

    private static void City(Transform p, float w, float h)
    {
        Sky(p, w, h * 0.75f, 0xF7A35Cu, 0xFDE3A7u);
        float x = 0; int i = 0;
        // Tower sizes follow from the index: widths cycle through 0.08, 0.12 and 0.16 of w and
        // heights through 0.30, 0.42, 0.54 and 0.66 of h. At w = 1200 eight towers reach x = 1104,
        // and the ninth is cut from 192 to the remaining 96.
        while (x < w)
        {
            float bw = Math.Min(w * (0.08f + 0.04f * ((i * 37) % 3)), w - x), bh = h * (0.3f + 0.12f * ((i * 53) % 4));
            // Ends the row rather than draw a sliver, including one left by float rounding. Since
            // the first tower is 0.08 w wide, a picture under 150 units wide gets no towers; the
            // banner's art is 160.
            if (bw < 12) break;
            var c = Color.FromHex(i % 2 == 0 ? 0x34495Eu : 0x2C3E50u);
            Box(p, "Tower", x, h * 0.75f - bh, bw - 4, bh, c);
            // Windows stop above the street and 16 units short of the tower's right side, so
            // towers of 24 units or less have none. The colour depends on position: wx + wy = 150
            // gives 150 / 7 = 21, a multiple of 3, so that window is dark, while 160 gives 22 and
            // is lit.
            for (float wy = h * 0.75f - bh + 10; wy < h * 0.72f; wy += h * 0.06f)
                for (float wx = x + 8; wx < x + bw - 16; wx += bw / 4)
                    Box(p, "Window", wx, wy, bw / 8, h * 0.03f, Color.FromHex(((int)(wx + wy) / 7) % 3 == 0 ? 0x7F8C8Du : 0xFFE08Au));
            x += bw; i++;
        }
        // Drawn after the towers and before the bus, which has to stand on top of it.
        Box(p, "Street", 0, h * 0.75f, w, h * 0.25f, Color.FromHex(0x4A4A50u));
        Dashes(p, w, h * 0.87f, w * 0.1f, w * 0.05f, h * 0.012f);
        Bus(p, w * 0.3f, h * 0.66f, h * 0.3f, Color.FromHex(0xF2B01Eu), false);
    }

    private static void BusScene(Transform p, float w, float h, bool police)
    {
        // The police flag switches the whole scene to a night palette as well as changing the bus.
        Sky(p, w, h * 0.7f, police ? 0x1B2A4Au : 0x5BA8F0u, police ? 0x46639Au : 0xCFEAFFu);
        for (int i = 0; i < 7; i++)
            Box(p, "Skyline", w * i / 7f, h * (0.35f + 0.07f * (i % 3)), w / 7f - 6, h * 0.4f, Color.FromHex(police ? 0x22304Du : 0x9DB7CFu));
        // The skyline blocks end between 0.75 h and 0.89 h, so the road, starting at 0.72 h, hides
        // their uneven lower edges.
        Box(p, "Road", 0, h * 0.72f, w, h * 0.28f, Color.FromHex(0x3E3E46u));
        Dashes(p, w, h * 0.9f, w * 0.14f, w * 0.07f, h * 0.014f);
        Bus(p, w * 0.16f, h * 0.3f, h * 0.52f, police ? Color.FromHex(0xF4F6FAu) : Color.FromHex(0x8E44D6u), police);
    }

    /// <summary>White lane dashes across the picture, the last one cut at its edge.</summary>
    private static void Dashes(Transform p, float w, float y, float step, float len, float thick)
    {
        // Stops 2 units before the edge to avoid a speck of a dash. For the terrain at w = 1200
        // the dashes start at 36 and come every 144; the last, at 1188, is cut from 72 to 12. The
        // step must be above zero or the loop would not end.
        for (float x = step / 4; x < w - 2; x += step)
            Box(p, "Dash", x, y, Math.Min(len, w - x), thick, Color.white);
    }

    /// <summary>A side view of a bus, <paramref name="bh"/> high, its top-left at (x, y).</summary>
    public static void Bus(Transform p, float x, float y, float bh, Color body, bool police)
    {
        // The width follows from the height, so callers choose bh and must leave 2.4 times that to
        // the right. Police lamps also rise 0.1 bh above y.
        float bw = bh * 2.4f;
        Box(p, "BusShadow", x + bw * 0.04f, y + bh * 0.9f, bw * 0.95f, bh * 0.12f, new Color(0, 0, 0, 0.3f), ImageShape.RoundedRectangle);
        Box(p, "BusBody", x, y, bw, bh * 0.85f, body, ImageShape.RoundedRectangle);
        Box(p, "BusStripe", x, y + bh * 0.55f, bw, bh * 0.1f, police ? Color.FromHex(0x2D6BE0u) : Color.white.WithAlpha(0.8f));
        // The five windows run from 5% to 77% of the length, leaving room for the door at 80% and
        // the windscreen at 82%.
        for (int i = 0; i < 5; i++)
            Box(p, "BusWindow", x + bw * (0.05f + i * 0.15f), y + bh * 0.12f, bw * 0.12f, bh * 0.3f, Color.FromHex(0x9FD8F5u), ImageShape.RoundedRectangle);
        Box(p, "BusWindscreen", x + bw * 0.82f, y + bh * 0.1f, bw * 0.15f, bh * 0.38f, Color.FromHex(0xBDE6FAu), ImageShape.RoundedRectangle);
        Box(p, "BusDoor", x + bw * 0.8f, y + bh * 0.5f, bw * 0.08f, bh * 0.33f, Color.FromHex(0x5D6D7Eu));
        Box(p, "BusLight", x + bw * 0.96f, y + bh * 0.62f, bw * 0.035f, bh * 0.08f, Color.FromHex(0xFFF3A0u), ImageShape.RoundedRectangle);
        if (police)
        {
            Box(p, "LampRed", x + bw * 0.35f, y - bh * 0.1f, bw * 0.08f, bh * 0.12f, Color.FromHex(0xFF2A2Au), ImageShape.RoundedRectangle);
            Box(p, "LampBlue", x + bw * 0.45f, y - bh * 0.1f, bw * 0.08f, bh * 0.12f, Color.FromHex(0x2A6BFFu), ImageShape.RoundedRectangle);
            // Centred over the stripe, which is blue for police so that the white letters stand
            // out; the font size is cut to a whole number.
            Label(p, "PoliceText", x + bw * 0.05f, y + bh * 0.52f, bw * 0.7f, bh * 0.16f, "POLICE", (int)(bh * 0.13f), Color.white, TextAnchor.MiddleCenter, true);
        }
        foreach (float wx in new[] { 0.2f, 0.72f })
        {
            float d = bh * 0.3f;
            // The fractions are wheel centres, hence the half diameter taken off. The hub is half
            // as wide and inset by d / 4, which keeps it concentric.
            Box(p, "Wheel", x + bw * wx - d / 2, y + bh * 0.7f, d, d, Color.FromHex(0x1C1C1Cu), ImageShape.Circle);
            Box(p, "Hub", x + bw * wx - d / 4, y + bh * 0.7f + d / 4, d / 2, d / 2, Color.FromHex(0xB0B0B0u), ImageShape.Circle);
        }
    }

    private static void Car(Transform p, float x, float y, float ch, Color body)
    {
        // Twice as long as high, with y at the cabin's roof; the wheels end at 0.97 ch, so the car
        // stays within the given height.
        float cw = ch * 2f;
        Box(p, "CarBody", x, y + ch * 0.3f, cw, ch * 0.5f, body, ImageShape.RoundedRectangle);
        Box(p, "CarCabin", x + cw * 0.25f, y, cw * 0.45f, ch * 0.45f, Color.Lerp(body, Color.black, 0.15f), ImageShape.RoundedRectangle);
        Box(p, "CarWheel", x + cw * 0.12f, y + ch * 0.62f, ch * 0.35f, ch * 0.35f, Color.FromHex(0x1C1C1Cu), ImageShape.Circle);
        Box(p, "CarWheel", x + cw * 0.68f, y + ch * 0.62f, ch * 0.35f, ch * 0.35f, Color.FromHex(0x1C1C1Cu), ImageShape.Circle);
    }
}
