using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Content;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using RouteRunner.Packages.AdNetworks;
using RouteRunner.Packages.Vehicles;
using Timer = RouteRunner.Game.Level.Timer;

namespace RouteRunner.Game.Records;

/// <summary>What a finished run came to, for the completion screen.</summary>
/// <remarks>NewBest: faster than the stored best; Checking: its replay is being re-simulated before it stands.</remarks>
public sealed record RunResult(float Seconds, int Stars, float? PreviousBest, bool NewBest, bool Counted, float? Reference = null, bool Checking = false);

/// <summary>
/// Watches one level being played: its run clock (game time from the moment the player first has the
/// vehicle or the walker, after the opening tour or its skip, to the finish; never time under a
/// full-screen ad, and time bonuses leave it alone), the gates
/// passed with the time at each, the ghost samples, and the state at the last gate for a retry from
/// there. At the finish it keeps the record and the ghost, unless the run began from a gate, was
/// driven by the autopilot, or is free driving.
/// </summary>
public sealed class RunRecorder : Component
{
    public static RunRecorder Instance;

    /// <summary>The level's course root (its gates, bonuses and items are its children).</summary>
    public GameObject course;
    public int map, level, vehicle;

    /// <summary>Gates of the chain in the order they are driven.</summary>
    public IReadOnlyList<Component> gates => Course?.Gates ?? Array.Empty<Component>();
    /// <summary>The model of <see cref="course"/>, read at the start.</summary>
    public Course Course { get; private set; }
    public int GatesPassed { get; private set; }
    public float Clock { get; private set; }
    /// <summary>Run clock at each gate passed so far.</summary>
    public readonly List<float> splits = new();
    /// <summary>The best run's record for this vehicle, read at the start (null before a first finish).</summary>
    public LevelRecord Best { get; private set; }
    /// <summary>Seconds against the best run at the last gate passed (negative = ahead), or NaN.</summary>
    public float LastSplitDelta { get; private set; } = float.NaN;
    public float LastSplitAt { get; private set; } = float.NegativeInfinity;
    public RunResult Result { get; private set; }
    /// <summary>This run began at a gate of an earlier attempt: it counts for coins, not for records.</summary>
    public bool FromCheckpoint { get; private set; }
    /// <summary>The state at the last gate passed, for the failure screen's retry.</summary>
    public CheckpointTicket LastTicket { get; private set; }

