/*
 * Presses the gameplay screen's buttons by calling their handler directly and checks the stored
 * level, the time scale and the scene that follows. Handler builds a small GamePlay scene around
 * the component and registers a stand-alone Loading scene for it to leave through. The buttons
 * pass the destination on in the "SceneToLoad" setting, so tests check that setting as well as the
 * active scene.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using Xunit;

namespace RouteRunner.Game.Tests.Level;

public class ButtonTests : LevelTest
{
    /// <summary>
    /// The component is created inside the scene's build callback and captured in h. Loading has to
    /// be registered before a test presses a button that leaves the scene.
    /// </summary>
    private static GamePlayButtonHandler Handler(bool withPauseScreen = true)
    {
        GamePlayButtonHandler h = null;
        LoadScene("GamePlay", () =>
        {
            h = new GameObject("Buttons").AddComponent<GamePlayButtonHandler>();
            if (withPauseScreen)
            {
                h.pauseScreen = new GameObject("Pause");
                // Starts hidden, so finding it active later proves that the pause button showed
                // it.
                h.pauseScreen.SetActive(false);
            }
        });
        SceneManager.Register(new SceneDefinition("Loading", _ => { new GameObject("Loading screen"); }));
        Frames(1);
        return h;
    }

    /// <summary>
    /// The result is the lower of the level plus one and the count minus one, as levels count from
    /// 0. With 10 levels 4 becomes 5 and 9 stays 9; with 5 levels a stored 7 becomes 4. An absent
    /// count behaves like 10.
    /// </summary>
    [Theory]
    // map, stored "TotalLevels" (absent: -1), key, level before, level after
    [InlineData(1, 10, "SelectedLevelNew", 4, 5)]
    [InlineData(0, 10, "SelectedLevel", 9, 9)]
    [InlineData(0, -1, "SelectedLevel", 9, 9)]
    [InlineData(0, -1, "SelectedLevel", 3, 4)]
    [InlineData(3, 10, "SelectedLevelNew2", 2, 3)]
    [InlineData(2, 5, "SelectedLevelNew2", 7, 4)]
    public void Next_level_steps_the_map_key_within_the_level_count(int map, int totalLevels, string key, int before, int after)
    {
        SettingsStore.SetInt("EnvironmentType", map);
        if (totalLevels >= 0) SettingsStore.SetInt("TotalLevels", totalLevels);
        SettingsStore.SetInt(key, before);
        var h = Handler();
        // Time is slowed first, so the later check for 1 shows that the handler restored it.
        Time.timeScale = 0.01f;
        h.NextLevelBtnClicked();
        Assert.Equal(after, SettingsStore.GetInt(key));
        Assert.Equal("GamePlay", SettingsStore.GetString("SceneToLoad"));
        Assert.Equal(1f, Time.timeScale);
        // The scene is compared only after a frame has run, while the settings are already checked
        // right after the click.
        Frames(1);
        Assert.Equal("Loading", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Pause_slows_time_to_a_thousandth_and_resume_restores_it()
    {
        var h = Handler();
        h.PauseBtnClicked();
        Assert.True(h.pauseScreen.activeSelf);
        Assert.Equal(0.001f, Time.timeScale);
        h.ResumeBtnClicked();
        Assert.False(h.pauseScreen.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_missing_pause_screen_is_logged_and_time_still_changes()
    {
        var h = Handler(withPauseScreen: false);
        h.PauseBtnClicked();
        Assert.Equal(0.001f, Time.timeScale);
        Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error && l.text == "Pause Screen Missing!!!");
    }

    [Theory]
    [InlineData("restart", "GamePlay")]
    [InlineData("home", "MainMenu")]
    public void Restart_and_home_leave_through_the_loading_scene_at_normal_speed(string button, string next)
    {
        // Unlike the next-level button, these two must leave the selected level alone, so 6 has to
        // survive.
        SettingsStore.SetInt("SelectedLevel", 6);
        var h = Handler();
        Time.timeScale = 0.01f;
        if (button == "restart") h.RestartBtnClicked(); else h.BackToHomeBtnClicked();
        Assert.Equal(next, SettingsStore.GetString("SceneToLoad"));
        Assert.Equal(6, SettingsStore.GetInt("SelectedLevel"));
        Assert.Equal(1f, Time.timeScale);
        Frames(1);
        Assert.Equal("Loading", SceneManager.GetActiveScene().name);
    }
}
