/*
 * Checks the console's commands and error rules by comparing printed lines and the exit status of
 * short scripts run through ConsoleTest.Run. A successful command ends in "ok" or a "= value"
 * line, and listings put "| " lines before the "ok". The first error prints one "error: " line and
 * stops the script with status 1. Tests that need game objects boot the engine and load a scene
 * first.
 */
using RouteRunner.App.Console;
using Xunit;

namespace RouteRunner.App.Tests;

public class ConsoleTests : ConsoleTest
{
    [Fact]
    public void StoreCommandsPrintValuesAndAbsent()
    {
        var (lines, status) = Run("store set TotalCoins 5", "store get TotalCoins", "store get SceneToLoad",
            "store sets SceneToLoad \"Main Menu\"", "store get SceneToLoad");
        Assert.Equal(0, status);
        Assert.Equal(new[] { "ok", "= 5", "= absent", "ok", "= \"Main Menu\"" }, lines);
    }

    [Theory]
    [InlineData("nosuchcommand", "unknown command")]
    [InlineData("store set TotalCoins five", "not a whole number")]
    [InlineData("get NoSuchType.x", "no type")]
    [InlineData("frames", "usage")]
    [InlineData("store get \"unclosed", "unclosed quote")]
    [InlineData("load Nowhere", "no scene")]
    public void FirstErrorEndsTheRunWithStatusOne(string bad, string why)
    {
        // The bad command sits between two good ones, so the expected output is one "ok", one
        // error and nothing for B, which proves that the script stopped.
        var (lines, status) = Run("store set A 1", bad, "store set B 2");
        Assert.Equal(1, status);
        Assert.Equal("ok", lines[0]);
        Assert.StartsWith("error: ", lines[1]);
        Assert.Contains(why, lines[1]);
        Assert.Equal(2, lines.Count);
    }

    [Fact]
    public void CommentsAndBlankLinesAreSkipped()
    {
        var (lines, status) = Run("# a comment", "", "   ", "timescale");
        Assert.Equal(0, status);
        Assert.Equal(new[] { "= 1" }, lines);
    }

    [Fact]
    public void TokenizerKeepsQuotedBlanks()
    {
        Assert.Equal(new[] { "call", "X.Y", "two words", "3" }, ConsoleSession.Tokenize("call X.Y \"two words\" 3"));
        // An empty pair of quotes must yield an empty word, not vanish; otherwise the argument
        // count would be wrong.
        Assert.Equal(new[] { "a", "" }, ConsoleSession.Tokenize("a \"\""));
    }

    [Fact]
    public void LogPrintsLinesSinceLastLog()
    {
        RouteRunner.Engine.Platform.Log.Info("hello");
        RouteRunner.Engine.Platform.Log.Error("bad thing");
        // The first "log" prints both entries and uses them up, so the second prints a bare "ok".
        var (lines, _) = Run("log", "log");
        Assert.Equal(new[] { "| info hello", "| error bad thing", "ok", "ok" }, lines);
    }

    [Fact]
    public void OpenedListsAddressesOnce()
    {
        RouteRunner.Engine.Platform.WebOpener.Open("https://example.org/a");
        // The file address must not appear in the list below, so opening it is refused rather than
        // recorded.
        RouteRunner.Engine.Platform.WebOpener.Open("file:///etc/passwd");
        var (lines, _) = Run("opened", "opened");
        Assert.Equal(new[] { "| https://example.org/a", "ok", "ok" }, lines);
    }

    [Fact]
    public void ClickRefusesAButtonBehindAModalDialog()
    {
        var (lines, status) = Run("boot", "store set TotalCoins 1500", "load VehicleSelection", "click NextButton", "click SelectButton",
            "click NextButton");
        Assert.Equal(1, status);
        Assert.Equal("ok", lines[4]);
        Assert.StartsWith("error: ", lines[5]);
        Assert.Contains("AreYouSureDialog", lines[5]);
        (lines, status) = Run("click YesButton", "store get TotalCoins");
        Assert.Equal(0, status);
        Assert.Equal("= 0", lines[1]);
    }

    [Fact]
    public void SetReachesIntoVectorsAndStaticsOfGenericBasesAreFound()
    {
        var (lines, status) = Run("boot", "load MainMenu",
            "set BackdropOrbit.center.X 12.5", "get BackdropOrbit.center",
            "set RectTransform.sizeDelta 10 20", "set RectTransform.sizeDelta.Y 33", "get RectTransform.sizeDelta",
            "get PrimaryAds.Instance");
        Assert.True(status == 0, string.Join("\n", lines));
        // Indexes count one output line per command, from "boot" at 0. Just the X part is set, so
        // the check stops at the blank after 12.5 and leaves the other parts open.
        Assert.StartsWith("= 12.5 ", lines[3]);
        Assert.Equal("= 10 33", lines[6]);
        Assert.Equal("= \"PrimaryAds\"", lines[7]);
    }

    [Theory]
    [InlineData("key 99999", "no key is named")]
    [InlineData("key \"W, A\"", "no key is named")]
    [InlineData("set RectTransform.sizeDelta 1 2 3", "is not a vector \"x y\"")]
    [InlineData("set BackdropOrbit.center.W 1", "has no public field \"W\"")]
    public void BadKeysAndValuesAreErrors(string command, string why)
    {
        var (lines, status) = Run("boot", "load MainMenu", command);
        Assert.Equal(1, status);
        // The error ends the script, so it is the last line whatever the set-up commands printed
        // before it.
        Assert.Contains(why, lines[^1]);
    }
}
