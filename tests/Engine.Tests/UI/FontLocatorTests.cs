/*
 * Holds FontLocator.Find to fontconfig's own answer: FcMatch asks the fc-match tool for a
 * pattern's file, and the theory expects the same path, regular and bold.
 */
using RouteRunner.Engine.Platform;
using Xunit;

namespace RouteRunner.Engine.Tests.UI;

public class FontLocatorTests
{
    private static string FcMatch(string pattern)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("fc-match", $"-f %{{file}} \"{pattern}\"") { RedirectStandardOutput = true };
        using var p = System.Diagnostics.Process.Start(psi);
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var s = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return s;
    }

    [NeedsToolsTheory("fc-match")]
    [InlineData(false, "DejaVu Sans")]
    [InlineData(true, "DejaVu Sans:bold")]
    public void FindsTheFontFontconfigMatches(bool bold, string pattern)
    {
        var expected = FcMatch(pattern);
        var (path, family, why) = FontLocator.Find(bold);
        Assert.Null(why);
        Assert.Equal(expected, path);
        Assert.False(string.IsNullOrEmpty(family));
        // Another family may name its bold file differently.
        if (family == FontLocator.Family) Assert.Equal(bold, path.Contains("Bold"));
    }
}
