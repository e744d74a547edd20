/*
 * Starts the packaged game as a separate process and judges it by exit status, printed text and
 * the files it leaves. The tests share one ReleaseFixture, which supplies the unpacked tree, the
 * version, temporary folders and an environment without .NET. Runs that play or script the game
 * get a new data folder, so no saved state passes between them. Two tests go further: one compares
 * the output with the framework-dependent build, the other draws to a virtual display and inspects
 * the screenshot.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace RouteRunner.Packaging.Tests;

/// <summary>The release archive: its layout, and the game in it running where no .NET is installed.</summary>
[Collection(ReleaseCollection.Name)]
public class ArchiveTests
{
    private readonly ReleaseFixture r;
    public ArchiveTests(ReleaseFixture r) { this.r = r; }

    /// <summary>
    /// The entry point under bin, which is a different file from the executable under
    /// lib/route-runner.
    /// </summary>
    private string Launcher => Path.Combine(r.Tree, "bin", "route-runner");

    [ReleaseFact]
    public void HoldsTheGameUnderAPrefixLayoutWithItsDesktopFiles()
    {
        foreach (var f in new[]
        {
            "bin/route-runner", "lib/route-runner/route-runner", "lib/route-runner/libcoreclr.so", "lib/route-runner/libraylib.so",
            "lib/route-runner/RouteRunner.Game.dll", "share/applications/io.routerunner.game.desktop",
            "share/icons/hicolor/256x256/apps/io.routerunner.game.png", "share/icons/hicolor/64x64/apps/io.routerunner.game.png",
            "share/metainfo/io.routerunner.game.metainfo.xml", "share/man/man6/route-runner.6.gz",
            "share/doc/route-runner/copyright", "INSTALL", "LICENSE", "install.sh",
        })
            Assert.True(File.Exists(Path.Combine(r.Tree, f)), $"{f} is missing from the archive");
        Assert.Contains(r.Version, File.ReadAllText(Path.Combine(r.Tree, "INSTALL")));
        // Optional tracing support that would need liblttng-ust: left out.
        Assert.False(File.Exists(Path.Combine(r.Tree, "lib/route-runner/libcoreclrtraceptprovider.so")));
        // Checked apart from existence, since a file packed without its mode would be present but
        // could not be started.
        foreach (var exe in new[] { "bin/route-runner", "lib/route-runner/route-runner", "install.sh" })
            Assert.True(File.GetUnixFileMode(Path.Combine(r.Tree, exe)).HasFlag(UnixFileMode.UserExecute), $"{exe} is not executable");
    }

    [ReleaseFact]
    public void RunsWithoutDotnetAndSaysWhatItIs()
    {
        var env = ReleaseFixture.WithoutDotnet(r.TempDir());
        var (status, output) = ReleaseFixture.Run(Launcher, new[] { "--version" }, env);
        Assert.True(status == 0, output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"Route Runner {r.Version}", lines[0]);
        // A build that does not know its commit prints "unknown", which is accepted too.
        Assert.Matches("^commit ([0-9a-f]{7,}|unknown)$", lines[1]);
        // Major version 10 is required; minor, patch and any suffix before the bracket are free.
        Assert.Matches(@"^\.NET 10\.\d+\.\d+.* \(linux-x64, self-contained\)$", lines[2]);
    }

    /// <summary>With the machine's .NET folder hidden behind an empty one, as on a machine that never had it.</summary>
    [ReleaseFact("unshare", "mount", NeedsRoot = true)]
    public void RunsWithTheDotnetInstallationHidden()
    {
        // The runtime these tests run on: DOTNET_ROOT/shared/Microsoft.NETCore.App/VERSION/.
        var dotnetDir = Path.GetFullPath(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        // Confirms that three levels up really is the .NET folder; otherwise the mount would hide
        // some other folder and the test would prove nothing.
        Assert.True(File.Exists(Path.Combine(dotnetDir, "dotnet")), dotnetDir);
        var empty = r.TempDir();
        var home = r.TempDir();
        // The -m option gives the command its own mount namespace, so the bind mount is not seen
        // by this test process, which needs that folder itself. The second "sh" fills $0; the
        // paths after it become $1 to $4, which spares them any quoting. A failed mount stops at
        // &&, and exec makes the game's exit status the one returned.
        var (status, output) = ReleaseFixture.Run("unshare",
            new[] { "-m", "sh", "-c", "mount --bind \"$1\" \"$2\" && exec \"$3\" --headless --data-dir \"$4\" --script -", "sh", empty, dotnetDir, Launcher, Path.Combine(home, "data") },
            ReleaseFixture.WithoutDotnet(home), "store set TotalCoins 7\nstore get TotalCoins\n");
        Assert.True(status == 0, output);
        // The whole output is compared, so a stray warning line fails the test as well.
        Assert.Equal("ok\n= 7\n", output.Replace("\r", ""));
    }

    [ReleaseFact]
    public void AutopilotFinishesALevelHeadlessWithoutDotnet()
    {
        var home = r.TempDir();
        var (status, output) = ReleaseFixture.Run(Launcher,
            new[] { "--headless", "--autopilot", "--map", "0", "--level", "1", "--data-dir", Path.Combine(home, "data") },
            ReleaseFixture.WithoutDotnet(home), timeoutSeconds: 300);
        Assert.True(status == 0, output);
        // Multiline lets ^ match at any line start, as other lines may come before the result.
        Assert.Matches(new Regex(@"^map 0 level 1: completed", RegexOptions.Multiline), output);
        Assert.True(File.Exists(Path.Combine(home, "data", "settings.json")), "the store was not written");
    }

    /// <summary>
    /// Trimming removes code nothing seems to call; the console and delayed calls reach members by name.
    /// The player's whole journey as a console script prints the same in the published build as in the
    /// framework-dependent one.
    /// </summary>
    [ReleaseFact]
    public void TheJourneyScriptGivesTheSameOutputAsTheUntrimmedBuild()
    {
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "journey.txt"));
        // Reads the setting, changes it and reads it again, all by member name, the kind of access
        // trimming can break.
        script += "\nget RenderScaleSetting.CurrentPercent\ncall RenderScaleSetting.Set 75 true\nget RenderScaleSetting.CurrentPercent\nbindings\nrecords\n";
        string Play(string file, IEnumerable<string> pre, Dictionary<string, string> env)
        {
            // A new folder for each call, so both builds start from the same empty store.
            var dir = r.TempDir();
            var (status, output) = ReleaseFixture.Run(file, pre.Concat(new[] { "--headless", "--data-dir", dir, "--script", "-" }), env, script, 300);
            Assert.True(status == 0, output);
            return output;
        }
        var published = Play(Launcher, Array.Empty<string>(), ReleaseFixture.WithoutDotnet(r.TempDir()));
        // Needs the installed dotnet, so it does not get the stripped environment.
        var framework = Play("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "route-runner.dll") }, null);
        Assert.Equal(framework, published);
        // Equal outputs could both hold the same failure; this shows that the call really set the
        // value.
        Assert.Contains("= 75", published);
    }

    [ReleaseFact("Xvfb")]
    public void DrawsItsWindowWithoutDotnet()
    {
        var home = r.TempDir();
        var shot = Path.Combine(home, "menu.png");
        var env = ReleaseFixture.WithoutDotnet(home);
        // A private server: the display number comes back on the descriptor given to -displayfd.
        using var xvfb = new System.Diagnostics.Process
        {
            StartInfo = new("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false },
        };
        xvfb.Start();
        // The server must be killed even when an assertion fails, or it would outlive the test.
        try
        {
            // Waits until Xvfb reports its display number, so the game is not started too early.
            // If the server exits first, the stream ends and null fails the next check.
            var display = xvfb.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrEmpty(display), "Xvfb did not start");
            // A reported 5 becomes ":5".
            env["DISPLAY"] = ":" + display.Trim();
            var (status, output) = ReleaseFixture.Run(Launcher, new[] { "--data-dir", Path.Combine(home, "data"), "--width", "1280", "--height", "720", "--windowed", "--screenshot", shot, "--frames", "120" }, env, timeoutSeconds: 300);
            Assert.True(status == 0, output);
        }
        finally { xvfb.Kill(); xvfb.WaitForExit(5000); }
        AssertLooksLikeAScreen(shot);
        var log = File.ReadAllText(Path.Combine(home, "data", "route-runner.log"));
        // Requires a font loaded from an absolute path.
        Assert.Matches(@"info Font: .+ from /", log);
    }

    /// <summary>A PNG of the window's size whose content is more than one flat colour.</summary>
    public static void AssertLooksLikeAScreen(string png)
    {
        Assert.True(File.Exists(png), $"{png} was not written");
        var bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // The header chunk comes first in a PNG: 8 signature bytes, 4 of length and 4 of type put
        // the width at offset 16 and the height at 20, high byte first. For 1280 the bytes are 0,
        // 0, 5, 0, and 5 << 8 is 1280.
        int width = bytes[16] << 24 | bytes[17] << 16 | bytes[18] << 8 | bytes[19];
        int height = bytes[20] << 24 | bytes[21] << 16 | bytes[22] << 8 | bytes[23];
        Assert.Equal((1280, 720), (width, height));
        // A flat frame compresses to a few kilobytes; a drawn menu does not.
        Assert.True(bytes.Length > 40_000, $"{png} is only {bytes.Length} bytes: a blank window?");
    }
}
