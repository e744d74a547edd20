/*
 * Handles the buttons of the pause and end screens, passing choices on through the settings store.
 * Pausing and resuming only change the time scale and the pause screen. The other buttons leave
 * through LeaveTo, and GameController.Start reads the stored level when the gameplay scene loads
 * again.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Level;

/// <summary>The buttons of the pause, level-completed and level-failed screens.</summary>
public class GamePlayButtonHandler : Component
{
    public GameObject pauseScreen;
    public int totalLevels;
    public SoundManager Soundmanager;

    protected override void Awake()
    {
        Soundmanager = FindObjectOfType<SoundManager>();
        totalLevels = SettingsStore.GetInt("TotalLevels", 10);
    }

    private void Click()
    {
        if (Soundmanager != null) Soundmanager.PlayButtonClickedSound();
    }

    public void PauseBtnClicked()
    {
        Click();
        if (pauseScreen != null) pauseScreen.SetActive(true);
        else Log.Error("Pause Screen Missing!!!");
        Time.timeScale = LevelServices.PausedTimeScale;
        LevelServices.PrimaryThenSecondary();
    }

    public void ResumeBtnClicked()
    {
        Click();
        if (pauseScreen != null) pauseScreen.SetActive(false);
        else Log.Error("Pause Screen Missing!!!");
        Time.timeScale = LevelServices.ResumedTimeScale;
    }

    public void NextLevelBtnClicked()
    {
        Click();
        // The keys must match those GameController.Start reads for each map; maps 2 and 3 share
        // the last one.
        string key = SettingsStore.GetInt("EnvironmentType") switch
        {
            0 => "SelectedLevel",
            1 => "SelectedLevelNew",
            _ => "SelectedLevelNew2",
        };
        // Stays on the last level instead of running past it: with 10 levels, 8 gives 9 and 9
        // stays 9. A total of 0 gives level 0.
        int next = Math.Clamp(SettingsStore.GetInt(key) + 1, 0, Math.Max(0, totalLevels - 1));
        SettingsStore.SetInt(key, next);
        LeaveTo("GamePlay");
    }

    public void RestartBtnClicked()
    {
        Click();
        LeaveTo("GamePlay");
    }

    public void BackToHomeBtnClicked()
    {
        Click();
        LeaveTo("MainMenu");
    }

    private static void LeaveTo(string scene)
    {
        // Names the destination for the loading scene, so it is stored before that scene is
        // loaded.
        SettingsStore.SetString("SceneToLoad", scene);
        SceneManager.LoadScene(LevelServices.LoadingSceneName);
        // The pause and end screens change the time scale, which would otherwise carry over into
        // the next scene.
        Time.timeScale = LevelServices.ResumedTimeScale;
    }
}
