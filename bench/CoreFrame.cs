/*
 * Measures single-frame steps of the engine loop over a scene of one root and 10,000 children,
 * whose component does a trivial update.
 */
using RouteRunner.Engine.Core;

namespace RouteRunner.Bench;

/// <summary>The engine loop's own cost: a scene of 10,000 objects with an update each.</summary>
public static class CoreFrame
{
    private sealed class Spinner : Component
    {
        private float angle;
        protected override void Update() => angle += Time.deltaTime * 90f;
    }

    /// <summary>
    /// Not an iterator: the scene is registered and loaded when this is called, before the caller
    /// enumerates the figures.
    /// </summary>
    public static IEnumerable<(string, double)> Run()
    {
        EngineHost.EnsureCoreSystems();
        Runtime.Reset();
        SceneManager.Register(new SceneDefinition("Bench10k", _ =>
        {
            var root = new GameObject("root");
            for (int i = 0; i < 10_000; i++) new GameObject("o" + i, root.transform).AddComponent<Spinner>();
        }));
        SceneManager.LoadImmediately("Bench10k");
        return Benchmarks.MeasureFrames(() => EngineHost.RunFrames(1), 120, 600);
    }
}
