using System.Numerics;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Engine.UI;

public enum MarkerShape { Dot, Square, Arrow, Ring }

/// <summary>A mark drawn over a <see cref="MapImage"/>: where (in cells), what it looks like, and for an arrow its heading.</summary>
public struct MapMarker
{
    public Vector2 position;
    public Color color;
    /// <summary>Size in canvas units.</summary>
    public float size;
    public MarkerShape shape;
    /// <summary>Degrees clockwise from the picture's north (arrows only).</summary>
    public float heading;
}

/// <summary>
/// A top-down picture made of a grid of coloured cells, seen around <see cref="centre"/> and turned
/// by <see cref="rotation"/>, with markers and one path over it, all clipped to its rectangle. The
/// cells are sent to the graphics device once per <see cref="cellsVersion"/>; a frame costs one
/// picture and the markers.
/// </summary>
public sealed class MapImage : Graphic
{
    public int cellsWide, cellsHigh;
    /// <summary>RGBA per cell, row by row from the southern edge (smallest y) up.</summary>
    public byte[] cells = Array.Empty<byte>();
    /// <summary>Raise after changing <see cref="cells"/>.</summary>
    public int cellsVersion;
    /// <summary>The point shown at the rectangle's centre, in cells (x east, y north).</summary>
    public Vector2 centre;
    /// <summary>Cells across the rectangle's width.</summary>
    public float span = 100f;
    /// <summary>Degrees clockwise from north of the direction shown upwards (heading-up).</summary>
    public float rotation;
    // Room for a busy course up front, so a longer route or more markers than before allocate nothing in play.
    public readonly List<MapMarker> markers = new(128);
    public readonly List<Vector2> path = new(256);
    public Color pathColor = new(1f, 0.8f, 0.2f, 0.9f);
    public float pathWidth = 5f;
    internal object native;

    /// <summary>Time spent drawing map images since start, and how many were drawn (for benchmarks).</summary>
    public static long PaintTicks, PaintCount;

    public MapImage() { raycastTarget = false; }

    /// <summary>Canvas units per cell at the rectangle's current width.</summary>
    public float Scale(float rectWidth) => rectWidth / MathF.Max(1e-3f, span);

    /// <summary>Where a point (in cells) shows, in canvas units from the rectangle's centre, y down.</summary>
    public Vector2 ToView(Vector2 p, float rectWidth)
    {
        var d = (p - centre) * Scale(rectWidth);
        float r = rotation * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(d.X * c - d.Y * s, -(d.X * s + d.Y * c));
    }
}
