using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Input;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Level;

/// <summary>
/// Starts the intro camera tour on levels that have tour stops: the tour camera starts at the first
/// stop and the controller's tour takes it through the others. Enter, Space, the pad's A or the skip
/// button cut straight to the objective. The level clock keeps running through the tour (the
/// allowances count it), but the vehicle stands on its brakes while the tour camera has the view.
/// A screen to read first (the key screen) holds the tour back until it is closed.
/// </summary>
public class LevelIntroTour : Component
{
    public GameController controller;
    /// <summary>Shown while the tour runs; its button calls <see cref="SkipTour"/>.</summary>
    public GameObject skipButton;
    /// <summary>A screen the player reads first (the key screen): the tour begins once it is closed.</summary>
    public GameObject waitFor;

    public bool running { get; private set; }
    /// <summary>The opening is behind the player: the tour has ended, was skipped, or the level has none.</summary>
    public bool Over => begun && !running;
    private Coroutine tour;
    private bool begun;
    private VehicleController held;
    private bool heldHadInput;

    protected override void Start() => skipButton?.SetActive(false);

    // Begins on a frame after the controller's level start has chosen the level and made the vehicle.
    private void Begin()
    {
        begun = true;
        var gc = controller ?? GameController.Instance;
        if (gc == null || gc.isFreeMode || gc.AnimationCamera == null) return;
        var info = gc.levelInfo != null && gc.currentLevelNo >= 0 && gc.currentLevelNo < gc.levelInfo.Length ? gc.levelInfo[gc.currentLevelNo] : null;
        var stops = info?.CameraPositions;
        if (stops == null || stops.Length < 2) return;
        // The tour cuts to each stop while the screen is black: none may open inside a wall.
        var walls = FindObjectsOfType<BoxCollider>();
        for (int j = 1; j < stops.Length; j++)
            if (stops[j] != null) stops[j].transform.position = ClearShot(stops[j].transform.position, stops[j].transform.eulerAngles, walls);
        if (stops[0] != null)
        {
            gc.AnimationCamera.transform.position = stops[0].transform.position;
            gc.AnimationCamera.transform.eulerAngles = stops[0].transform.eulerAngles;
        }
        gc.AnimationCamera.SetActive(true);
        tour = gc.StartCoroutine(gc.CameraAnimations());
        running = true;
        Hold(gc);
        skipButton?.SetActive(true);
    }

    /// <summary>
    /// Where a shot placed at <paramref name="at"/>, turned by <paramref name="euler"/>, is taken: moved
    /// on along its own view, a metre at a time, until it is out of any solid box (a building's wall).
    /// </summary>
    public static Vector3 ClearShot(Vector3 at, Vector3 euler, IReadOnlyList<BoxCollider> walls = null)
    {
        walls ??= FindObjectsOfType<BoxCollider>();
        var forward = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(euler.X, euler.Y, euler.Z));
        for (int step = 0; step < 80 && InsideAny(at, walls); step++) at += forward;
        return at;
    }

    /// <summary>Inside a solid, resting box, or within half a metre of its faces.</summary>
    public static bool InsideAny(Vector3 p, IReadOnlyList<BoxCollider> walls)
    {
        foreach (var b in walls)
        {
            if (b == null || b.IsDestroyed || b.isTrigger || !b.gameObject.activeInHierarchy || b.attachedRigidbody != null) continue;
            var t = b.transform;
            var local = t.InverseTransformPoint(p) - b.center;
            var scale = t.lossyScale;
            var half = b.size * 0.5f;
            if (MathF.Abs(local.X) < half.X + 0.5f / MathF.Max(1e-3f, MathF.Abs(scale.X))
                && MathF.Abs(local.Y) < half.Y + 0.5f / MathF.Max(1e-3f, MathF.Abs(scale.Y))
                && MathF.Abs(local.Z) < half.Z + 0.5f / MathF.Max(1e-3f, MathF.Abs(scale.Z))) return true;
        }
        return false;
    }

    protected override void Update()
    {
        var gc = controller ?? GameController.Instance;
        // A dialog over the level takes the keys; one that stops time (the rate-us offer) is answered
        // before the tour begins.
        bool dialog = Engine.UI.UISystem.Instance?.ActiveModal != null;
        if (!begun)
        {
            if (waitFor != null && waitFor.activeInHierarchy) return;
            if (Time.timeScale < 1f) return;
            // Nor does it play unseen under the loading screen's interstitial.
            if (Packages.AdNetworks.AdNetworkSystem.CoversScreen) return;
            Begin();
        }
        if (!running) return;
        if (gc == null) { running = false; return; }
        if (!dialog && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetButtonDown(GamepadButton.A)))
        {
            SkipTour();
            return;
        }
        // The tour hides its camera as it ends.
        if (!gc.AnimationCamera.activeSelf) Finish();
    }

    public void SkipTour()
    {
        var gc = controller ?? GameController.Instance;
        if (!running || gc == null) return;
        StopTour(gc);
        gc.ShowObjectiveDialgoue();
        gc.ShowCharacterControllerScreen();
        Finish();
    }

    /// <summary>
    /// No opening at all (a retry from a gate has seen it, and its clock is already short): the tour
    /// stops where it is or never begins, and no objective follows.
    /// </summary>
    public void Cancel()
    {
        begun = true;
        var gc = controller ?? GameController.Instance;
        if (!running || gc == null) { running = false; skipButton?.SetActive(false); return; }
        StopTour(gc);
        Finish();
    }

    private void StopTour(GameController gc)
    {
        if (tour != null) gc.StopCoroutine(tour);
        foreach (var op in new[] { "FadeoutFunction", "ShowObjectiveDialgoue", "ShowCharacterControllerScreen" }) gc.CancelInvoke(op);
        var fader = gc.FadeinFadeOutScript;
        if (fader != null)
        {
            fader.StopAllCoroutines();
            fader.CancelInvoke();
            fader.DisabletheImageNow();
        }
        gc.AnimationCamera.SetActive(false);
    }

    private void Finish()
    {
        running = false;
        skipButton?.SetActive(false);
        Release();
    }

    /// <summary>Nobody can see the road during the tour: the vehicle takes no input and stands braked.</summary>
    private void Hold(GameController gc)
    {
        held = gc.currentVehicle != null ? gc.currentVehicle.GetComponentInChildren<VehicleController>() : null;
        if (held == null) return;
        heldHadInput = held.useInput;
        held.useInput = false;
        var body = held.body;
        if (body != null) { body.velocity = System.Numerics.Vector3.Zero; body.angularVelocity = System.Numerics.Vector3.Zero; }
    }

    // Gives back only what it took: a vehicle parked for an on-foot start stays as boarding leaves it.
    private void Release()
    {
        if (held != null && !held.IsDestroyed && heldHadInput) held.useInput = true;
        held = null;
    }

    protected override void OnDestroy() => Release();
}
