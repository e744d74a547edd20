/*
 * Feeds the driving read-outs from the current vehicle and the run recorder. Start looks both up
 * and builds the gate texts from the recorder's gates; Update then handles the unit key, shows or
 * hides the speed panel and refreshes speed, progress and split. The values last shown stay in
 * fields, so texts are swapped when a value changes, and most come from string tables indexed by
 * the number to show. The unit itself lives in DrivingAidOptions.Miles, which ShowSpeed reads
 * afresh on every call.
 */
using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Packages.Vehicles;
using Color = RouteRunner.Engine.Rendering.Color;
using RouteRunner.Game.Records;
using RouteRunner.Game.Aids;

namespace RouteRunner.Game.Hud;

/// <summary>
/// The driving read-outs: speed (km/h or mph, U or the pause card), the gear direction and the
/// drive type, the course progress ("GATES 2 / 6") and, at each gate, the time against the best run.
/// </summary>
public sealed class DriverHud : Component
{
    public GameObject SpeedPanel;
    public Text SpeedText, UnitText, GearText, DriveText, ProgressText;
    /// <summary>The split line: its panel, the gate, the run time there and the difference to the best run.</summary>
    public GameObject SplitPanel;
    public Text SplitGate, SplitTime, SplitDelta;
    public Image SpeedBar;
    /// <summary>Speed that fills the bar, km/h.</summary>
    public float fullScale = 120f;
    public float splitShowSeconds = 3f;

    private GameController gc;
    private RunRecorder recorder;
    /// <summary>
    /// -1 is no possible reading, so the first speed and the first gate count are written even when
    /// they are 0.
    /// </summary>
    private int lastSpeed = -1, lastPassed = -1;
    private bool lastMiles, lastReverse;
    private DriveType lastDrive = (DriveType)(-1);
    /// <summary>
    /// NaN means no split shown yet; it differs from every number, so the first real split time
    /// passes the comparison in ShowProgress.
    /// </summary>
    private float shownSplitAt = float.NaN;
    private static readonly string[] numbers = Enumerable.Range(0, 401).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    // Every line a gate can need is made once, so passing a gate allocates nothing.
    private const int MaxDeltaTenths = 999, MaxClockSeconds = 3600;
    /// <summary>
    /// Index is tenths + 999: +3.2 s is entry 1031, and entry 999 reads "-0.0 s", as a tie counts
    /// as ahead.
    /// </summary>
    private static readonly string[] deltas = Enumerable.Range(-MaxDeltaTenths, 2 * MaxDeltaTenths + 1)
        .Select(t => string.Create(CultureInfo.InvariantCulture, $"{(t <= 0 ? "-" : "+")}{Math.Abs(t) / 10f:0.0} s")).ToArray();
    private static string[] clocks;
    private string[] progressLines = Array.Empty<string>(), gateLines = Array.Empty<string>();
    public static readonly Color Ahead = Color.FromHex(0x3DDC84), Behind = Color.FromHex(0xE5484D);

    protected override void Start()
    {
        gc = GameController.Instance;
        recorder = RunRecorder.Instance;
        recorder?.Prepare();
        // Read after Prepare, because the line tables get n + 1 entries (0 to n gates passed) and
        // keep that size. Without a recorder n is 0 and the progress text is hidden.
        int n = recorder?.gates.Count ?? 0;
        progressLines = new string[n + 1];
        gateLines = new string[n + 1];
        for (int i = 0; i <= n; i++) { progressLines[i] = $"GATES {i} / {n}"; gateLines[i] = $"GATE {i}"; }
        clocks ??= Enumerable.Range(0, MaxClockSeconds + 1).Select(t => $"{t / 60:00}:{t % 60:00}").ToArray();
        if (ProgressText != null) ProgressText.gameObject.SetActive(n > 0 && gc != null && !gc.isFreeMode);
        if (SplitPanel != null) SplitPanel.SetActive(false);
    }

