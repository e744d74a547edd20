/*
 * Sets up the gameplay scene from the stored map, level and vehicle choices. Build is an iterator
 * that fills one GamePlayBuild context step by step and yields its progress between steps. Map
 * data comes first, with fallbacks so that later steps always have some, then the controller, HUD,
 * environments, vehicles, camera, hooks, levels and recorder. Environments and vehicles are handed
 * to the controller as templates, whose factories make the real objects when a copy is asked for.
 * The order matters, since later steps read what earlier ones put in the context or on the
 * controller.
 */
using System.Numerics;
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.Content;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;
using RouteRunner.Game.Geometry;
using RouteRunner.Game.Hud;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.Scenes;

/// <summary>
/// The gameplay scene's set-up. Split by concern: this file builds the controller, the world and
/// the course; the other parts (driving HUD, on-foot start, cinematics, guidance) fill in hooks.
/// </summary>
public static partial class GamePlayScene
{
    /// <summary>
    /// Build is passed as a delegate; being an iterator, it runs no code until the loader steps
    /// through it.
    /// </summary>
    public static SceneDefinition Definition => new(GameScenes.GamePlay, Build);

    /// <summary>Number of vehicles the garage offers, in the garage's order.</summary>
    public const int VehicleCount = 5;

    /// <summary>
    /// Indexed by map number: 0 is the city, 1 the track, 2 the terrain. The switches on b.map
    /// below rely on the same numbering.
    /// </summary>
    private static readonly string[] MapFiles = { "city", "track", "terrain" };

    /// <summary>
    /// The yielded values rise from 0.05 to 1, and each one hands control back to the loader, so a
    /// new heavy step is best given a yield of its own.
    /// </summary>
    private static IEnumerable<float> Build(SceneBuildContext ctx)
    {
        var b = new GamePlayBuild();
        b.root = new GameObject("GamePlay");
        b.map = GameController.ValidMap();
        b.level = SelectedLevel(b.map);
        b.freeMode = SettingsStore.GetInt("FreeMode") == 1;
        b.common = LevelData.TryLoadCommon() ?? DefaultCommon();
        b.mapData = LoadMapData(b.map);
        // Needs no null check: LoadMapData falls back to an empty map.
        b.parking = b.mapData.parking;

        var controllerGo = new GameObject("GameController");
        b.controller = controllerGo.AddComponent<GameController>();
        var c = b.controller;
        b.timer = new GameObject("Timer").AddComponent<Level.Timer>();
        b.buttons = new GameObject("GamePlayButtonHandler").AddComponent<GamePlayButtonHandler>();
        new GameObject("GamePlayRateUs").AddComponent<Menus.GamePlayRateUsHandler>().RateUsTemplate = MainMenuScene.RateUsDialog();
        c.TimeAudiosound = SoundObject("TimeBonusSound", LevelSounds.TimeBonus);
        c.CheckpointSoud = SoundObject("CheckpointSound", LevelSounds.Checkpoint);
        yield return 0.05f;

        LevelHudBuilder.BuildHud(b);
        LevelHudBuilder.BuildScreens(b);
        yield return 0.1f;

        BuildEnvironments(b);
        yield return 0.55f;

        BuildVehicles(b);
        BuildVehicleCamera(b);
        yield return 0.65f;

        // These four are partial methods, so a call to one without a body simply drops out.
        // BuildGuidance looks for a LevelIntroTour on b.root and for b.hud, so steps that supply
        // them belong before it.
        BuildDrivingHud(b);
        BuildOnFoot(b);
        BuildCinematics(b);
        BuildGuidance(b);
        yield return 0.7f;

        BuildLevels(b);
        LevelHudBuilder.BuildGuide(b);
        // Comes last because it reads the chosen course, the HUD objects and the vehicle controls
        // canvas from the context and the controller.
        BuildRecorder(b);
        yield return 1f;
    }

    // Filled by the files that build each part of the scene.
    static partial void BuildDrivingHud(GamePlayBuild b);
    static partial void BuildOnFoot(GamePlayBuild b);
    static partial void BuildCinematics(GamePlayBuild b);
    static partial void BuildGuidance(GamePlayBuild b);

