using RouteRunner.Engine.Input;

namespace RouteRunner.Packages.Vehicles;

/// <summary>
/// Where the package's actions are read: at the wheel, and on foot (the same axes walk the driver).
/// A program that adds situations of its own uses other bits.
/// </summary>
public static class DriverSituations
{
    public const InputContext Driving = (InputContext)2, OnFoot = (InputContext)4, Playing = Driving | OnFoot;
}
