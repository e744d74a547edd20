/*
 * Checks the build settings from three sides: the settings file beside the test assembly must load
 * with no validation findings and no log lines, the identifier check must hold to its digit
 * counts, and bad JSON must end up as logged errors instead of an exception. Each read of
 * Log.Drain also empties the log, so an assertion sees just the lines written since the previous
 * drain, the first of which happens in the base constructor.
 */
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Content;
using RouteRunner.Game.Ads;
using Xunit;

namespace RouteRunner.Game.Tests.State;

public class BuildSettingsTests : GameTest
{
    [Fact]
    public void The_shipped_settings_are_complete_and_in_the_networks_formats()
    {
        var s = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", BuildSettings.FileName));
        Assert.Empty(s.Validate());
        Assert.Empty(Log.Drain());
        Assert.All(new[] { s.Primary.InterstitialUnitId, s.Primary.SampleBannerUnitId, s.Primary.SampleRewardedVideoUnitId }, id => Assert.True(BuildSettings.IsUnitId(id)));
        Assert.True(BuildSettings.IsTestDeviceId(s.Primary.TestDeviceId));
        Assert.True(WebOpener.IsAllowed(s.OwnStorePage));
        Assert.EndsWith(AppInfo.Identifier, s.OwnStorePage);
        Assert.Equal(("video", "rewardedVideo"), (s.Secondary.InterstitialPlacementId, s.Secondary.RewardedVideoPlacementId));
        // MissingKeyText is what the adapter holds when it gets no key, so a different value shows
        // that the settings supply one.
        Assert.NotEqual(TertiaryAds.MissingKeyText, s.Tertiary.SdkKey);
    }

    /// <summary>
    /// Each rejected row breaks one rule: 15 digits before the slash, a dash in place of the slash,
    /// 11 digits after it, and no text.
    /// </summary>
    [Theory]
    [InlineData("ca-app-pub-1234567890123456/1234567890", true)]
    [InlineData("ca-app-pub-123456789012345/1234567890", false)]
    [InlineData("ca-app-pub-1234567890123456-1234567890", false)]
    [InlineData("ca-app-pub-1234567890123456/12345678901", false)]
    [InlineData("", false)]
    public void Unit_identifiers_need_16_and_10_digits(string id, bool ok) => Assert.Equal(ok, BuildSettings.IsUnitId(id));

    [Fact]
    public void Damaged_or_unsafe_settings_are_logged_and_leave_nothing_usable()
    {
        // The JSON stops after the colon, so nothing can be read from it; Parse still returns an
        // object, with an empty address.
        var broken = BuildSettings.Parse("{ \"DeveloperPageUrl\": ", "test");
        Assert.Equal("", broken.DeveloperPageUrl);
        Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error && l.text.Contains("damaged"));

        // This JSON is well formed but two values are unacceptable. Both must be named in the log,
        // so checking may not stop at the first.
        var unsafeOne = BuildSettings.Parse("{ \"DeveloperPageUrl\": \"file:///etc/passwd\", \"Primary\": { \"TestDeviceId\": \"abc\" } }", "test");
        var errors = Log.Drain().Select(l => l.text).ToList();
        Assert.Contains(errors, e => e.Contains("DeveloperPageUrl"));
        Assert.Contains(errors, e => e.Contains("TestDeviceId"));
        Assert.False(WebOpener.Open(unsafeOne.DeveloperPageUrl));
    }

    [Fact]
    public void The_tertiary_adapter_has_no_key_of_its_own()
    {
        var t = new TertiaryAds();
        Assert.Equal(TertiaryAds.MissingKeyText, t.SDK_KEY);
        Assert.Contains(' ', t.SDK_KEY);   // the network refuses it as a key
    }
}
