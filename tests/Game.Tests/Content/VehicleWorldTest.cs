using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Tests.Content;

/// <summary>A fresh run with a physics world for tests that drive real vehicles; the world goes again after.</summary>
public abstract class VehicleWorldTest : IDisposable
{
    protected VehicleWorldTest()
    {
        FreshRun.Start(() =>
        {
            JitterPhysicsWorld.Install();
        });
        VehicleInput.Clear();
    }

    // Other game tests drive their triggers by hand and expect no simulation.
    public virtual void Dispose()
    {
        Runtime.Reset();
        JitterPhysicsWorld.Uninstall();
        VehicleInput.Clear();
    }
}
