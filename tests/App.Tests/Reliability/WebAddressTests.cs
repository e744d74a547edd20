/*
 * Checks which web addresses WebOpener accepts, how an accepted one reaches the desktop opener,
 * and how BuildSettings reports bad ones. Most tests call the classes directly in the test process
 * and read the results back with WebOpener.DrainOpened and Log.Drain. One test turns RecordOnly
 * off and puts its own xdg-open first on PATH, so that a real process receives the address.
 * RecordOnly, PATH and the log are shared by the whole process, so that test has to restore the
 * first two when it ends.
 */
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Content;
using Xunit;

namespace RouteRunner.App.Tests.Reliability;

/// <summary>Web addresses, from the build settings or anywhere else: only absolute http(s) leaves the
/// game, as one argument to the desktop opener, and never through a shell.</summary>
public class WebAddressTests : ReliabilityTest
{
    /// <summary>
    /// The rows cover other schemes, relative or incomplete addresses, blanks and control
    /// characters, and characters with a meaning to a shell or in markup. Null and the empty string
    /// must be refused like the rest, without an exception.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript://example.org/%0Aalert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("ftp://example.org/file")]
    [InlineData("developer")]
    [InlineData("../privacy.html")]
    [InlineData("//example.org/no-scheme")]
    [InlineData("http:/example.org")]
    [InlineData("http://")]
    [InlineData("https:///path-only")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData(" https://example.org/leading-blank")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\nrm -rf ~")]
    [InlineData("https://example.org/\r\nX: y")]
    [InlineData("https://example.org/\t")]
    [InlineData("https://example.org/\0")]
    [InlineData("https://example.org/\"; rm -rf ~; \"")]
    [InlineData("https://example.org/';id;'")]
    [InlineData("https://example.org/`id`")]
    [InlineData("https://example.org/$(id)|tee")]
    [InlineData("https://example.org\\@evil.example")]
    [InlineData("https://example.org/<x>")]
    [InlineData("-https://example.org")]
    [InlineData("https://example.org/\u2028")]
    public void AddressesThatAreNotPlainAbsoluteHttpAreRefusedWithALogLine(string url)
    {
        Assert.False(WebOpener.IsAllowed(url));
        Assert.False(WebOpener.Open(url));
        // Besides returning false, a refused address must leave no trace among the opened ones.
        Assert.Empty(WebOpener.DrainOpened());
        Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error && l.text.StartsWith("Refused to open address"));
    }

    [Theory]
    [InlineData("https://example.org")]
    [InlineData("http://example.org/privacy")]
    [InlineData("HTTPS://EXAMPLE.ORG/Upper")]
    [InlineData("https://store.example/details?id=io.routerunner.game&hl=en")]
    [InlineData("https://example.org/a;b=c")]
    [InlineData("https://example.org/%20escaped%22")]
    [InlineData("https://example.org:8443/p#frag")]
    public void PlainAbsoluteHttpAddressesOpen(string url)
    {
        Assert.True(WebOpener.Open(url));
        // The address must come back character for character: the upper-case row keeps its case
        // and %20 stays escaped.
        Assert.Equal(new[] { url }, WebOpener.DrainOpened());
    }

    [Fact]
    public void TheDesktopOpenerGetsTheAddressAsItsOnlyArgumentWithoutAShell()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A stand-in opener on PATH that writes down its arguments, one per line, and how many there were.
        var bin = DataDir("bin");
        var record = Path.Combine(Dir, "args.txt");
        var opener = Path.Combine(bin, "xdg-open");
        // The script writes to a .part file and renames it when done, so the polling loop below
        // cannot see a half-written record. The doubled braces are C# escapes for the shell's own.
        File.WriteAllText(opener, $"#!/bin/sh\n{{ echo \"$#\"; for a in \"$@\"; do printf '%s\\n' \"$a\"; done; }} > '{record}.part'\nmv '{record}.part' '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var marker = Path.Combine(Dir, "pwned");
        var path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", bin + ":" + path);
        // From here until the finally block, Open starts a real process.
        WebOpener.RecordOnly = false;
        try
        {
            foreach (var url in new[] { "https://example.org/a;touch%20" + marker + "&b=$(touch)", "https://example.org/x?q=1&r=2|3" })
            {
                // A record left by the previous address would end the wait at once and be compared
                // with the wrong one.
                if (File.Exists(record)) File.Delete(record);
                bool ok = WebOpener.Open(url);
                // An address the filter refuses must also be refused by Open; the record is then
                // not checked, as no opener runs.
                if (!WebOpener.IsAllowed(url)) { Assert.False(ok); continue; }
                Assert.True(ok);
                // The opener runs as a separate process, so its record may appear only after Open
                // has returned. If ten seconds pass without one, reading the file below throws and
                // the test fails.
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(10);
                // The first line is the argument count and the second the address; an address
                // split at a blank or by a shell would change one of them.
                Assert.Equal(new[] { "1", url }, File.ReadAllLines(record));
            }
            Assert.False(File.Exists(marker));
        }
        finally
        {
            // Both settings outlive this test, so they are put back even when an assertion fails.
            WebOpener.RecordOnly = true;
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }

    [Fact]
    public void BuildSettingsWithBadAddressesAreReportedAndNothingOpens()
    {
        // Parsing reports bad addresses in the log and still returns settings, which the checks
        // below go on to use.
        var s = BuildSettings.Parse("""
            { "DeveloperPageUrl": "javascript:alert(1)", "PrivacyPolicyUrl": "file:///etc/passwd",
              "StoreDetailsPrefix": "market://details?id=" }
            """, "test settings");
        // Drained once into a list, because three checks search the same lines.
        var errors = Log.Drain().Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
        Assert.Contains(errors, e => e.Contains("DeveloperPageUrl is not an absolute http or https address"));
        Assert.Contains(errors, e => e.Contains("PrivacyPolicyUrl is not an absolute http or https address"));
        Assert.Contains(errors, e => e.Contains("StoreDetailsPrefix is not an absolute http or https address"));
        // The reports alone are not enough: whatever the settings now hold for these addresses,
        // Open must refuse it.
        Assert.False(WebOpener.Open(s.DeveloperPageUrl));
        Assert.False(WebOpener.Open(s.PrivacyPolicyUrl));
        Assert.False(WebOpener.Open(s.OwnStorePage));
        Assert.Empty(WebOpener.DrainOpened());
    }

    [Fact]
    public void ShippedBuildSettingsAddressesAllOpen()
    {
        // Loads the settings file from the content folder beside the test binaries.
        var s = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", BuildSettings.FileName));
        Assert.DoesNotContain(Log.Drain(), l => l.level == LogLevel.Error);
        // IsAllowed only judges an address, so nothing is opened or recorded here; the address
        // doubles as the failure message.
        foreach (var url in new[] { s.DeveloperPageUrl, s.PrivacyPolicyUrl, s.OwnStorePage, s.StorePage(s.CrossPromotionFirstAppId), s.StorePage(s.CrossPromotionSecondAppId) })
            Assert.True(WebOpener.IsAllowed(url), url);
    }
}
