using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Level;
using RouteRunner.Game.Scenes;
using RouteRunner.Packages.AdNetworks;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Records;

/// <summary>
/// Records every level from its first frame into a <see cref="Replay"/>, and plays one back: each
/// played frame gets the recorded real time and time scale (from the stepper), the recorded devices
/// (before the UI reads them) and the recorded driving controls (after it), so the same run follows.
/// While playing it compares where the vehicle is with where the recording had it.
/// </summary>
public sealed class ReplayTape : IEngineSystem
{
    public static readonly ReplayTape System = new();

    /// <summary>The run being recorded (the level on screen), or null.</summary>
    public static Replay Recording { get; private set; }
    public static bool RecordingFinished { get; private set; }
    /// <summary>The replay being played, or null.</summary>
    public static Replay Playing { get; private set; }
    /// <summary>The replay's frames have all been played.</summary>
    public static bool TapeOver => Playing != null && reader != null && reader.Index >= Playing.FrameCount;
    /// <summary>Frames of the replay played so far.</summary>
    public static int PlayedFrames => reader?.Index ?? 0;
    /// <summary>First frame whose vehicle stood elsewhere than in the recording (-1: none so far).</summary>
    public static int FirstDivergence { get; private set; } = -1;
    /// <summary>The run played back was the autopilot's.</summary>
    public static bool DrivenByAutopilot => Playing != null && Playing.driverJoin >= 0;

    private static Replay.Reader reader;
    private static RunRecorder recordingFor;
    private static readonly byte[] frame = new byte[Replay.FrameSize];
    private static bool tapeStarted;

    static ReplayTape()
    {
        InputSystem.AfterDevices = PlayDevices;
        Runtime.Resetting += () => { Recording = null; recordingFor = null; RecordingFinished = false; };
    }

    public void EndFrame() => ReplayVerification.Poll();

    // ---- recording ----

    public void BeginFrame()
    {
        if (Playing != null) { PlayControls(); return; }
        var rec = RunRecorder.Instance;
        if (rec == null || rec.IsDestroyed) { recordingFor = null; return; }
        if (rec != recordingFor) Begin(rec);
        if (Recording == null || RecordingFinished) return;
        var f = frame.AsSpan();
        Replay.F(f, Replay.DeltaAt, Time.unscaledDeltaTime);
        Replay.F(f, Replay.ScaleAt, Time.timeScale);
        Input.WriteState(f.Slice(Replay.InputAt, Input.StateSize));
        uint flags = AdNetworkSystem.CoversScreen ? Replay.AdCovers : 0;
        if (VehicleInput.Override is { } o)
        {
            flags |= Replay.HasOverride | (o.handbrake ? Replay.OverrideHandbrake : 0);
            Replay.F(f, Replay.OverrideAt, o.throttle); Replay.F(f, Replay.OverrideAt + 4, o.brake);
            Replay.F(f, Replay.OverrideAt + 8, o.steer); Replay.F(f, Replay.OverrideAt + 12, o.keySteer);
        }
        else f.Slice(Replay.OverrideAt, 16).Clear();
        if (VehicleInput.ScreenHandbrake) flags |= Replay.ScreenHandbrake;
        Replay.F(f, Replay.ScreenAt, VehicleInput.ScreenThrottle); Replay.F(f, Replay.ScreenAt + 4, VehicleInput.ScreenBrake);
        Replay.F(f, Replay.ScreenAt + 8, VehicleInput.ScreenSteer);
        var walker = Walker();
        var walk = walker != null ? walker.buttonInput : Vector2.Zero;
        Replay.F(f, Replay.WalkAt, walk.X); Replay.F(f, Replay.WalkAt + 4, walk.Y);
        Replay.U(f, Replay.EventsAt, 0);
        if (Pose(rec, f)) flags |= Replay.HasPose;
        Replay.U(f, Replay.FlagsAt, flags);
        Recording.Append(f);
    }

    private static void Begin(RunRecorder rec)
    {
        recordingFor = rec;
        RecordingFinished = false;
        Recording = null;
        if (State.SettingsStore.GetInt("FreeMode") == 1) return;
        // The run's own seed: whatever the menus drew before, the level draws the same afterwards.
        int seed = Rng.Range(int.MinValue, int.MaxValue);
        Rng.SetSeed(seed);
        var r = new Replay
        {
            map = rec.map, level = rec.level, vehicle = rec.vehicle, seed = seed,
            deadZone = Input.StickDeadZone, sensitivity = Input.SteeringSensitivity,
            screenWidth = Engine.Rendering.Screen.width, screenHeight = Engine.Rendering.Screen.height,
            bindings = Bindings.Snapshot(),
            fixedPhase = Time.FixedPhase,
        };
        if (EngineObject.FindObjectOfType<Autopilot.Autopilot>() != null) r.driverJoin = 0;
        var store = KeyValueStore.Current;
        foreach (var key in store.Keys.OrderBy(k => k, StringComparer.Ordinal))
            r.store.Add(store.IsInteger(key) == true ? (key, store.GetInt(key), null) : (key, null, store.GetString(key)));
        Recording = r;
    }

    /// <summary>The autopilot took the wheel now (it plays it back from the same frame).</summary>
    public static void DriverJoined()
    {
        if (Recording != null && !RecordingFinished && Recording.driverJoin < 0) Recording.driverJoin = Recording.FrameCount;
    }

    /// <summary>What the autopilot did this frame beside the controls (closing a screen, lifting the vehicle).</summary>
    public static void Note(ReplayEvent e, Vector2 value = default)
    {
        if (Recording != null && !RecordingFinished && Recording.FrameCount > 0) Recording.events.Add((Recording.FrameCount - 1, (byte)e, value));
    }

