using System.Buffers.Binary;
using System.IO.Compression;
using RouteRunner.Engine.Files;
using RouteRunner.Engine.Store;

namespace RouteRunner.Packages.Notifications;

/// <summary>
/// The service's star small icon, drawn in its tint and written as a PNG into the data folder, so the
/// desktop's notification shows the same tinted star that the game asks for.
/// </summary>
public static class StarIcon
{
    public const int Size = 64;

    /// <summary>File name for a tint (RGBA, 0 to 1): one file per colour, written once.</summary>
    public static string FileName(float[] tint) =>
        $"reminder-star-{Byte(tint, 0):x2}{Byte(tint, 1):x2}{Byte(tint, 2):x2}{Byte(tint, 3):x2}.png";

    /// <summary>Writes the icon into <paramref name="folder"/> unless it is there already; returns its path.</summary>
    public static string Ensure(string folder, float[] tint)
    {
        var path = Path.Combine(folder, FileName(tint));
        if (SafeFile.TryRead(path, FileKind.Icon, out var old, out _) == ReadStatus.Read && old.Length > 0) return path;
        SafeFile.Write(path, Png(tint), FileKind.Icon);
        return path;
    }

    private static byte Byte(float[] tint, int i) => (byte)Math.Clamp((int)MathF.Round((tint is { Length: 4 } ? tint[i] : 1f) * 255f), 0, 255);

    /// <summary>A five-pointed star, anti-aliased (4x4 samples a pixel), in the tint on a clear background.</summary>
    public static byte[] Png(float[] tint)
    {
        byte r = Byte(tint, 0), g = Byte(tint, 1), b = Byte(tint, 2), a = Byte(tint, 3);
        var star = new (float x, float y)[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = -MathF.PI / 2 + i * MathF.PI / 5, radius = i % 2 == 0 ? Size * 0.47f : Size * 0.19f;
            star[i] = (Size / 2f + radius * MathF.Cos(angle), Size / 2f + 2f + radius * MathF.Sin(angle));
        }
        var raw = new byte[Size * (1 + Size * 4)];
        for (int y = 0; y < Size; y++)
        {
            int row = y * (1 + Size * 4); // filter byte 0 (none) opens each row
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(star, x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) hits++;
                int p = row + 1 + x * 4;
                raw[p] = r; raw[p + 1] = g; raw[p + 2] = b;
                raw[p + 3] = (byte)(a * hits / 16);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; header[9] = 6; // 8 bits a channel, RGBA
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static bool Inside((float x, float y)[] poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].y > y) != (poly[j].y > y) &&
                x < (poly[j].x - poly[i].x) * (y - poly[i].y) / (poly[j].y - poly[i].y) + poly[i].x)
                inside = !inside;
        return inside;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var d in data) crc = CrcTable[(crc ^ d) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
