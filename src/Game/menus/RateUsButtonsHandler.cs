using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Menus;

/// <summary>The rate-us dialog's buttons; sits on the dialog's root so that closing removes all of it.</summary>
public class RateUsButtonsHandler : Component
{
    public void RateUsYesPressed()
    {
        SettingsStore.SetInt("GameplayRateUsCount", 5);
        SettingsStore.SetInt("MainmenuRateusCount", 5);
        Time.timeScale = 1f;
        MenuServices.OpenWebPage(MenuServices.StoreDetailsPrefix + AppInfo.Identifier);
    }

    public void RateUsNoPressed()
    {
        Time.timeScale = 1f;
        Destroy(gameObject);
    }
}