    protected override void Update()
    {
        if (DrivingAidBindings.Pressed(DrivingAidBindings.Units) && PlayState.Running()) ToggleUnits();
        var vehicle = gc != null ? gc.currentVehicle : null;
        var vc = vehicle != null && vehicle.activeInHierarchy ? vehicle.GetComponent<VehicleController>() : null;
        // A non-null vc implies a non-null gc, so gc needs no check here. An active player
        // character means the player is on foot, which hides the panel.
        bool show = vc != null && (gc.PlayerCharacter == null || !gc.PlayerCharacter.activeInHierarchy);
        if (SpeedPanel != null && SpeedPanel.activeSelf != show) SpeedPanel.SetActive(show);
        if (show) ShowSpeed(vc);
        ShowProgress();
    }

    public void ToggleUnits() => DrivingAidOptions.Miles = !DrivingAidOptions.Miles;

    private void ShowSpeed(VehicleController vc)
    {
        bool miles = DrivingAidOptions.Miles;
        float kmh = MathF.Abs(vc.forwardSpeed);
        // 100 km/h gives 62 mph; the clamp keeps the index inside the 0 to 400 table.
        int shown = Math.Clamp((int)MathF.Round(miles ? kmh / 1.609344f : kmh), 0, numbers.Length - 1);
        if (shown != lastSpeed && SpeedText != null) SpeedText.text = numbers[shown];
        // Must come before lastSpeed is stored, since a negative lastSpeed marks the first pass,
        // when the unit is written regardless.
        if (miles != lastMiles || lastSpeed < 0) { if (UnitText != null) UnitText.text = miles ? "mph" : "km/h"; }
        lastSpeed = shown;
        lastMiles = miles;
        // The bar is filled from km/h in either unit, so switching units doesn't move it.
        if (SpeedBar != null) SpeedBar.fillAmount = Math.Clamp(kmh / fullScale, 0f, 1f);
        bool reverse = vc.forwardSpeed < -0.5f;
        if (GearText != null && (reverse != lastReverse || GearText.text.Length == 0)) GearText.text = reverse ? "R" : "D";
        lastReverse = reverse;
        if (DriveText != null && vc.driveType != lastDrive)
        {
            lastDrive = vc.driveType;
            DriveText.text = vc.driveType switch { DriveType.FrontWheel => "FWD", DriveType.RearWheel => "RWD", _ => "AWD" };
        }
    }

    private void ShowProgress()
    {
        if (recorder == null) return;
        int passed = Math.Min(recorder.GatesPassed, progressLines.Length - 1);
        if (ProgressText != null && passed != lastPassed && passed >= 0)
        {
            lastPassed = passed;
            ProgressText.text = progressLines[passed];
        }
        if (SplitPanel == null) return;
        float at = recorder.LastSplitAt;
        // Negative infinity means that no gate has been timed.
        if (at != shownSplitAt && !float.IsNegativeInfinity(at) && passed >= 0)
        {
            shownSplitAt = at;
            float d = recorder.LastSplitDelta;
            if (SplitGate != null) SplitGate.text = gateLines[passed];
            if (SplitTime != null) SplitTime.text = clocks[Math.Clamp((int)at, 0, MaxClockSeconds)];
            if (SplitDelta != null)
            {
                // A NaN difference has nothing to compare with, so it shows as an empty text in
                // white.
                SplitDelta.text = float.IsNaN(d) ? "" : deltas[Math.Clamp((int)MathF.Round(d * 10f), -MaxDeltaTenths, MaxDeltaTenths) + MaxDeltaTenths];
                SplitDelta.color = float.IsNaN(d) ? Color.white : d <= 0 ? Ahead : Behind;
            }
            SplitPanel.SetActive(true);
        }
        // Measured on the recorder's clock. While play isn't running the panel hides, but
        // shownSplitAt stays, so a split still within its time comes back.
        bool live = !float.IsNaN(shownSplitAt) && recorder.Clock - shownSplitAt < splitShowSeconds && PlayState.Running();
        if (SplitPanel.activeSelf != live) SplitPanel.SetActive(live);
    }

    /// <summary>Run time as minutes, seconds and tenths.</summary>
    public static string Clock(float seconds)
    {
        // Rounded to tenths before splitting, so 59.96 s becomes 600 tenths and reads "01:00.0",
        // not "00:60.0". Negative times read as zero.
        int tenths = Math.Max(0, (int)MathF.Round(seconds * 10f));
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600:00}:{tenths / 10 % 60:00}.{tenths % 10}");
    }
}
