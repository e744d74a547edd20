using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.Level;

/// <summary>
/// The level controller of the gameplay scene. Its operations live in several files by concern:
/// level start, outcome, boarding and cinematics, driving controls.
/// </summary>
public partial class GameController : Component
{
    public static GameController Instance;

    // ---- designer data ----
    public LevelInfo[] levelInfo = Array.Empty<LevelInfo>();
    public GameObject[] NewLevelsTransform = Array.Empty<GameObject>();
    public GameObject[] NewLevelsParent = Array.Empty<GameObject>();
    public GameObject[] TerrainLevelsTransform = Array.Empty<GameObject>();
    public GameObject[] TerrainLevelsParent = Array.Empty<GameObject>();
    public Template[] vehicleArray = Array.Empty<Template>();
    public GameObject gameCompleteScreen;
    public GameObject gameFailedScreen;
    public GameObject objectiveScreen;
    public GameObject ObjectiveText;
    public GameObject SteeringBtn;
    public GameObject ArrowBtn;
    public Text CollectibleText;
    public GameObject TimeAudiosound;
    public GameObject CheckpointSoud;
    public GameObject PlayerCharacter;
    public GameObject PlayerControllerCanvas;
    public GameObject PlayerCamera;
    public GameObject CharacterController;
    public GameObject VehicleControlsCanvas;
    public GameObject VehicleCamera;
    public GameObject GoinsideTheCarBtn;
    public GameObject AnimationCamera;
    public GameObject LevelEndScene;
    public GameObject[] EndingSceneDummyCars = Array.Empty<GameObject>();
    public GameObject[] RearCameras = Array.Empty<GameObject>();
    public GameObject[] RearCameraPlanners = Array.Empty<GameObject>();
    public GameObject[] WheelTypeToggles = Array.Empty<GameObject>();
    public GameObject freeModePos;
    public GameObject NewFreeModePos;
    public GameObject thirdNewFreeModePos;
    public Template BiggerEnvironment;
    public Template SmallRacingTrackEnvironment;
    public Template TerrainEnviroment;
    public AudioSource sirenAudio;

    // ---- run state ----
    public int currentLevelNo;
    public AudioSource Audiotoplay;
    public GameObject currentVehicle;
    public int WheeltypetoggleVal = 2;
    public FadeInandFadeOut FadeinFadeOutScript;
    public bool isFreeMode;
    public bool isSirenLight;
    public bool rearcameratoggle;

    protected override void Awake()
    {
        Instance = this;
        FadeinFadeOutScript = FindObjectOfType<FadeInandFadeOut>();
    }
}
