/*
 * Checks which bytes KeyValueStore accepts as a whole store, and what becomes of files it refuses.
 * The tests work at two levels: Parse is called directly on altered bytes, while Open is run on
 * files, links and pipes in the test folder. Seeded supplies a real store, Content makes two
 * parsed results comparable, and Inode tells a renamed file from a rewritten one. As in the other
 * store tests, Errors() empties the log, so a later call reports only what happened since.
 */
using System.Text;
using System.Text.Json;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using Xunit;

namespace RouteRunner.Engine.Tests.Store;

/// <summary>Altered, hostile and half-repaired files: nothing that is not a whole store of ours is
/// believed, nothing that failed to load is overwritten, and a repair never destroys its source.</summary>
public class StoreIntegrityTests : StoreTest
{
    /// <summary>
    /// The Batch closes before the return, so the file is on disk when a test reads StorePath. The
    /// values cover both types and a key that starts with a digit.
    /// </summary>
    private KeyValueStore Seeded()
    {
        var s = KeyValueStore.Open(StorePath);
        using (s.Batch())
        {
            s.SetInt("TotalCoins", 1500);
            s.SetInt("UnlockedLevelsCount", 3);
            s.SetInt("2Bus7", 1);
            s.SetString("SceneToLoad", "GamePlay");
        }
        return s;
    }

    /// <summary>
    /// Merges both maps into one and marks each value with its type: the integer 3 becomes "i3" and
    /// the text "3" becomes "s3", so a value that changes type counts as changed. A key present in
    /// both maps makes ToDictionary throw, which fails the test.
    /// </summary>
    private static Dictionary<string, string> Content(Dictionary<string, int> ints, Dictionary<string, string> strings) =>
        ints.Select(p => (p.Key, "i" + p.Value)).Concat(strings.Select(p => (p.Key, "s" + p.Value))).ToDictionary(p => p.Key, p => p.Item2);

    [Fact]
    public void EverySingleBitFlipOfARealStoreIsRejectedOrChangesNothing()
    {
        Seeded();
        var file = File.ReadAllBytes(StorePath);
        var ints = new Dictionary<string, int>();
        var strings = new Dictionary<string, string>();
        Assert.True(KeyValueStore.Parse(file, ints, strings, out _));
        var truth = Content(ints, strings);
        int changed = 0;
        for (int bit = 0; bit < file.Length * 8; bit++)
        {
            var flipped = (byte[])file.Clone();
            // Walks through the file bit by bit: bit 13, for example, is byte 1 with mask 32.
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            // Parse fills the maps it is given, so leftovers from the previous flip have to go
            // first.
            ints.Clear(); strings.Clear();
            if (KeyValueStore.Parse(flipped, ints, strings, out _))
            {
                var got = Content(ints, strings);
                // An accepted flip is fine as long as the content is the same. Equal counts plus a
                // match for each pair rule out missing, added and altered entries; an unknown key
                // looks up as null and so counts as a change.
                if (got.Count != truth.Count || got.Any(p => truth.GetValueOrDefault(p.Key) != p.Value)) changed++;
            }
        }
        Assert.Equal(0, changed);
    }

    [Fact]
    public void FileStaysReadableJsonAndAnOldFileWithoutChecksumOpensAndGainsOneAtTheNextWrite()
    {
        // Format 1 has no checksum, and such a file must open without an error so that existing
        // progress is kept.
        File.WriteAllText(StorePath, "{\"format\":1,\"ints\":{\"TotalCoins\":700},\"strings\":{\"SceneToLoad\":\"GamePlay\"},\"end\":true}");
        var store = KeyValueStore.Open(StorePath);
        Assert.Equal(700, store.GetInt("TotalCoins"));
        Assert.Empty(Errors());

        // Any write moves the file to format 2 and adds the checksum, 64 characters long because
        // SHA-256 gives 32 bytes at two hex digits each. It also leaves a backup, which the hand
        // edit below depends on.
        store.SetInt("UnlockedLevelsCount", 1);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        Assert.Equal(2, doc.RootElement.GetProperty("format").GetInt32());
        Assert.Equal(700, doc.RootElement.GetProperty("ints").GetProperty("TotalCoins").GetInt32());
        Assert.Equal(64, doc.RootElement.GetProperty("sha256").GetString().Length);
        Assert.Equal(700, KeyValueStore.Open(StorePath).GetInt("TotalCoins"));

        // A hand edit that keeps the JSON valid but changes the content no longer passes as whole: the backup serves.
        File.WriteAllText(StorePath, File.ReadAllText(StorePath).Replace("700", "999999"));
        Assert.Equal(700, KeyValueStore.Open(StorePath).GetInt("TotalCoins"));
        Assert.Contains(Errors(), e => e.Contains("checksum does not match"));
    }