    /// <summary>The run's recorder on the chosen level's course, and its ghost.</summary>
    private static void BuildRecorder(GamePlayBuild b)
    {
        var c = b.controller;
        // A level outside the map's range is recorded as level 0, which also keeps the indexing of
        // the course arrays below within bounds.
        int level = b.level is >= 0 and < LevelData.LevelsPerMap ? b.level : 0;
        var go = new GameObject("RunRecords");
        var recorder = go.AddComponent<Records.RunRecorder>();
        recorder.map = b.map;
        recorder.level = level;
        // The controller plays vehicle 0 for a stored index outside the garage: so do the records.
        int vehicle = SettingsStore.GetInt("SelectedVehicle");
        recorder.vehicle = vehicle is >= 0 and < VehicleCount ? vehicle : 0;
        // Each map keeps its courses in a different controller array; any map number other than 1
        // or 2 uses levelInfo.
        recorder.course = b.map switch { 1 => c.NewLevelsParent[level], 2 => c.TerrainLevelsParent[level], _ => c.levelInfo[level].parentLevelObject };
        go.AddComponent<Aids.GhostPlayer>().modelFor = i => VehicleModels.CreateDisplayModel(i);

        // The replay of a failed run shows the road, not the HUD over it.
        var failCam = b.screens?.GetComponent<Aids.FailCam>();
        // HUD parts that are null are skipped, and the rest get a CanvasGroup if they lack one, so
        // each entry passed to the replay is a usable group.
        if (failCam != null)
            failCam.hudDuringReplay = new[] { b.hud, b.aidsHud, c.VehicleControlsCanvas }
                .Where(x => x != null).Select(x => x.GetComponent<CanvasGroup>() ?? x.AddComponent<CanvasGroup>()).ToArray();
    }

    // ---- data ----

    private static int SelectedLevel(int map) => SettingsStore.GetInt(map switch
    {
        0 => "SelectedLevel",
        1 => "SelectedLevelNew",
        2 => "SelectedLevelNew2",
        _ => "SelectedLevel",
    });

    /// <summary>The chosen map's file; any other map value uses the city's placements (and builds no course).</summary>
    private static MapData LoadMapData(int map)
    {
        string name = map is >= 0 and <= 2 ? MapFiles[map] : MapFiles[0];
        var data = LevelData.TryLoadMap(name);
        // Only the track and terrain get a second try with the city's file; if the city's own file
        // failed, reading it again would gain nothing. b.map stays as chosen, so the fallback
        // changes the placements but not which environment is built.
        if (data == null && name != MapFiles[0])
        {
            Log.Error($"Map file {name}.json is not usable; placing the vehicle by the city's file");
            data = LevelData.TryLoadMap(MapFiles[0]);
        }
        return data ?? EmptyMap();
    }

    /// <summary>
    /// Last resort when no map file loads. It holds a full set of LevelsPerMap entries, so looking
    /// up a valid level index still works.
    /// </summary>
    private static MapData EmptyMap()
    {
        var m = new MapData { name = "none" };
        for (int i = 0; i < LevelData.LevelsPerMap; i++) m.levels.Add(new MapLevel { objective = "Drive through every gate before the time runs out." });
        return m;
    }

    /// <summary>
    /// Stands in for the common level file with one equal entry per level, so the array can be
    /// indexed by level as usual.
    /// </summary>
    private static CommonLevel[] DefaultCommon()
    {
        var list = new CommonLevel[LevelData.LevelsPerMap];
        for (int i = 0; i < list.Length; i++) list[i] = new CommonLevel(120);
        return list;
    }

    private static GameObject SoundObject(string name, AudioClip clip)
    {
        var go = new GameObject(name);
        go.AddComponent<AudioSource>().clip = clip;
        return go;
    }

    // ---- environments ----

