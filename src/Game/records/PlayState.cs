using RouteRunner.Engine.Core;
using RouteRunner.Game.Level;

namespace RouteRunner.Game.Records;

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
}
