/*
 * Resolves a regular or bold sans font to a file path by calling the native fontconfig library,
 * then falls back to fixed paths. Find drives the lookup: Match asks fontconfig, the answer is
 * kept only if its extension is accepted and the file exists, and otherwise KnownPaths is tried in
 * order. The loaded configuration is kept in a static field between calls, while the patterns are
 * freed within each one.
 */
using System.Runtime.InteropServices;

namespace RouteRunner.Engine.Platform;

/// <summary>
/// Finds the desktop's TrueType sans font through fontconfig, asking for DejaVu Sans first so any
/// metric-compatible substitute the system configures comes next. Without libfontconfig, the
/// usual DejaVu paths are tried.
/// </summary>
public static class FontLocator
{
    public const string Family = "DejaVu Sans";
    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans{0}.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans{0}.ttf",
        "/usr/share/fonts/TTF/DejaVuSans{0}.ttf",
    };

    /// <summary>A loadable font file for the family in this weight and the family it is, or null with why.</summary>
    public static (string path, string family, string why) Find(bool bold)
    {
        // Holds the reason fontconfig gave no usable file; it reaches the caller only if the known
        // paths fail too.
        string why;
        try
        {
            var (path, family) = Match(bold ? Family + ":bold" : Family);
            if (path != null && IsTrueType(path) && File.Exists(path)) return (path, family, null);
            why = path == null ? "fontconfig matched no font" : $"fontconfig matched {path}, which is not a TrueType or OpenType file";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = "libfontconfig is not available";
        }
        foreach (var pattern in KnownPaths)
        {
            // Bold turns DejaVuSans{0}.ttf into DejaVuSans-Bold.ttf; regular leaves
            // DejaVuSans.ttf.
            var p = string.Format(pattern, bold ? "-Bold" : "");
            if (File.Exists(p)) return (p, Family, null);
        }
        return (null, null, why);
    }

    /// <summary>
    /// Judges by extension alone, ignoring case, so a .ttc collection or a .pfb font is turned
    /// down.
    /// </summary>
    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>Loaded once: reading fontconfig's configuration and caches costs milliseconds.</summary>
    private static IntPtr config;

    private static (string path, string family) Match(string name)
    {
        // A failed load leaves the field zero, so the next call tries again.
        if (config == IntPtr.Zero) config = FcInitLoadConfigAndFonts();
        if (config == IntPtr.Zero) return (null, null);
        var pattern = FcNameParse(name);
        if (pattern == IntPtr.Zero) return (null, null);
        try
        {
            // Kind 0 is FcMatchPattern. Both substitutions must run before FcFontMatch, which
            // expects a pattern with the configured rules and defaults filled in.
            FcConfigSubstitute(config, pattern, 0);
            FcDefaultSubstitute(pattern);
            var match = FcFontMatch(config, pattern, out int result);
            if (match == IntPtr.Zero || result != 0) return (null, null);
            try
            {
                // Result 0 is FcResultMatch. The string belongs to the match pattern, so it is
                // copied to a managed one before the finally block destroys that pattern.
                string Get(string key) => FcPatternGetString(match, key, 0, out var s) == 0 ? Marshal.PtrToStringUTF8(s) : null;
                return (Get("file"), Get("family"));
            }
            finally { FcPatternDestroy(match); }
        }
        finally { FcPatternDestroy(pattern); }
    }

    private const string Lib = "libfontconfig.so.1";
    [DllImport(Lib)] private static extern IntPtr FcInitLoadConfigAndFonts();
    [DllImport(Lib)] private static extern IntPtr FcNameParse([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Lib)] private static extern int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
    [DllImport(Lib)] private static extern void FcDefaultSubstitute(IntPtr pattern);
    [DllImport(Lib)] private static extern IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
    [DllImport(Lib)] private static extern int FcPatternGetString(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string key, int n, out IntPtr value);
    [DllImport(Lib)] private static extern void FcPatternDestroy(IntPtr pattern);
}
