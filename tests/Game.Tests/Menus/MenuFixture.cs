using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Scenes;

namespace RouteRunner.Game.Tests.Menus;

/// <summary>Every test starts from a fresh run with an empty in-memory store and the game's scenes.</summary>
public abstract class MenuTest
{
    protected MenuTest()
    {
        FreshRun.Start();
        Screen.width = 1920;
        Screen.height = 1080;
        QualitySettings.SetQualityLevel(1);
        AppInfo.ClearQuitRequest();
        GameScenes.RegisterAll();
        WebOpener.DrainOpened();
    }

    protected static void Frames(int n) => EngineHost.RunFrames(n);

    /// <summary>Loads a scene as the game does and runs its first frame.</summary>
    protected static void Enter(string scene)
    {
        SceneManager.LoadImmediately(scene);
        Frames(1);
    }

    protected static string ActiveScene => SceneManager.GetActiveScene().name;

    /// <summary>The active scene object of that name (fails the test when there is none).</summary>
    protected static GameObject Obj(string name) =>
        GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object '{name}'");

    /// <summary>Presses the button (or toggle) on the active object of that name, as a click would.</summary>
    protected static void Click(string name)
    {
        var s = Obj(name).GetComponent<Selectable>() ?? throw new Xunit.Sdk.XunitException($"'{name}' is not pressable");
        Xunit.Assert.True(s.Press(), $"'{name}' refused the press");
    }

    protected static T Find<T>() where T : class =>
        EngineObject.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"no live {typeof(T).Name}");

    protected static List<string> LogLines() => Log.Drain().Select(l => l.text).ToList();
}
