using System.Numerics;
using RouteRunner.Engine.Core;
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
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rr-records-" + Guid.NewGuid().ToString("N"));

    public RecordsTests()
    {
        GameBoot.InstallSystems();
        Directory.CreateDirectory(dir);
        KeyValueStore.Current = KeyValueStore.Open(Path.Combine(dir, "settings.json"));
        SettingsStore.SetInt("TotalLevels", 10);
    }

    public void Dispose()
    {
        KeyValueStore.Current = KeyValueStore.InMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static readonly StarShares Shares = new(0.3f, 0.55f);

    [Theory]
    [InlineData(100, 100, 3)]
    [InlineData(55, 100, 3)]
    [InlineData(54.9f, 100, 2)]
    [InlineData(30, 100, 2)]
    [InlineData(29.9f, 100, 1)]
    [InlineData(0, 100, 1)]
    [InlineData(-3, 100, 1)]
    [InlineData(50, 0, 3)] // no allowance to share (a level finished before its clock started)
    public void Stars_come_from_the_share_of_the_allowance_left(float left, float allowance, int stars) =>
        Assert.Equal(stars, LevelRecords.Stars(left, allowance, Shares));

    [Fact]
    public void Records_are_kept_per_vehicle_only_a_faster_run_replaces_the_best_and_stars_only_rise()
    {
        Assert.True(LevelRecords.Submit(0, 4, 0, 50.04f, 2, new[] { 10f, 20f }));
        Assert.True(LevelRecords.Submit(0, 4, 1, 40f, 3, Array.Empty<float>()));
        Assert.False(LevelRecords.Submit(0, 4, 0, 61f, 3, new[] { 1f }));
        Assert.True(LevelRecords.Submit(2, 0, 0, 12.3f, 1, new[] { 5f }));

        var v0 = LevelRecords.Get(0, 4, 0);
        Assert.Equal(50f, v0.BestSeconds, 2);
        Assert.Equal(3, v0.Stars);
        Assert.Equal(new[] { 10f, 20f }, v0.Splits);
        Assert.Equal(new[] { "map 0 level 4 vehicle 0: best 50.0 s, 3 stars", "map 0 level 4 vehicle 1: best 40.0 s, 3 stars", "map 2 level 0 vehicle 0: best 12.3 s, 1 stars" },
            LevelRecords.All().Select(r => r.ToString()));
        Assert.Equal((40f, 3), LevelRecords.BestOfLevel(0, 4));
        Assert.All(KeyValueStore.Current.Keys.Where(k => k != "TotalLevels"), k => Assert.StartsWith("rr.", k));

        Assert.Equal(3, LevelRecords.Clear());
        Assert.Empty(LevelRecords.All());
        Assert.Equal(10, SettingsStore.GetInt("TotalLevels"));
    }

    // ---- the real level ----

    private static void Teleport(GameObject go, Vector3 p, float yaw)
    {
        go.transform.eulerAngles = new Vector3(0, yaw, 0);
        var body = go.GetComponent<Rigidbody>();
        if (body != null) { body.velocity = Vector3.Zero; body.MovePosition(p); }
        else go.transform.position = p;
    }

    /// <summary>City level 0's gates in the order they are driven, with the heading through each (from the built course).</summary>
    private static (Vector3 pos, float yaw)[] Gates;

    private static GameController StartLevel0()
    {
        SettingsStore.SetInt("EnvironmentType", 0);
        SettingsStore.SetInt("SelectedLevel", 0);
        var c = StartGamePlay();
        Frames(2);
        // A retried run has its passed gates gone already: the positions of the first start serve.
        if (RunRecorder.Instance.gates.All(g => g != null))
            Gates = RunRecorder.Instance.gates.Select(g => (g.transform.position + new Vector3(0, 1, 0), g.transform.eulerAngles.Y)).ToArray();
        Assert.True(Gates.Length >= 3);
        return c;
    }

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
        Assert.Equal(3, record.Stars);
        Assert.Equal(Gates.Length, record.Splits.Length);
        Assert.True(record.Splits.Zip(record.Splits.Skip(1)).All(p => p.First < p.Second));
        var view = EngineObject.FindObjectOfType<CompletionRecordsView>();
        Assert.Equal("FIRST RECORD!", view.BestText.text);
        Assert.StartsWith("TIME  00:", view.RunText.text);
        Assert.Equal(3, view.Stars.Count(s => s.color.Equals(view.StarOn)));
        var ghostPath = LevelRecords.GhostPath(0, 0, 0);
        long size = new FileInfo(ghostPath).Length;
        Assert.InRange(size, 24 + 8 * 10, 24 + 8 * 100);

        // The next attempt: the ghost drives the recorded path by the run clock.
        Time.timeScale = 1f;
        c = StartLevel0();
        var ghost = EngineObject.FindObjectOfType<GhostPlayer>();
        var recorder = RunRecorder.Instance;
        Assert.NotNull(ghost.Model);
        Seconds(2.3);
        Assert.True(ghost.Model.activeSelf);
        var (pos, _) = ghost.Track.At(recorder.Clock);
        Assert.True(Vector3.Distance(pos, ghost.Model.transform.position) < 0.01f);
        Assert.True(recorder.Clock > 2f);
        // Near the first gate at the time the record reached it.
        Assert.True(Vector3.Distance(ghost.Track.At(record.Splits[0]).pos, Gates[0].pos) < 3f);

        // Hidden by its option.
        DrivingAidOptions.GhostShown = false;
        Frames(1);
        Assert.False(ghost.Model.activeSelf);
        Assert.Equal(0, SettingsStore.GetInt(DrivingAidOptions.GhostKey, 1));
    }

    [Fact]
    public void The_autopilot_at_the_wheel_leaves_no_record_ghost_or_option()
    {
        var c = StartLevel0();
        new GameObject("Autopilot").AddComponent<Game.Autopilot.Autopilot>();
        DrivingAidOptions.Miles = true;
        PassGates(c, 0, Gates.Length);
        Seconds(6);
        Assert.Equal(500, SettingsStore.GetInt("TotalCoins"));
        Assert.Null(LevelRecords.Get(0, 0, 0));
        Assert.False(File.Exists(LevelRecords.GhostPath(0, 0, 0)));
        Assert.False(KeyValueStore.Current.HasKey(DrivingAidOptions.MilesKey));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("other level")]
    [InlineData("newer format")]
    [InlineData("one bit of a sample flipped")]
    public void A_ghost_file_that_fails_to_load_is_set_aside_with_a_log_line(string damage)
    {
        var track = new GhostTrack { map = 0, level = 0, vehicle = 0 };
        for (int i = 0; i < 20; i++) track.Add(new Vector3(i, 1, -i), i * 10);
        var path = LevelRecords.GhostPath(0, 0, 0);
        Assert.True(GhostFile.Save(path, track));
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "garbage": bytes = "not a ghost at all"u8.ToArray(); break;
            case "truncated": bytes = bytes[..^5]; break;
            case "other level": bytes[12] = 7; break;
            case "newer format": bytes[4] = 9; break;
            case "one bit of a sample flipped": bytes[40] ^= 4; break;
        }
        // Twice: the second damaged copy is set aside beside the first, not over it.
        for (int round = 1; round <= 2; round++)
        {
            File.WriteAllBytes(path, bytes);
            Log.Drain();
            Assert.Null(GhostFile.Load(path, 0, 0, 0));
            Assert.Single(Log.Drain(), l => l.level == LogLevel.Error && l.text.Contains("map0-level0-vehicle0.ghost is not usable"));
            Assert.False(File.Exists(path));
            var aside = Directory.GetFiles(Path.GetDirectoryName(path)!, "map0-level0-vehicle0.ghost.damaged-*");
            Assert.Equal(round, aside.Length);
            Assert.All(aside, a => Assert.Equal(bytes, File.ReadAllBytes(a)));
        }
    }

    [Fact]
    public void A_ghost_of_the_older_format_without_a_checksum_is_taken_once_and_rewritten_with_one()
    {
        var track = new GhostTrack { map = 0, level = 0, vehicle = 0 };
        for (int i = 0; i < 20; i++) track.Add(new Vector3(i, 1, -i), i * 10);
        var path = LevelRecords.GhostPath(0, 0, 0);
        Assert.True(GhostFile.Save(path, track));
        var legacy = File.ReadAllBytes(path)[..^32];
        legacy[4] = 1;
        File.WriteAllBytes(path, legacy);
        Log.Drain();
        Assert.Equal(20, GhostFile.Load(path, 0, 0, 0).Count);
        Assert.Contains(Log.Drain(), l => l.level == LogLevel.Info && l.text.Contains("rewritten"));
        var now = File.ReadAllBytes(path);
        Assert.Equal(2, now[4]);
        Assert.Equal(legacy.Length + 32, now.Length);
        Assert.Equal(20, GhostFile.Load(path, 0, 0, 0).Count);
    }

    [Fact]
    public void Ghost_track_survives_its_file_to_a_decimetre_and_interpolates_headings_the_short_way()
    {
        var track = new GhostTrack { map = 1, level = 2, vehicle = 3 };
        track.Add(new Vector3(-2999.94f, -12.3f, 1234.56f), 350);
        track.Add(new Vector3(-2990f, -12.3f, 1240f), 10);
        var path = Path.Combine(dir, "t.ghost");
        GhostFile.Save(path, track);
        var back = GhostFile.Load(path, 1, 2, 3);
        Assert.True(Vector3.Distance(track[0].pos, back[0].pos) < 0.06f);
        Assert.Equal(0f, ((back.At(GhostTrack.Interval / 2).yaw % 360) + 360) % 360, 0);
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
        Seconds(10);
        c.levelFailed();
        Frames(1);
        var retry = EngineObject.FindObjectOfType<RetryFromGate>();
        Assert.True(retry.Button.activeSelf);

        // What the button does, with the scene change done at once.
        CheckpointTicket.Pending = ticket;
        Time.timeScale = 1f;
        c = StartLevel0();
        Frames(1);
        recorder = RunRecorder.Instance;
        Assert.True(recorder.FromCheckpoint);
        Assert.Equal(2, recorder.GatesPassed);
        Assert.InRange(Timer.Instance.CurrentTime, leftAtGate - 1, leftAtGate);
        Assert.True(Vector3.Distance(Gates[1].pos, c.currentVehicle.transform.position) < 2f);
        Assert.True(recorder.gates[0] == null, "the gates before the retry are gone");
        Assert.True(recorder.gates[2].gameObject.activeInHierarchy);
        // The opening is not played again: a tour would eat the short clock, and the objective is read.
        foreach (var k in EngineObject.FindObjectsOfType<GameplayKeyDisabler>()) k.DisbletheKeyScreen();
        Seconds(13);
        Assert.False(c.AnimationCamera.activeSelf, "the tour ran again");
        Assert.False(c.objectiveScreen.activeSelf, "the objective came back");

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
        Assert.Equal(-retry.Others[1].anchoredPosition.X, retry.Others[0].anchoredPosition.X, 1);
    }

    [Fact]
    public void The_hud_counts_gates_and_shows_the_split_against_the_best_run()
    {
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
