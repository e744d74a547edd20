/*
 * Switches the main menu's panels by activating one object and deactivating others, and writes
 * each choice to SettingsStore, where later screens read it. Leaving the menu goes through the
 * "Loading" scene, with the real destination passed in the "SceneToLoad" setting. Panel references
 * may be null, in which case that step is skipped.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Menus;

/// <summary>
/// The main menu's controller: three panels in sequence (main, play mode, map and weather), the
/// choices stored the moment a button is pressed, the settings dialog, the web pages and the
/// hand-over to the loading scene.
/// </summary>
public class MainMenuButtonHandler : Component
{
    public GameObject SettingDialogueBox;
    public GameObject MainMenuScreen;
    public GameObject ModeSelectionScreen;
    public GameObject EnvironmentSelectionScreen;

    protected override void Start()
    {
        MenuServices.ShowTopBanner();
        // Entering the menu resets the mode to levels, so an earlier free-mode choice does not
        // carry over.
        SettingsStore.SetInt("FreeMode", 0);
        MainMenuScreen?.SetActive(true);
        ModeSelectionScreen?.SetActive(false);
        MenuServices.SetMainMenuMusic();
        MenuServices.PlayMusic();
    }

    private static void Click() => MenuServices.PlayButtonPressedSound();

    public void startButtonPressed(string sceneToLoad)
    {
        SettingsStore.SetInt("FreeMode", 0);
        // The destination is stored before the loading scene is requested, so it is in place by
        // the time that scene runs.
        SettingsStore.SetString("SceneToLoad", sceneToLoad);
        SceneManager.LoadScene("Loading");
        Click();
    }

    public void freeModeButtonPressed(string sceneToLoad) => Click();

    /// <summary>
    /// Unlike startButtonPressed, this leaves "FreeMode" alone, so the choice made on the mode
    /// panel survives the scene change.
    /// </summary>
    public void LoadVehicleSelection(string sceneToLoad)
    {
        SettingsStore.SetString("SceneToLoad", sceneToLoad);
        SceneManager.LoadScene("Loading");
        MainMenuScreen?.SetActive(true);
        EnvironmentSelectionScreen?.SetActive(false);
        ModeSelectionScreen?.SetActive(false);
        Click();
    }

    public void EnableModeSelectionScreen()
    {
        ModeSelectionScreen?.SetActive(true);
        MainMenuScreen?.SetActive(false);
        Click();
    }

    public void LevelBasedBtnPressed() => SettingsStore.SetInt("FreeMode", 0);

    public void FreemodeBtnPressed() => SettingsStore.SetInt("FreeMode", 1);

    public void EnableEnvironmentSelection()
    {
        EnvironmentSelectionScreen?.SetActive(true);
        ModeSelectionScreen?.SetActive(false);
        Click();
    }

    /// <summary>
    /// LevelManager uses this value as an index into its per-map keys and accepts only 0 to 2;
    /// nothing is checked here.
    /// </summary>
    public void ChooseEnvironmentType(int Env)
    {
        SettingsStore.SetInt("EnvironmentType", Env);
        Log.Info(SettingsStore.GetInt("EnvironmentType").ToString(System.Globalization.CultureInfo.InvariantCulture));
        Click();
    }

    public void ChooseWeatherType(int TypeVal)
    {
        SettingsStore.SetInt("WeatherType", TypeVal);
        Log.Info(SettingsStore.GetInt("WeatherType").ToString(System.Globalization.CultureInfo.InvariantCulture));
        Click();
    }

    /// <summary>
    /// Closes both later panels, so it works from either of them; MainMenuBackHandler also calls it
    /// to step back from the mode panel.
    /// </summary>
    public void EnableMainMenuScreen()
    {
        MainMenuScreen?.SetActive(true);
        ModeSelectionScreen?.SetActive(false);
        EnvironmentSelectionScreen?.SetActive(false);
        Click();
    }

    public void SettingsBtnPressed() => SettingDialogueBox?.SetActive(true);

    public void moreAppsButtonPressed() => MenuServices.OpenWebPage(MenuServices.DeveloperPageUrl);

    /// <summary>
    /// The address is the store prefix with the app's identifier appended directly, so the prefix
    /// must end where the identifier begins.
    /// </summary>
    public void rateUsButtonPressed() => MenuServices.OpenWebPage(MenuServices.StoreDetailsPrefix + AppInfo.Identifier);

    public void PrivacyPolicy() => MenuServices.OpenWebPage(MenuServices.PrivacyPolicyUrl);

    public void RemoveAds()
    {
        SettingsStore.SetInt("RemovedAds", 1);
        Log.Info("Ads have been removed");
    }

    public void testAds() { }
}
