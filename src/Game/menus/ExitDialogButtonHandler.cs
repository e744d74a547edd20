using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Game.Menus;

/// <summary>The exit dialog's buttons; sits on the dialog's root so that closing removes all of it.</summary>
public class ExitDialogButtonHandler : Component
{
    public void ExitYesPressed()
    {
        Time.timeScale = 1f;
        Log.Info("Quitting Application");
        AppInfo.Quit();
    }

    public void ExitNoPressed()
    {
        Time.timeScale = 1f;
        Destroy(gameObject);
    }
}
