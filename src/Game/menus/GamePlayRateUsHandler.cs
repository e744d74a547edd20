/*
 * Counts scene starts in the stored "GameplayRateUsCount" and shows the dialog on the start that
 * finds 3, then resets it: from 0, the starts read 0, 1, 2, 3, so the fourth one asks.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Menus;

/// <summary>Offers the rate-us dialog on every fourth start of its gameplay scene until the player agrees.</summary>
public class GamePlayRateUsHandler : Component
{
    public Template RateUsTemplate;
    public GameObject Rateusdialogue;
    public int gamepayrateuscount;

    protected override void Start()
    {
        gamepayrateuscount = SettingsStore.GetInt("GameplayRateUsCount", 0);
        if (gamepayrateuscount == 3)
        {
            showRateUsDialog();
            SettingsStore.SetInt("GameplayRateUsCount", 0);
        }
        else SettingsStore.SetInt("GameplayRateUsCount", gamepayrateuscount + 1);
    }

    public void showRateUsDialog()
    {
        if (RateUsTemplate == null)
        {
            Engine.Platform.Log.Error("Rate-us dialog template missing");
            return;
        }
        Rateusdialogue = Instantiate(RateUsTemplate);
        // Reached only once the dialog exists; with no template, game time keeps its speed.
        Time.timeScale = 0.001f;
    }
}
