/*
 * Checks how the render scale and edge smoothing settings are stored, restored and adapted to
 * frame times. The settings are static and read their values from KeyValueStore.Current, so tests
 * write to the store, call LoadStored and look at the static state. Bad stored values must give
 * the default plus an error in the log, which Log.Drain hands over.
 */
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Store;
using RouteRunner.Engine.Tests.Core;
using Xunit;

namespace RouteRunner.Engine.Tests.Rendering;

public class RenderScaleSettingTests : EngineTest
{
    /// <summary>
    /// xUnit creates the class anew for each case, so each one starts with its own store in memory.
    /// </summary>
    public RenderScaleSettingTests() => KeyValueStore.Current = KeyValueStore.InMemory();

    [Theory]
    [InlineData(75, 75)]
    [InlineData(20, 50)]
    [InlineData(140, 100)]
    public void A_choice_is_clamped_stored_and_read_back(int asked, int kept)
    {
        RenderScaleSetting.Set(asked, true);
        Assert.Equal(kept, KeyValueStore.Current.GetInt(RenderScaleSetting.PercentKey));
        Assert.Equal(1, KeyValueStore.Current.GetInt(RenderScaleSetting.AutoKey));
        // Moves the live state away from the expected one. Set stores as well, so the values are
        // written back before loading; otherwise LoadStored could pass by doing nothing.
        RenderScaleSetting.Set(100, false);
        KeyValueStore.Current.SetInt(RenderScaleSetting.PercentKey, kept);
        KeyValueStore.Current.SetInt(RenderScaleSetting.AutoKey, 1);
        RenderScaleSetting.LoadStored();
        Assert.Equal(kept, RenderScaleSetting.CurrentPercent);
        Assert.True(RenderScaleSetting.Auto);
    }

    [Theory]
    [InlineData(RenderScaleSetting.PercentKey, 49)]
    [InlineData(RenderScaleSetting.PercentKey, 1000)]
    [InlineData(RenderScaleSetting.AutoKey, 2)]
    public void A_damaged_stored_value_falls_back_with_an_error_line(string key, int value)
    {
        KeyValueStore.Current.SetInt(key, value);
        RenderScaleSetting.LoadStored();
        Assert.Equal(100, RenderScaleSetting.CurrentPercent);
        Assert.False(RenderScaleSetting.Auto);
        Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error && l.text.Contains(key));
    }

    private static void Feed(double ms, int frames)
    {
        for (int i = 0; i < frames; i++) RenderScaleSetting.Observe(ms);
    }

    [Fact]
    public void The_automatic_mode_lowers_on_slow_frames_and_gives_back_only_up_to_the_choice()
    {
        RenderScaleSetting.Set(90, true);
        // One hitch among frames that hold 60 FPS moves nothing.
        Feed(15, 29); RenderScaleSetting.Observe(500);
        Assert.Equal(90, RenderScaleSetting.CurrentPercent);
        Feed(30, 30 * 10);
        Assert.Equal(RenderScaleSetting.MinPercent, RenderScaleSetting.CurrentPercent);
        // Raising is slower than lowering: 90 fast frames change nothing yet, and 1200 more bring
        // it back to the chosen 90, not to 100.
        Feed(8, 30 * 3);
        Assert.Equal(RenderScaleSetting.MinPercent, RenderScaleSetting.CurrentPercent);
        Feed(8, 30 * 4 * 10);
        Assert.Equal(90, RenderScaleSetting.CurrentPercent);
    }

    [Fact]
    public void Without_the_automatic_mode_slow_frames_keep_the_choice()
    {
        RenderScaleSetting.Set(80, false);
        Feed(40, 300);
        Assert.Equal(80, RenderScaleSetting.CurrentPercent);
    }

    /// <summary>
    /// 7 and -1 lie outside the known modes on either side, and both must end as WithHigh.
    /// </summary>
    [Theory]
    [InlineData(1, EdgeSmoothingSetting.Mode.Always, false)]
    [InlineData(2, EdgeSmoothingSetting.Mode.Off, false)]
    [InlineData(7, EdgeSmoothingSetting.Mode.WithHigh, true)]
    [InlineData(-1, EdgeSmoothingSetting.Mode.WithHigh, true)]
    public void The_stored_smoothing_mode_is_read_back_and_a_damaged_one_falls_back_with_an_error_line(int stored, EdgeSmoothingSetting.Mode mode, bool error)
    {
        KeyValueStore.Current.SetInt(EdgeSmoothingSetting.Key, stored);
        EdgeSmoothingSetting.LoadStored();
        Assert.Equal(mode, EdgeSmoothingSetting.Current);
        Assert.Equal(error, Log.Drain().Any(l => l.level == LogLevel.Error && l.text.Contains(EdgeSmoothingSetting.Key)));
    }
}
