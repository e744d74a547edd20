/*
 * Checks the console's `bindings` and `pad` commands by running scripts and reading their reply
 * lines and status. Bindings is static, so key changes last from one Run to the next; the first
 * class therefore gives each test case a temporary file and default keys, then detaches that file
 * afterwards. The pad tests need no such set-up and connect a pad within each script.
 */
using RouteRunner.Engine.Input;
using Xunit;

namespace RouteRunner.App.Tests;

/// <summary>The console's `bindings` commands, on the same file the settings page writes.</summary>
public class BindingsCommandsTests : ConsoleTest, IDisposable
{
    private readonly string dir = TempDir();

    public BindingsCommandsTests()
    {
        // The path must be set before Reload and ResetToDefaults, so that both work on the
        // temporary file.
        Bindings.FilePath = Path.Combine(dir, "bindings.json");
        Bindings.Reload();
        Bindings.ResetToDefaults();
    }

    public void Dispose()
    {
        // Detach the file before deleting its folder; a folder that cannot be deleted because of
        // an IOException does not fail the test.
        Bindings.FilePath = null;
        Bindings.Reload();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Bindings_lists_every_action_and_set_and_reset_change_the_file()
    {
        var (lines, status) = Run("bindings", "bindings set lift G", "bindings pad siren DpadLeft", "bindings");
        Assert.Equal(0, status);
        Assert.Contains("| throttle W A", lines);
        Assert.Contains("| keys-screen K -", lines);
        Assert.Contains("| lift G Y", lines);
        Assert.Contains("| siren F DpadLeft", lines);
        Assert.Contains("\"G\"", File.ReadAllText(Bindings.FilePath));

        // A key in use swaps; reset brings the defaults back.
        (lines, status) = Run("bindings set lift C", "bindings", "bindings reset", "bindings");
        Assert.Equal(0, status);
        // The first Run left lift on G, so taking C from rear-view hands G over in exchange.
        Assert.Contains("| rear-view G RightBumper", lines);
        Assert.Contains("| lift C Y", lines);
        // Two listings are in the output, C before the reset and R after it, so only the last lift
        // line counts.
        Assert.Equal("| lift R Y", lines.Last(l => l.StartsWith("| lift ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("bindings set nothing G", "no action")]
    [InlineData("bindings set lift NotAKey", "is not a key")]
    [InlineData("bindings set lift Escape", "kept for the menus")]
    [InlineData("bindings set screenshot G", "stays on")]
    [InlineData("bindings pad lift 7", "is not a pad button")]
    [InlineData("bindings set lift", "usage")]
    [InlineData("bindings frobnicate", "usage")]
    public void Bad_bindings_commands_are_errors_and_change_nothing(string command, string why)
    {
        var (lines, status) = Run(command);
        Assert.Equal(1, status);
        Assert.StartsWith("error: ", lines[^1]);
        Assert.Contains(why, lines[^1]);
        // The constructor put lift on R, so a rejected command that still changed its key would
        // show here.
        Assert.Equal(KeyCode.R, Bindings.KeyOf("lift"));
    }
}

/// <summary>The console's stand-in pad: plugged in and out as a player would, with its notice.</summary>
public class PadCommandsTests : ConsoleTest
{
    [Fact]
    public void A_pad_plugged_in_and_out_is_noticed_and_bad_pad_commands_are_errors()
    {
        var (lines, status) = Run("boot", "log", "pad connect \"Test Pad\"", "pad axis LeftTrigger 0.5", "get PadNotice.Message.text",
            "pad disconnect", "log", "pad press A");
        // The status is 1 because the closing `pad press` comes after the disconnect.
        Assert.Equal(1, status);
        Assert.Contains("= \"Gamepad connected: Test Pad\"", lines);
        Assert.Contains("| info Gamepad disconnected", lines);
        Assert.Equal("error: no pad is connected (pad connect)", lines[^1]);

        (lines, status) = Run("pad connect", "pad press Q");
        // The pad is connected first, so the error concerns the button name and not a missing pad.
        Assert.Equal("error: \"Q\" is not a pad button", lines[^1]);
        (lines, status) = Run("pad connect", "pad axis LeftX 3");
        Assert.Equal("error: \"3\" is not a value from -1 to 1", lines[^1]);
    }
}
