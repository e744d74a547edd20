using Raylib_cs;
using RouteRunner.Engine.Files;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.Engine.Rendering;

/// <summary>Pictures saved as PNG through the file layer: encoded in memory, then written whole like every other file.</summary>
public static class PngImage
{
    public static unsafe byte[] Encode(Image image)
    {
        int size = 0;
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        byte* data = RL.ExportImageToMemory(image, type, &size);
        if (data == null || size <= 0) throw new SaveException("the picture could not be encoded");
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { RL.MemFree(data); }
    }

    /// <summary>Encodes and writes <paramref name="image"/>; throws <see cref="SaveException"/> with the reason.</summary>
    public static void Save(Image image, string path, FileKind kind, bool named = false) => SafeFile.Write(path, Encode(image), kind, named: named);
}