    private GameController gc;
    private bool prepared, started, finished;
    private bool[] seenActive = Array.Empty<bool>();
    // Two made at the start and used in turn: passing a gate allocates nothing.
    private readonly CheckpointTicket[] tickets = new CheckpointTicket[2];
    private int nextTicket;
    /// <summary>The course root's children as built, so their states line up across attempts.</summary>
    private GameObject[] courseKids = Array.Empty<GameObject>();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (gc != null) gc.Completing -= OnCompleting;
    }

    protected override void Start() => Prepare();

    /// <summary>Reads the course and the best run once; the HUD and the ghost call it from their own start.</summary>
    public void Prepare()
    {
        if (prepared) return;
        prepared = true;
        gc = GameController.Instance;
        if (gc != null) gc.Completing += OnCompleting;
        var current = Course.Current;
        Course = current != null && ReferenceEquals(current.Root, course) ? current : Course.Of(course);
        seenActive = new bool[gates.Count];
        splits.Capacity = gates.Count;
        int kids = course != null ? course.transform.childCount : 0;
        courseKids = new GameObject[kids];
        for (int k = 0; k < kids; k++) courseKids[k] = course.transform.GetChild(k).gameObject;
        for (int k = 0; k < tickets.Length; k++) tickets[k] = new CheckpointTicket { children = new sbyte[kids] };
        Best = LevelRecords.Get(map, level, vehicle);
    }

    protected override void Update()
    {
        if (gc == null || finished) return;
        if (!started)
        {
            if (gc.currentVehicle == null) return;
            started = true;
            var ticket = CheckpointTicket.Pending;
            CheckpointTicket.Pending = null;
            if (ticket != null && ticket.Matches(map, level, vehicle)) RestoreAt(ticket);
        }
        // A retry waits, clock and countdown, for the player to set off.
        if (HeldForRetry && Time.timeScale > 0.5f && OpeningScreens.DriveInputGiven())
        {
            HeldForRetry = false;
            Timer.Instance?.ResumeTimer();
        }
        if (ClockRunning()) Clock += Time.deltaTime;
        while (GatesPassed < gates.Count && Passed(GatesPassed)) GatePassed();
        for (int i = GatesPassed; i < gates.Count; i++)
            if (gates[i] != null && gates[i].gameObject.activeInHierarchy) seenActive[i] = true;
    }

    /// <summary>The player has taken the controls and no full-screen ad covers the level.</summary>
    private bool ClockRunning()
    {
        if (HeldForRetry) return false;
        if (AdNetworkSystem.CoversScreen) return false;
        if (!ControlTaken) ControlTaken = PlayerHasControl();
        return ControlTaken;
    }

    /// <summary>The clock has started: the player had the vehicle or the walker for the first time.</summary>
    public bool ControlTaken { get; private set; }
    private LevelIntroTour tour;
    private bool tourLooked;

    // Looked at only until the clock starts: the scene searches stay out of the frames of driving.
    private bool PlayerHasControl()
    {
        if (Time.timeScale < 0.5f) return false;
        if (!tourLooked) { tourLooked = true; tour = FindObjectOfType<LevelIntroTour>(); }
        if (tour != null && !tour.Over) return false;
        if (gc.AnimationCamera != null && gc.AnimationCamera.activeInHierarchy) return false;
        if (gc.PlayerCharacter != null && gc.PlayerCharacter.activeInHierarchy) return true;
        var v = gc.currentVehicle;
        if (v == null || !v.activeInHierarchy) return false;
        var vc = v.GetComponentInChildren<VehicleController>();
        return vc != null && vc.useInput;
    }

    // A passed gate is destroyed, or (the last one) switched off once it had been live.
    private bool Passed(int i) => gates[i] == null || (seenActive[i] && !gates[i].gameObject.activeSelf);

    private void GatePassed()
    {
        int i = GatesPassed++;
        splits.Add(Clock);
        LastSplitAt = Clock;
        var best = Best?.Splits;
        LastSplitDelta = best != null && i < best.Length && !FromCheckpoint ? Clock - best[i] : float.NaN;
        // The last gate ends the level: nothing to retry from there.
        if (GatesPassed < gates.Count) LastTicket = Snapshot();
    }

    private CheckpointTicket Snapshot()
    {
        var t = tickets[nextTicket];
        nextTicket = (nextTicket + 1) % tickets.Length;
        t.map = map; t.level = level; t.vehicle = vehicle; t.gatesPassed = GatesPassed; t.clock = Clock;
        var timer = Timer.Instance;
        t.timeLeft = timer != null ? timer.CurrentTime : 0;
        var info = Info();
        t.allowance = info?.levelTime ?? 0;
        var v = gc.currentVehicle;
        if (v != null) { t.position = v.transform.position; t.yaw = v.transform.eulerAngles.Y; }
        t.collected = Collectible.collected;
        int n = Math.Min(courseKids.Length, t.children.Length);
        for (int k = 0; k < n; k++) t.children[k] = (sbyte)(courseKids[k] == null ? 2 : courseKids[k].activeSelf ? 1 : 0);
        return t;
    }

    private LevelInfo Info() => gc.levelInfo != null && gc.currentLevelNo >= 0 && gc.currentLevelNo < gc.levelInfo.Length ? gc.levelInfo[gc.currentLevelNo] : null;

    /// <summary>The clock and the countdown wait after a retry from a gate until the first drive input.</summary>
    public bool HeldForRetry { get; private set; }

    /// <summary>
    /// Puts the level back as it stood at the ticket's gate: the gates before it gone, the items and
    /// bonuses as they were, the vehicle there, the time left then, held until the player sets off.
    /// Works on a fresh scene and in place on the one that failed, where the passed gates are gone already.
    /// </summary>
    public void RestoreAt(CheckpointTicket t)
    {
        FromCheckpoint = true;
        // The opening tour is seen already; it would also start the clock afresh.
        FindObjectOfType<LevelIntroTour>()?.Cancel();
        var passedGates = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < t.gatesPassed && i < gates.Count; i++)
            if (gates[i] != null) passedGates.Add(gates[i].gameObject);
        if (t.children != null && t.children.Length == courseKids.Length)
            for (int k = 0; k < courseKids.Length; k++)
            {
                var kid = courseKids[k];
                if (kid == null || kid.IsDestroyed) continue;
                if (passedGates.Contains(kid) || t.children[k] == 2) Destroy(kid);
                else kid.SetActive(t.children[k] == 1);
            }
        if (t.gatesPassed < gates.Count && gates[t.gatesPassed] != null) gates[t.gatesPassed].gameObject.SetActive(true);
        while (splits.Count > t.gatesPassed) splits.RemoveAt(splits.Count - 1);
        while (splits.Count < Math.Min(t.gatesPassed, gates.Count)) splits.Add(float.NaN);
        GatesPassed = Math.Min(t.gatesPassed, gates.Count);
        Collectible.collected = t.collected;
        if (gc.CollectibleText != null)
            foreach (var c in Course?.Items ?? Array.Empty<Collectible>())
            { gc.CollectibleText.text = Collectible.collected + " / " + c.total; break; }
        var v = gc.currentVehicle;
        if (v != null)
        {
            v.transform.position = t.position;
            v.transform.eulerAngles = new Vector3(0, t.yaw, 0);
            var body = v.GetComponent<Rigidbody>();
            if (body != null) { body.velocity = Vector3.Zero; body.angularVelocity = Vector3.Zero; body.MovePosition(t.position); }
        }
        var info = Info();
        if (info != null) info.levelTime = t.allowance;
        var timer = Timer.Instance;
        if (timer != null)
        {
            timer.StopTimer();
            timer.CurrentTime = t.timeLeft;
            if (timer.TimerText != null) timer.TimerText.text = timer.GetTImeValueFormated();
        }
        HeldForRetry = true;
        Clock = t.clock;
        Log.Info($"Retry from gate {t.gatesPassed} with {t.timeLeft:0} s left");
    }

    private void OnCompleting()
    {
        if (finished) return;
        finished = true;
        if (ReplayTape.Recording != null) ReplayTape.Finish(Clock);
        var reference = ReferenceTimes.Get(map, level);
        int s = ReferenceTimes.Stars(Clock, reference);
        bool counted = !FromCheckpoint && !gc.isFreeMode && !LevelRecords.Suppressed;
        bool faster = false, checking = false;
        var old = counted ? LevelRecords.Get(map, level, vehicle) : null;
        if (counted)
        {
            faster = old == null || ReferenceTimes.Tenths(Clock) < ReferenceTimes.Tenths(old.BestSeconds);
            // Kept at once where no verified best stands in its way; it becomes verified once its replay re-simulates.
            LevelRecords.Submit(map, level, vehicle, Clock, s, splits);
            if (faster && ReplayTape.RecordingFinished && ReplayTape.Recording is { } replay)
                checking = ReplayVerification.Check(replay, splits.ToArray(), s);
        }
        Result = new RunResult(Clock, s, old?.BestSeconds ?? Best?.BestSeconds, faster, counted, reference, checking);
    }
}

/// <summary>The level as it stood when a gate was passed: enough to start again from there.</summary>
public sealed class CheckpointTicket
{
    /// <summary>Set by the failure screen's retry; taken by the next gameplay scene of the same level.</summary>
    public static CheckpointTicket Pending;

    public int map, level, vehicle, gatesPassed, collected;
    public float timeLeft, allowance, clock, yaw;
    public Vector3 position;
    /// <summary>States of the course root's children as built: 1 on, 0 off, 2 gone.</summary>
    public sbyte[] children;

    public bool Matches(int m, int l, int v) => m == map && l == level && v == vehicle;

    static CheckpointTicket() => Runtime.Resetting += () => Pending = null;
}
