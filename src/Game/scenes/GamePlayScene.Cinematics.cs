/*
 * Prepares what the level shows around the driving itself: the blackout, the opening tour with its
 * skip button, the controls hint and the end cinematic. BuildCinematics makes these objects
 * switched off and stores them on the game controller or on the component that uses them, so
 * nothing plays during the build. The end stage is built along with the scene, while the cinematic
 * around the player's vehicle is handed to the director as a builder method. The level's data
 * decides which hint text is written and which kind of ending the director is given.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;
using Color = RouteRunner.Engine.Rendering.Color;
using RouteRunner.Game.Geometry;

namespace RouteRunner.Game.Scenes;

// The screen fader, the intro tour camera and the level-end cinematics.
public static partial class GamePlayScene
{
    /// <summary>
    /// Needs the controller and the root in the build to be set. The controller's vehicle array
    /// should be filled by then too, since the end stage takes its number of display models from
    /// it.
    /// </summary>
    static partial void BuildCinematics(GamePlayBuild b)
    {
        var gc = b.controller;

        // The fader sits on the canvas, which stays active, and only the image below it is
        // switched off. The image starts black with alpha 0, so switching it on does not darken
        // the screen by itself.
        var fadeCanvas = HudCanvas("FadeCanvas", 200, b.root.transform);
        var fader = fadeCanvas.AddComponent<FadeInandFadeOut>();
        var black = new GameObject("BlackoutImage", fadeCanvas.transform);
        black.AddComponent<RectTransform>().Stretch();
        black.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        black.SetActive(false);
        fader.BlackoutImage = black;
        gc.FadeinFadeOutScript = fader;

        // RunRecorder does not start the run clock while this camera object is active, so it has
        // to begin switched off and be off again before the run can be timed.
        var tourCam = new GameObject("AnimationCamera", b.root.transform);
        var cam = tourCam.AddComponent<Camera>();
        cam.depth = 20;
        cam.fieldOfView = 55;
        tourCam.SetActive(false);
        gc.AnimationCamera = tourCam;
        // The tour sits on the root and not on its camera object, which is inactive at this point.
        // RunRecorder searches for this component, to wait until it is over or to cancel it on a
        // retry from a gate.
        var tour = b.root.AddComponent<LevelIntroTour>();
        tour.controller = gc;
        // Order 210 puts the skip button above the blackout canvas at 200; the hint canvas below,
        // at 30, is covered by both.
        var skipCanvas = HudCanvas("TourCanvas", 210, b.root.transform);
        tour.skipButton = UiButton("SkipTourBtn", skipCanvas.transform, new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(300, 76),
            null, "Skip  (Enter)", tour.SkipTour, KeyCode.None, GamepadButton.Count);

        // The controls hint shown when the tour ends, for the way this level begins.
        var levels = b.mapData?.levels;
        // Missing map data or a level number out of range gives false. That also keeps the next
        // test from indexing the list, and the hint falls back to the driving text.
        bool onFoot = levels != null && b.level >= 0 && b.level < levels.Count && levels[b.level].characterStart.HasValue;
        // A level walked to its goal has no vehicle to get into (free driving always has one).
        bool boards = onFoot && (b.freeMode || levels[b.level].course.Any(x => x.type == "boardingZone"));
        var hintCanvas = HudCanvas("CharacterControllerCanvas", 30, b.root.transform);
        var hint = UiNode("CharacterController", hintCanvas.transform, new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(1020, 68));
        var hintBg = hint.AddComponent<Image>();
        hintBg.shape = ImageShape.RoundedRectangle;
        hintBg.color = HudPanel;
        // Named from the current bindings.
        string K(string id) => Bindings.KeyName(Bindings.KeyOf(id));
        string walk = $"{K(VehicleActions.Throttle)} {K(VehicleActions.SteerLeft)} {K(VehicleActions.Brake)} {K(VehicleActions.SteerRight)}";
        string all = $"{K(ControlActions.KeysScreen)}: all keys";
        // Three cases, tested in this order. A level with a character start and a boarding zone
        // gets the text about getting in; one without the zone gets the walk to the goal, but in
        // free mode it gets the first text again; a level begun in the vehicle gets the driving
        // keys. The string is put together once, with the bindings of that moment.
        UiText("Text", hint.transform, boards
            ? $"Walk with {walk} or the arrows, then press {K(ControlActions.GetIn)} beside the vehicle.   {all}"
            : onFoot ? $"Walk with {walk} or the arrows to the goal; {K(ControlActions.Run)} runs.   {all}"
            : $"{K(VehicleActions.Throttle)} / {K(VehicleActions.Brake)} drive and brake, {K(VehicleActions.SteerLeft)} / {K(VehicleActions.SteerRight)} steer, {K(ControlActions.Lift)} lifts the vehicle.   {all}",
            26, Color.white);
        hint.AddComponent<BlackoutImageHandler>();
        hint.AddComponent<HideAfterSeconds>().seconds = 7f;
        hint.SetActive(false);
        gc.CharacterController = hint;

        gc.LevelEndScene = BuildEndStage(b.root.transform, gc);
        var director = b.root.AddComponent<LevelEndCinematicDirector>();
        director.controller = gc;
        director.kind = EndCinematicFor(b);
        // The director gets the method and not a finished object, unlike the stage above, which
        // already exists when the level begins.
        director.vehicleCinematic = new Template("VehicleEndCinematic", BuildVehicleCinematic);
    }

    /// <summary>The set of the separate end cinematic: a lit turntable stage with its own circling camera.</summary>
    private static GameObject BuildEndStage(Transform parent, GameController gc)
    {
        var stage = new GameObject("LevelEndScene", parent);
        var floor = new Material("StageFloor", Color.FromHex(0x2B2F38));
        var ring = new Material("StageRing", Color.FromHex(0xFFC830), ShadingMode.Unlit);
        ring.SetColor(Material.EmissionProperty, Color.FromHex(0xFFC830));
        var pillar = new Material("StagePillar", Color.FromHex(0xE8E8F0));
        // The floor's top is at 0.1 + 0.1 = 0.2, the height at which the display models are placed
        // further down.
        Part(stage.transform, "Floor", new Vector3(0, 0.1f, 0), new Vector3(16, 0.2f, 16), floor);
        for (int k = 0; k < 4; k++)
        {
            // The strips run from 0.19 to 0.25 in height, so they sink slightly into the floor and
            // avoid sharing its top face. Centred at 7.7 and 0.5 wide, they end at 7.95, just
            // inside the floor's edge at 8.
            var side = k switch { 0 => new Vector3(0, 0.22f, 7.7f), 1 => new Vector3(0, 0.22f, -7.7f), 2 => new Vector3(7.7f, 0.22f, 0), _ => new Vector3(-7.7f, 0.22f, 0) };
            var size = k < 2 ? new Vector3(16, 0.06f, 0.5f) : new Vector3(0.5f, 0.06f, 16);
            Part(stage.transform, "Ring" + k, side, size, ring);
        }
        for (int k = 0; k < 2; k++)
        {
            float x = k == 0 ? -6.5f : 6.5f;
            Part(stage.transform, "Pillar" + k, new Vector3(x, 3.2f, -6.5f), new Vector3(0.6f, 6.4f, 0.6f), pillar);
        }
        // Reaches 6.8 to each side, flush with the pillars' outer faces at 6.5 + 0.3, and starts
        // at 6.2, overlapping their tops at 6.4 so that no gap shows.
        Part(stage.transform, "Arch", new Vector3(0, 6.6f, -6.5f), new Vector3(13.6f, 0.8f, 0.6f), ring);

        var camObj = new GameObject("EndCinematicCamera", stage.transform);
        var cam = camObj.AddComponent<Camera>();
        // Higher than the tour camera's 20, so this picture is drawn after it.
        cam.depth = 25;
        var orbit = camObj.AddComponent<CinematicOrbitCamera>();
        orbit.radius = 19f;
        orbit.height = 6.5f;

        // A null vehicle array counts as 0 and leaves the minimum number of slots. The index in
        // the dummy array is the vehicle number passed to DisplayModel.
        int n = Math.Max(MinVehicleSlots, gc.vehicleArray?.Length ?? 0);
        gc.EndingSceneDummyCars = new GameObject[n];
        for (int v = 0; v < n; v++)
        {
            var model = DisplayModel(v);
            model.transform.SetParent(stage.transform, false);
            model.transform.localPosition = new Vector3(0, 0.2f, 0);
            // The models share one spot on the stage, so they begin hidden and only the one wanted
            // should be switched on.
            model.SetActive(false);
            gc.EndingSceneDummyCars[v] = model;
        }
        // The camera object inside is itself active, so switching the stage on brings its camera
        // into play as well.
        stage.SetActive(false);
        return stage;
    }

    /// <summary>What the vehicle cinematic adds to the player's vehicle: a circling camera and a finish arch ahead of it.</summary>
    private static GameObject BuildVehicleCinematic()
    {
        var root = new GameObject("EndCinematic");
        var camObj = new GameObject("EndCinematicCamera", root.transform);
        var cam = camObj.AddComponent<Camera>();
        cam.depth = 25;
        var orbit = camObj.AddComponent<CinematicOrbitCamera>();
        orbit.radius = 14f;
        orbit.height = 5f;
        var gold = new Material("FinishGold", Color.FromHex(0xFFC830), ShadingMode.Unlit);
        gold.SetColor(Material.EmissionProperty, Color.FromHex(0xFFC830));
        var white = new Material("FinishWhite", Color.FromHex(0xF2F2F2));
        // The arch stands 8 ahead of the root along its own z axis, inside the camera's circle of
        // 14. The banner spans 3.6 to each side, level with the posts' outer faces at 3.4 + 0.2.
        Part(root.transform, "PostLeft", new Vector3(-3.4f, 2.5f, 8f), new Vector3(0.4f, 5f, 0.4f), white);
        Part(root.transform, "PostRight", new Vector3(3.4f, 2.5f, 8f), new Vector3(0.4f, 5f, 0.4f), white);
        Part(root.transform, "Banner", new Vector3(0, 5.2f, 8f), new Vector3(7.2f, 0.9f, 0.3f), gold);
        return root;
    }

    private static GameObject DisplayModel(int v) => VehicleModels.CreateDisplayModel(v);

    /// <summary>The level's end cinematic from its data: "set", "vehicle" or none.</summary>
    private static EndCinematicKind EndCinematicFor(GamePlayBuild b)
    {
        var levels = b.mapData?.levels;
        if (levels == null || b.level < 0 || b.level >= levels.Count) return EndCinematicKind.None;
        // The match is exact, including case. A level without an end cinematic gives null here and
        // lands in the last arm, as an unknown word does.
        return levels[b.level].endCinematic?.kind switch
        {
            "set" => EndCinematicKind.Set,
            "vehicle" => EndCinematicKind.Vehicle,
            _ => EndCinematicKind.None,
        };
    }
}
