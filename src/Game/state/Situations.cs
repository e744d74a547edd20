using RouteRunner.Engine.Input;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.State;

/// <summary>The situations the game's actions are read in; two actions that share one may not share a key.</summary>
public static class Situations
{
    public const InputContext Menus = (InputContext)1, EndScreens = (InputContext)8;
    public const InputContext Driving = DriverSituations.Driving, OnFoot = DriverSituations.OnFoot, Playing = DriverSituations.Playing;
    public const InputContext Anywhere = Menus | Playing | EndScreens;
}
