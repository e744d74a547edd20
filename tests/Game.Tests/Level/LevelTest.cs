using System.Numerics;
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.Scenes;
using Timer = RouteRunner.Game.Level.Timer;

namespace RouteRunner.Game.Tests.Level;

/// <summary>Starts every level test from a fresh run, with helpers for small level fixtures.</summary>
public abstract class LevelTest
{
    protected LevelTest()
    {
        FreshRun.Start(() =>
        {
            // These fixtures feed trigger entries by hand; a simulation left by another test would add its own.
            JitterPhysicsWorld.Uninstall();
        });
        RenderSettings.Reset();
        AudioBackend.Current = new SilentAudio();
        Time.timeScale = 1f;
    }

    protected static void Frames(int n) => EngineHost.RunFrames(n);
    protected static void Seconds(double s) => EngineHost.RunSeconds(s);

    protected static void LoadScene(string name, Action build)
    {
        SceneManager.Register(new SceneDefinition(name, _ => build()));
        SceneManager.LoadImmediately(name);
    }

    /// <summary>Loads the real gameplay scene with the store as it stands, and runs its first frame.</summary>
    protected static GameController StartGamePlay()
    {
        SceneManager.Register(GamePlayScene.Definition);
        SceneManager.Register(new SceneDefinition("Loading", _ => { new GameObject("Loading screen"); }));
        SceneManager.Register(new SceneDefinition("MainMenu", _ => { new GameObject("Main menu"); }));
        SceneManager.LoadImmediately("GamePlay");
        Frames(1);
        return GameController.Instance;
    }

    protected static List<string> ErrorLines() =>
        Log.Drain().Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();

    /// <summary>
    /// A minimal gameplay scene: a controller with <paramref name="levels"/> levels (level i starts
    /// at (i*100, 1, 500) with <paramref name="time"/> seconds), its timer, screens and a box vehicle.
    /// <paramref name="course"/> adds course objects to level 0's root.
    /// </summary>
    protected static Fixture BuildFixture(int levels = 3, float time = 120, Action<Fixture> course = null)
    {
        var f = new Fixture();
        LoadScene("GamePlay", () =>
        {
            var c = new GameObject("GameController").AddComponent<GameController>();
            f.controller = c;
            f.timer = new GameObject("Timer").AddComponent<Timer>();
            f.timerText = new GameObject("TimeText").AddComponent<Text>();
            f.timer.TimerText = f.timerText;
            f.hurry = new GameObject("HurryText");
            f.timer.HurryText = f.hurry;
            c.gameCompleteScreen = Hidden("Complete");
            c.gameFailedScreen = Hidden("Failed");
            c.VehicleCamera = new GameObject("VehicleCamera");
            c.CollectibleText = new GameObject("CollectibleText").AddComponent<Text>();
            c.ObjectiveText = new GameObject("ObjectiveText");
            c.ObjectiveText.AddComponent<Text>().text = "scene value";
            c.CheckpointSoud = new GameObject("CheckpointSound");
            c.CheckpointSoud.AddComponent<AudioSource>().clip = LevelSounds.Checkpoint;
            c.TimeAudiosound = new GameObject("TimeSound");
            c.TimeAudiosound.AddComponent<AudioSource>().clip = LevelSounds.TimeBonus;
            c.BiggerEnvironment = new Template("City", () => new GameObject("City"));
            c.SmallRacingTrackEnvironment = new Template("Track", () => new GameObject("Track"));
            c.TerrainEnviroment = new Template("Terrain", () => new GameObject("Terrain"));
            c.vehicleArray = new[] { BoxVehicle("Vehicle 0"), BoxVehicle("Vehicle 1") };
            c.levelInfo = new LevelInfo[levels];
            for (int i = 0; i < levels; i++)
            {
                var start = new GameObject($"Start {i}");
                start.transform.position = new Vector3(i * 100, 1, 500);
                var root = new GameObject($"Level {i}");
                root.SetActive(false);
                c.levelInfo[i] = new LevelInfo { vehiclePosition = start, parentLevelObject = root, levelTime = time, ObjectiveText = $"objective {i}" };
            }
            // Every map uses the same starts and roots here.
            c.NewLevelsTransform = c.TerrainLevelsTransform = c.levelInfo.Select(l => l.vehiclePosition).ToArray();
            c.NewLevelsParent = c.TerrainLevelsParent = c.levelInfo.Select(l => l.parentLevelObject).ToArray();
            f.course = c.levelInfo[0].parentLevelObject;
            course?.Invoke(f);
        });
        Frames(1);
        return f;
    }

    private static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    protected static Template BoxVehicle(string name) => new(name, () =>
    {
        var go = new GameObject(name) { tag = "PlayerCar" };
        go.AddComponent<BoxCollider>().size = new Vector3(2.5f, 3, 10);
        go.AddComponent<Rigidbody>();
        return go;
    });

    private static int others;

    /// <summary>
    /// A collider on its own object with a tag, to enter triggers with; placed apart from everything
    /// so the physics world, when running, reports only the entries a test sends.
    /// </summary>
    protected static Collider Other(string tag, string name = "Other")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = new Vector3(-2000, 300, 40 * ++others);
        return go.AddComponent<BoxCollider>();
    }

    protected static void Enter(GameObject trigger, Collider other) => CollisionMessages.TriggerEnter(trigger, other);

    protected static void Touch(GameObject receiver, GameObject other) =>
        CollisionMessages.CollisionEnter(receiver, new Collision { gameObject = other, collider = other.GetComponent<Collider>(), rigidbody = other.GetComponent<Rigidbody>() });

    protected sealed class Fixture
    {
        public GameController controller;
        public Timer timer;
        public Text timerText;
        public GameObject hurry;
        public GameObject course;
        public GameObject Vehicle => controller.currentVehicle;
        public Collider VehicleCollider => controller.currentVehicle.GetComponent<Collider>();
        public bool Completed => controller.gameCompleteScreen.activeSelf;
        public bool Failed => controller.gameFailedScreen.activeSelf;
    }
}