    private static void BuildEnvironments(GamePlayBuild b)
    {
        var c = b.controller;
        // The chosen map is built now, during the (background) scene load, and handed over by the
        // template's first copy; later copies build afresh.
        c.BiggerEnvironment = Prebuilt("City", b.map == 0, CityMap.Build);
        c.SmallRacingTrackEnvironment = Prebuilt(TrackMap.EnvironmentName, b.map == 1, TrackMap.Build);
        c.TerrainEnviroment = Prebuilt(TerrainMap.EnvironmentName, b.map == 2, TerrainMap.Build);
        // SurfaceAt is static and outlives the scene. Setting it to null on the other maps clears
        // a terrain lookup left by an earlier run.
        Packages.Vehicles.TyreContacts.SurfaceAt = b.map == 2 ? (p, _) => TerrainMap.SurfaceAt(p) : null;
        WorldDressing.Build(b.root.transform);

        // All three markers are created on every map, but only the chosen map's one gets the start
        // from mapData; the others take the default placement.
        c.freeModePos = Marker("FreeModePos", b.map == 0 ? b.mapData.freeModeStart : default);
        c.NewFreeModePos = Marker("NewFreeModePos", b.map == 1 ? b.mapData.freeModeStart : default);
        c.thirdNewFreeModePos = Marker("thirdNewFreeModePos", b.map == 2 ? b.mapData.freeModeStart : default);
    }

    /// <summary>
    /// With now set, build runs here and the result waits inactive; otherwise nothing is built
    /// until a copy is requested. With map 1, for example, TrackMap.Build runs during loading,
    /// while the city and terrain cost nothing yet.
    /// </summary>
    private static Template Prebuilt(string name, bool now, Func<GameObject> build)
    {
        GameObject ready = null;
        if (now)
        {
            ready = build();
            ready.SetActive(false);
        }
        return new Template(name, () =>
        {
            // The waiting object may have been destroyed before the first copy is requested; a
            // fresh one is then built.
            if (ready != null && !ready.IsDestroyed)
            {
                var go = ready;
                // Cleared so that the same object is never handed out twice: the second request
                // falls through to build.
                ready = null;
                go.SetActive(true);
                return go;
            }
            return build();
        });
    }

    // ---- vehicles ----

    private static void BuildVehicles(GamePlayBuild b)
    {
        // The position in the array is the vehicle's index, the same one used for SelectedVehicle
        // and the display models.
        var templates = new Template[VehicleCount];
        for (int i = 0; i < VehicleCount; i++)
            templates[i] = ParkedVehicle(VehicleModels.CreatePlayableTemplate(i), b.parking);
        b.controller.vehicleArray = templates;
    }

    /// <summary>
    /// Wraps a vehicle template so that a copy waits at the map's parking spot (a level that starts on
    /// foot leaves it there) and carries the ground-failure watchers.
    /// </summary>
    private static Template ParkedVehicle(Template inner, Placement parking) => new(inner.Name, () =>
    {
        var go = EngineObject.Instantiate(inner);
        go.transform.position = parking.pos;
        go.transform.eulerAngles = parking.rot;
        // Tag and watchers are added only where the vehicle has none, so a template that brings
        // its own keeps them and gets no duplicates.
        if (go.tag == GameObject.Untagged) go.tag = "PlayerCar";
        if (go.GetComponent<LevelFailonGround>() == null) go.AddComponent<LevelFailonGround>();
        if (go.GetComponent<Level.GroundCollider>() == null) go.AddComponent<Level.GroundCollider>();
        return go;
    });

    private static void BuildVehicleCamera(GamePlayBuild b)
    {
        var go = new GameObject("VehicleCamera");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 1200f;
        // A level index outside the list falls back to the free mode start rather than failing on
        // the lookup.
        var start = b.mapData.levels.Count > b.level && b.level >= 0 ? b.mapData.levels[b.level].start : b.mapData.freeModeStart;
        // The offset is along the world axes and ignores the start's rotation: a start at (100, 0,
        // 50) puts the camera at (100, 6, 36).
        go.transform.position = start.pos + new Vector3(0, 6, -14);
        go.AddComponent<VehicleChaseCamera>();
        b.controller.VehicleCamera = go;
        b.controller.VehicleControlsCanvas = VehicleControlsUI.Create(null, 20).gameObject;
    }

    // ---- helpers ----

    internal static GameObject Marker(string name, Placement p, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = p.pos;
        go.transform.eulerAngles = p.rot;
        return go;
    }
}
