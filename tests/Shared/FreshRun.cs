using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;

namespace RouteRunner.Tests.Shared;

/// <summary>
/// How every test starts: the core systems in place, nothing left of the last test's run (scenes,
/// delayed calls, time, each system's state), an empty in-memory store and an empty log.
/// </summary>
internal static class FreshRun
{
    /// <param name="beforeReset">Systems to put in place first, so the reset clears them too (a physics world).</param>
    public static void Start(Action beforeReset = null)
    {
        EngineHost.EnsureCoreSystems();
        beforeReset?.Invoke();
        Runtime.Reset();
        KeyValueStore.Current = KeyValueStore.InMemory();
        Log.Drain();
    }
}
