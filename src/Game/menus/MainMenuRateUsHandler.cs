/*
 * Counts menu entries in the settings store as 0, 1, 2 and shows the dialog when it reads 2, then
 * starts again at 0. Agreeing stores 5, which only grows from there and so never equals 2 again.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Menus;

/// <summary>Offers the rate-us dialog on every third entry to the main menu until the player agrees.</summary>
public class MainMenuRateUsHandler : Component
{
    public Template RateUsTemplate;
    public GameObject Rateusdialogue;
    public int mainmenurateuscount;

    protected override void Start()
    {
        mainmenurateuscount = SettingsStore.GetInt("MainmenuRateusCount", 0);
        if (mainmenurateuscount == 2)
        {
            showRateUsDialog();
            SettingsStore.SetInt("MainmenuRateusCount", 0);
        }
        else SettingsStore.SetInt("MainmenuRateusCount", mainmenurateuscount + 1);
    }

    public void showRateUsDialog()
    {
        if (RateUsTemplate == null)
        {
            Engine.Platform.Log.Error("Rate-us dialog template missing");
            return;
        }
        Rateusdialogue = Instantiate(RateUsTemplate);
        // Game time nearly stops behind the dialog; the buttons in RateUsButtonsHandler set it
        // back to 1.
        Time.timeScale = 0.001f;
    }
}
