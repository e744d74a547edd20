/*
 * Holds the scene's designer data and run state, and sets a level up. Awake publishes Instance and
 * finds the fader; Start then builds the stored map, picks the level and creates the vehicle. A
 * level begun in the vehicle is laid out at once by initLevel, while one begun on foot waits until
 * ChangeControlstoCar calls it. Stored choices pass through the Valid methods first, because they
 * index the designer's arrays. The other concerns work on the same fields, above all
 * currentVehicle and currentLevelNo.
 */
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Level;

/// <summary>
/// The level controller of the gameplay scene. Its operations live in several files by concern:
/// level start, outcome, boarding and cinematics, driving controls.
/// </summary>
public partial class GameController : Component
{
    /// <summary>
    /// Set in Awake to the latest controller; GroundCollider reaches levelFailed through it.
    /// </summary>
    public static GameController Instance;

    // ---- designer data ----
    public LevelInfo[] levelInfo = Array.Empty<LevelInfo>();
    /// <summary>
    /// Start places and course objects for map 1, indexed by level number like levelInfo, so each
    /// needs an entry for every level playable there. The Terrain pair below serves map 2 in the
    /// same way.
    /// </summary>
    public GameObject[] NewLevelsTransform = Array.Empty<GameObject>();
    public GameObject[] NewLevelsParent = Array.Empty<GameObject>();
    public GameObject[] TerrainLevelsTransform = Array.Empty<GameObject>();
    public GameObject[] TerrainLevelsParent = Array.Empty<GameObject>();
    /// <summary>
    /// Indexed by the stored vehicle. Entry 0 is the fallback, so the array must not be empty.
    /// </summary>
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
    /// <summary>
    /// Indicators in the order front, rear, all-wheel drive, as WHeelDrive addresses them.
    /// </summary>
    public GameObject[] WheelTypeToggles = Array.Empty<GameObject>();
    /// <summary>
    /// Free-mode start place on map 0; the next two serve maps 1 and 2.
    /// </summary>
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
    /// <summary>
    /// The drive state that the next press of the drive button applies, not the current one.
    /// </summary>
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

    // ---- level start ----

    protected override void Start()
    {
        LevelServices.PlayGameplayMusic();
        if (LevelEndScene != null) LevelEndScene.SetActive(false);
        // Asked before anything is built, so a bad stored index is corrected and logged once;
        // initVehicles then reads the corrected value.
        int v = ValidVehicleIndex();

        int map = ValidMap();
        // Each map keeps its selected level under its own key. Map 3 is accepted by ValidMap but
        // matches no case, so no environment is created here and currentLevelNo keeps its value.
        switch (map)
        {
            case 0:
                Instantiate(BiggerEnvironment);
                currentLevelNo = ValidLevel("SelectedLevel");
                break;
            case 1:
                Instantiate(SmallRacingTrackEnvironment);
                currentLevelNo = ValidLevel("SelectedLevelNew");
                break;
            case 2:
                Instantiate(TerrainEnviroment);
                currentLevelNo = ValidLevel("SelectedLevelNew2");
                break;
        }

        if (objectiveScreen != null) objectiveScreen.SetActive(false);

        // A stored 1 switches free mode on; any other value leaves the field as it was set.
        if (SettingsStore.GetInt("FreeMode") == 1) isFreeMode = true;
        if (!isFreeMode)
        {
            initVehicles();
        }
        else
        {
            currentVehicle = Instantiate(vehicleArray[v]);
            // Map 3 has no free-mode place, so there the vehicle stays where Instantiate put it.
            var place = map switch { 0 => freeModePos, 1 => NewFreeModePos, 2 => thirdNewFreeModePos, _ => null };
            if (place != null)
            {
                currentVehicle.transform.position = place.transform.position;
                currentVehicle.transform.rotation = place.transform.rotation;
            }
        }

        // Needs at least one entry in levelInfo, because even the fallback level 0 is read from
        // it.
        var L = levelInfo[currentLevelNo];
        // On foot, initLevel is not called yet, so the level's timer does not start until the
        // player boards the vehicle.
        if (L.IsCharStartheGame)
        {
            SetActive(VehicleControlsCanvas, false);
            SetActive(VehicleCamera, false);
            SetActive(PlayerControllerCanvas, true);
            SetActive(PlayerCharacter, true);
            InitCharacterPosition(PlayerCharacter);
            SetActive(PlayerCamera, true);
        }
        else
        {
            if (!isFreeMode) initLevel(currentVehicle);
            SetActive(VehicleControlsCanvas, true);
            SetActive(VehicleCamera, true);
            SetActive(ArrowBtn, true);
            SetActive(SteeringBtn, true);
            // Must follow the two lines that show both controls: it hides the one not chosen.
            ApplyStoredControls();
        }
    }

