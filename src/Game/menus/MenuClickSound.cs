using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Menus;

/// <summary>Answers the "ButtonClick" message of the garage buttons with the menu click.</summary>
public class MenuClickSound : Component
{
    public void ButtonClick() => MenuServices.PlayButtonPressedSound();
}
