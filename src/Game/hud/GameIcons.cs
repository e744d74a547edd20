using RouteRunner.Engine.UI;

namespace RouteRunner.Game.Hud;

/// <summary>The game's own icons beside the engine's: the coin of the wallet and the prices, and the vehicle.</summary>
public static class GameIcons
{
    public static void Define()
    {
        UIIcons.Define("coin", pen =>
        {
            pen.Circle(0.5f, 0.5f, 0.45f);
            pen.Ring(0.5f, 0.5f, 0.33f, 0.38f, dark: true);
            // A star struck in the middle.
            pen.Star(0.5f, 0.52f, 0.24f, 0.1f, dark: true);
        });
        UIIcons.Define("car", pen =>
        {
            pen.RoundedBox(0.05f, 0.45f, 0.9f, 0.28f, 0.4f);
            pen.RoundedBox(0.22f, 0.25f, 0.54f, 0.26f, 0.4f);
            pen.Circle(0.27f, 0.74f, 0.11f, dark: true);
            pen.Circle(0.73f, 0.74f, 0.11f, dark: true);
        });
    }
}
