using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Tests.Content;

/// <summary>A fresh run with a physics world for tests that drive real vehicles; the world goes again after.</summary>
public abstract class VehicleWorldTest : IDisposable
{
    protected VehicleWorldTest()
    {
        EngineHost.EnsureCoreSystems();
        JitterPhysicsWorld.Install();
        Runtime.Reset();
        KeyValueStore.Current = KeyValueStore.InMemory();
        Log.Drain();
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