    public void initVehicles()
    {
        int v = ValidVehicleIndex();
        currentVehicle = Instantiate(vehicleArray[v]);
        // Matches the starting value 2 of WheeltypetoggleVal, which takes state 1, front-wheel
        // drive, as already applied.
        currentVehicle.GetComponent<VehicleController>()?.SetDriveType(DriveType.FrontWheel);
    }

    /// <summary>
    /// Leaves one course active, puts the vehicle at its start and starts the timer. The parameter
    /// hides the field of the same name, so only the vehicle passed in is moved. With 5 levels and
    /// currentLevelNo 2, the parents of 0, 1, 3 and 4 are switched off and only entry 2 reaches the
    /// code after the continue.
    /// </summary>
    public void initLevel(GameObject currentVehicle)
    {
        int map = ValidMap();
        for (int i = 0; i < levelInfo.Length; i++)
        {
            if (i != currentLevelNo)
            {
                SetActive(levelInfo[i].parentLevelObject, false);
                continue;
            }
            GameObject P;
            // Map 0 takes place and course from levelInfo, maps 1 and 2 from their own arrays. The
            // default, reached by map 3, uses the place in levelInfo and switches no course on.
            switch (map)
            {
                case 0:
                    P = levelInfo[i].vehiclePosition;
                    SetActive(levelInfo[i].parentLevelObject, true);
                    Log.Error("ENVIRONMENT TYPE 0" + i + currentLevelNo);
                    break;
                case 1:
                    P = NewLevelsTransform[i];
                    SetActive(NewLevelsParent[i], true);
                    break;
                case 2:
                    P = TerrainLevelsTransform[i];
                    SetActive(TerrainLevelsParent[i], true);
                    break;
                default:
                    P = levelInfo[i].vehiclePosition;
                    break;
            }
            if (currentVehicle != null && P != null)
            {
                currentVehicle.transform.position = P.transform.position;
                currentVehicle.transform.eulerAngles = P.transform.eulerAngles;
                var body = currentVehicle.GetComponent<Engine.Physics.Rigidbody>();
                // Clears any motion gained before placement, so the vehicle starts at rest, and
                // moves the physics body to the same point as the transform.
                if (body != null) { body.velocity = System.Numerics.Vector3.Zero; body.angularVelocity = System.Numerics.Vector3.Zero; body.MovePosition(P.transform.position); }
            }
            // The text may sit on a child of the designer's object (a label inside a panel).
            var objective = ObjectiveText?.GetComponentInChildren<Text>(true);
            if (objective != null) objective.text = levelInfo[i].ObjectiveText;
            Timer.Instance.StartTimer(levelInfo[i].levelTime);
        }
        // Runs after the loop, so these objects end up active even if they belong to something
        // switched off there. A null list counts as empty, and null entries are ignored by
        // SetActive.
        foreach (var o in levelInfo[currentLevelNo].objectsToEnable ?? Array.Empty<GameObject>())
            SetActive(o, true);
    }

    private void ApplyStoredControls()
    {
        // The chosen method stores the scheme again as 0 or 1, so a stored 5 becomes 1.
        if (SettingsStore.GetInt("CarControls") != 0) ActivatetheSteering();
        else ActivatetheArrowControls();
    }

    // ---- stored choices that must index the designer's arrays ----

    /// <summary>
    /// The stored map; a value that names no map at all falls back to the city, stored back so that
    /// every later reader (the unlocks, the next-level key) agrees. The scene's set-up asks first, so
    /// the city's course is built and the error is logged once.
    /// </summary>
    public static int ValidMap()
    {
        int map = SettingsStore.GetInt("EnvironmentType");
        // Accepts 0 to 3: a stored 3 is returned unchanged, while 4 or -1 is replaced by 0 in the
        // store as well.
        if (map >= 0 && map <= 3) return map;
        Log.Error($"EnvironmentType {map} names no map; playing map 0");
        SettingsStore.SetInt("EnvironmentType", 0);
        return 0;
    }

    private int ValidVehicleIndex()
    {
        int v = SettingsStore.GetInt("SelectedVehicle");
        // With 4 vehicles the valid indexes are 0 to 3; a stored 4 becomes 0, in the store too.
        if (v >= 0 && v < vehicleArray.Length) return v;
        Log.Error($"SelectedVehicle {v} is outside the {vehicleArray.Length} vehicles; using vehicle 0");
        SettingsStore.SetInt("SelectedVehicle", 0);
        return 0;
    }

    private int ValidLevel(string key)
    {
        int level = SettingsStore.GetInt(key);
        // The next-level button limits its value by the stored level total, not by this array, so
        // a level past the end can arrive here. With 10 levels, a stored 10 is replaced by 0 under
        // the same key.
        if (level >= 0 && level < levelInfo.Length) return level;
        Log.Error($"{key} {level} is outside the {levelInfo.Length} levels; playing level 0");
        SettingsStore.SetInt(key, 0);
        return 0;
    }

    private static void SetActive(GameObject go, bool value)
    {
        if (go != null) go.SetActive(value);
    }
}
