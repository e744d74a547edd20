using Raylib_cs;
using RouteRunner.Engine.Files;
using RouteRunner.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.App.Window;

/// <summary>
/// The game's icon, drawn in code: a bus on a road inside a rounded amber square. The window carries
/// it, and the desktop install writes it as PNG files.
/// </summary>
public static class AppIcon
{
    public static readonly int[] Sizes = { 256, 64 };

    /// <summary>The icon at <paramref name="size"/> pixels square; unload it when done.</summary>
    public static Image Make(int size)
    {
        var img = RL.GenImageColor(size, size, new Color(0, 0, 0, 0));
        int P(float f) => (int)MathF.Round(f * size);
        var amber = new Color(255, 182, 39, 255);
        int r = P(0.18f);
        // Rounded square: two crossing bars and four corner discs.
        RL.ImageDrawRectangle(ref img, r, 0, size - 2 * r, size, amber);
        RL.ImageDrawRectangle(ref img, 0, r, size, size - 2 * r, amber);
        foreach (var (cx, cy) in new[] { (r, r), (size - r - 1, r), (r, size - r - 1), (size - r - 1, size - r - 1) })
            RL.ImageDrawCircle(ref img, cx, cy, r, amber);
        // Road with centre dashes.
        RL.ImageDrawRectangle(ref img, P(0.06f), P(0.70f), P(0.88f), P(0.18f), new Color(52, 52, 60, 255));
        for (float x = 0.1f; x < 0.9f; x += 0.22f)
            RL.ImageDrawRectangle(ref img, P(x), P(0.785f), P(0.12f), Math.Max(1, P(0.03f)), new Color(244, 241, 224, 255));
        // The bus: body, roof stripe, windows, door, wheels.
        var body = new Color(32, 96, 196, 255);
        RL.ImageDrawRectangle(ref img, P(0.14f), P(0.30f), P(0.72f), P(0.40f), body);
        RL.ImageDrawRectangle(ref img, P(0.14f), P(0.30f), P(0.72f), Math.Max(1, P(0.05f)), new Color(240, 244, 250, 255));
        var glass = new Color(190, 225, 255, 255);
        for (int i = 0; i < 4; i++)
            RL.ImageDrawRectangle(ref img, P(0.19f + i * 0.13f), P(0.39f), P(0.10f), P(0.12f), glass);
        RL.ImageDrawRectangle(ref img, P(0.72f), P(0.39f), P(0.09f), P(0.25f), glass);
        foreach (float wx in new[] { 0.30f, 0.68f })
        {
            RL.ImageDrawCircle(ref img, P(wx), P(0.70f), P(0.075f), new Color(20, 20, 24, 255));
            RL.ImageDrawCircle(ref img, P(wx), P(0.70f), Math.Max(1, P(0.03f)), new Color(180, 180, 188, 255));
        }
        return img;
    }

    /// <summary>Gives the open window the icon.</summary>
    public static void SetOnWindow()
    {
        var img = Make(64);
        RL.SetWindowIcon(img);
        RL.UnloadImage(img);
    }

    /// <summary>Writes route-runner-256.png and route-runner-64.png into <paramref name="dir"/>; the reason it could not, or null.</summary>
    public static string WriteFiles(string dir)
    {
        foreach (int size in Sizes)
        {
            var img = Make(size);
            string path = Path.Combine(dir, $"route-runner-{size}.png");
            try { Engine.Rendering.PngImage.Save(img, path, FileKind.Icon, named: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"Icon could not be written to {path}: {SafeFile.ReasonOf(e)}");
                return $"{path}: {SafeFile.ReasonOf(e)}";
            }
            finally { RL.UnloadImage(img); }
        }
        return null;
    }
}
