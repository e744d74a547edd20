using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.Game.Tests.State;

/// <summary>Starts every state and ads test from a fresh run: empty store, recorded audio, quiet log.</summary>
public abstract class GameTest
{
    protected readonly RecordingAudio Audio = new();

    protected GameTest()
    {
        FreshRun.Start(() =>
        {
            _ = AdNetworkSystem.Current;   // installs the ad networks' frame step
        });
        AudioBackend.Current = Audio;
        Rng.SetSeed(1);
    }

    protected static void Frames(int n) => EngineHost.RunFrames(n);
    protected static void Seconds(double s) => EngineHost.RunSeconds(s);

    protected static void LoadScene(string name, Action build)
    {
        SceneManager.Register(new SceneDefinition(name, _ => build()));
        SceneManager.LoadImmediately(name);
    }

    /// <summary>A stand-in scene with one empty object, so tests do not depend on other screens.</summary>
    protected static void StandIn(string name) => SceneManager.Register(new SceneDefinition(name, _ => new GameObject(name + "StandIn")));

    protected static List<string> LogLines() => Log.Drain().Select(l => l.text).ToList();
}