    [Fact]
    public void InterruptedReplaceIsFinishedByRenamingTheNewestCopyNeverByRewritingIt()
    {
        // Killed between the two renames: no file, the temporary copy newest, the backup older.
        WriteStore(StorePath + ".tmp", ("TotalCoins", 6));
        WriteStore(StorePath + ".bak", ("TotalCoins", 5));
        var tmpBytes = File.ReadAllBytes(StorePath + ".tmp");
        var bakBytes = File.ReadAllBytes(StorePath + ".bak");
        // A rename keeps the inode, while copying the content into a new file would give another
        // one. The comparison after the open therefore proves that the only new copy was never
        // rewritten and could not be lost halfway.
        var tmpInode = Inode(StorePath + ".tmp");

        var store = KeyValueStore.Open(StorePath);

        Assert.Equal(6, store.GetInt("TotalCoins"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Equal(tmpBytes, File.ReadAllBytes(StorePath));
        Assert.Equal(tmpInode, Inode(StorePath));
        // The older backup must come through the repair unchanged, as it is still the fallback if
        // the restored file goes bad.
        Assert.Equal(bakBytes, File.ReadAllBytes(StorePath + ".bak"));
        Assert.Empty(Errors());
        Assert.Equal(6, KeyValueStore.Open(StorePath).GetInt("TotalCoins"));
    }

    private static string Inode(string path)
    {
        // Uses the stat command to get the inode number. The path goes into the argument string
        // without quotes, so it must not contain spaces.
        var psi = new System.Diagnostics.ProcessStartInfo("stat", $"-c %i {path}") { RedirectStandardOutput = true };
        using var p = System.Diagnostics.Process.Start(psi)!;
        return p.StandardOutput.ReadToEnd().Trim();
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to nothing")]
    [InlineData("too big")]
    public async Task HostileFileInPlaceIsRefusedAtOnceWithAnErrorAndTheBackupServes(string kind)
    {
        WriteStore(StorePath + ".bak", ("TotalCoins", 500));
        // Each kind would trap a plain read in its own way: a FIFO blocks until somebody writes to
        // it, /dev/zero never ends, a dangling link has no content, and the last file is larger
        // than the store's limit.
        switch (kind)
        {
            case "fifo": Assert.Equal(0, Sh("mkfifo", StorePath)); break;
            case "link to /dev/zero": File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
            case "link to nothing": File.CreateSymbolicLink(StorePath, Path.Combine(Dir, "gone")); break;
            default:
                // A valid-looking store past the limit: refused by size, not read into memory.
                var huge = "{\"format\":1,\"ints\":{},\"strings\":{\"Pad\":\"" + new string('x', (int)RouteRunner.Engine.Files.FileKind.Store.MaxBytes) + "\"},\"end\":true}";
                File.WriteAllText(StorePath, huge);
                break;
        }
        // Runs on another thread so that a blocked open fails the test after ten seconds instead
        // of stopping the whole run.
        var open = Task.Run(() => KeyValueStore.Open(StorePath));
        Assert.True(await Task.WhenAny(open, Task.Delay(10000)) == open, "opening the store hung");
        var store = await open;

        Assert.Equal(500, store.GetInt("TotalCoins"));
        var error = Assert.Single(Errors(), e => e.Contains("damaged"));
        // The message has to name what was found, so each kind is matched with its own wording;
        // the default case is the size limit, given in MB.
        Assert.Contains(kind switch { "fifo" => "FIFO", "link to /dev/zero" => "character device", "link to nothing" => "link to nothing", _ => "MB" }, error);
        // What was in the way is kept aside, not deleted, and the store is whole again.
        Assert.Single(Directory.GetFileSystemEntries(Dir, "settings.json.damaged-*"));
        store.SetInt("TotalCoins", 600);
        Assert.Equal(600, KeyValueStore.Open(StorePath).GetInt("TotalCoins"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void StoreTooBigToReadBackIsNotWrittenAndTheLastWholeFileStays()
    {
        var store = Seeded();
        var before = File.ReadAllBytes(StorePath);
        // The text alone is as long as the limit, so the keys and braces around it push the file
        // over. The write must be refused, because the next open would reject the result.
        store.SetString("Pad", new string('x', (int)RouteRunner.Engine.Files.FileKind.Store.MaxBytes));
        Assert.True(store.WriteFailed);
        Assert.Contains(Errors(), e => e.Contains("more than the 4 MB"));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        store.SetString("Pad", "");
        // The next write that fits clears the failure. The default "absent" in the following read
        // would show up if the key had not been saved.
        Assert.False(store.WriteFailed);
        Assert.Equal("", KeyValueStore.Open(StorePath).GetString("Pad", "absent"));
    }

    [Fact]
    public void DamagedFileAndDamagedBackupAreBothKeptAsideAndNeverOverwritten()
    {
        // The two files differ in their last digit, so the checks at the end can tell which one
        // was kept under which name.
        var badMain = Encoding.UTF8.GetBytes("{\"format\":2,\"ints\":{\"TotalCoins\":1");
        var badBak = Encoding.UTF8.GetBytes("{\"format\":2,\"ints\":{\"TotalCoins\":2");
        File.WriteAllBytes(StorePath, badMain);
        File.WriteAllBytes(StorePath + ".bak", badBak);

        var store = KeyValueStore.Open(StorePath);
        Assert.Empty(store.Keys);
        Assert.Equal(2, Errors().Count(e => e.Contains("damaged")));
        // Several writes in a row replace both the main file and the backup, which would destroy a
        // damaged file still standing under either name.
        store.SetInt("TotalCoins", 1);
        store.SetInt("TotalCoins", 2);
        store.SetInt("TotalCoins", 3);

        Assert.Equal(badMain, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Dir, "settings.json.damaged-*"))));
        Assert.Equal(badBak, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Dir, "settings.json.bak.damaged-*"))));
    }

