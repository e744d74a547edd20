using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using Color = RouteRunner.Engine.Rendering.Color;
using RouteRunner.Game.Records;

namespace RouteRunner.Game.Hud;

/// <summary>The completion screen's records: this run's time, the best, and the stars earned.</summary>
public sealed class CompletionRecordsView : Component
{
    public Text RunText, BestText;
    public Image[] Stars = Array.Empty<Image>();
    public Color StarOn = Color.FromHex(0xFFB627), StarOff = new(1f, 1f, 1f, 0.18f);

    protected override void OnEnable() => Show();

    public void Show()
    {
        var result = RunRecorder.Instance?.Result;
        if (result == null) return;
        if (RunText != null) RunText.text = "TIME  " + DriverHud.Clock(result.Seconds);
        if (BestText != null)
        {
            BestText.text = !result.Counted ? "Not a record run: it began at a gate"
                : result.NewBest ? result.PreviousBest.HasValue ? $"NEW BEST!  was {DriverHud.Clock(result.PreviousBest.Value)}" : "FIRST RECORD!"
                : $"BEST  {DriverHud.Clock(result.PreviousBest ?? result.Seconds)}";
        }
        for (int i = 0; i < Stars.Length; i++)
            if (Stars[i] != null) Stars[i].color = i < result.Stars ? StarOn : StarOff;
    }
}
