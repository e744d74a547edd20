/*
 * Shows one of three panels at a time and leads out of the screen through the "Loading" scene,
 * which gets its destination from the "SceneToLoad" setting. The panel buttons and Start all go
 * through showSelectionScreen. Car choices are written to the store as toggles change, so starting
 * a game needs no further hand-over of the vehicle.
 */
using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Menus;

public enum SELECTION_SCREENS_ENUM { LEVEL_SELECTION = 0, GAME_MODE = 1, CAR_SELECTION = 2 }

/// <summary>
/// The level selection screen's controller: its three panels, the start and back hand-overs, the
/// free-mode gate behind the city's unlock counter and the car choice toggles.
/// </summary>
public class SelectionScreensManager : Component
{
    public GameObject[] carButtonsArray = Array.Empty<GameObject>();
    /// <summary>
    /// The settings key that carSelection writes; startGamePlay logs "SelectedVehicle" by its
    /// literal name, so another value here would not show in that log line.
    /// </summary>
    public string carPrefs = "SelectedVehicle";
    public int levelToUnlockForFreeMode = 5;
    public GameObject noticeScreen;
    public GameObject levelSelectionPanel;
    public GameObject carSelectionPanel;
    public GameObject gameModePanel;

    protected override void Start() => showSelectionScreen(SELECTION_SCREENS_ENUM.LEVEL_SELECTION);

    public void showSelectionScreen(SELECTION_SCREENS_ENUM selectionScreen)
    {
        // All panels are hidden first, so whichever was open before, only the requested one ends
        // up visible.
        carSelectionPanel?.SetActive(false);
        levelSelectionPanel?.SetActive(false);
        gameModePanel?.SetActive(false);
        switch (selectionScreen)
        {
            case SELECTION_SCREENS_ENUM.GAME_MODE: gameModePanel?.SetActive(true); break;
            case SELECTION_SCREENS_ENUM.CAR_SELECTION: carSelectionPanel?.SetActive(true); break;
            // Any value without its own case falls back to the level panel, so the screen is not
            // left without a choice.
            default: levelSelectionPanel?.SetActive(true); break;
        }
    }

    public void showLevelSelectionPanel() => showSelectionScreen(SELECTION_SCREENS_ENUM.LEVEL_SELECTION);
    public void showCarSelectionPanel() => showSelectionScreen(SELECTION_SCREENS_ENUM.CAR_SELECTION);
    public void showGameModePanel() => showSelectionScreen(SELECTION_SCREENS_ENUM.GAME_MODE);

    public void startGamePlay(string sceneToLoad)
    {
        Log.Error("Vehcile num in Level Selection is" + Num(SettingsStore.GetInt("SelectedVehicle", 0)));
        SettingsStore.SetString("SceneToLoad", sceneToLoad);
        SceneManager.LoadScene("Loading");
    }

    public void backToMainMenu(string sceneToLoad)
    {
        Log.Info("back to Main Menu");
        SettingsStore.SetString("SceneToLoad", sceneToLoad);
        SceneManager.LoadScene("Loading");
    }

    public void freeMode(string sceneToLoad)
    {
        int count = SettingsStore.GetInt("UnlockedLevelsCount", 0);
        Log.Info("free mode unlock count " + Num(count));
        // With the default of 5, a counter of 4 shows the notice and leaves the settings
        // untouched, while 5 goes on to load. The counter read is the one LevelManager uses for
        // map 0, whichever map is chosen.
        if (count < levelToUnlockForFreeMode)
        {
            noticeScreen?.SetActive(true);
            return;
        }
        SettingsStore.SetInt("SelectedLevel", 0);
        // The gameplay scene drives freely only when told so; the main menu's choice may have been levels.
        SettingsStore.SetInt("FreeMode", 1);
        // All three settings are written before the load is requested, since the next scenes take
        // their instructions from the store.
        SettingsStore.SetString("SceneToLoad", sceneToLoad);
        SceneManager.LoadScene("Loading");
    }

    public void NoticeOkButton() => noticeScreen?.SetActive(false);

    public void carSelection(int index)
    {
        // Checks the index before the array is read, so a button wired to a missing slot logs an
        // error and keeps the previous choice.
        if (index < 0 || index >= carButtonsArray.Length || carButtonsArray[index] == null)
        {
            Log.Error($"Car choice {index} has no button");
            return;
        }
        var toggle = carButtonsArray[index].GetComponent<Toggle>();
        // A toggle can report being switched off as well as on; only the one that is now on may
        // store its index, otherwise the deselected car could overwrite the new choice.
        if (toggle == null || !toggle.isOn) return;
        SettingsStore.SetInt(carPrefs, index);
        Log.Info("car selection index " + Num(index));
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
