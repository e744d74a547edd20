using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Game.Tests.World;

/// <summary>Starts every world and reminder test from a fresh run of the engine.</summary>
public abstract class WorldTest
{
    protected WorldTest()
    {
        FreshRun.Start();
        RenderSettings.Reset();
    }

    protected static void Frames(int n) => EngineHost.RunFrames(n);

    /// <summary>Builds a scene from <paramref name="build"/> and makes it the running one.</summary>
    protected static void LoadScene(string name, Action build)
    {
        SceneManager.Register(new SceneDefinition(name, _ => build()));
        SceneManager.LoadImmediately(name);
    }
}
