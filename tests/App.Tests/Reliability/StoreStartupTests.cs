/*
 * Lays out a data folder in a given state, runs the built program on it as a separate process,
 * then checks the printed lines, the exit code and what is left on disk. The states are damaged or
 * missing store files, leftover .tmp and .bak copies, a pipe or device in the store's place, a
 * read-only mount and a full one. Several tests start the program a second time on the same
 * folder, because only a fresh process shows what was really kept. Folders, mounts and process
 * handling come from the base class, whose Dispose unmounts and deletes them.
 */
using System.Text;
using Xunit;

namespace RouteRunner.App.Tests.Reliability;

/// <summary>The built program started on a damaged, lost or unwritable store: it starts, runs its
/// scenes, logs an error and keeps what can be kept.</summary>
public class StoreStartupTests : ReliabilityTest
{
    /// <summary>
    /// Tests index the output by command position, one line per command: the coins are lines[2] and
    /// the counter read back is lines[4]. Inserting a command before these shifts both.
    /// </summary>
    private static readonly string[] Play = { "boot", "frames 180", "store get TotalCoins", "store set UnlockedLevelsCount 2", "store get UnlockedLevelsCount", "log" };

    /// <summary>
    /// A whole store with 700 coins. Tests cut it short, swap the number or compare it byte for
    /// byte, so "700" must occur in it only once.
    /// </summary>
    private const string Good = "{\"format\":1,\"ints\":{\"TotalCoins\":700},\"strings\":{},\"end\":true}";

    /// <summary>
    /// Zero coins means the key is expected to be missing, not stored as 0. Good[..25] ends inside
    /// the key name, after "Tota, so the JSON cannot parse.
    /// </summary>
    public static TheoryData<string, string, string, int> Layouts() => new()
    {
        // name, main file content (null: absent), content of .tmp and .bak (null: absent), coins expected
        { "binary", "\u0001\u00ff\u0000garbage\u0007", null, 0 },
        { "truncated", Good[..25], null, 0 },
        { "empty", "", null, 0 },
        { "foreign JSON", "{\"players\":[{\"name\":\"x\"}]}", null, 0 },
        { "damaged with backup", "{\"format\":1,\"ints\":{\"Tot", ".bak", 700 },
        { "only the temporary copy", null, ".tmp", 700 },
        { "only the backup", null, ".bak", 700 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void GameStartsOnADamagedOrLostStoreAndKeepsWhatCanBeKept(string kind, string main, string copy, int coins)
    {
        var data = DataDir();
        var path = Path.Combine(data, "settings.json");
        if (main != null) File.WriteAllBytes(path, Encoding.Latin1.GetBytes(main));
        if (copy != null) File.WriteAllText(path + copy, Good);

        var (lines, err, code) = RunScript(data, Play);

        Assert.True(code == 0, $"{kind}: exit {code}; {err}; {string.Join(" / ", lines)}");
        string shown = coins == 0 ? "= absent" : $"= {coins}";
        Assert.Equal(shown, lines[2]);
        Assert.Equal("= 2", lines[4]);
        // A replace cut short between its two renames is finished quietly; every other case is an error.
        if (copy == ".tmp") Assert.Contains(lines, l => l.Contains("after an interrupted write"));
        else Assert.Contains(LoggedErrors(lines), e => e.StartsWith("Settings store"));
        // The repaired store opens cleanly next time and holds the new value.
        var (again, _, code2) = RunScript(data, new[] { "store get UnlockedLevelsCount", "store get TotalCoins", "log" });
        Assert.Equal(0, code2);
        Assert.Equal(new[] { "= 2", shown }, again.Take(2));
        Assert.Empty(LoggedErrors(again));
    }

    [Fact]
    public void StartAfterAKillBetweenTheRenamesKeepsTheNewestCopyAndMovesItIntoPlaceWhole()
    {
        var data = DataDir();
        var path = Path.Combine(data, "settings.json");
        File.WriteAllText(path + ".tmp", Good.Replace("700", "6"));
        File.WriteAllText(path + ".bak", Good.Replace("700", "5"));
        // Taken before the run, since the .tmp file is expected to be gone after it.
        var newest = File.ReadAllBytes(path + ".tmp");

        var (lines, err, code) = RunScript(data, new[] { "store get TotalCoins" });

        Assert.True(code == 0, err);
        Assert.Equal("= 6", lines[0]);
        // Equal bytes show that the copy with 6 coins became the store unchanged, rather than the
        // older 5 or a rewritten file.
        Assert.Equal(newest, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal("= 6", RunScript(data, new[] { "store get TotalCoins" }).lines[0]);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void HostileFileInPlaceOfTheStoreNeverHangsTheStart(string kind)
    {
        var data = DataDir();
        var path = Path.Combine(data, "settings.json");
        File.WriteAllText(path + ".bak", Good);
        // Opening a pipe for reading blocks until a writer comes, and /dev/zero has no end, so a
        // plain read of either would not finish. The good backup supplies the 700 coins.
        if (kind == "fifo") Assert.Equal(0, Sh("mkfifo", path));
        else File.CreateSymbolicLink(path, "/dev/zero");

        // A hang fails here after 20 seconds, when RunArgs kills the process.
        var (lines, err, code) = RunScript(data, Play, timeoutMs: 20000);

        Assert.True(code == 0, err);
        Assert.Equal("= 700", lines[2]);
        Assert.Contains(LoggedErrors(lines), e => e.StartsWith("Settings store") && e.Contains("not a regular file"));
    }

    [NeedsTmpfsFact]
    public void ReadOnlyDataFolderKeepsWhatIsStoredAndSaysAWriteWasNotSaved()
    {
        var home = MountTmpfs("ro", 256);
        var data = Path.Combine(home, "route-runner");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), Good);
        // Only now, since the folder and store had to be written while the mount still allowed it.
        Remount(home, "ro");
        // The main menu's first writes already fail: the command that made them says so, and the script stops.
        var (lines, err, code) = RunOnHome(home, DataDir("config"), DataDir("state"), new[] { "boot", "store get TotalCoins", "frames 180", "store get TotalCoins" });
        Assert.True(code == 1, err);
        // The error stands in place of the reply to "frames 180", and the last command prints
        // nothing because the script has stopped.
        Assert.Equal(new[] { "ok", "= 700", "error: not saved: the folder is read-only" }, lines);
        Assert.Equal(Good, File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    [NeedsTmpfsFact]
    public void FullDiskSaysAWriteWasNotSavedAndLeavesTheLastWholeStore()
    {
        var data = MountTmpfs("full", 128);
        File.WriteAllText(Path.Combine(data, "settings.json"), Good);
        // Buffer size 0 sends each write straight to the disk, so the full disk throws inside the
        // loop's try and not later when the stream is closed.
        using (var f = new FileStream(Path.Combine(data, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 0))
        {
            var chunk = new byte[1024];
            try { while (true) f.Write(chunk); } catch (IOException) { }
        }
        var (lines, err, code) = RunScript(data, new[] { "boot", "store get TotalCoins", "store sets Pad " + new string('x', 1500) });
        Assert.True(code == 1, err);
        Assert.Equal(new[] { "ok", "= 700", "error: not saved: the disk is full" }, lines);
        // What is on the disk is the store as it was: whole, and readable by the next run.
        File.Delete(Path.Combine(data, "filler"));
        var (again, _, _) = RunScript(data, new[] { "store get TotalCoins", "log" });
        Assert.Equal("= 700", again[0]);
        Assert.Empty(LoggedErrors(again));
    }
}
