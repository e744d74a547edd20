using Xunit;

namespace RouteRunner.App.Tests;

public class AdsCommandsTests : ConsoleTest
{
    [Fact]
    public void Fill_ready_showing_and_close_drive_the_local_networks()
    {
        var (lines, status) = Run(
            "boot",
            "ads primary banner nofill",
            "wait 3",
            "call PrimaryAds.ShowBanneronTopRight",
            "ads primary banner ready",
            "frames 1",
            "ads showing",
            "call PrimaryAds.ShowInterstitial",
            "frames 1",
            "ads showing",
            "ads close finished",
            "ads close finished");
        Assert.Equal(1, status);
        Assert.Equal(new[] { "| primary banner top-right", "ok" }, lines.Skip(6).Take(2));
        Assert.Equal(new[] { "| primary banner top-right", "| primary interstitial", "ok" }, lines.Skip(10).Take(3));
        Assert.Equal("ok", lines[13]);
        Assert.Equal("error: no full-screen ad is showing", lines[14]);
    }

    [Theory]
    [InlineData("ads", "usage")]
    [InlineData("ads elsewhere banner fill", "unknown network")]
    [InlineData("ads primary poster fill", "unknown form")]
    [InlineData("ads primary banner maybe", "unknown setting")]
    [InlineData("ads close sometimes", "unknown result")]
    [InlineData("ads secondary banner ready", "no banner")]
    public void Bad_arguments_are_errors(string line, string why)
    {
        var (lines, status) = Run("boot", line);
        Assert.Equal(1, status);
        Assert.StartsWith("error: ", lines[^1]);
        Assert.Contains(why, lines[^1]);
    }
}
