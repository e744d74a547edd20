using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Packages.AdNetworks;
using RouteRunner.Game.Records;

namespace RouteRunner.Game.Aids;

/// <summary>
/// When a level fails (ground, sheep, time), the failure screen first replays the last seconds
/// before the cause from a chase view, then shows itself as usual. Any key, click or pad button
/// skips the replay. The vehicle's pose is kept in a ring of samples while driving, so the replay
/// costs nothing until it is needed.
/// </summary>
public sealed class FailCam : Component
{
    public const float ReplaySeconds = 4f, SampleInterval = 1f / 30f;
    /// <summary>Builds the replay's model for a vehicle index (the scene set-up supplies it).</summary>
    public Func<int, GameObject> modelFor;
    /// <summary>What the failure screen shows over the replay: hidden while it runs.</summary>
    public GameObject screenCard;
    public Image screenDim;
    /// <summary>The "replay, any key skips" line.</summary>
    public GameObject replayLabel;
    /// <summary>The driving HUD's canvases: a replay is watched without them (they come back with the screen).</summary>
    public CanvasGroup[] hudDuringReplay = Array.Empty<CanvasGroup>();

    public bool Playing { get; private set; }
    public GameObject Model { get; private set; }
    public Camera View { get; private set; }

    private const int Capacity = (int)(ReplaySeconds / SampleInterval) + 8;
    private readonly Vector3[] positions = new Vector3[Capacity];
    private readonly Quaternion[] rotations = new Quaternion[Capacity];
    private int head, count;
    private float sampleClock, replayTime;
    private int replayStart, replayCount;
    private Color dimColor;
    private GameController gc;

    protected override void Start()
    {
        gc = GameController.Instance;
        if (gc != null) gc.Failing += OnFailing;
        if (replayLabel != null) replayLabel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (gc != null) gc.Failing -= OnFailing;
    }

    protected override void Update()
    {
        if (Playing) { Replay(); return; }
        var v = gc != null ? gc.currentVehicle : null;
        if (v == null || !v.activeInHierarchy) return;
        sampleClock += Time.deltaTime;
        if (sampleClock < SampleInterval) return;
        sampleClock -= SampleInterval;
        positions[head] = v.transform.position;
        rotations[head] = v.transform.rotation;
        head = (head + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);
    }

    private void OnFailing()
    {
        var v = gc.currentVehicle;
        if (Playing || v == null || count < 2 || LevelRecords.Suppressed) return;
        // The pose at the moment of the cause closes the replay.
        positions[head] = v.transform.position;
        rotations[head] = v.transform.rotation;
        head = (head + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);
        replayCount = Math.Min(count, (int)(ReplaySeconds / SampleInterval) + 1);
        replayStart = (head - replayCount + Capacity) % Capacity;
        replayTime = 0;
        Model = modelFor?.Invoke(RunRecorder.Instance?.vehicle ?? 0);
        if (Model != null) Model.name = "Replay vehicle";
        var cam = new GameObject("Replay camera");
        View = cam.AddComponent<Camera>();
        View.fieldOfView = 60f;
        View.farClipPlane = 1200f;
        View.depth = 50;
        Playing = true;
        Place(0);
        if (replayLabel != null) replayLabel.SetActive(true);
        foreach (var g in hudDuringReplay) if (g != null) g.visible = false;
        if (screenDim != null) { dimColor = screenDim.color; screenDim.color = Color.clear; }
        // The failure screen comes up at once (its rules); its card waits for the replay.
        if (screenCard != null) screenCard.SetActive(false);
    }

    private void Replay()
    {
        // A full-screen ad covers the window: the replay waits behind it.
        var ads = AdNetworkSystem.Current;
        if (ads.FullScreenShowing) return;
        if (replayTime > 0.1f && Input.anyKeyDown) { Stop(); return; }
        // The failure screen slows game time to a crawl: the replay runs in real time.
        replayTime += Time.unscaledDeltaTime;
        if (replayTime >= (replayCount - 1) * SampleInterval) { Stop(); return; }
        Place(replayTime);
    }

    private void Place(float t)
    {
        float f = t / SampleInterval;
        int i = Math.Min((int)f, replayCount - 2);
        float u = Math.Clamp(f - i, 0, 1);
        int a = (replayStart + i) % Capacity, b = (replayStart + i + 1) % Capacity;
        var pos = Vector3.Lerp(positions[a], positions[b], u);
        var rot = Quaternion.Slerp(rotations[a], rotations[b], u);
        if (Model != null)
        {
            Model.transform.position = pos;
            Model.transform.rotation = rot;
        }
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var eye = pos - fwd * 13f + new Vector3(0, 5.5f, 0);
        View.transform.position = eye;
        View.transform.rotation = MathUtil.LookRotation(pos + new Vector3(0, 1.2f, 0) - eye, Vector3.UnitY);
    }

    /// <summary>Drops the samples so far: after a retry in place the next replay starts from the gate.</summary>
    public void Forget()
    {
        count = 0;
        sampleClock = 0;
    }

    /// <summary>Ends the replay: the failure screen shows as it always does.</summary>
    public void Stop()
    {
        if (!Playing) return;
        Playing = false;
        if (Model != null) Destroy(Model);
        if (View != null) Destroy(View.gameObject);
        Model = null;
        View = null;
        if (replayLabel != null) replayLabel.SetActive(false);
        foreach (var g in hudDuringReplay) if (g != null) g.visible = true;
        if (screenDim != null) screenDim.color = dimColor;
        if (screenCard != null) screenCard.SetActive(true);
    }
}
