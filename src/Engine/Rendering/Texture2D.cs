namespace RouteRunner.Engine.Rendering;

/// <summary>
/// A picture made in code (RGBA, 8 bits a channel; row 0 is texture coordinate v = 0). Pure data, so it may be made on
/// a scene-load thread; the renderer uploads it with mipmaps on first use and again under a new device.
/// Textures repeat: coordinates outside 0-1 wrap.
/// </summary>
public sealed class Texture2D
{
    public readonly string name;
    public readonly int width, height;
    public readonly byte[] rgba;
    /// <summary>Renderer-owned device handle.</summary>
    internal object native;

    public Texture2D(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        this.name = name;
        this.width = width;
        this.height = height;
        rgba = new byte[width * height * 4];
    }

    /// <summary>Fills every pixel from a function of its column and row.</summary>
    public static Texture2D Paint(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var t = new Texture2D(name, width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) t.SetPixel(x, y, pixel(x, y));
        return t;
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        rgba[i] = ToByte(c.r); rgba[i + 1] = ToByte(c.g); rgba[i + 2] = ToByte(c.b); rgba[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>
    /// The picture followed by each half-size level down to one pixel (a 2x2 box filter that wraps,
    /// as the texture repeats), in one array, and the number of levels.
    /// </summary>
    public (byte[] data, int levels) MipChain() => MipChain(rgba, width, height);

    /// <summary>
    /// An RGBA picture followed by each half-size level down to one pixel (2x2 box filter), in one
    /// array, and the number of levels. Made on the processor: the software renderer's own mipmap
    /// generation leaves later draws with the texture much slower.
    /// </summary>
    public static (byte[] data, int levels) MipChain(byte[] rgba, int width, int height)
    {
        int levels = 1, total = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        var data = new byte[total];
        Buffer.BlockCopy(rgba, 0, data, 0, width * height * 4);
        int src = 0, at = width * height * 4, sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1), y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = data[src + (y0 * sw + x0) * 4 + c] + data[src + (y0 * sw + x1) * 4 + c]
                            + data[src + (y1 * sw + x0) * 4 + c] + data[src + (y1 * sw + x1) * 4 + c];
                        data[at + (y * dw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            src = at;
            at += dw * dh * 4;
            sw = dw; sh = dh;
        }
        return (data, levels);
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public override string ToString() => name;
}
