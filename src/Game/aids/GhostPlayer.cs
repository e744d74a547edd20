using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.Level;
using Color = RouteRunner.Engine.Rendering.Color;
using RouteRunner.Game.Records;

namespace RouteRunner.Game.Aids;

/// <summary>
/// Shows the best run of this level and vehicle as a translucent copy of the vehicle, in step with
/// the run clock, where its replay had it at every frame. The best run is the verified replay, or
/// a faster run of this session whose replay is still being checked. Off in free driving, in the
/// autopilot's runs and in replays; O or the pad's d-pad left (or the pause card) shows or hides it.
/// </summary>
public sealed class GhostPlayer : Component
{
    /// <summary>Builds the ghost's model for a vehicle index (the scene set-up supplies it).</summary>
    public Func<int, GameObject> modelFor;
    public GhostTrack Track { get; private set; }
    public GameObject Model { get; private set; }

    private RunRecorder recorder;
    private static readonly Material GhostMaterial = new("ghost", new Color(0.3f, 0.9f, 1f, 0.6f), ShadingMode.Unlit) { Transparent = true };

    protected override void Start()
    {
        recorder = RunRecorder.Instance;
        recorder?.Prepare();
        var gc = GameController.Instance;
        if (recorder == null || gc == null || gc.isFreeMode || LevelRecords.Suppressed) return;
        Track = GhostTrack.From(ReplayVerification.BestReplay(recorder.map, recorder.level, recorder.vehicle));
        if (Track == null || modelFor == null) return;
        Model = modelFor(recorder.vehicle);
        Model.name = "Ghost";
        foreach (var r in Model.GetComponentsInChildren<MeshRenderer>(true))
        {
            var mats = new Material[Math.Max(1, r.materials.Length)];
            Array.Fill(mats, GhostMaterial);
            r.materials = mats;
            r.castShadows = false;
            r.staticBatching = false;
        }
        Place();
    }

    protected override void Update()
    {
        if (DrivingAidBindings.Pressed(DrivingAidBindings.Ghost) && PlayState.Running()) Toggle();
        Place();
    }

    public void Toggle() => DrivingAidOptions.GhostShown = !DrivingAidOptions.GhostShown;

    // After the vehicle has moved this frame, so both are drawn at the same run time.
    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (Model == null) return;
        // Shown once the run is under way, until a little past the ghost's own finish.
        bool show = DrivingAidOptions.GhostShown && !recorder.FromCheckpoint && recorder.ControlTaken && recorder.Clock <= Track.Duration + 2f;
        if (Model.activeSelf != show) Model.SetActive(show);
        if (!show) return;
        var (pos, rot) = Track.At(recorder.Clock);
        Model.transform.position = pos;
        Model.transform.eulerAngles = rot;
    }
}
