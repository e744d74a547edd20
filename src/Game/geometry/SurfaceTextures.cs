using RouteRunner.Engine.Rendering;
using N = RouteRunner.Engine.Rendering.TextureNoise;

namespace RouteRunner.Game.Geometry;

/// <summary>
/// The maps' surface textures, painted in code once per run on first use (a scene build may do it on
/// its worker thread) and shared by every copy of a map. Colours are near white where a material's
/// colour should show through; the material and the vertex colours tint them.
/// Layouts: road textures run across the road in u (0 to 1 edge to edge) and along it in v.
/// </summary>
public static class SurfaceTextures
{
    private static readonly Lazy<Texture2D> cityAsphalt = new(() => AsphaltPaint("city asphalt", true));
    private static readonly Lazy<Texture2D> lotAsphalt = new(() => AsphaltPaint("lot asphalt", false));
    private static readonly Lazy<Texture2D> tarmac = new(TarmacPaint);
    private static readonly Lazy<Texture2D> runOff = new(RunOffPaint);
    private static readonly Lazy<Texture2D> kerb = new(KerbPaint);
    private static readonly Lazy<Texture2D> grass = new(() => Field("grass", 5, new Color(0.78f, 0.86f, 0.7f), new Color(1f, 1f, 0.94f)));
    private static readonly Lazy<Texture2D> snow = new(() => Field("snow", 23, new Color(0.88f, 0.9f, 0.95f), new Color(1f, 1f, 1f)));
    private static readonly Lazy<Texture2D> sand = new(() => Field("sand", 41, new Color(0.84f, 0.8f, 0.72f), new Color(1f, 0.98f, 0.93f)));
    private static readonly Lazy<Texture2D> dirt = new(DirtPaint);
    private static readonly Lazy<Texture2D> paving = new(PavingPaint);
    private static readonly Lazy<Texture2D> facade = new(() => FacadePaint("facade", false));
    private static readonly Lazy<Texture2D> glassFacade = new(() => FacadePaint("glass facade", true));

    /// <summary>A city street, two lanes each way: fine grit, patches, and darker wear where the wheels run.</summary>
    public static Texture2D CityAsphalt => cityAsphalt.Value;
    /// <summary>The same surface without lanes, for lots and yards.</summary>
    public static Texture2D LotAsphalt => lotAsphalt.Value;
    /// <summary>The circuit's tarmac: fine, even grit, rubber laid down toward the middle.</summary>
    public static Texture2D Tarmac => tarmac.Value;
    /// <summary>The lighter, coarser run-off beside the circuit.</summary>
    public static Texture2D RunOff => runOff.Value;
    /// <summary>A kerb's ridges (the stripes' colours come from the vertex colours).</summary>
    public static Texture2D Kerb => kerb.Value;
    public static Texture2D Grass => grass.Value;
    public static Texture2D Snow => snow.Value;
    public static Texture2D Sand => sand.Value;
    /// <summary>A packed dirt road with stones.</summary>
    public static Texture2D Dirt => dirt.Value;
    /// <summary>Square paving slabs, two to a repeat each way.</summary>
    public static Texture2D Paving => paving.Value;
    /// <summary>Building windows, one storey a repeat in v and one pane a repeat in u for each of 8 (8 by 8 panes):
    /// some lit, most dark and catching the sky; alpha 1 on the panes, 0 on the wall between.</summary>
    public static Texture2D Facade => facade.Value;
    /// <summary>The same for glass towers: nearly all glass, thin bands between storeys.</summary>
    public static Texture2D GlassFacade => glassFacade.Value;

    /// <summary>Panes across and storeys up in one repeat of a facade texture; the storey height it is drawn for.</summary>
    public const int FacadePanes = 8;
    public const float StoreyHeight = 3.2f;

    private static float Grit(int x, int y, int seed) => N.Hash(x, y, seed);

    private static Texture2D AsphaltPaint(string name, bool lanes) => Texture2D.Paint(name, 256, 256, (x, y) =>
    {
        float u = x / 256f, v = y / 256f;
        float k = 0.84f + 0.12f * N.Fractal(u, v, 8, 3, 3) + 0.1f * (Grit(x, y, 1) - 0.5f);
        // Patches of newer, darker surface.
        if (N.Value(u, v, 3, 3, 9) > 0.72f) k *= 0.9f;
        if (!lanes) return Grey(k);
        // Four lanes: each wears darker and smoother in two wheel tracks.
        float lane = u * 4 % 1f;
        float track = MathF.Min(Gauss(lane, 0.3f, 0.07f) + Gauss(lane, 0.7f, 0.07f), 1f);
        k *= 1f - 0.16f * track * (0.8f + 0.2f * N.Value(u, v, 4, 16, 5));
        return Grey(k);
    });

    private static Texture2D TarmacPaint() => Texture2D.Paint("tarmac", 256, 64, (x, y) =>
    {
        float u = x / 256f, v = y / 64f;
        float k = 0.9f + 0.08f * N.Fractal(u, v, 16, 2, 17, 4) + 0.08f * (Grit(x, y, 2) - 0.5f);
        // Rubber laid down by racing: darker toward the middle of the track.
        k *= 1f - 0.1f * Gauss(u, 0.5f, 0.22f);
        return Grey(k);
    });

