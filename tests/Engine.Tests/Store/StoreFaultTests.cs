/*
 * Puts a broken file, folder or disk where KeyValueStore expects its store, opens it, and checks
 * the values served, the lines logged and what is left on disk. A typical test seeds files in the
 * folder that StoreTest gives it, opens the store, writes a value, and opens it a second time to
 * prove that the value reached the disk. Errors() empties the log as it reads it, so the place of
 * each call decides which steps it covers. The permission and tmpfs tests depend on Unix file
 * modes and mounts.
 */
using System.Text;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using Xunit;

namespace RouteRunner.Engine.Tests.Store;

/// <summary>The store file under damage, loss and refusal to write: the game keeps what can be kept.</summary>
public class StoreFaultTests : StoreTest
{
    /// <summary>
    /// A whole store in format 1, which carries no checksum and is accepted on its end mark. The
    /// truncation row and the byte order mark test both start from it.
    /// </summary>
    private static string Whole() =>
        "{\n  \"format\": 1,\n  \"ints\": {\n    \"TotalCoins\": 700\n  },\n  \"strings\": {}, \"end\": true\n}";

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // Half of these 86 bytes is 43, which cuts the file inside the key name TotalCoins, so the
        // JSON itself is broken.
        var whole = Encoding.UTF8.GetBytes(Whole());
        // The fixed seed gives the binary row the same bytes in each run, so a failure can be
        // repeated.
        var rng = new Random(7);
        var binary = new byte[512];
        rng.NextBytes(binary);
        // Several rows are well-formed JSON that breaks one rule of the store. 99999999999, for
        // example, is a valid JSON number but lies above the int limit of 2147483647. The format 2
        // row has no sha256 entry, which the files written by the store do carry.
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "truncated mid-value", whole[..(whole.Length / 2)] },
            { "truncated before the end mark", Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"TotalCoins\":700},\"strings\":{}}") },
            { "binary", binary },
            { "zeros", new byte[4096] },
            { "JSON array", Encoding.UTF8.GetBytes("[1,2,3]") },
            { "JSON of another program", Encoding.UTF8.GetBytes("{\"window\":{\"width\":1280},\"end\":true}") },
            { "another format version", Encoding.UTF8.GetBytes("{\"format\":2,\"ints\":{},\"strings\":{},\"end\":true}") },
            { "decimal where an integer belongs", Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"TotalCoins\":1.5},\"strings\":{},\"end\":true}") },
            { "integer out of range", Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"TotalCoins\":99999999999},\"strings\":{},\"end\":true}") },
            { "object where text belongs", Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{},\"strings\":{\"SceneToLoad\":{}},\"end\":true}") },
            { "repeated key", Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"TotalCoins\":1,\"TotalCoins\":2},\"strings\":{},\"end\":true}") },
            { "nested too deep", Encoding.UTF8.GetBytes(new string('[', 5000)) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsSetAsideAndTheBackupServes(string kind, byte[] content)
    {
        // The backup comes from a real store, so it passes the checks that the main file fails.
        WriteStore(StorePath + ".bak", ("TotalCoins", 500), ("SceneToLoad", "GamePlay"));
        File.WriteAllBytes(StorePath, content);

        var store = KeyValueStore.Open(StorePath);

        Assert.Equal(500, store.GetInt("TotalCoins"));
        Assert.Equal("GamePlay", store.GetString("SceneToLoad"));
        Assert.Contains(Errors(), e => e.Contains("damaged"));
        // Exactly one copy must be set aside, and it must match the damaged file byte for byte, so
        // that its content can still be recovered by hand.
        var aside = Assert.Single(Directory.GetFiles(Dir, "settings.json.damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The run goes on writing, and the next run sees both the recovered and the new value.
        store.SetInt("UnlockedLevelsCount", 3);
        var again = KeyValueStore.Open(StorePath);
        // The earlier Errors() call emptied the log, so this covers only the write and the second
        // open: the repaired store must load without complaint.
        Assert.Empty(Errors());
        Assert.Equal(500, again.GetInt("TotalCoins"));
        Assert.Equal(3, again.GetInt("UnlockedLevelsCount"));
        // The label only names the case in the test results; the discard marks it as used.
        _ = kind;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileWithoutCopiesGivesAnEmptyStoreThatWorks(string kind, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);
        var store = KeyValueStore.Open(StorePath);
        // With no backup or temporary copy to turn to, a damaged file must yield no keys at all,
        // not the part that could be read before the damage.
        Assert.Empty(store.Keys);
        Assert.Contains(Errors(), e => e.Contains("damaged"));
        store.SetInt("TotalCoins", 9);
        Assert.Equal(9, KeyValueStore.Open(StorePath).GetInt("TotalCoins"));
        _ = kind;
    }

    /// <summary>
    /// The temporary copy wins over the backup when both exist, hence 1000 in the last row.
    /// Finishing an interrupted write loses nothing and logs only at Info level, while falling back
    /// to the older backup may lose progress and counts as an error.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1000)]   // killed between the two renames: the flushed temporary copy is newest
    [InlineData(false, true, 500)]    // only the backup is left: the file was lost, not interrupted
    [InlineData(true, true, 1000)]
    public void MissingMainFileIsRestoredFromWhatIsLeft(bool tmp, bool bak, int expected)
    {
        if (tmp) WriteStore(StorePath + ".tmp", ("TotalCoins", 1000));
        if (bak) WriteStore(StorePath + ".bak", ("TotalCoins", 500));

        var store = KeyValueStore.Open(StorePath);

        Assert.Equal(expected, store.GetInt("TotalCoins"));
        // Drains the log directly because Errors() would drop the Info line, and a second drain
        // would find nothing.
        var lines = Log.Drain();
        if (tmp) Assert.Contains(lines, l => l.level == LogLevel.Info && l.text.Contains("interrupted write"));
        else Assert.Contains(lines, l => l.level == LogLevel.Error && l.text.Contains("was missing"));
        Assert.Equal(tmp ? 0 : 1, lines.Count(l => l.level == LogLevel.Error));
        // Nothing has been set since the open, so the main file must have been put back by Open
        // itself.
        Assert.True(File.Exists(StorePath));
        Assert.Equal(expected, KeyValueStore.Open(StorePath).GetInt("TotalCoins"));
    }

    [Fact]
    public void HalfWrittenTemporaryCopyIsPassedOverForTheBackup()
    {
        // The text stops inside a key, so the copy cannot be parsed. Being the newer of the two is
        // not enough: it must also be whole before it replaces the lost file.
        File.WriteAllText(StorePath + ".tmp", "{\"format\":1,\"ints\":{\"TotalCo");
        WriteStore(StorePath + ".bak", ("TotalCoins", 500));
        Assert.Equal(500, KeyValueStore.Open(StorePath).GetInt("TotalCoins"));
    }

    [Fact]
    public void StaleTemporaryCopyBesideAWholeFileChangesNothing()
    {
        WriteStore(StorePath, ("TotalCoins", 500));
        // A leftover copy next to a whole main file must be ignored without an error, and the next
        // write must get past it too.
        File.WriteAllText(StorePath + ".tmp", "{\"format\":1,\"ints\":{\"TotalCo");
        var store = KeyValueStore.Open(StorePath);
        Assert.Equal(500, store.GetInt("TotalCoins"));
        Assert.Empty(Errors());
        store.SetInt("TotalCoins", 1000);
        Assert.Equal(1000, KeyValueStore.Open(StorePath).GetInt("TotalCoins"));
    }

    [Fact]
    public void FileWithAByteOrderMarkStillOpens()
    {
        // EF BB BF is the UTF-8 byte order mark, which some text editors put in front when saving.
        // It must not make a good file count as damaged.
        File.WriteAllBytes(StorePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Whole())]);
        Assert.Equal(700, KeyValueStore.Open(StorePath).GetInt("TotalCoins"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void FolderInThePlaceOfTheFileIsSetAsideAndWritesGoOn()
    {
        Directory.CreateDirectory(StorePath);
        // A file inside the folder shows that setting aside moves the folder with its contents
        // instead of emptying or deleting it.
        File.WriteAllText(Path.Combine(StorePath, "mine.txt"), "kept");
        var store = KeyValueStore.Open(StorePath);
        Assert.Single(Errors(), e => e.Contains("is a folder"));
        store.SetInt("TotalCoins", 500);
        Assert.False(store.WriteFailed);
        Assert.Equal(500, KeyValueStore.Open(StorePath).GetInt("TotalCoins"));
        var aside = Assert.Single(Directory.GetDirectories(Dir, "settings.json.damaged-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "mine.txt")));
    }

    [Theory]
    [InlineData(".tmp")]
    [InlineData(".bak")]
    public void FolderWhereACopyGoesIsSetAsideSoWritesGoOn(string suffix)
    {
        WriteStore(StorePath, ("TotalCoins", 100));
        Directory.CreateDirectory(StorePath + suffix);
        var store = KeyValueStore.Open(StorePath);
        // Two writes, because the second also has to replace the files left by the first, with the
        // blocked copy name in use again.
        store.SetInt("TotalCoins", 500);
        store.SetInt("TotalCoins", 600);
        Assert.False(store.WriteFailed);
        Assert.Equal(600, KeyValueStore.Open(StorePath).GetInt("TotalCoins"));
        Assert.Single(Directory.GetDirectories(Dir, $"settings.json{suffix}.damaged-*"));
        // The log has not been read before this point, so the single line covers both opens and
        // both writes: the folder is reported once and not again.
        Assert.Single(Errors(), e => e.Contains("is a folder"));
    }

    [Fact]
    public void DataFolderThatCannotBeCreatedKeepsProgressInMemory()
    {
        // A plain file stands where a parent folder is needed, so the data folder cannot be
        // created. The store must still open and hold values for the run.
        var blocker = Path.Combine(Dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var store = KeyValueStore.Open(Path.Combine(blocker, "route-runner", "settings.json"));
        store.SetInt("TotalCoins", 500);
        Assert.Equal(500, store.GetInt("TotalCoins"));
        var errors = Errors();
        Assert.Single(errors, e => e.Contains("could not be written (a file stands where a folder should be)"));
    }

    [Fact]
    public void UnreadableStoreFileIsSetAsideAndAnUnwritableFolderKeepsProgressInMemory()
    {
        // Run as an ordinary user on this thread, so permission bits count even for a test run as root.
        File.SetUnixFileMode(Dir, (UnixFileMode)0b111_111_111);
        WriteStore(StorePath, ("TotalCoins", 500));
        // Read before the permissions go, since an ordinary user could not read the file
        // afterwards.
        var unreadable = File.ReadAllBytes(StorePath);
        File.SetUnixFileMode(StorePath, UnixFileMode.None);
        Mounts.AsOrdinaryUser(() =>
        {
            var store = KeyValueStore.Open(StorePath);
            Assert.Single(Errors(), e => e.Contains("permission denied") && e.Contains("set aside"));
            store.SetInt("TotalCoins", 9);
            // The unreadable file is out of the way and the folder is writable, so this write must
            // succeed.
            Assert.False(store.WriteFailed);
        });
        var aside = Assert.Single(Directory.GetFiles(Dir, "settings.json.damaged-*"));
        // The renamed file keeps its empty mode, so reading is allowed again before the bytes are
        // compared.
        File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(unreadable, File.ReadAllBytes(aside));

        var locked = Path.Combine(Dir, "locked");
        Directory.CreateDirectory(locked);
        // Without permissions on the folder itself nothing in it can be read, renamed or created,
        // so here the value can live only in memory.
        File.SetUnixFileMode(locked, UnixFileMode.None);
        try
        {
            Mounts.AsOrdinaryUser(() =>
            {
                var store = KeyValueStore.Open(Path.Combine(locked, "settings.json"));
                store.SetInt("TotalCoins", 7);
                Assert.Equal(7, store.GetInt("TotalCoins"));
                Assert.True(store.WriteFailed);
                Assert.Equal("permission denied", store.LastError);
            });
        }
        finally { File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    [NeedsTmpfsFact]
    public void ReadOnlyDataFolderServesItsValuesAndKeepsNewOnesForTheRun()
    {
        var at = MountTmpfs("ro", 64);
        var path = Path.Combine(at, "settings.json");
        // Seeding has to come before the remount, while the file system still accepts writes.
        WriteStore(path, ("TotalCoins", 500), ("SceneToLoad", "GamePlay"));
        var before = File.ReadAllBytes(path);
        Remount(at, "ro");

        var store = KeyValueStore.Open(path);
        Assert.Equal(500, store.GetInt("TotalCoins"));
        store.SetInt("TotalCoins", 1000);
        store.SetString("SceneToLoad", "LevelSelection");

        Assert.Equal(1000, store.GetInt("TotalCoins"));
        Assert.Equal("LevelSelection", store.GetString("SceneToLoad"));
        // Two writes failed but only one error is logged, so a player on a read-only disk does not
        // get a line for each change.
        Assert.Single(Errors(), e => e.Contains("could not be written"));
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [NeedsTmpfsFact]
    public void FullDiskKeepsTheLastWholeFileAndRecoversWhenSpaceReturns()
    {
        var at = MountTmpfs("full", 64);
        var path = Path.Combine(at, "settings.json");
        WriteStore(path, ("TotalCoins", 500));
        var store = KeyValueStore.Open(path);
        // Fill the disk to the last byte.
        var filler = Path.Combine(at, "filler");
        // A buffer size of 0 turns off FileStream's own buffering, so each chunk goes straight to
        // the file system and a full disk shows up as an IOException, which ends the loop.
        using (var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var chunk = new byte[1024];
            try { while (true) { f.Write(chunk); f.Flush(true); } }
            catch (IOException) { }
        }
        // Clears earlier lines, so that the count below covers only the writes to the full disk.
        Log.Drain();

        // Each of these calls tries to write and fails, as does the one after the loop: 21
        // failures, one error line. The values stay in memory.
        for (int i = 1; i <= 20; i++) store.SetString("Padding" + i, new string('x', 2000));
        store.SetInt("TotalCoins", 1000);

        Assert.Equal(1000, store.GetInt("TotalCoins"));
        Assert.True(store.WriteFailed);
        Assert.Single(Errors(), e => e.Contains("could not be written"));
        // A second store reads only what is on disk. It must find the old file whole, which shows
        // that a failed write never touches the main file before its replacement is complete.
        var onDisk = KeyValueStore.Open(path);
        Assert.Equal(500, onDisk.GetInt("TotalCoins"));
        Assert.Empty(Errors());

        File.Delete(filler);
        // One successful write saves all that memory holds, including the 20 padding values and
        // the coins that failed earlier. They come to about 40 KB, which fits the 64 KB mount once
        // the filler is gone.
        store.SetInt("UnlockedLevelsCount", 1);
        Assert.False(store.WriteFailed);
        Assert.Contains(Log.Drain(), l => l.text.Contains("writable again"));
        var recovered = KeyValueStore.Open(path);
        Assert.Equal(1000, recovered.GetInt("TotalCoins"));
        Assert.Equal(1, recovered.GetInt("UnlockedLevelsCount"));
        Assert.Equal(20, recovered.Keys.Count(k => k.StartsWith("Padding")));
    }

    [Fact]
    public void WrongTypeReadsFallBackToTheDefaultWithAnErrorLine()
    {
        var store = KeyValueStore.Open(StorePath);
        // Each key gets the type the game does not expect. The read must not convert the value or
        // throw: it returns the default, 0 or the one passed in, and logs the type it found.
        store.SetString("TotalCoins", "lots");
        store.SetInt("SceneToLoad", 3);
        Assert.Equal(0, store.GetInt("TotalCoins"));
        Assert.Equal("GamePlay", store.GetString("SceneToLoad", "GamePlay"));
        var errors = Errors();
        Assert.Contains(errors, e => e.Contains("\"TotalCoins\" is text"));
        Assert.Contains(errors, e => e.Contains("\"SceneToLoad\" is an integer"));
    }
}
