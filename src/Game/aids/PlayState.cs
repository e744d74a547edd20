using RouteRunner.Engine.Core;
using RouteRunner.Game.Level;

namespace RouteRunner.Game.Aids;

public static class PlayState
{
    /// <summary>The level is under way (paused or not): no completion or failure screen is up.</summary>
    public static bool Running()
    {
        var gc = GameController.Instance;
        if (gc == null) return false;
        if (gc.gameCompleteScreen != null && gc.gameCompleteScreen.activeSelf) return false;
        return gc.gameFailedScreen == null || !gc.gameFailedScreen.activeSelf;
    }

    private static GamePlayButtonHandler buttons;

    /// <summary>Under way and not paused: keys the pause card also uses (M leaves for the menu there) act only now.</summary>
    public static bool Driving()
    {
        if (!Running()) return false;
        if (buttons == null) buttons = EngineObject.FindObjectOfType<GamePlayButtonHandler>();
        return buttons == null || buttons.pauseScreen == null || !buttons.pauseScreen.activeSelf;
    }
}
