using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Content;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using Timer = RouteRunner.Game.Level.Timer;

namespace RouteRunner.Game.Records;

/// <summary>What a finished run came to, for the completion screen.</summary>
public sealed record RunResult(float Seconds, int Stars, float? PreviousBest, bool NewBest, bool Counted);

/// <summary>
/// Watches one level being played: its run clock (game time while the player is at it), the gates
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
    public StarShares stars = StarShares.Default;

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
    public readonly GhostTrack track = new();

    private GameController gc;
    private bool prepared, started, finished;
    private float nextSample;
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
        track.map = map; track.level = level; track.vehicle = vehicle;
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
            if (ticket != null && ticket.Matches(map, level, vehicle)) Apply(ticket);
        }
        if (ClockRunning()) Clock += Time.deltaTime;
        while (GatesPassed < gates.Count && Passed(GatesPassed)) GatePassed();
        for (int i = GatesPassed; i < gates.Count; i++)
            if (gates[i] != null && gates[i].gameObject.activeInHierarchy) seenActive[i] = true;
        var v = gc.currentVehicle;
        if (v != null && Clock >= nextSample && !FromCheckpoint)
        {
            nextSample += GhostTrack.Interval;
            track.Add(v.transform.position, v.transform.eulerAngles.Y);
        }
    }

    /// <summary>The clock runs while the countdown does, and on foot once the player has the controls.</summary>
    private bool ClockRunning()
    {
        var timer = Timer.Instance;
        if (timer != null && timer.isRunning) return true;
        if (gc.PlayerCharacter == null || !gc.PlayerCharacter.activeInHierarchy || Time.timeScale < 0.5f) return false;
        if (gc.objectiveScreen != null && gc.objectiveScreen.activeInHierarchy) return false;
        return gc.AnimationCamera == null || !gc.AnimationCamera.activeInHierarchy;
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

    /// <summary>Puts the level back as it stood at the ticket's gate: the gates before it gone, the time left then.</summary>
    private void Apply(CheckpointTicket t)
    {
        FromCheckpoint = true;
        // The opening tour is seen already; it would also start the clock afresh.
        FindObjectOfType<LevelIntroTour>()?.Cancel();
        var passedGates = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < t.gatesPassed && i < gates.Count; i++) passedGates.Add(gates[i].gameObject);
        if (t.children != null && t.children.Length == courseKids.Length)
            for (int k = 0; k < courseKids.Length; k++)
            {
                if (passedGates.Contains(courseKids[k]) || t.children[k] == 2) Destroy(courseKids[k]);
                else courseKids[k].SetActive(t.children[k] == 1);
            }
        if (t.gatesPassed < gates.Count && gates[t.gatesPassed] != null) gates[t.gatesPassed].gameObject.SetActive(true);
        for (int i = 0; i < t.gatesPassed && i < gates.Count; i++) splits.Add(float.NaN);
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
            timer.CurrentTime = t.timeLeft;
            if (timer.TimerText != null) timer.TimerText.text = timer.GetTImeValueFormated();
        }
        Clock = t.clock;
        Log.Info($"Retry from gate {t.gatesPassed} with {t.timeLeft:0} s left");
    }

    private void OnCompleting()
    {
        if (finished) return;
        finished = true;
        var timer = Timer.Instance;
        var info = Info();
        float allowance = info?.levelTime ?? 0;
        float left = timer != null && timer.isRunning ? timer.CurrentTime : allowance;
        int s = LevelRecords.Stars(left, allowance, stars);
        bool counted = !FromCheckpoint && !gc.isFreeMode && !LevelRecords.Suppressed;
        bool newBest = false;
        if (counted)
        {
            newBest = LevelRecords.Submit(map, level, vehicle, Clock, s, splits);
            if (newBest && track.Count > 0)
            {
                var v = gc.currentVehicle;
                if (v != null) track.Add(v.transform.position, v.transform.eulerAngles.Y);
                GhostFile.Save(LevelRecords.GhostPath(map, level, vehicle), track);
            }
        }
        Result = new RunResult(Clock, s, Best?.BestSeconds, newBest, counted);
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
