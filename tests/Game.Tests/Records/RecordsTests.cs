/*
 * Plays the real level by jumping the vehicle from gate to gate, then checks what the run leaves
 * behind: record, stars, splits, ghost, replay file, coins and screens. Other tests skip the
 * driving and exercise the record store and the replay format directly with a small built replay.
 * Each test works on its own settings file in a temporary folder. StartLevel0 has to run before
 * PassGates, because it fills the shared gate list that the jumps use.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Content;
using RouteRunner.Game.Level;
using RouteRunner.Game.Records;
using RouteRunner.Game.State;
using RouteRunner.Game.Tests.Level;
using Xunit;
using Timer = RouteRunner.Game.Level.Timer;
using RouteRunner.Game.Hud;
using RouteRunner.Game.Aids;

namespace RouteRunner.Game.Tests.Records;

/// <summary>Best times, stars, ghosts and the retry from a gate, on the real city level 0.</summary>
public class RecordsTests : LevelTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid gives every case its own
    /// folder and no record carries over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rr-records-" + Guid.NewGuid().ToString("N"));

    public RecordsTests()
    {
        GameBoot.InstallSystems();
        Directory.CreateDirectory(dir);
        // The file-backed store replaces the current one before any test body runs, so what the
        // tests write lands in the temporary folder. TotalLevels is an ordinary setting placed
        // there to show later that clearing records leaves it alone.
        KeyValueStore.Current = KeyValueStore.Open(Path.Combine(dir, "settings.json"));
        SettingsStore.SetInt("TotalLevels", 10);
    }

    /// <summary>
    /// The in-memory store takes over before the folder is deleted, so nothing later writes through
    /// a store whose file is gone. A folder that is still in use is left behind without failing the
    /// test.
    /// </summary>
    public void Dispose()
    {
        KeyValueStore.Current = KeyValueStore.InMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(59.9f, 60f, 4)]   // beats the reference: three stars and the mark
    [InlineData(60f, 60f, 3)]     // equal to the tenth is not beating it
    [InlineData(60.04f, 60f, 3)]  // rounds to the reference's tenth
    [InlineData(66f, 60f, 3)]     // 1.1x exactly
    [InlineData(66.1f, 60f, 2)]
    [InlineData(84f, 60f, 2)]     // 1.4x exactly
    [InlineData(84.1f, 60f, 1)]
    [InlineData(600f, 60f, 1)]    // completing is always worth one
    [InlineData(30f, null, 1)]    // no reference: completion only
    public void Stars_come_from_the_run_time_against_the_reference(float seconds, float? reference, int stars) =>
        Assert.Equal(stars, ReferenceTimes.Stars(seconds, reference));

    [Fact]
    public void Records_are_kept_per_vehicle_only_a_faster_run_replaces_the_best_and_stars_only_rise()
    {
        // The arguments are map, level, vehicle, seconds, stars and splits, and the result tells
        // whether the run became the best for that vehicle. A first run always does here.
        Assert.True(LevelRecords.Submit(0, 4, 0, 50.04f, 2, new[] { 10f, 20f }));
        Assert.True(LevelRecords.Submit(0, 4, 1, 40f, 3, Array.Empty<float>()));
        // At 61 s this is slower than the 50 s best, so the time and splits stay, yet its three
        // stars still replace the two held before.
        Assert.False(LevelRecords.Submit(0, 4, 0, 61f, 3, new[] { 1f }));
        Assert.True(LevelRecords.Submit(2, 0, 0, 12.3f, 1, new[] { 5f }));

        var v0 = LevelRecords.Get(0, 4, 0);
        // Comparing to two decimals shows that 50.04 was stored as a whole tenth, since an
        // unrounded time would not equal 50.00.
        Assert.Equal(50f, v0.BestSeconds, 2);
        Assert.Equal(3, v0.Stars);
        Assert.Equal(new[] { 10f, 20f }, v0.Splits);
        Assert.Equal(new[] { "map 0 level 4 vehicle 0: best 50.0 s, 3 stars", "map 0 level 4 vehicle 1: best 40.0 s, 3 stars", "map 2 level 0 vehicle 0: best 12.3 s, 1 stars" },
            LevelRecords.All().Select(r => r.ToString()));
        // The best of a level is taken across its vehicles: 40 s with vehicle 1 beats 50 s with
        // vehicle 0.
        Assert.Equal((40f, 3, false), LevelRecords.BestOfLevel(0, 4));
        Assert.All(KeyValueStore.Current.Keys.Where(k => k != "TotalLevels"), k => Assert.StartsWith("rr.", k));

        // Clear returns the number of records removed: two vehicles on level 4 and one on map 2.
        Assert.Equal(3, LevelRecords.Clear());
        Assert.Empty(LevelRecords.All());
        Assert.Equal(10, SettingsStore.GetInt("TotalLevels"));
    }

    // ---- the real level ----

    private static void Teleport(GameObject go, Vector3 p, float yaw)
    {
        // A physics body also loses its velocity, because otherwise the speed from the last
        // stretch would carry it away from the spot it is moved to.
        go.transform.eulerAngles = new Vector3(0, yaw, 0);
        var body = go.GetComponent<Rigidbody>();
        if (body != null) { body.velocity = Vector3.Zero; body.MovePosition(p); }
        else go.transform.position = p;
    }

    /// <summary>City level 0's gates in the order they are driven, with the heading through each (from the built course).</summary>
    private static (Vector3 pos, float yaw)[] Gates;

    /// <summary>
    /// Starts the level and brings it to the point where the run counts, then captures the gates
    /// while all of them still exist. Each position is raised by one unit so the vehicle arrives
    /// above the gate's origin, and the yaw is the gate's own. Because the list is static, a start
    /// with some gates already gone keeps the earlier positions.
    /// </summary>
    private static GameController StartLevel0()
    {
        SettingsStore.SetInt("EnvironmentType", 0);
        SettingsStore.SetInt("SelectedLevel", 0);
        var c = StartGamePlay();
        Frames(2);
        // The run's clock starts when the player has the vehicle: the key screen closed, the opening tour skipped.
        EngineObject.FindObjectOfType<GameplayKeyDisabler>()?.DisbletheKeyScreen();
        Frames(2);
        EngineObject.FindObjectOfType<LevelIntroTour>()?.SkipTour();
        Frames(1);
        Assert.True(RunRecorder.Instance.ControlTaken || RunRecorder.Instance.FromCheckpoint);
        // A retried run has its passed gates gone already: the positions of the first start serve.
        if (RunRecorder.Instance.gates.All(g => g != null))
            Gates = RunRecorder.Instance.gates.Select(g => (g.transform.position + new Vector3(0, 1, 0), g.transform.eulerAngles.Y)).ToArray();
        Assert.True(Gates.Length >= 3);
        return c;
    }

    /// <summary>
    /// Passes the gates from the first index up to but not including the second, so 0 to 2 passes
    /// gates 0 and 1. The 1.5 s before each jump keeps the splits well apart, and the six frames
    /// after it let the gate notice the vehicle.
    /// </summary>
    private static void PassGates(GameController c, int from, int to)
    {
        for (int i = from; i < to; i++) { Seconds(1.5); Teleport(c.currentVehicle, Gates[i].pos, Gates[i].yaw); Frames(6); }
    }

    [Fact]
    public void A_finished_run_keeps_its_record_and_ghost_and_the_next_attempt_replays_the_ghost_in_step()
    {
        var c = StartLevel0();
        PassGates(c, 0, Gates.Length);
        Seconds(6);
        Assert.True(c.gameCompleteScreen.activeSelf);
        var record = LevelRecords.Get(0, 0, 0);
        Assert.NotNull(record);
        // Far under the reference (the gates are jumped): three stars and the mark.
        Assert.Equal(4, record.Stars);
        // Nothing re-simulates replays in this process: the record stands unverified, its replay kept as a candidate.
        Assert.False(record.Verified);
        Assert.Single(Directory.GetFiles(LevelRecords.GhostFolder, "map0-level0-vehicle0.candidate-*.rrreplay"));
        Assert.Equal(Gates.Length, record.Splits.Length);
        // Pairs each split with the one after it, so the times must rise strictly and two equal
        // splits fail.
        Assert.True(record.Splits.Zip(record.Splits.Skip(1)).All(p => p.First < p.Second));
        var view = EngineObject.FindObjectOfType<CompletionRecordsView>();
        Assert.StartsWith("FIRST RECORD", view.BestText.text);
        Assert.StartsWith("TIME  00:", view.RunText.text);
        // The record holds 4 but only three stars are lit, as the fourth point is the separate
        // beat mark.
        Assert.Equal(3, view.Stars.Count(s => s.color.Equals(view.StarOn)));

        // The next attempt: the ghost drives the recorded path by the run clock.
        Time.timeScale = 1f;
        c = StartLevel0();
        var ghost = EngineObject.FindObjectOfType<GhostPlayer>();
        var recorder = RunRecorder.Instance;
        Assert.NotNull(ghost.Model);
        Seconds(2.3);
        Assert.True(ghost.Model.activeSelf);
        // The expected position comes from the same clock the ghost follows, so the check holds
        // whatever the exact time is after the wait.
        var (pos, _) = ghost.Track.At(recorder.Clock);
        Assert.True(Vector3.Distance(pos, ghost.Model.transform.position) < 0.01f);
        // Every frame of the run, not a few samples a second.
        Assert.True(ghost.Track.Count > recorder.Clock * 50);
        Assert.True(recorder.Clock > 2f);
        // At the first gate just after the time the record reached it (the run jumped there; splits are tenths).
        Assert.True(Vector3.Distance(ghost.Track.At(record.Splits[0] + 0.1f).pos, Gates[0].pos) < 3f);

        // Hidden by its option.
        DrivingAidOptions.GhostShown = false;
        Frames(1);
        Assert.False(ghost.Model.activeSelf);
        // The fallback of 1 would show through if the option had not been written.
        Assert.Equal(0, SettingsStore.GetInt(DrivingAidOptions.GhostKey, 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_faster_run_stands_verified_once_its_check_agrees_and_never_displaces_a_verified_best_until_then(bool agrees)
    {
        string asked = null;
        var verdict = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        ReplayVerification.Launcher = path => { asked = path; return verdict.Task; };
        try
        {
            // A verified best of 90 s stands; this run is far faster.
            var best = LevelRecords.ReplayPath(0, 0, 0);
            Directory.CreateDirectory(Path.GetDirectoryName(best));
            // The standing best gets a readable replay file as well as a record. Its contents
            // describe another level, which does not matter for this setup.
            File.WriteAllBytes(best, SmallReplay().ToBytes());
            LevelRecords.Submit(0, 0, 0, 90f, 2, Array.Empty<float>(), verified: true);
            var c = StartLevel0();
            PassGates(c, 0, Gates.Length);
            Seconds(6);
            Assert.True(c.gameCompleteScreen.activeSelf);
            Assert.NotNull(asked);
            // Until the verdict is in, the verified 90 s stands; the ghost races the faster run already.
            Assert.Equal((90f, true), (LevelRecords.Get(0, 0, 0).BestSeconds, LevelRecords.Get(0, 0, 0).Verified));
            Assert.True(ReplayVerification.BestReplay(0, 0, 0).runSeconds < 60f);
            var r = Replay.Load(asked, out _);
            // The agreeing verdict is built from the candidate's own run time; the other is a
            // plain refusal line.
            verdict.SetResult(agrees ? ReplayVerification.VerifiedLine(r, r.runSeconds) : "replay 0 0 0: not verified (the vehicle left the recorded path at frame 9)");
            // The verdict is handled asynchronously, so the record may only be read once this wait
            // has succeeded.
            Assert.True(ReplayVerification.WaitForAll(TimeSpan.FromSeconds(5)));
            var after = LevelRecords.Get(0, 0, 0);
            if (agrees)
            {
                Assert.True(after.Verified);
                Assert.True(after.BestSeconds < 60f);
                // The record keeps tenths while the replay keeps the full time, so they are
                // compared to one decimal.
                Assert.Equal(after.BestSeconds, ReplayVerification.BestReplay(0, 0, 0).runSeconds, 1);
                Assert.False(File.Exists(asked));
            }
            else
            {
                Assert.Equal((90f, true), (after.BestSeconds, after.Verified));
                // The candidate file goes away after a refusal too, and the 90 s best stays as it
                // was.
                Assert.False(File.Exists(asked));
            }
            // The stars of the run count either way.
            Assert.Equal(4, after.Stars);
        }
        finally { ReplayVerification.Launcher = null; }
    }

    /// <summary>The stars row at its fullest (reference line, three stars and the beat mark, the watch button): nothing touches, all on the card.</summary>
    [Fact]
    public void The_completion_cards_stars_row_keeps_its_pieces_apart_and_on_the_card()
    {
        var c = StartLevel0();
        PassGates(c, 0, Gates.Length);
        Seconds(6);
        var view = EngineObject.FindObjectOfType<Hud.CompletionRecordsView>();
        Assert.True(view.BeatMark.activeSelf);
        // All the rectangles are taken in canvas space, so pieces with different parents can be
        // compared directly.
        var card = view.transform.GetComponent<Engine.UI.RectTransform>().CanvasRect;
        var names = new[] { "ReferenceText", "Star1", "Star2", "Star3", "BeatMark", "WatchReplayBtn" };
        var row = names.Select(n => view.transform.Find(n).GetComponent<Engine.UI.RectTransform>().CanvasRect).ToArray();
        for (int i = 0; i < row.Length; i++)
        {
            Assert.True(row[i].x >= card.x + 20 && row[i].xMax <= card.xMax - 20, $"{names[i]} {row[i]} off the card {card}");
            // Left to right, apart; the reference and the watch button well clear of the stars and the mark.
            float room = i == 1 || i == row.Length - 1 ? 40 : 12;
            // The gap runs from the previous piece's right edge to this one's left edge. It must
            // be 40 before Star1 and before the watch button, and 12 elsewhere; the first piece
            // has no neighbour to its left.
            if (i > 0) Assert.True(row[i].x - row[i - 1].xMax >= room, $"{names[i - 1]} {row[i - 1]} crowds {names[i]} {row[i]}");
        }
    }

    [Fact]
    public void The_completion_screen_plays_the_run_back_from_its_level_start()
    {
        var c = StartLevel0();
        PassGates(c, 0, Gates.Length);
        Seconds(6);
        var view = EngineObject.FindObjectOfType<Hud.CompletionRecordsView>();
        Assert.StartsWith("REF 00:", view.ReferenceText.text);
        Assert.Contains(" -", view.ReferenceText.text); // far ahead of the reference
        Assert.True(view.BeatMark.activeSelf);
        var store = KeyValueStore.Current;
        view.WatchReplay();
        try
        {
            Assert.True(ReplayWatch.Watching);
            // The replay runs on a copy of the settings the run began with: the player's store is untouched.
            Assert.NotSame(store, KeyValueStore.Current);
            Assert.Equal("GamePlay", SettingsStore.GetString("SceneToLoad"));
            // The level load is only requested at this point. No frame is stepped, so the test
            // stops the replay before the scene changes.
            Assert.True(SceneManager.LoadPending);
        }
        finally
        {
            // Stopping in the finally block gives the player's store back even when a check above
            // fails.
            ReplayWatch.Stop();
            Assert.Same(store, KeyValueStore.Current);
        }
    }

    [Fact]
    public void The_autopilot_at_the_wheel_leaves_no_record_ghost_or_option()
    {
        var c = StartLevel0();
        new GameObject("Autopilot").AddComponent<Game.Autopilot.Autopilot>();
        DrivingAidOptions.Miles = true;
        PassGates(c, 0, Gates.Length);
        Seconds(6);
        // The coins are still paid, which shows that the run really completed and that the missing
        // record is not just an unfinished level.
        Assert.Equal(500, SettingsStore.GetInt("TotalCoins"));
        Assert.Null(LevelRecords.Get(0, 0, 0));
        // The folder may not exist at all, and the first half of the condition keeps GetFiles from
        // throwing in that case.
        Assert.False(Directory.Exists(LevelRecords.GhostFolder) && Directory.GetFiles(LevelRecords.GhostFolder).Length > 0);
        // Miles was switched on while the autopilot was in the scene, so the choice must not have
        // reached the store.
        Assert.False(KeyValueStore.Current.HasKey(DrivingAidOptions.MilesKey));
    }

    /// <summary>
    /// Builds 120 frames of a sixtieth of a second each, with frame i posed at (i, 1, -i), so a
    /// position tells which frame it came from. Fields of the frame that are not written stay zero.
    /// Tests that need a valid file or known values start from this.
    /// </summary>
    private static Replay SmallReplay()
    {
        var r = new Replay { map = 1, level = 2, vehicle = 3, seed = 42, completed = true, runSeconds = 12.34f, bindings = new[] { "horn H Y" } };
        r.store.Add(("EnvironmentType", 1, null));
        r.store.Add(("SceneToLoad", null, "GamePlay"));
        var f = new byte[Replay.FrameSize];
        for (int i = 0; i < 120; i++)
        {
            Replay.F(f, Replay.DeltaAt, 1 / 60f);
            Replay.F(f, Replay.OverrideAt + 8, MathF.Sin(i * 0.1f));
            Replay.U(f, Replay.FlagsAt, Replay.HasPose);
            Replay.F(f, Replay.PoseAt, i / 60f);
            Replay.V(f, Replay.PoseAt + 4, new Vector3(i, 1, -i));
            // The position's three floats fill 12 bytes from offset 4, so the angles begin at 16.
            // The heading flips between 350 and 10 to force interpolation across zero.
            Replay.V(f, Replay.PoseAt + 16, new Vector3(0, i % 2 == 0 ? 350 : 10, 0));
            r.Append(f);
        }
        r.events.Add((7, (byte)ReplayEvent.Lift, default));
        r.events.Add((9, (byte)ReplayEvent.Walk, new Vector2(0.5f, -1)));
        return r;
    }

    [Fact]
    public void A_replay_file_keeps_every_frame_and_what_the_run_started_from()
    {
        var r = SmallReplay();
        var back = Replay.Parse(r.ToBytes(), out var why);
        Assert.Null(why);
        Assert.Equal((1, 2, 3, 42, 12.34f, 120), (back.map, back.level, back.vehicle, back.seed, back.runSeconds, back.FrameCount));
        // The store entries cover both kinds of value, a number and a text, so both have to
        // survive the round trip.
        Assert.Equal(r.store, back.store);
        Assert.Equal(r.bindings, back.bindings);
        Assert.Equal(r.events, back.events);
        var a = new Replay.Reader(r);
        var b = new Replay.Reader(back);
        // Both readers advance together and each frame is compared byte for byte; the check after
        // the loop catches extra frames at the end.
        while (a.Next()) { Assert.True(b.Next()); Assert.True(a.Current.SequenceEqual(b.Current)); }
        Assert.False(b.Next());
        // Headings ease the short way round, and the ghost has every frame.
        var ghost = GhostTrack.From(back);
        Assert.Equal(120, ghost.Count);
        // Halfway between 350 and 10 the short way gives 0, while plain averaging would give 180.
        // The double remainder brings negative angles and full turns into 0 to 360.
        Assert.Equal(0f, (ghost.At(0.5f / 60f).rot.Y % 360 + 360) % 360, 2);
        Assert.Equal(new Vector3(10, 1, -10), ghost.At(10 / 60f).pos);
    }

    [Theory]
    [InlineData("garbage", "not a replay file")]
    [InlineData("truncated", "cut short or overlong")]
    [InlineData("one byte changed", "checksum does not match")]
    [InlineData("newer format", "format 9, this game reads 1")]
    public void A_tampered_or_damaged_replay_is_refused_and_set_aside(string damage, string reason)
    {
        var bytes = SmallReplay().ToBytes();
        switch (damage)
        {
            case "garbage": bytes = "not a replay at all, but long enough to look at its header"u8.ToArray(); break;
            case "truncated": bytes = bytes[..^5]; break;
            // Flipping one bit keeps the length right, so only the checksum can give the damage
            // away.
            case "one byte changed": bytes[^3] ^= 0x10; break;
            case "newer format": bytes[4] = 9; break;
        }
        Assert.Null(Replay.Parse(bytes, out var why));
        Assert.StartsWith(reason, why);

        var path = LevelRecords.ReplayPath(1, 2, 3);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, bytes);
        // Emptying the log first means the error found below must come from the BestReplay call.
        Log.Drain();
        Assert.Null(ReplayVerification.BestReplay(1, 2, 3));
        Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error && l.text.Contains("map1-level2-vehicle3.rrreplay is not usable (" + reason));
        Assert.False(File.Exists(path));
        // The file is renamed rather than deleted, so its content remains available under the
        // damaged suffix.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path), "map1-level2-vehicle3.rrreplay.damaged-*"));
    }

    [Fact]
    public void Retry_from_the_last_gate_starts_there_with_the_time_left_then_and_counts_for_coins_but_not_records()
    {
        var c = StartLevel0();
        PassGates(c, 0, 2);
        var recorder = RunRecorder.Instance;
        var ticket = recorder.LastTicket;
        Assert.Equal(2, ticket.gatesPassed);
        float leftAtGate = ticket.timeLeft;
        // Ten seconds pass after the gate so that the time left at the failure is clearly below
        // the time saved in the ticket. Without the gap the later range check could not tell the
        // two apart.
        Seconds(10);
        c.levelFailed();
        Frames(1);
        var retry = EngineObject.FindObjectOfType<RetryFromGate>();
        Assert.True(retry.Button.activeSelf);

        // In place: the same scene and controller, no loading screen, no ad asked for.
        var scene = SceneManager.GetActiveScene();
        retry.Retry();
        Frames(2);
        Assert.Same(scene, SceneManager.GetActiveScene());
        Assert.Same(c, GameController.Instance);
        Assert.False(SceneManager.LoadPending);
        Assert.False(c.gameFailedScreen.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.NotNull(c.currentVehicle);
        // The recorder is fetched again, so the checks below look at the one in force after the
        // retry.
        recorder = RunRecorder.Instance;
        Assert.True(recorder.FromCheckpoint);
        Assert.Equal(2, recorder.GatesPassed);
        // Two gates passed means Gates[1] is the last one, and that is where the vehicle must
        // stand; index 2 is the next to drive through.
        Assert.True(Vector3.Distance(Gates[1].pos, c.currentVehicle.transform.position) < 2f);
        Assert.True(recorder.gates[0] == null, "the gates before the retry are gone");
        Assert.True(recorder.gates[2].gameObject.activeInHierarchy);
        // The clock waits for the player to set off.
        Seconds(5);
        Assert.False(Timer.Instance.isRunning);
        // Five seconds have gone by, yet the timer may be at most one second below the saved
        // value, so a clock that had kept running would fail.
        Assert.InRange(Timer.Instance.CurrentTime, leftAtGate - 1, leftAtGate);
        Assert.False(c.AnimationCamera.activeSelf, "the tour ran again");
        Assert.False(c.objectiveScreen.activeSelf, "the objective came back");
        Input.SimulateHold(KeyCode.W, true);
        Frames(2);
        Input.SimulateHold(KeyCode.W, false);
        Assert.True(Timer.Instance.isRunning);

        // Offered again on the next failure, not once per level.
        c.levelFailed();
        Frames(1);
        // Ends the failure replay at once instead of waiting for it to play out.
        EngineObject.FindObjectOfType<FailCam>().Stop();
        Assert.True(retry.Button.activeSelf);
        retry.Retry();
        Frames(2);
        Assert.Equal(2, RunRecorder.Instance.GatesPassed);

        // Driving resumes at index 2, using positions saved at the first start because the first
        // two gates no longer exist.
        PassGates(c, 2, Gates.Length);
        Seconds(6);
        Assert.True(c.gameCompleteScreen.activeSelf);
        Assert.Equal(500, SettingsStore.GetInt("TotalCoins"));
        Assert.Equal(1, SettingsStore.GetInt("UnlockedLevelsCount"));
        Assert.Null(LevelRecords.Get(0, 0, 0));
        Assert.StartsWith("Not a record run", EngineObject.FindObjectOfType<CompletionRecordsView>().BestText.text);
    }

    [Fact]
    public void A_failure_before_the_first_gate_offers_no_retry_from_a_gate_and_centres_the_other_buttons()
    {
        var c = StartLevel0();
        Seconds(2);
        c.levelFailed();
        Frames(1);
        EngineObject.FindObjectOfType<FailCam>().Stop();
        var retry = EngineObject.FindObjectOfType<RetryFromGate>();
        Assert.False(retry.Button.activeSelf);
        // With the retry button hidden, the other two must mirror each other about the centre: one
        // at -120 needs the other at 120.
        Assert.Equal(-retry.Others[1].anchoredPosition.X, retry.Others[0].anchoredPosition.X, 1);
    }

    [Fact]
    public void The_hud_counts_gates_and_shows_the_split_against_the_best_run()
    {
        // The best run must be stored before the level starts. Its splits run from 50 to 61 s, far
        // slower than a jump made within seconds, so the difference at gate 1 is surely negative.
        LevelRecords.Submit(0, 0, 0, 100f, 2, Enumerable.Range(0, 12).Select(i => 50f + i).ToArray());
        var c = StartLevel0();
        var hud = EngineObject.FindObjectOfType<DriverHud>();
        Assert.Equal($"GATES 0 / {Gates.Length}", hud.ProgressText.text);
        PassGates(c, 0, 1);
        Assert.Equal($"GATES 1 / {Gates.Length}", hud.ProgressText.text);
        Assert.True(hud.SplitPanel.activeSelf);
        Assert.Equal("GATE 1", hud.SplitGate.text);
        Assert.StartsWith("-", hud.SplitDelta.text); // well ahead of a 50 s split
        Assert.Equal(DriverHud.Ahead, hud.SplitDelta.color);
        // The split panel shows only for a while after a gate and must be gone after this wait.
        Seconds(3.5);
        Assert.False(hud.SplitPanel.activeSelf);
        Assert.Equal("km/h", hud.UnitText.text);
        DrivingAidOptions.Miles = true;
        Frames(1);
        Assert.Equal("mph", hud.UnitText.text);
        Assert.Equal("D", hud.GearText.text);
        Assert.Equal("FWD", hud.DriveText.text);
    }
}