    private static Texture2D RunOffPaint() => Texture2D.Paint("run-off", 128, 128, (x, y) =>
    {
        float u = x / 128f, v = y / 128f;
        float k = 0.82f + 0.14f * N.Fractal(u, v, 6, 3, 29) + 0.2f * (Grit(x, y, 3) - 0.5f);
        return new Color(k, k * 0.98f, k * 0.94f, 1);
    });

    private static Texture2D KerbPaint() => Texture2D.Paint("kerb", 64, 64, (x, y) =>
    {
        float u = x / 64f;
        // Raised ridges across the kerb with a shaded outer edge; a little grime.
        float ridge = 0.9f + 0.1f * MathF.Cos(y / 64f * MathF.PI * 8);
        float edge = u < 0.1f || u > 0.9f ? 0.82f : 1f;
        return Grey(ridge * edge * (0.95f + 0.08f * Grit(x, y, 4)));
    });

    /// <summary>A ground cover: large soft patches between two tints and fine speckle.</summary>
    private static Texture2D Field(string name, int seed, Color dark, Color light) => Texture2D.Paint(name, 256, 256, (x, y) =>
    {
        float u = x / 256f, v = y / 256f;
        float t = N.Fractal(u, v, 4, 4, seed);
        var c = Color.Lerp(dark, light, t);
        float s = 0.92f + 0.08f * Grit(x, y, seed + 1);
        return new Color(c.r * s, c.g * s, c.b * s, 1);
    });

    private static Texture2D DirtPaint() => Texture2D.Paint("dirt", 256, 256, (x, y) =>
    {
        float u = x / 256f, v = y / 256f;
        float k = 0.86f + 0.22f * N.Fractal(u, v, 6, 4, 61);
        // Scattered stones, lighter than the packed earth.
        float stone = N.Value(u, v, 48, 48, 62);
        if (stone > 0.86f) k += (stone - 0.86f) * 1.6f;
        return new Color(k, k * 0.97f, k * 0.92f, 1);
    });

    private static Texture2D PavingPaint() => Texture2D.Paint("paving", 128, 128, (x, y) =>
    {
        // Two slabs a repeat each way, with darker joints and a slight difference between slabs.
        int sx = x / 64, sy = y / 64;
        bool joint = x % 64 < 2 || y % 64 < 2;
        float k = 0.96f + 0.06f * N.Hash(sx, sy, 71) + 0.06f * (Grit(x, y, 72) - 0.5f);
        return Grey(joint ? 0.74f : k);
    });

    /// <summary>8 by 8 panes of 32 pixels: a frame, then glass that is dark and catches the sky (lighter at
    /// the bottom), or lit from inside in warm colours on about one in six.</summary>
    private static Texture2D FacadePaint(string name, bool tower)
    {
        const int cell = 32, size = cell * FacadePanes;
        // Where the pane sits in its cell (from the left, from the bottom of the storey).
        float x0 = tower ? 0.04f : 0.16f, x1 = tower ? 0.96f : 0.84f;
        float y0 = 1.2f / StoreyHeight, y1 = tower ? 1f : 2.7f / StoreyHeight;
        var wallAverage = tower ? new Color(0.3f, 0.42f, 0.52f) : new Color(0.3f, 0.36f, 0.42f);
        return Texture2D.Paint(name, size, size, (x, y) =>
        {
            int px = x / cell, py = y / cell;
            // Row 0 is v = 0: the bottom of a storey.
            float fu = (x % cell + 0.5f) / cell, fv = (y % cell + 0.5f) / cell;
            bool inPane = fu >= x0 && fu <= x1 && (fv >= y0 && fv <= y1 || tower && fv < 0.19f);
            if (!inPane) return wallAverage.WithAlpha(0);
            float frame = fu - x0 < 0.04f || x1 - fu < 0.04f || (!tower && (fv - y0 < 0.05f || y1 - fv < 0.05f)) ? 1f : 0f;
            if (frame > 0) return new Color(0.22f, 0.23f, 0.25f, 1);
            float roll = N.Hash(px, py, tower ? 83 : 81);
            if (roll < (tower ? 0.1f : 0.17f))
            {
                // Lit: warm, a little brighter toward the middle, some with a blind drawn.
                float warm = N.Hash(px, py, 82);
                var lit = Color.Lerp(new Color(1f, 0.86f, 0.55f), new Color(0.95f, 0.95f, 0.85f), warm);
                float glow = 0.85f + 0.15f * (1f - MathF.Abs(fu - 0.5f) * 2f);
                if (warm > 0.7f && fv > (y0 + y1) / 2) glow *= 0.75f;
                return new Color(lit.r * glow, lit.g * glow, lit.b * glow, 1);
            }
            // Dark glass: a cool gradient, lighter low down where it mirrors the street and sky.
            float g = 1f - Math.Clamp((fv - y0) / MathF.Max(0.01f, y1 - y0), 0f, 1f);
            float var = 0.9f + 0.2f * N.Hash(px, py, 84);
            var glass = tower ? new Color(0.28f, 0.44f, 0.56f) : new Color(0.2f, 0.26f, 0.33f);
            float k = var * (0.85f + 0.35f * g);
            return new Color(glass.r * k, glass.g * k, glass.b * k, 1);
        });
    }

    private static float Gauss(float x, float mean, float width)
    {
        float d = (x - mean) / width;
        return MathF.Exp(-d * d);
    }

    private static Color Grey(float k) => new(k, k, k, 1);
}
