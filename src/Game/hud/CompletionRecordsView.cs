using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using Color = RouteRunner.Engine.Rendering.Color;
using RouteRunner.Game.Records;

namespace RouteRunner.Game.Hud;

/// <summary>
/// The completion screen's records: this run's time, the best, the reference time and the gap to
/// it, the stars earned and the mark for beating the reference; its watch button plays the run back.
/// </summary>
public sealed class CompletionRecordsView : Component
{
    public Text RunText, BestText, ReferenceText;
    public Image[] Stars = Array.Empty<Image>();
    /// <summary>Shown when the run beat the reference time.</summary>
    public GameObject BeatMark;
    public Color StarOn = Color.FromHex(0xFFB627), StarOff = new(1f, 1f, 1f, 0.18f);

    protected override void OnEnable()
    {
        ReplayVerification.Settled += Show;
        Show();
    }

    protected override void OnDisable() => ReplayVerification.Settled -= Show;

    public void Show()
    {
        var result = RunRecorder.Instance?.Result;
        if (result == null) return;
        if (RunText != null) RunText.text = "TIME  " + DriverHud.Clock(result.Seconds);
        if (BestText != null)
        {
            BestText.text = !result.Counted ? "Not a record run: it began at a gate"
                : result.NewBest ? (result.PreviousBest.HasValue ? $"NEW BEST!  was {DriverHud.Clock(result.PreviousBest.Value)}" : "FIRST RECORD!")
                    + (result.Checking ? Checked(result) : "")
                : $"BEST  {DriverHud.Clock(result.PreviousBest ?? result.Seconds)}";
        }
        if (ReferenceText != null) ReferenceText.text = ReferenceLine(result.Seconds, result.Reference);
        for (int i = 0; i < Stars.Length; i++)
            if (Stars[i] != null) Stars[i].color = i < result.Stars ? StarOn : StarOff;
        if (BeatMark != null) BeatMark.SetActive(result.Stars > 3);
    }

    // The run's record once its replay's check has come back: verified, or still the run being checked.
    private static string Checked(RunResult result)
    {
        var rec = RunRecorder.Instance;
        var best = rec != null ? LevelRecords.Get(rec.map, rec.level, rec.vehicle) : null;
        bool verified = best is { Verified: true } && Content.ReferenceTimes.Tenths(best.BestSeconds) == Content.ReferenceTimes.Tenths(result.Seconds);
        return verified ? "  (verified)" : "  (checking)";
    }

    /// <summary>"REF 00:41.6  +3.2 s" (behind) or "REF 00:41.6  -0.4 s" (ahead); empty without a reference.</summary>
    public static string ReferenceLine(float seconds, float? reference)
    {
        if (reference is not > 0) return "";
        return "REF " + DriverHud.Clock(reference.Value) + "  " + Gap(seconds, reference.Value) + " s";
    }

    /// <summary>Seconds behind (+) or ahead (-) of the reference, to the tenth.</summary>
    public static string Gap(float seconds, float reference)
    {
        int gap = Content.ReferenceTimes.Tenths(seconds) - Content.ReferenceTimes.Tenths(reference);
        return (gap > 0 ? "+" : gap < 0 ? "-" : "±") + (Math.Abs(gap) / 10f).ToString("0.0", CultureInfo.InvariantCulture);
    }

    /// <summary>Plays this run back from its level's start (the completion screen's watch button).</summary>
    public void WatchReplay()
    {
        var replay = ReplayTape.RecordingFinished ? ReplayTape.Recording : null;
        if (replay == null) { Menus.ScreenNotice.Show("This run has no replay"); return; }
        ReplayWatch.Start(replay, Scenes.GameScenes.LevelSelection);
    }
}