    /// <summary>The level was completed in this frame: the recording ends with it.</summary>
    public static void Finish(float runSeconds)
    {
        if (Recording == null || RecordingFinished) return;
        RecordingFinished = true;
        Recording.completed = true;
        Recording.runSeconds = runSeconds;
    }

    private static PlayerCharacterController Walker()
    {
        var gc = GameController.Instance;
        if (gc == null || gc.PlayerCharacter == null || !gc.PlayerCharacter.activeInHierarchy) return null;
        return gc.PlayerCharacter.GetComponentInChildren<PlayerCharacterController>();
    }

    private static bool Pose(RunRecorder rec, Span<byte> f)
    {
        var v = GameController.Instance?.currentVehicle;
        if (v == null || v.IsDestroyed) { f.Slice(Replay.PoseAt, 28).Clear(); return false; }
        Replay.F(f, Replay.PoseAt, rec.Clock);
        Replay.V(f, Replay.PoseAt + 4, v.transform.position);
        Replay.V(f, Replay.PoseAt + 16, v.transform.eulerAngles);
        return true;
    }

    // ---- playing ----

    /// <summary>Plays <paramref name="r"/> from the next gameplay scene's first frame; <see cref="StopPlaying"/> ends it.</summary>
    public static void Play(Replay r)
    {
        Playing = r;
        reader = new Replay.Reader(r);
        tapeStarted = false;
        FirstDivergence = -1;
        Recording = null;
        recordingFor = null;
    }

    public static void StopPlaying()
    {
        AdNetworkSystem.ReplayedCover = false;
        Playing = null;
        reader = null;
        tapeStarted = false;
        VehicleInput.Clear();
    }

    /// <summary>
    /// Called by the stepper at the level's first frame: the stored settings and the seed as the
    /// recording began with them.
    /// </summary>
    public static void StartTape()
    {
        tapeStarted = true;
        Rng.SetSeed(Playing.seed);
        Time.FixedPhase = Playing.fixedPhase;
    }

    /// <summary>Takes the next frame; the stepper then runs it with its real time (the time scale is set here). False at the end.</summary>
    public static bool NextFrame(out double realDelta)
    {
        realDelta = 0;
        if (reader == null || !reader.Next()) return false;
        var f = reader.Current;
        Time.timeScale = Replay.F(f, Replay.ScaleAt);
        realDelta = Replay.F(f, Replay.DeltaAt);
        return true;
    }

    /// <summary>The devices' state of the frame being played (empty before the first).</summary>
    public static ReadOnlySpan<byte> CurrentFrame => Playing != null && tapeStarted && reader != null && reader.Index > 0
        ? reader.Current.Slice(Replay.InputAt, Input.StateSize) : ReadOnlySpan<byte>.Empty;

    private static void PlayDevices()
    {
        if (Playing == null || !tapeStarted || reader == null || reader.Index == 0) { AdNetworkSystem.ReplayedCover = false; return; }
        Input.ReadState(reader.Current.Slice(Replay.InputAt, Input.StateSize));
        // The opening tour and the clock wait for an ad that covered the run: they wait in its replay too.
        AdNetworkSystem.ReplayedCover = (Replay.U(reader.Current, Replay.FlagsAt) & Replay.AdCovers) != 0;
    }

    private static void PlayControls()
    {
        if (!tapeStarted || reader == null || reader.Index == 0) return;
        var f = reader.Current;
        uint flags = Replay.U(f, Replay.FlagsAt);
        VehicleInput.Override = (flags & Replay.HasOverride) != 0
            ? new VehicleInputState(Replay.F(f, Replay.OverrideAt), Replay.F(f, Replay.OverrideAt + 4), Replay.F(f, Replay.OverrideAt + 8), (flags & Replay.OverrideHandbrake) != 0)
            { keySteer = Replay.F(f, Replay.OverrideAt + 12) }
            : null;
        VehicleInput.ScreenThrottle = Replay.F(f, Replay.ScreenAt);
        VehicleInput.ScreenBrake = Replay.F(f, Replay.ScreenAt + 4);
        VehicleInput.ScreenSteer = Replay.F(f, Replay.ScreenAt + 8);
        VehicleInput.ScreenHandbrake = (flags & Replay.ScreenHandbrake) != 0;
        // The autopilot walks in its own turn of the frame: its replay does the same from its events.
        var walker = DrivenByAutopilot ? null : Walker();
        if (walker != null) walker.buttonInput = new Vector2(Replay.F(f, Replay.WalkAt), Replay.F(f, Replay.WalkAt + 4));
        if (FirstDivergence < 0)
        {
            var v = GameController.Instance?.currentVehicle;
            bool has = v != null && !v.IsDestroyed;
            bool match = has == ((flags & Replay.HasPose) != 0)
                && (!has || (v.transform.position == Replay.V(f, Replay.PoseAt + 4) && v.transform.eulerAngles == Replay.V(f, Replay.PoseAt + 16)));
            if (!match) FirstDivergence = reader.Index - 1;
        }
    }

    /// <summary>The autopilot's other acts of the frame being played, in the order they were done.</summary>
    public static void PlayEvents()
    {
        if (Playing == null || reader == null || reader.Index == 0) return;
        int at = reader.Index - 1;
        foreach (var (f, e, v) in Playing.events)
            if (f == at) Autopilot.Autopilot.Perform((ReplayEvent)e, v);
    }
}

/// <summary>What the autopilot does beside the driving controls, kept in its replays.</summary>
public enum ReplayEvent : byte { Dialog = 1, KeyScreen = 2, Objective = 3, Board = 4, Lift = 5, Walk = 6 }

/// <summary>Stands where the autopilot stood in the frame order and does what it did beside the controls.</summary>
public sealed class ReplayDriver : Component
{
    protected override void Update() => ReplayTape.PlayEvents();
}
