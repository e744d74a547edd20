/*
 * Runs install.sh from the shared unpacked archive against throwaway home folders and checks its
 * exit status, its messages and the files it leaves. Each test takes a new home from the fixture,
 * so no install sees another's files. Script runs the installer for that home, and the path
 * helpers name the four places the tests look. The tests differ in what stands there beforehand or
 * is changed between --user and --uninstall: nothing, the player's own files, or installed files
 * edited later.
 */
using Xunit;

namespace RouteRunner.Packaging.Tests;

/// <summary>install.sh, run from the unpacked archive into a home of its own: it never replaces or removes a file it did not make.</summary>
[Collection(ReleaseCollection.Name)]
public class InstallScriptTests
{
    private readonly ReleaseFixture r;
    public InstallScriptTests(ReleaseFixture r) { this.r = r; }

    /// <summary>
    /// Starts from the inherited environment, but sets HOME and unsets the XDG folder variables, so
    /// values from the caller's session cannot point the script at real user folders.
    /// </summary>
    private (int, string) Script(string home, string arg) =>
        ReleaseFixture.Run(Path.Combine(r.Tree, "install.sh"), new[] { arg }, ReleaseFixture.WithoutDotnet(home), timeoutSeconds: 120);

    private static string Link(string home) => Path.Combine(home, ".local/bin/route-runner");
    private static string Desktop(string home) => Path.Combine(home, ".local/share/applications/io.routerunner.game.desktop");
    private static string Icon(string home) => Path.Combine(home, ".local/share/icons/hicolor/256x256/apps/io.routerunner.game.png");
    /// <summary>
    /// This folder is route-runner-app, apart from the route-runner folder that holds settings, so
    /// removing the program need not touch progress.
    /// </summary>
    private static string App(string home) => Path.Combine(home, ".local/share/route-runner-app/route-runner");

    [ReleaseFact("sha256sum")]
    public void InstallsAndUninstallsItsOwnFilesOnlyAndKeepsProgress()
    {
        var home = r.TempDir();
        var progress = Path.Combine(home, ".local/share/route-runner/settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(progress)!);
        File.WriteAllText(progress, "mine");

        var (status, output) = Script(home, "--user");
        Assert.True(status == 0, output);
        // LinkTarget is the text stored in the link, so this asks for the absolute path of the
        // program, not a relative one.
        Assert.Equal(App(home), new FileInfo(Link(home)).LinkTarget);
        Assert.Contains($"Exec=\"{App(home)}\"", File.ReadAllText(Desktop(home)));
        Assert.True(File.Exists(Icon(home)));
        // Starting through the link with no .NET in reach shows both that the link resolves and
        // that the build carries its own runtime.
        var (run, said) = ReleaseFixture.Run(Link(home), new[] { "--version" }, ReleaseFixture.WithoutDotnet(home));
        Assert.True(run == 0, said);

        // Installing again over its own files is an update, not a conflict.
        (status, output) = Script(home, "--user");
        Assert.True(status == 0, output);
        Assert.DoesNotContain("leaving it alone", output);

        (status, output) = Script(home, "--uninstall");
        Assert.True(status == 0, output);
        // LinkTarget looks at the link itself, so a link left behind after its program was removed
        // also counts as still there.
        foreach (var f in new[] { Link(home), Desktop(home), Icon(home), App(home) })
            Assert.False(File.Exists(f) || Directory.Exists(f) || new FileInfo(f).LinkTarget != null, $"{f} is still there");
        Assert.Equal("mine", File.ReadAllText(progress));
    }

    [ReleaseFact("sha256sum")]
    public void FilesOfTheSameNameThatAreNotItsOwnSurviveInstallAndUninstall()
    {
        var home = r.TempDir();
        // The player's own program, menu entry and icon where the script would put its own.
        var own = new[] { Link(home), Desktop(home), Icon(home) };
        foreach (var f in own)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllText(f, "the player's own " + Path.GetFileName(f));
        }
        var (status, output) = Script(home, "--user");
        Assert.True(status == 0, output);
        foreach (var f in own)
        {
            Assert.Equal("the player's own " + Path.GetFileName(f), File.ReadAllText(f));
            Assert.Contains($"{f} was not made by this script; leaving it alone", output);
        }
        // The conflicts cost only the link, menu entry and icon: the program is still installed
        // and the exit status stays 0.
        Assert.True(File.Exists(App(home)));
        Assert.Contains(App(home), output); // it says how to start the game instead

        (status, output) = Script(home, "--uninstall");
        Assert.True(status == 0, output);
        foreach (var f in own) Assert.Equal("the player's own " + Path.GetFileName(f), File.ReadAllText(f));
        Assert.False(File.Exists(App(home)));
    }

    [ReleaseFact("sha256sum")]
    public void AFileChangedAfterInstallIsKeptByUninstall()
    {
        var home = r.TempDir();
        var (status, output) = Script(home, "--user");
        Assert.True(status == 0, output);
        File.AppendAllText(Desktop(home), "X-Mine=1\n");
        // The link has to go first: writing to its path would follow it and overwrite the
        // installed program instead of putting a file in its place.
        File.Delete(Link(home));
        File.WriteAllText(Link(home), "#!/bin/sh\necho mine\n");

        (status, output) = Script(home, "--uninstall");
        Assert.True(status == 0, output);
        Assert.Contains("X-Mine=1", File.ReadAllText(Desktop(home)));
        Assert.Contains("echo mine", File.ReadAllText(Link(home)));
        // The untouched icon is removed although its neighbours are kept, so the decision is made
        // file by file.
        Assert.False(File.Exists(Icon(home)));
        Assert.Contains("changed since it was installed; leaving it alone", output);
    }
}
