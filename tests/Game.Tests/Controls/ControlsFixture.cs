using Xunit;
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;

namespace RouteRunner.Game.Tests.Controls;

/// <summary>A fresh run with a small gameplay-like scene: a controller, a fader and the objects it drives.</summary>
public abstract class ControlsTest
{
    protected GameController gc;
    protected FadeInandFadeOut fader;

    protected ControlsTest()
    {
        FreshRun.Start();
        // The game defines its bindable actions at boot; these scenes skip the boot.
        RouteRunner.Game.State.ControlActions.Define();
    }

    protected static GameObject Obj(string name, bool active = true, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        go.SetActive(active);
        return go;
    }

    protected static GameObject At(string name, Vector3 pos, Vector3 euler)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        return go;
    }

    /// <summary>Loads a scene with the controller and its usual references, plus whatever <paramref name="extra"/> adds.</summary>
    protected void Scene(Action<GameController> extra = null, LevelInfo level = null)
    {
        SceneManager.Register(new SceneDefinition("ControlsTest", _ =>
        {
            var fadeRoot = new GameObject("Fader");
            var f = fadeRoot.AddComponent<FadeInandFadeOut>();
            var black = new GameObject("BlackoutImage", fadeRoot.transform);
            black.AddComponent<Image>().color = new Color(0, 0, 0, 0);
            black.SetActive(false);
            f.BlackoutImage = black;

            var timer = new GameObject("Timer").AddComponent<RouteRunner.Game.Level.Timer>();
            timer.TimerText = timer.gameObject.AddComponent<Text>();
            var c = new GameObject("GameController").AddComponent<FixtureController>();
            c.levelInfo = new[] { level ?? new LevelInfo() };
            c.PlayerCharacter = Obj("PlayerCharacter");
            c.PlayerControllerCanvas = Obj("PlayerControllerCanvas");
            c.PlayerCamera = Obj("PlayerCamera");
            c.GoinsideTheCarBtn = Obj("GoinsideTheCarBtn");
            c.VehicleControlsCanvas = Obj("VehicleControlsCanvas", false);
            c.VehicleCamera = Obj("VehicleCamera", false);
            c.ArrowBtn = Obj("ArrowBtn");
            c.SteeringBtn = Obj("SteeringBtn");
            c.objectiveScreen = Obj("ObjectiveScreen", false);
            c.ObjectiveText = Obj("ObjectiveText");
            c.ObjectiveText.AddComponent<Text>().text = "scene text";
            c.CharacterController = Obj("CharacterController", false);
            c.AnimationCamera = Obj("AnimationCamera");
            c.currentVehicle = Obj("Vehicle");
            c.currentVehicle.transform.position = new Vector3(10, 0, 20);
            extra?.Invoke(c);
        }));
        SceneManager.LoadImmediately("ControlsTest");
        gc = GameController.Instance;
        fader = gc.FadeinFadeOutScript;
        Assert.NotNull(fader);
    }

    /// <summary>Runs frames until game time reaches <paramref name="t"/> seconds.</summary>
    protected static void Until(double t)
    {
        while (Time.timeAsDouble < t - 1e-6) EngineHost.RunFrames(1);
    }

    protected float BlackAlpha => fader.BlackoutImage.GetComponent<Image>().color.a;
}

/// <summary>The controller without its level start, so a test sets up exactly the level state it needs.</summary>
public class FixtureController : GameController
{
    protected override void Start() { }
}
