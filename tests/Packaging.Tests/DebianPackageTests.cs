using Xunit;

namespace RouteRunner.Packaging.Tests;

/// <summary>The Debian package: made from the archive's build, with real dependencies, and nothing of the player's in it.</summary>
[Collection(ReleaseCollection.Name)]
public class DebianPackageTests
{
    private readonly ReleaseFixture r;
    public DebianPackageTests(ReleaseFixture r) { this.r = r; }

    private string Field(string name)
    {
        var (status, output) = ReleaseFixture.Run("dpkg-deb", new[] { "-f", r.Deb, name });
        Assert.True(status == 0, output);
        return output.Trim();
    }

    [ReleaseFact]
    public void DependsOnWhatTheGameOpensAtRunTime()
    {
        var depends = Field("Depends").Split(',').Select(d => d.Trim().Split(' ')[0]).ToHashSet();
        // Linked (found by dpkg-shlibdeps) and opened with dlopen (named by hand): libGL and X11 for the
        // window, ALSA for sound, fontconfig and DejaVu for text, OpenSSL for the store's checksums.
        foreach (var d in new[] { "libc6", "libstdc++6", "libgl1", "libx11-6", "libxrandr2", "libxi6", "libxcursor1", "libasound2", "libfontconfig1", "fonts-dejavu-core", "libssl3" })
            Assert.Contains(d, depends);
        Assert.Equal(r.Version, Field("Version"));
        Assert.Equal("amd64", Field("Architecture"));
        Assert.Equal("games", Field("Section"));
        Assert.True(int.Parse(Field("Installed-Size")) > 10_000);
    }

    [ReleaseFact]
    public void CarriesTheArchivesBuildAndNoScriptThatCouldTouchPlayersFiles()
    {
        var root = r.TempDir();
        var (status, output) = ReleaseFixture.Run("dpkg-deb", new[] { "-R", r.Deb, root });
        Assert.True(status == 0, output);
        // Only the control data: no maintainer script runs at install or removal.
        Assert.Equal(new[] { "control", "md5sums" }, Directory.GetFiles(Path.Combine(root, "DEBIAN")).Select(Path.GetFileName).Order());
        Assert.Equal(new[] { "DEBIAN", "usr" }, Directory.GetDirectories(root).Select(Path.GetFileName).Order());
        var lib = Path.Combine(root, "usr/lib/games/route-runner");
        var archiveLib = Path.Combine(r.Tree, "lib/route-runner");
        var files = Directory.GetFiles(lib, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(lib, f)).Order().ToList();
        Assert.Equal(Directory.GetFiles(archiveLib, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(archiveLib, f)).Order(), files);
        foreach (var f in files)
            Assert.True(File.ReadAllBytes(Path.Combine(lib, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(archiveLib, f))), $"{f} differs between the package and the archive");
        var link = new FileInfo(Path.Combine(root, "usr/games/route-runner"));
        Assert.Equal("../lib/games/route-runner/route-runner", link.LinkTarget);
        Assert.Contains("Exec=route-runner\n", File.ReadAllText(Path.Combine(root, "usr/share/applications/io.routerunner.game.desktop")));
    }

    [ReleaseFact("lintian")]
    public void LintianFindsNoErrorOrWarning()
    {
        var (status, output) = ReleaseFixture.Run("lintian", new[] { "--fail-on", "error,warning", r.Deb }, timeoutSeconds: 300);
        Assert.True(status == 0, output);
        Assert.DoesNotMatch("(?m)^[EW]: ", output);
    }

    [ReleaseFact("apt-get")]
    public void AptCanResolveEveryDependency()
    {
        // A simulation: nothing is installed. The real install and removal is packaging/build.sh --check-install.
        var (status, output) = ReleaseFixture.Run("apt-get", new[] { "-s", "-q", "install", r.Deb });
        Assert.True(status == 0, output);
        Assert.Matches(@"(?m)^Inst route-runner |route-runner is already the newest version", output);
    }

    /// <summary>Installs and removes the package for real, so only where that is asked for.</summary>
    [SystemInstallFact]
    public void InstallsRunsFromTheMenuCommandAndRemovesCleanly()
    {
        var (status, output) = ReleaseFixture.Run(Path.Combine(ReleaseFixture.RepoRoot, "packaging", "build.sh"), new[] { "--check-install", r.Deb }, timeoutSeconds: 600);
        Assert.True(status == 0, output);
        Assert.Contains("install check: ok", output);
    }
}
