/*
 * Tests key and pad bindings: rebinding, conflicts, and how the saved file is written, read back
 * and refused when damaged. Bindings keeps static state, so the constructor defines five test
 * actions, points FilePath at a private folder and reloads, and Dispose undoes the path. Within a
 * test, Reload reads a file that was just put there, while Runtime.Reset followed by a lookup
 * stands for a new run of the game. SetKey and SetPad return null when they succeed and a reason
 * when they refuse, which is why so many asserts expect null.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using Xunit;

namespace RouteRunner.Engine.Tests.InputTests;

/// <summary>Bindings over a small set of actions of their own, kept in a private file.</summary>
public class BindingsTests : IDisposable
{
    // The program names the situations; these tests need three.
    private const InputContext Driving = (InputContext)2, OnFoot = (InputContext)4, Anywhere = (InputContext)15;
    /// <summary>
    /// The random part keeps one test's files out of the next one's way.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rr-bindings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hides System.IO.File inside this class, so that one is written out in full below.
    /// </summary>
    private string File => Path.Combine(dir, "bindings.json");

    public BindingsTests()
    {
        // The only action with a fixed key: Up works beside the bound key and cannot be given to
        // another action.
        Bindings.Define(new InputAction { Id = "t-go", Label = "go", Context = Driving, DefaultKey = KeyCode.W, FixedKey = KeyCode.UpArrow, DefaultPad = GamepadButton.A, Order = 9001 });
        Bindings.Define(new InputAction { Id = "t-lift", Label = "lift", Context = Driving, DefaultKey = KeyCode.R, DefaultPad = GamepadButton.Y, Order = 9002 });
        Bindings.Define(new InputAction { Id = "t-view", Label = "view", Context = Driving, DefaultKey = KeyCode.C, DefaultPad = GamepadButton.RightBumper, Order = 9003 });
        Bindings.Define(new InputAction { Id = "t-board", Label = "board", Context = OnFoot, DefaultKey = KeyCode.E, DefaultPad = GamepadButton.X, Order = 9004 });
        // Not rebindable, so the tests can check that such an action keeps its key.
        Bindings.Define(new InputAction { Id = "t-shot", Label = "shot", Context = Anywhere, DefaultKey = KeyCode.F12, Rebindable = false, Order = 9005 });
        Directory.CreateDirectory(dir);
        // Set before Reload, or the bindings would be read from another place than the private
        // folder.
        Bindings.FilePath = File;
        Runtime.Reset();
        Bindings.Reload();
        // Drops lines logged during set-up, so the log asserts see only what the test itself
        // caused.
        Log.Drain();
    }

    public void Dispose()
    {
        // The path is cleared first; a reload with it still set would read this test's file again
        // and pass its keys on to later tests.
        Bindings.FilePath = null;
        Bindings.Reload();
        // A folder that cannot be removed because of an I/O error is left behind and does not fail
        // the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_rebinding_is_written_to_the_file_and_read_back_by_a_new_run()
    {
        Assert.Null(Bindings.SetKey("t-lift", KeyCode.G));
        Assert.Null(Bindings.SetPad("t-lift", GamepadButton.LeftBumper));
        var text = System.IO.File.ReadAllText(File);
        Assert.Contains("\"format\": 2", text);
        Assert.Contains("\"sha256\"", text);
        Assert.Contains("\"G\"", text);

        // After the reset the lookups can only get G and the left bumper from the file, which
        // shows that each change was saved at once.
        Runtime.Reset();
        Assert.Equal(KeyCode.G, Bindings.KeyOf("t-lift"));
        Assert.Equal(GamepadButton.LeftBumper, Bindings.PadOf("t-lift"));
        Assert.Equal(KeyCode.C, Bindings.KeyOf("t-view"));

        // The reset to defaults must reach the file too, or the next run would bring G back.
        Bindings.ResetToDefaults();
        Runtime.Reset();
        Assert.Equal(KeyCode.R, Bindings.KeyOf("t-lift"));
        Assert.Equal(GamepadButton.Y, Bindings.PadOf("t-lift"));
    }

    [Fact]
    public void A_key_taken_in_the_same_situation_swaps_and_one_in_another_situation_does_not()
    {
        // KeyConflict only reports who holds the key. SetKey then takes it and hands the loser the
        // key given up: lift goes from R to C, and view from C to R.
        Assert.Equal("t-view", Bindings.KeyConflict("t-lift", KeyCode.C)?.Id);
        Assert.Null(Bindings.SetKey("t-lift", KeyCode.C));
        Assert.Equal(KeyCode.C, Bindings.KeyOf("t-lift"));
        Assert.Equal(KeyCode.R, Bindings.KeyOf("t-view"));

        // The on-foot action may share X with a driving one: they never meet.
        Assert.Null(Bindings.PadConflict("t-board", GamepadButton.A));
        Assert.Equal("t-view", Bindings.PadConflict("t-lift", GamepadButton.RightBumper)?.Id);
        Assert.Null(Bindings.SetPad("t-lift", GamepadButton.RightBumper));
        // Pads swap in the same way: view gets Y, the button that lift had.
        Assert.Equal(GamepadButton.Y, Bindings.PadOf("t-view"));
    }

    /// <summary>
    /// One case for each kind of refusal: a reserved key, the fixed key of another action, an
    /// action that may not be rebound, and an unknown id.
    /// </summary>
    [Theory]
    [InlineData("t-lift", KeyCode.Escape, "kept for the menus")]
    [InlineData("t-lift", KeyCode.UpArrow, "kept for the menus")]
    [InlineData("t-shot", KeyCode.G, "stays on")]
    [InlineData("t-nothing", KeyCode.G, "no action")]
    public void Reserved_fixed_and_unknown_are_refused_and_change_nothing(string id, KeyCode key, string why)
    {
        Assert.Contains(why, Bindings.SetKey(id, key));
        Assert.Equal(KeyCode.R, Bindings.KeyOf("t-lift"));
        // No file exists at the start, so finding none proves that a refused change saves nothing.
        Assert.False(System.IO.File.Exists(File));
    }

    /// <summary>
    /// The cases are text that is no JSON, an unknown format number, a key name that does not
    /// exist, and JSON whose root is a list and not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"format\": 7, \"actions\": {}}")]
    [InlineData("{\"format\": 1, \"actions\": {\"t-lift\": {\"key\": \"NoSuchKey\", \"pad\": \"\"}}}")]
    [InlineData("[1, 2]")]
    public void A_damaged_file_falls_back_to_defaults_with_a_log_line_and_is_set_aside(string content)
    {
        System.IO.File.WriteAllText(File, content);
        Bindings.Reload();
        Assert.Equal(KeyCode.R, Bindings.KeyOf("t-lift"));
        Assert.Contains(Log.Drain(), l => l.text.Contains("Bindings file") && l.text.Contains("damaged"));
        // Setting aside is a move: the content survives under a new name, and the old path is free
        // for the next save.
        Assert.Single(Directory.GetFiles(dir, "bindings.json.damaged-*"));
        Assert.False(System.IO.File.Exists(File));
    }

    [Fact]
    public void A_file_of_this_format_with_unknown_actions_keeps_the_known_ones()
    {
        // Format 1 carries no checksum, so a hand-written file can be accepted. The unknown action
        // also lacks a pad entry, and must not spoil the rest.
        System.IO.File.WriteAllText(File, "{\"format\": 1, \"actions\": {\"t-lift\": {\"key\": \"J\", \"pad\": \"B\"}, \"from-a-newer-game\": {\"key\": \"K\"}}}");
        Bindings.Reload();
        Assert.Equal(KeyCode.J, Bindings.KeyOf("t-lift"));
        Assert.Equal(GamepadButton.B, Bindings.PadOf("t-lift"));
        Assert.DoesNotContain(Log.Drain(), l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Held_and_down_follow_the_binding_and_keep_the_fixed_key()
    {
        Bindings.SetKey("t-go", KeyCode.I);
        Engine.Input.Input.SimulateHold(KeyCode.W, true);
        // A simulated hold is seen only once a frame has run, so each change of keys is followed
        // by one before Held is read.
        EngineHost.RunFrames(1);
        Assert.False(Bindings.Held("t-go"));
        Engine.Input.Input.SimulateHold(KeyCode.W, false);
        Engine.Input.Input.SimulateHold(KeyCode.I, true);
        EngineHost.RunFrames(1);
        Assert.True(Bindings.Held("t-go"));
        Engine.Input.Input.SimulateHold(KeyCode.I, false);
        // The fixed key still works although the main key has moved from W to I.
        Engine.Input.Input.SimulateHold(KeyCode.UpArrow, true);
        EngineHost.RunFrames(1);
        Assert.True(Bindings.Held("t-go"));
        Assert.Equal("I or Up", Bindings.KeyText("t-go"));
        // Simulated keys are static state; one left down would still be held in a later test.
        Engine.Input.Input.SimulateHold(KeyCode.UpArrow, false);
    }

    [Fact]
    public void Every_single_bit_flip_of_a_saved_file_is_refused_or_changes_nothing()
    {
        Assert.Null(Bindings.SetKey("t-lift", KeyCode.G));
        Assert.Null(Bindings.SetPad("t-view", GamepadButton.LeftBumper));
        var whole = System.IO.File.ReadAllBytes(File);
        // The bindings as saved, against which each accepted file is compared.
        var saved = Bindings.Actions.Select(a => (a.Id, a.Key, a.Pad)).ToArray();
        int refused = 0;
        // One bit in every byte, a different bit from byte to byte.
        for (int i = 0; i < whole.Length; i++)
        {
            var flipped = (byte[])whole.Clone();
            // Byte 0 has bit 0 flipped, byte 7 bit 7, and byte 8 starts again at bit 0.
            flipped[i] ^= (byte)(1 << (i % 8));
            // Written anew in each round from the intact bytes, since a refused file has been
            // moved away and flips must not add up.
            System.IO.File.WriteAllBytes(File, flipped);
            // Emptied just before the reload, so the single error line expected below belongs to
            // this flip.
            Log.Drain();
            Bindings.Reload();
            var now = Bindings.Actions.Select(a => (a.Id, a.Key, a.Pad)).ToArray();
            // A missing file means it was set aside, and then the defaults must hold. A file still
            // in place must give exactly the saved bindings; anything in between fails the test.
            if (!System.IO.File.Exists(File))
            {
                refused++;
                Assert.Single(Log.Drain(), l => l.level == LogLevel.Error && l.text.Contains("set aside"));
                Assert.Equal(KeyCode.R, Bindings.KeyOf("t-lift"));
            }
            else Assert.Equal(saved, now);
        }
        // Some flips may be harmless, but fewer than a tenth: of 300 bytes, more than 270 must be
        // refused. Without this floor, a reader that ignored the damage could pass.
        Assert.True(refused > whole.Length * 9 / 10, $"{refused} of {whole.Length} refused");
    }

    [Fact]
    public void A_damaged_file_is_set_aside_before_the_next_change_replaces_it()
    {
        // A SHA-256 value has 64 hex digits, so "00" can never match and the file counts as
        // damaged though its JSON is sound.
        var damaged = "{\"format\": 2, \"actions\": {\"t-lift\": {\"key\": \"G\", \"pad\": \"\"}}, \"sha256\": \"00\"}"u8.ToArray();
        System.IO.File.WriteAllBytes(File, damaged);
        Bindings.Reload();
        // This save writes a new file at the same path. The damaged one must be out of the way by
        // then, or its content would be lost.
        Assert.Null(Bindings.SetKey("t-view", KeyCode.V));
        var aside = Assert.Single(Directory.GetFiles(dir, "bindings.json.damaged-*"));
        // Compared byte for byte: the copy set aside has to be the file as it was found.
        Assert.Equal(damaged, System.IO.File.ReadAllBytes(aside));
        Runtime.Reset();
        Assert.Equal(KeyCode.V, Bindings.KeyOf("t-view"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("folder")]
    public void A_temporary_copy_that_is_no_regular_file_is_never_renamed_into_place(string what)
    {
        // Saves go to this name first and are then renamed into place. Each case puts something
        // there that is no regular file: a pipe, a link to an endless device or a folder.
        string tmp = File + ".tmp";
        if (what == "fifo") Assert.Equal(0, Mounts.Sh("mkfifo", tmp));
        else if (what == "folder") Directory.CreateDirectory(tmp);
        else System.IO.File.CreateSymbolicLink(tmp, what);
        Assert.Null(Bindings.SetKey("t-lift", KeyCode.G));
        Runtime.Reset();
        Assert.Equal(KeyCode.G, Bindings.KeyOf("t-lift"));
        // Looks at all file system entries, not just files, because in one case the thing moved
        // aside is a folder.
        Assert.Single(Directory.GetFileSystemEntries(dir, "bindings.json.tmp.damaged-*"));
        // The bounds show that ordinary saved content took the place, neither empty nor endless.
        Assert.True(new FileInfo(File).Length is > 0 and < 10_000);
    }

    [Fact]
    public void A_file_of_the_older_format_is_taken_once_and_rewritten_with_a_checksum()
    {
        System.IO.File.WriteAllText(File, "{\"format\": 1, \"actions\": {\"t-lift\": {\"key\": \"J\", \"pad\": \"B\"}}}");
        // The reload alone must bring the file up to format 2; no binding is changed in this test.
        Bindings.Reload();
        Assert.Equal(KeyCode.J, Bindings.KeyOf("t-lift"));
        var text = System.IO.File.ReadAllText(File);
        Assert.Contains("\"format\": 2", text);
        Assert.Contains("\"sha256\"", text);
    }

    /// <summary>
    /// The three faults are a key shared with view, which the file does not mention and which
    /// therefore keeps its default C; an empty key; and a reserved key.
    /// </summary>
    [Theory]
    [InlineData("{\"format\": 1, \"actions\": {\"t-lift\": {\"key\": \"C\", \"pad\": \"Y\"}}}", "share")]
    [InlineData("{\"format\": 1, \"actions\": {\"t-lift\": {\"key\": \"\", \"pad\": \"Y\"}}}", "no key")]
    [InlineData("{\"format\": 1, \"actions\": {\"t-lift\": {\"key\": \"Escape\", \"pad\": \"Y\"}}}", "kept for the menus")]
    public void An_older_file_that_leaves_the_game_unplayable_is_refused(string content, string why)
    {
        System.IO.File.WriteAllText(File, content);
        Bindings.Reload();
        // The file is refused as a whole: even the valid pad entry beside the bad key does not
        // save it, and both actions stay on their defaults.
        Assert.Equal(KeyCode.R, Bindings.KeyOf("t-lift"));
        Assert.Equal(KeyCode.C, Bindings.KeyOf("t-view"));
        Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error && l.text.Contains(why));
    }
}