    [Fact]
    public void SetAsideCopiesMadeInTheSameSecondEachKeepTheirOwnName()
    {
        var contents = new List<byte[]>();
        for (int i = 0; i < 4; i++)
        {
            var bad = Encoding.UTF8.GetBytes("damage number " + i);
            contents.Add(bad);
            File.WriteAllBytes(StorePath, bad);
            // Opening is enough to set the damaged file aside. Four rounds follow each other
            // quickly, so a name built from the time alone could repeat and overwrite an earlier
            // copy.
            KeyValueStore.Open(StorePath);
            File.Delete(StorePath);
        }
        var aside = Directory.GetFiles(Dir, "settings.json.damaged-*");
        Assert.Equal(4, aside.Length);
        // Both sides are sorted because the order of GetFiles is not guaranteed.
        Assert.Equal(contents.Select(Encoding.UTF8.GetString).OrderBy(s => s), aside.Select(File.ReadAllText).OrderBy(s => s));
    }

    [Fact]
    public void AWriteOfALargeStoreBuildsTheFileOnceAndKeepsNoSecondCopy()
    {
        var store = KeyValueStore.Open(StorePath);
        // 2500 values of 1000 characters make a file of over 2.5 MB, still below the 4 MB limit.
        // The batch keeps the loop from writing the growing file again for each key.
        using (store.Batch())
            for (int i = 0; i < 2500; i++) store.SetString("Key" + i, new string('x', 1000));
        long size = new FileInfo(StorePath).Length;
        store.SetInt("TotalCoins", 1); // warm: the reused buffer has its size
        long before = GC.GetAllocatedBytesForCurrentThread();
        store.SetInt("TotalCoins", 2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Building a fresh buffer or string of the whole file would allocate at least its size, so
        // staying under half proves reuse. The counter covers the current thread only, so the
        // write has to run on the caller's thread.
        Assert.True(allocated < size / 2, $"a write of a {size}-byte store allocated {allocated} bytes");
        Log.Drain();
    }
}
