using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Rendering;

public enum ShadingMode
{
    /// <summary>The world's lit, fogged shading.</summary>
    Lit,
    /// <summary>Flat colour, no lighting (lamps, gates, arrows); still fogged.</summary>
    Unlit,
    /// <summary>A sky: drawn first, behind everything, tinted by "_Tint" and the main colour.</summary>
    Sky,
}

/// <summary>How a textured surface finds its texture coordinates.</summary>
public enum TextureMapping
{
    /// <summary>The mesh's own coordinates, times the material's scale.</summary>
    Mesh,
    /// <summary>Laid from above in world space: one repeat every "scale" metres (ground, fields).</summary>
    WorldTop,
    /// <summary>The mesh's coordinates; the texture's alpha paints its colour (windows) over the lit
    /// surface colour instead of tinting it, so one texture serves walls of every colour.</summary>
    Facade,
}

/// <summary>A procedural finish of the world shader: glass shows the sky in it, paint a glossy highlight.</summary>
public enum SurfacePattern { Plain, Glass, Paint }

/// <summary>
/// Named colour properties ("_Color" is the main colour, "_EmissionColor" the glow, "_Tint" the sky
/// tint). A material object is shared by everything that references it, template copies included.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    public const string TintProperty = "_Tint";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    public string name { get; set; }
    public ShadingMode Shading { get; set; }
    /// <summary>Blend with what is behind (alpha of the main colour).</summary>
    public bool Transparent { get; set; }
    /// <summary>The finish the world shader gives the surface beyond its colour.</summary>
    public SurfacePattern Pattern { get; set; }
    /// <summary>A surface texture made at start (null: the plain colour).</summary>
    public Texture2D Texture { get; set; }
    public TextureMapping Mapping { get; set; }
    /// <summary>Mesh coordinates are multiplied by this; world-top mapping repeats every this many metres.</summary>
    public float TextureScale { get; set; } = 1f;
    /// <summary>Opaque drawing order: lower queues first, nearest first within a queue. A floor that
    /// others lie on (a map's ground under its roads and pavements) goes after them, so the pixels they
    /// cover fail the depth test instead of being shaded twice.</summary>
    public int RenderQueue { get; set; } = QueueGeometry;
    public const int QueueGeometry = 2000, QueueUnderlay = 2100;
    /// <summary>Tells materials apart in the renderer's draw order, so draws of one follow each other.</summary>
    internal readonly int sortId = Interlocked.Increment(ref nextSortId);
    private static int nextSortId;
    /// <summary>Bumped on every change so the renderer can refresh cached state.</summary>
    public int Version { get; private set; }

    public Material(string name, Color color, ShadingMode shading = ShadingMode.Lit)
    {
        this.name = name;
        Shading = shading;
        colors[ColorProperty] = color;
        colors[EmissionProperty] = Color.black;
        if (shading == ShadingMode.Sky) colors[TintProperty] = new Color(0.5f, 0.5f, 0.5f, 0.5f);
    }

    public Color color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    public bool HasProperty(string property) => colors.ContainsKey(property);

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.black;

    public void SetColor(string property, Color value)
    {
        colors[property] = value;
        Version++;
    }

    public override string ToString() => name;
}
