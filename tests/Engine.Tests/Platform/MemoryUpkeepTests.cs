using RouteRunner.Engine.Platform;
using Xunit;

namespace RouteRunner.Engine.Tests.Platform;

public sealed class MemoryUpkeepTests
{
    [Fact]
    public void FramesTrimTheCHeapOnItsOwnThreadAndAllocateNothing()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(MemoryUpkeep.TrimNow(), "glibc has malloc_trim");
        // The first trim starts the thread: that once may allocate.
        for (int i = 0; i < MemoryUpkeep.TrimEvery + 1; i++) MemoryUpkeep.Frame();
        int before = MemoryUpkeep.Trims;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // Past the first and the settled trim and a repeat: each is only a signal to the trimming thread.
        for (int i = 0; i < MemoryUpkeep.TrimEvery + 1; i++) MemoryUpkeep.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        // The thread answers within moments; the limit only keeps a broken one from hanging the run.
        for (int spin = 0; spin < 500 && MemoryUpkeep.Trims == before; spin++) Thread.Sleep(10);
        Assert.True(MemoryUpkeep.Trims > before);
    }
}
