/*
 * Checks the descriptive files in the unpacked archive, partly with the system's own validators
 * and partly by reading the metainfo as XML. The validator tests each need their tool and skip
 * without it, while the XML test needs only the built release. That test holds the metainfo
 * against CHANGELOG.md in the repository and against the version and screenshots of the shared
 * build, so a release has to change them together.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Xunit;

namespace RouteRunner.Packaging.Tests;

/// <summary>The desktop entry, the AppStream metainfo, the manual page and the screenshots the release carries.</summary>
[Collection(ReleaseCollection.Name)]
public class MetadataTests
{
    private readonly ReleaseFixture r;
    public MetadataTests(ReleaseFixture r) { this.r = r; }

    private string Share(string f) => Path.Combine(r.Tree, "share", f);

    [ReleaseFact("desktop-file-validate")]
    public void DesktopEntryPassesTheValidator()
    {
        var (status, output) = ReleaseFixture.Run("desktop-file-validate", new[] { Share("applications/io.routerunner.game.desktop") });
        // Output must be empty as well as the status 0, so a mere warning or hint fails too.
        Assert.True(status == 0 && output.Trim() == "", output);
    }

    [ReleaseFact("appstreamcli")]
    public void MetainfoPassesAppstreamValidation()
    {
        // With --no-net the result does not depend on the network or on published images being
        // reachable.
        var (status, output) = ReleaseFixture.Run("appstreamcli", new[] { "validate", "--no-net", "--pedantic", Share("metainfo/io.routerunner.game.metainfo.xml") });
        Assert.True(status == 0, output);
        Assert.Contains("Validation was successful", output);
    }

    [ReleaseFact]
    public void MetainfoCarriesTheChangelogsReleasesTheRatingAndCaptionedScreenshots()
    {
        var doc = XDocument.Load(Share("metainfo/io.routerunner.game.metainfo.xml"));
        var changelog = File.ReadAllLines(Path.Combine(ReleaseFixture.RepoRoot, "CHANGELOG.md"));
        // A heading "## 1.4.0 - " followed by its date gives the pair of version and date;
        // headings of another form are dropped.
        var headings = changelog.Select(l => Regex.Match(l, @"^## (\S+) - (\d{4}-\d\d-\d\d)$")).Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();
        var releases = doc.Descendants("release").Select(e => ((string)e.Attribute("version"), (string)e.Attribute("date"))).ToList();
        // Lists compare in order, so the metainfo must give the releases in the changelog's
        // sequence.
        Assert.Equal(headings, releases);
        Assert.Equal(r.Version, releases[0].Item1);
        // Takes the lines between the first two "## " headings and strips the marker, so "- New
        // map" becomes "New map". Continuation lines are dropped, so each point has to fit on one
        // line.
        var firstPoints = changelog.SkipWhile(l => !l.StartsWith("## ")).Skip(1).TakeWhile(l => !l.StartsWith("## ")).Where(l => l.StartsWith("- ")).Select(l => l[2..]);
        Assert.Equal(firstPoints, doc.Descendants("release").First().Descendants("li").Select(e => e.Value));

        // A repeated id makes ToDictionary throw, and a missing one fails at the lookup below.
        var rating = doc.Descendants("content_attribute").ToDictionary(e => (string)e.Attribute("id"), e => e.Value);
        Assert.NotEqual("none", rating["money-advertising"]);
        Assert.Equal("none", rating["money-purchasing"]);

        var shots = doc.Descendants("screenshot").ToList();
        Assert.True(shots.Count >= 3);
        Assert.All(shots, s => Assert.False(string.IsNullOrWhiteSpace((string)s.Element("caption"))));
        Assert.Equal(new[] { "gamepad", "keyboard", "pointing", "touch" }, doc.Descendants("control").Select(c => c.Value).Order());
        // A build made without Xvfb has no images to inspect; the caption checks above have
        // already run.
        if (!r.Screenshots) return;
        // Every image the metainfo names was made by the game, under the name it is published as.
        foreach (var s in shots)
            ArchiveTests.AssertLooksLikeAScreen(Path.Combine(r.Out, "screenshots", Path.GetFileName(s.Element("image")!.Value)));
    }

    [ReleaseFact("man")]
    public void ManualPageFormatsWithoutWarnings()
    {
        var (status, output) = ReleaseFixture.Run("man", new[] { "--warnings", "-E", "UTF-8", "-l", "-Tutf8", "-Z", Share("man/man6/route-runner.6.gz") },
            new() { ["LC_ALL"] = "C.UTF-8", ["MANROFFSEQ"] = "", ["MANWIDTH"] = "80" });
        Assert.True(status == 0, output);
        // The formatter's complaints arrive on standard error, which Run appends to the output,
        // and need not change the exit status.
        Assert.DoesNotContain("warning", output);
    }
}
