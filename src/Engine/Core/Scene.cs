namespace RouteRunner.Engine.Core;

/// <summary>A loaded (or loading) scene: its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    public bool isLive { get; internal set; }
    public bool IsPersistent { get; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal Scene(string name, bool persistent = false)
    {
        this.name = name;
        IsPersistent = persistent;
    }

    public override string ToString() => name;
}

/// <summary>What a scene builder gets: a way to report true progress while it builds.</summary>
public sealed class SceneBuildContext
{
    internal volatile float progress;
    public string SceneName { get; }
    internal SceneBuildContext(string name) => SceneName = name;

    /// <summary>Reports progress from 0 to 1 of the build.</summary>
    public void Report(float p) => progress = Math.Clamp(p, 0f, 1f);
}

/// <summary>
/// A scene registered by name. The builder creates the scene's objects and yields progress;
/// it may run off the main thread, so it must not touch the graphics device or other scenes.
/// </summary>
public sealed class SceneDefinition
{
    public string Name { get; }
    internal readonly Func<SceneBuildContext, IEnumerable<float>> build;

    public SceneDefinition(string name, Func<SceneBuildContext, IEnumerable<float>> build)
    {
        Name = name;
        this.build = build;
    }

    public SceneDefinition(string name, Action<SceneBuildContext> build)
        : this(name, ctx => Once(ctx, build)) { }

    private static IEnumerable<float> Once(SceneBuildContext ctx, Action<SceneBuildContext> build)
    {
        build(ctx);
        yield return 1f;
    }
}

/// <summary>A background scene load: progress from 0 to 1, done once the scene has replaced the old one.</summary>
public sealed class SceneLoadOperation
{
    internal Scene staged;
    internal volatile bool built;
    internal volatile bool failed;
    internal IEnumerator<float> steps;   // stepped on the main thread (headless)
    internal SceneBuildContext context;
    internal Task worker;

    public string SceneName { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public bool isDone { get; internal set; }
    public bool Failed => failed;
    public float progress => isDone ? 1f : context?.progress ?? 0f;
}
