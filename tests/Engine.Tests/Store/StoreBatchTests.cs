/*
 * Checks that changes made inside a batch can be read at once but reach the file only when the
 * outermost batch is disposed. The file tests open the same path a second time to see what is on
 * disk, because the first store would answer from memory.
 */
using RouteRunner.Engine.Store;
using Xunit;

namespace RouteRunner.Engine.Tests.Store;

/// <summary>Writes that belong together reach the file together.</summary>
public class StoreBatchTests : StoreTest
{
    [Fact]
    public void BatchedWritesReadBackAtOnceAndReachTheFileOnlyWhenTheOutermostBatchEnds()
    {
        var store = KeyValueStore.Open(StorePath);
        // Outside a batch this is written straight away, which gives the file an old value to tell
        // apart from the batched 1000.
        store.SetInt("TotalCoins", 500);
        using (store.Batch())
        {
            store.SetInt("TotalCoins", 1000);
            // Disposing the inner batch must not write, as the outer one is still open; the reads
            // from disk below prove it.
            using (store.Batch()) store.SetInt("UnlockedLevelsCount", 1);
            Assert.Equal(1000, store.GetInt("TotalCoins"));
            Assert.Equal(1, store.GetInt("UnlockedLevelsCount"));
            var onDisk = KeyValueStore.Open(StorePath);
            Assert.Equal(500, onDisk.GetInt("TotalCoins"));
            Assert.Equal(0, onDisk.GetInt("UnlockedLevelsCount"));
        }
        var after = KeyValueStore.Open(StorePath);
        Assert.Equal(1000, after.GetInt("TotalCoins"));
        Assert.Equal(1, after.GetInt("UnlockedLevelsCount"));
    }

    [Fact]
    public void BatchWithoutChangesWritesNothingAndStrayDisposeIsHarmless()
    {
        var store = KeyValueStore.Open(StorePath);
        var batch = store.Batch();
        batch.Dispose();
        // A second Dispose of the same scope must not upset the store's record of open batches, or
        // the plain write below might not reach the file.
        batch.Dispose();
        // A default scope was not made by a store, so its Dispose has nothing to end and must not
        // throw.
        default(KeyValueStore.BatchScope).Dispose();
        Assert.False(File.Exists(StorePath));
        // Writes outside any batch still go straight to the file.
        store.SetInt("TotalCoins", 5);
        Assert.Equal(5, KeyValueStore.Open(StorePath).GetInt("TotalCoins"));
    }

    [Fact]
    public void BatchEndedByAnExceptionStillPersistsWhatIsInMemory()
    {
        var store = KeyValueStore.Open(StorePath);
        try
        {
            using (store.Batch())
            {
                // The using block disposes the batch while the exception passes through, so this
                // value is written and not rolled back.
                store.SetInt("TotalCoins", 300);
                throw new InvalidOperationException("boom");
            }
        }
        catch (InvalidOperationException) { }
        // Memory and file agree afterwards: what the run reads is what the next run reads.
        Assert.Equal(300, KeyValueStore.Open(StorePath).GetInt("TotalCoins"));
    }

    [Fact]
    public void InMemoryStoreBatchesToo()
    {
        var store = KeyValueStore.InMemory();
        using (store.Batch()) store.SetInt("TotalCoins", 1);
        Assert.Equal(1, store.GetInt("TotalCoins"));
    }
}
