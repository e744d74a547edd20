using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Game.Menus;

/// <summary>
/// The back key in the main menu. On the first panel every press opens one more exit dialog; on
/// the later panels and in the settings dialog it goes back one step first, as players expect.
/// </summary>
public class MainMenuBackHandler : Component
{
    public Template exitDialogTemplate;
    public GameObject exitDialog;
    /// <summary>Optional: the menu whose panels the back key steps back through.</summary>
    public MainMenuButtonHandler menu;

    protected override void Update()
    {
        if (!BackPressed) return;
        if (menu != null && StepBack()) return;
        showBackDialog();
    }

    public void showBackDialog()
    {
        if (exitDialogTemplate == null)
        {
            Log.Error("Exit dialog template missing");
            return;
        }
        exitDialog = Instantiate(exitDialogTemplate);
        Time.timeScale = 0.001f;
    }

    private bool StepBack()
    {
        if (IsShown(menu.SettingDialogueBox))
        {
            var pages = menu.SettingDialogueBox.GetComponent<SettingsPagesHandler>();
            if (pages != null && pages.Back()) return true;
            menu.SettingDialogueBox.SetActive(false);
            return true;
        }
        if (IsShown(menu.EnvironmentSelectionScreen))
        {
            menu.EnvironmentSelectionScreen.SetActive(false);
            menu.ModeSelectionScreen?.SetActive(true);
            MenuServices.PlayButtonPressedSound();
            return true;
        }
        if (IsShown(menu.ModeSelectionScreen))
        {
            menu.EnableMainMenuScreen();
            return true;
        }
        return false;
    }

    private static bool IsShown(GameObject go) => go != null && go.activeSelf;

    /// <summary>The back key, or the pad's B, which is "back" on every pad menu.</summary>
    private static bool BackPressed => BackKeyAction.BackPressed;
}
