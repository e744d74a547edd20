namespace RouteRunner.Engine.Rendering;

/// <summary>Noise for painting textures that tile: every function repeats with the given period.</summary>
public static class TextureNoise
{
    /// <summary>A repeatable value in 0-1 for an integer lattice point and a seed.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise in 0-1 at (x, y) on a lattice of <paramref name="cellsX"/> by
    /// <paramref name="cellsY"/> cells across a tile of unit size; wraps at the tile's edges.</summary>
    public static float Value(float x, float y, int cellsX, int cellsY, int seed)
    {
        float fx = x * cellsX, fy = y * cellsY;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        int xa = Wrap(x0, cellsX), xb = Wrap(x0 + 1, cellsX), ya = Wrap(y0, cellsY), yb = Wrap(y0 + 1, cellsY);
        float a = Hash(xa, ya, seed), b = Hash(xb, ya, seed), c = Hash(xa, yb, seed), d = Hash(xb, yb, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>Octaves of value noise (each twice as fine, half as strong), 0-1.</summary>
    public static float Fractal(float x, float y, int cells, int octaves, int seed, int cellsY = -1)
    {
        if (cellsY < 0) cellsY = cells;
        float sum = 0, weight = 0, amp = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, cells << o, cellsY << o, seed + o * 101) * amp;
            weight += amp;
            amp *= 0.5f;
        }
        return sum / weight;
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;
}
