/*
 * Gives engine tests a clean start, a way to step frames and a probe component that records what
 * the engine calls on it. xUnit builds a new test object for each test, so the base constructor
 * resets the engine each time, but Probe.Journal is static and outlives that object, so test
 * classes clear it themselves.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Engine.Tests.Core;

/// <summary>Starts every test from a fresh run of the engine.</summary>
public abstract class EngineTest
{
    protected EngineTest()
    {
        EngineHost.EnsureCoreSystems();
        Runtime.Reset();
        // Draining last drops lines logged during set-up, so a test reads only its own.
        Log.Drain();
    }

    protected static void Frames(int n) => EngineHost.RunFrames(n);

    protected static void LoadScene(string name, Action<SceneBuildContext> build)
    {
        SceneManager.Register(new SceneDefinition(name, build));
        SceneManager.LoadImmediately(name);
    }
}

/// <summary>Records its lifecycle calls and delayed calls into a shared journal.</summary>
public class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string Id = "p";
    protected override void Awake() => Journal.Add($"{Id}.Awake");
    protected override void OnEnable() => Journal.Add($"{Id}.OnEnable");
    protected override void Start() => Journal.Add($"{Id}.Start");
    protected internal override void Update() => Journal.Add($"{Id}.Update");
    protected override void OnDisable() => Journal.Add($"{Id}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Id}.OnDestroy");
    public void Ping() => Journal.Add($"{Id}.Ping@{Time.frameCount}");
    public void Pong() => Journal.Add($"{Id}.Pong@{Time.frameCount}");
}
