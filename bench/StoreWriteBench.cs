using System.Diagnostics;
using System.Runtime.CompilerServices;
using RouteRunner.Engine.Store;

namespace RouteRunner.Bench;

/// <summary>
/// What one store write costs on the disk under the data folder, and how much of it is the folder
/// sync that makes the rename survive a power cut: the same replace with and without it, interleaved.
/// </summary>
public static class StoreWriteBench
{
    [ModuleInitializer]
    internal static void Add() =>
        Benchmarks.All.Add(new Benchmark("store-write", "one store write of a player's store (40 keys) in a folder under the temp folder: ms per write, and the replace with and without the folder sync, interleaved", Run, false));

    public static IEnumerable<(string, double)> Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-store-write-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var store = KeyValueStore.Open(Path.Combine(dir, "settings.json"));
            using (store.Batch())
                for (int i = 0; i < 40; i++) store.SetInt("Key" + i, i);
            var content = File.ReadAllBytes(store.FilePath);
            var other = Path.Combine(dir, "replace.json");
            File.WriteAllBytes(other, content);
            const int n = 150;
            var writes = new double[n];
            var synced = new double[n];
            var unsynced = new double[n];
            var sw = new Stopwatch();
            for (int i = 0; i < n; i++)
            {
                sw.Restart();
                store.SetInt("TotalCoins", i);
                writes[i] = sw.Elapsed.TotalMilliseconds;
                synced[i] = Replace(other, content, true);
                unsynced[i] = Replace(other, content, false);
            }
            Array.Sort(writes); Array.Sort(synced); Array.Sort(unsynced);
            yield return ("write-ms", writes[n / 2]);
            yield return ("write-p90-ms", writes[n * 9 / 10]);
            yield return ("replace-with-folder-sync-ms", synced[n / 2]);
            yield return ("replace-without-folder-sync-ms", unsynced[n / 2]);
            yield return ("folder-sync-cost-ms", synced[n / 2] - unsynced[n / 2]);
            yield return ("file-bytes", content.Length);

            // The largest store the game still reads back: one build of the file a write, no second copy.
            using (store.Batch())
                for (int i = 0; i < 3800; i++) store.SetString("Pad" + i, new string('x', 1000));
            long size = new FileInfo(store.FilePath).Length;
            var big = new double[20];
            long allocated = 0;
            for (int i = 0; i < big.Length; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                store.SetInt("TotalCoins", -i);
                big[i] = sw.Elapsed.TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Array.Sort(big);
            yield return ("large-store-mb", size / 1e6);
            yield return ("large-store-write-ms", big[big.Length / 2]);
            yield return ("large-store-allocated-kb-per-write", allocated / 1e3 / big.Length);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The replace a store write does: flushed temporary copy, backup rename, rename into place, then (or not) the folder sync.</summary>
    private static double Replace(string path, byte[] content, bool syncFolder)
    {
        var sw = Stopwatch.StartNew();
        using (var fs = new FileStream(path + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None, 0))
        {
            fs.Write(content);
            fs.Flush(true);
        }
        File.Move(path, path + ".bak", true);
        File.Move(path + ".tmp", path, true);
        if (syncFolder) RouteRunner.Engine.Files.SafeFile.SyncDirectory(Path.GetDirectoryName(path));
        return sw.Elapsed.TotalMilliseconds;
    }
}
