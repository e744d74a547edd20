using RouteRunner.Engine.Core;
using RouteRunner.Game.Level;

namespace RouteRunner.Game.Records;

/// <summary>Whether the level is being played now, with no pause, completion or failure screen up.</summary>
public static class PlayState
{
    private static GamePlayButtonHandler buttons;

    public static bool Driving()
    {
        var gc = GameController.Instance;
        if (gc == null) return false;
        if (gc.gameCompleteScreen != null && gc.gameCompleteScreen.activeSelf) return false;
        if (gc.gameFailedScreen != null && gc.gameFailedScreen.activeSelf) return false;
        if (buttons == null) buttons = EngineObject.FindObjectOfType<GamePlayButtonHandler>();
        return buttons == null || buttons.pauseScreen == null || !buttons.pauseScreen.activeSelf;
    }
}
