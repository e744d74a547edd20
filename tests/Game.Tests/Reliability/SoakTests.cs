using RouteRunner.Bench;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Store;
using Xunit;
using Xunit.Abstractions;

namespace RouteRunner.Game.Tests.Reliability;

/// <summary>
/// Ten levels back to back through the menus and the loading screen, 15 s of each without a driver
/// (the soak bench plays an hour with the autopilot, whose route planning costs seconds a level):
/// no exception, the menus lead where they should, and what a level leaves behind is gone by the
/// start of the next one.
/// </summary>
public class SoakTests
{
    // Survivors that are allowed to grow here: the stand-in ad network keeps every banner view that
    // the placement policy requests (one per loading screen), a known leak awaiting its fix.
    private static readonly string[] KnownGrowth = { "under AdNetworkOverlay" };

    private readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output)
    {
        this.output = output;
        EngineHost.EnsureCoreSystems();
        Runtime.Reset();
        Screen.width = 1920;
        Screen.height = 1080;
        AppInfo.ClearQuitRequest();
        Log.Drain();
    }

    [Fact]
    public void TenLevelsThroughTheMenusLeaveNothingBehind()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-soak-" + Guid.NewGuid().ToString("N"));
        var d = new SoakDriver { SameLevel = true, LevelLimitSeconds = 15, UseAutopilot = false, Progress = new OutputWriter(output) };
        try
        {
            d.Start(dir);
            d.Run(10, 0, TimeSpan.FromMinutes(2));
        }
        finally
        {
            // Later tests must not write into the soak's folder once it is gone.
            KeyValueStore.Current = KeyValueStore.InMemory();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }

        Assert.Empty(d.Problems);
        Assert.Equal(10, d.Levels.Count);
        Assert.All(d.Levels, l => Assert.Equal(0, l.Exceptions));
        // The same level, reached the same way: from the second visit on, its start looks the same.
        var growth = SoakDriver.Growth(d.Censuses[1], d.Censuses[^1], 20).Where(g => !KnownGrowth.Any(g.Contains)).ToList();
        Assert.True(growth.Count == 0, "grown between the second and the last level: " + string.Join(", ", growth));
        var perLevel = (d.Levels[^1].ManagedStart - d.Levels[1].ManagedStart) / (double)(d.Levels.Count - 2);
        output.WriteLine($"managed memory growth per level: {perLevel / 1e3:0.0} kB");
        Assert.True(perLevel < 400_000, $"managed memory grows {perLevel / 1e3:0} kB per level");
        Assert.All(d.Levels, l => Assert.InRange(l.LogLinesEnd - l.LogLinesStart, 0, 100));
    }

    private sealed class OutputWriter : TextWriter
    {
        private readonly ITestOutputHelper o;
        public OutputWriter(ITestOutputHelper o) => this.o = o;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string value) => o.WriteLine(value ?? "");
    }
}
