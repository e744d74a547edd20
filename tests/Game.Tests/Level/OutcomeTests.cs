/*
 * Checks what finishing, failing and earning extra time do to the store, the screens, the time
 * scale and the vehicle. The tests use the small scene from BuildFixture and call the controller
 * directly, so no driving is involved. Completion works in two stages, with coins and unlock
 * stored at once and the screen and vehicle removal following about a second and a half later,
 * while failure takes effect within the call. Settings are written before BuildFixture, because
 * the controller picks its map and level when the scene starts.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Game.State;
using Xunit;

namespace RouteRunner.Game.Tests.Level;

public class OutcomeTests : LevelTest
{
    /// <summary>
    /// The rows fit one rule: the count rises by one when the completed level equals the unlocked
    /// count and that count is below the total. So 2 of 10 with level 2 gives 3, level 1 leaves it
    /// at 2, and 0 of 0 stays at 0. Map 3 shares its keys with map 2.
    /// </summary>
    [Theory]
    // map, unlock key, total key, unlocked, total, level completed, unlocked afterwards
    [InlineData(0, "UnlockedLevelsCount", "TotalLevels", 2, 10, 2, 3)]
    [InlineData(0, "UnlockedLevelsCount", "TotalLevels", 2, 10, 1, 2)]
    [InlineData(1, "UnlockedLevelsCountNew", "TotalLevelsNew", 0, 10, 0, 1)]
    [InlineData(2, "UnlockedLevelsTerrainCountNew", "TotalTerrainLevelsNew", 9, 10, 9, 10)]
    [InlineData(2, "UnlockedLevelsTerrainCountNew", "TotalTerrainLevelsNew", 10, 10, 9, 10)]
    [InlineData(0, "UnlockedLevelsCount", "TotalLevels", 5, 5, 4, 5)]
    [InlineData(3, "UnlockedLevelsTerrainCountNew", "TotalTerrainLevelsNew", 0, 10, 0, 1)]
    [InlineData(0, "UnlockedLevelsCount", "TotalLevels", 0, 0, 0, 0)]
    public void Completion_pays_and_unlocks_by_map(int map, string unlockKey, string totalKey, int unlocked, int total, int level, int expected)
    {
        SettingsStore.SetInt("EnvironmentType", map);
        SettingsStore.SetInt(map switch { 0 => "SelectedLevel", 1 => "SelectedLevelNew", _ => "SelectedLevelNew2" }, level);
        SettingsStore.SetInt(unlockKey, unlocked);
        SettingsStore.SetInt(totalKey, total);
        SettingsStore.SetInt("TotalCoins", 40);
        // Ten levels are needed because some rows select index 9, which the default of three does
        // not have.
        var f = BuildFixture(levels: 10);
        if (map == 3) Assert.Equal(0, f.controller.currentLevelNo);
        else Assert.Equal(level, f.controller.currentLevelNo);

        f.controller.LevelCompleted();
        // The payment is 500 on top of the stored 40, and it is there before any frame has run.
        Assert.Equal(540, SettingsStore.GetInt("TotalCoins"));
        Assert.Equal(expected, SettingsStore.GetInt(unlockKey));
        Assert.False(f.Completed);
        // The two waits bracket the delay: the screen is still closed at 1.4 s and must be open by
        // 1.6 s.
        Seconds(1.4);
        Assert.False(f.Completed);
        Seconds(0.2);
        Assert.True(f.Completed);
        Assert.Equal(0.01f, Time.timeScale);
        Assert.True(f.controller.currentVehicle == null);
        Assert.False(f.controller.VehicleCamera.activeSelf);
    }

    [Fact]
    public void Repeated_completion_pays_each_time_but_unlocks_once()
    {
        SettingsStore.SetInt("TotalLevels", 10);
        var f = BuildFixture();
        f.controller.LevelCompleted();
        // The first call raised the unlocked count to 1, so level 0 no longer matches it; this
        // call adds another 500 coins but unlocks nothing.
        f.controller.LevelCompleted();
        Assert.Equal(1000, SettingsStore.GetInt("TotalCoins"));
        Assert.Equal(1, SettingsStore.GetInt("UnlockedLevelsCount"));
        Seconds(1.6);
        Assert.True(f.Completed);
        // After the vehicle is gone a further call only pays.
        f.controller.LevelCompleted();
        Assert.Equal(1500, SettingsStore.GetInt("TotalCoins"));
        Assert.Equal(1, SettingsStore.GetInt("UnlockedLevelsCount"));
    }

    [Fact]
    public void A_failure_on_the_completion_screen_shows_both_screens()
    {
        var f = BuildFixture();
        f.controller.LevelCompleted();
        Seconds(1.6);
        f.controller.levelFailed();
        Assert.True(f.Completed);
        Assert.True(f.Failed);
        Assert.Equal(0.01f, Time.timeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failure_slows_time_shows_the_screen_and_removes_the_vehicle_and_its_siren(bool completedFirst)
    {
        var f = BuildFixture();
        // Kept from before the outcome, because a local reference cannot become null by itself.
        // The later "vehicle == null" holds through the engine's equality for destroyed objects,
        // which a plain reference check would miss.
        var vehicle = f.Vehicle;
        var siren = new GameObject("SirenAudio").AddComponent<Engine.Audio.AudioSource>();
        siren.clip = new Engine.Audio.AudioClip("siren", new float[22050]);
        // A looping clip does not end by itself, so when isPlaying turns false the controller must
        // have stopped it.
        siren.loop = true;
        f.controller.sirenAudio = siren;
        f.controller.sirenLightbuttonPressed();
        Assert.True(siren.isPlaying);
        // Completion removes the vehicle only after its delay, so this case waits and returns; the
        // checks below hold straight after a failure.
        if (completedFirst)
        {
            f.controller.LevelCompleted();
            Seconds(1.6);
            Assert.True(vehicle == null);
            Assert.False(siren.isPlaying);
            return;
        }
        f.controller.levelFailed();
        Assert.False(siren.isPlaying);
        Assert.True(f.Failed);
        Assert.Equal(0.01f, Time.timeScale);
        Assert.True(vehicle == null);
        f.controller.levelFailed(); // again: nothing breaks
        Assert.True(f.Failed);
    }

    /// <summary>
    /// The bonus is added to the level's allowance, and the countdown restarts from that sum. With
    /// 120 s and 20 s left, a bonus of 30 gives 150, not 50. The raised allowance is kept in
    /// levelTime, so the second bonus gives 150 + 30 = 180, though only 140 s were left.
    /// </summary>
    [Fact]
    public void A_time_bonus_restarts_the_countdown_from_the_whole_raised_allowance()
    {
        var f = BuildFixture(time: 120);
        Seconds(100);
        Assert.Equal(20f, f.timer.CurrentTime, 3);
        f.controller.increasetimeoncheck(30);
        Assert.Equal(150f, f.timer.CurrentTime, 3);
        Assert.Equal(150f, f.controller.levelInfo[0].levelTime);
        Assert.Equal("02:30", f.timerText.text);
        Assert.Same(f.controller.TimeAudiosound.GetComponent<Engine.Audio.AudioSource>(), f.controller.Audiotoplay);
        Seconds(10);
        f.controller.increasetimeoncheck(30);
        Assert.Equal(180f, f.timer.CurrentTime, 3);
    }
}
