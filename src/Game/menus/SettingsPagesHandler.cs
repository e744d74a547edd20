/*
 * Switches the settings dialog between its main panel and one page at a time, with CurrentPage
 * recording which is up. The setters turn a control's number into a setting and write it out
 * through the settings classes, while LoadValues goes the other way and puts the settings in
 * effect back on the controls. ShowPage calls it on opening, the display buttons after a change,
 * and Update on each frame for two of the pages. MainMenuBackHandler asks Back first, so that the
 * back key leaves a page before it closes the dialog.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Menus;

/// <summary>
/// The settings dialog's further pages (keys and buttons, gamepad and on-screen controls, sound,
/// display), opened from its main panel. Every change is stored and applied at once.
/// </summary>
public class SettingsPagesHandler : Component
{
    public GameObject MainPanel;
    public GameObject PagesRoot;
    public GameObject[] Pages = Array.Empty<GameObject>();
    /// <summary>
    /// Runs parallel to Pages: ShowPage marks the tab with the same index as the page it opens.
    /// </summary>
    public Toggle[] Tabs = Array.Empty<Toggle>();

    public Slider MasterSlider, MusicSlider, EffectsSlider, SensitivitySlider, DeadZoneSlider;
    public Text MasterValue, MusicValue, EffectsValue, SensitivityValue, DeadZoneValue;
    public Text WindowSizeText, FullscreenText, FpsCapText, FpsOverlayText, PadStateText, RenderScaleText, SmoothEdgesText;
    /// <summary>
    /// The position in the row is the stored mode, so reordering the toggles would mark the wrong
    /// one.
    /// </summary>
    public Toggle[] OnScreenChoices = Array.Empty<Toggle>();
    /// <summary>The edge of the chosen tab or choice, and of the others.</summary>
    public Color MarkedEdge = Color.white, PlainEdge = Color.clear;

    /// <summary>
    /// -1 stands for the main panel; from 0 up it is an index into Pages.
    /// </summary>
    public int CurrentPage { get; private set; } = -1;

    /// <summary>
    /// CurrentPage outlives hiding the dialog, so without this reset it would reopen on the page
    /// last used.
    /// </summary>
    protected override void OnEnable() => ShowMain();

    /// <summary>Opens page <paramref name="index"/> (0 keys, 1 gamepad, 2 sound, 3 display).</summary>
    public void ShowPage(int index)
    {
        // An index outside Pages changes nothing, and whatever is showing stays.
        if (index < 0 || index >= Pages.Length) return;
        CurrentPage = index;
        MainPanel?.SetActive(false);
        PagesRoot?.SetActive(true);
        for (int i = 0; i < Pages.Length; i++) Pages[i]?.SetActive(i == index);
        Mark(Tabs, index);
        LoadValues();
    }

    public void ShowMain()
    {
        CurrentPage = -1;
        PagesRoot?.SetActive(false);
        MainPanel?.SetActive(true);
    }

    /// <summary>The back key on a page returns to the main panel; false when the main panel is showing.</summary>
    public bool Back()
    {
        // False tells the caller that the key is still unused; MainMenuBackHandler then hides the
        // whole dialog.
        if (CurrentPage < 0) return false;
        ShowMain();
        return true;
    }

    // ---- sound ----

    public void SetMasterVolume(float v) => SetVolume(VolumeSettings.Channel.Master, v, MasterValue);
    public void SetMusicVolume(float v) => SetVolume(VolumeSettings.Channel.Music, v, MusicValue);
    public void SetEffectsVolume(float v) => SetVolume(VolumeSettings.Channel.Effects, v, EffectsValue);

    private static void SetVolume(VolumeSettings.Channel c, float v, Text label)
    {
        // Halves round to the even neighbour, so 62.5 becomes 62 and 63.5 becomes 64.
        int value = (int)MathF.Round(v);
        VolumeSettings.Set(c, value);
        if (label != null) label.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- gamepad and on-screen controls ----

    public void SetSensitivity(float v)
    {
        int value = Math.Clamp((int)MathF.Round(v), 50, 200);
        // The fallback of 100 equals the normal setting, so choosing 100 with nothing stored
        // writes nothing. ApplyStored takes no value, so the store has to be up to date before it
        // is called.
        if (SettingsStore.GetInt(ControlActions.SensitivityKey, 100) != value) SettingsStore.SetInt(ControlActions.SensitivityKey, value);
        ControlActions.ApplyStored();
        if (SensitivityValue != null) SensitivityValue.text = $"{value} %";
    }

    public void SetDeadZone(float v)
    {
        int value = Math.Clamp((int)MathF.Round(v), 0, 50);
        // The fallback of -1 lies outside 0 to 50, so a first choice is written whatever it is, 0
        // included.
        if (SettingsStore.GetInt(ControlActions.DeadZoneKey, -1) != value) SettingsStore.SetInt(ControlActions.DeadZoneKey, value);
        ControlActions.ApplyStored();
        if (DeadZoneValue != null) DeadZoneValue.text = $"{value} %";
    }

    /// <summary>0 automatic, 1 always, 2 never.</summary>
    public void SetOnScreenControls(int mode)
    {
        if (mode is < 0 or > 2) return;
        SettingsStore.SetInt(ControlActions.OnScreenControlsKey, mode);
        ControlActions.ApplyStored();
    }

    // ---- display ----

    public void CycleWindowSize()
    {
        // NextPreset gives an index into SizePresets, not a size.
        var (w, h) = DisplaySettings.SizePresets[DisplaySettings.NextPreset()];
        DisplaySettings.SetSize(w, h);
        LoadValues();
    }

    public void ToggleFullscreen() { DisplaySettings.SetFullscreen(!DisplaySettings.Fullscreen); LoadValues(); }
    public void CycleFpsCap() { DisplaySettings.SetFpsCap(DisplaySettings.NextCap()); LoadValues(); }
    public void ToggleFpsOverlay() { DisplaySettings.SetShowFps(!DisplaySettings.ShowFps); LoadValues(); }

    /// <summary>100 % down to 50 % in steps, then the automatic mode (up to 100 %), then 100 % again.</summary>
    public void CycleRenderScale()
    {
        // Automatic mode is tested first because it too is entered with MaxPercent; tested later,
        // a press could step down from there instead of going to a fixed 100 %.
        if (RenderScaleSetting.Auto) RenderScaleSetting.Set(RenderScaleSetting.MaxPercent, false);
        else if (RenderScaleSetting.Percent <= RenderScaleSetting.MinPercent) RenderScaleSetting.Set(RenderScaleSetting.MaxPercent, true);
        else RenderScaleSetting.Set(RenderScaleSetting.Percent - RenderScaleSetting.Step, false);
        LoadValues();
    }

    public void CycleSmoothEdges() { EdgeSmoothingSetting.Set(EdgeSmoothingSetting.Next(EdgeSmoothingSetting.Current)); LoadValues(); }

    /// <summary>
    /// The gamepad page needs this as well, since a pad can come or go while it is open. The sound
    /// page is filled only when it is opened.
    /// </summary>
    protected override void Update()
    {
        // F11 and F3 change these from anywhere; keep the page honest.
        if (CurrentPage == 3 || CurrentPage == 1) LoadValues();
    }

    /// <summary>Puts the stored values on the sliders and labels.</summary>
    public void LoadValues()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        SetSlider(MasterSlider, VolumeSettings.Get(VolumeSettings.Channel.Master), MasterValue, "");
        SetSlider(MusicSlider, VolumeSettings.Get(VolumeSettings.Channel.Music), MusicValue, "");
        SetSlider(EffectsSlider, VolumeSettings.Get(VolumeSettings.Channel.Effects), EffectsValue, "");
        // The engine holds fractions and the sliders percentages: 1.25 shows as 125. Rounding
        // keeps a product just under a whole number from losing one in the cast.
        SetSlider(SensitivitySlider, (int)MathF.Round(Input.SteeringSensitivity * 100), SensitivityValue, " %");
        SetSlider(DeadZoneSlider, (int)MathF.Round(Input.StickDeadZone * 100), DeadZoneValue, " %");
        if (WindowSizeText != null) WindowSizeText.text = $"{DisplaySettings.Width.ToString(inv)} x {DisplaySettings.Height.ToString(inv)}";
        if (FullscreenText != null) FullscreenText.text = DisplaySettings.Fullscreen ? "On" : "Off";
        if (FpsCapText != null) FpsCapText.text = DisplaySettings.CapText(DisplaySettings.FpsCap);
        if (FpsOverlayText != null) FpsOverlayText.text = DisplaySettings.ShowFps ? "On" : "Off";
        // Automatic mode shows the scale in use now, a fixed choice the chosen percentage.
        if (RenderScaleText != null)
            RenderScaleText.text = RenderScaleSetting.Auto ? $"Auto ({RenderScaleSetting.CurrentPercent.ToString(inv)} %)" : $"{RenderScaleSetting.Percent.ToString(inv)} %";
        if (SmoothEdgesText != null) SmoothEdgesText.text = EdgeSmoothingSetting.Text(EdgeSmoothingSetting.Current);
        if (PadStateText != null)
            PadStateText.text = Input.GamepadConnected ? $"Gamepad: {(string.IsNullOrWhiteSpace(Input.GamepadName) ? "connected" : Input.GamepadName)}" : "Gamepad: none connected";
        int mode = (int)VehicleControlsUI.Mode;
        Mark(OnScreenChoices, mode);
    }

    /// <summary>The amber edge on the chosen one of a row.</summary>
    private void Mark(Toggle[] row, int chosen)
    {
        // Repaints the whole row, so the earlier choice loses its edge. A chosen index outside the
        // row leaves them all plain.
        for (int i = 0; i < row.Length; i++)
        {
            var face = row[i] != null ? row[i].GetComponent<Image>() : null;
            if (face != null) face.outlineColor = i == chosen ? MarkedEdge : PlainEdge;
        }
    }

    private static void SetSlider(Slider s, int value, Text label, string unit)
    {
        // Compares rounded values so that the refresh on each frame leaves a handle being dragged
        // alone: at 49.6 with 50 in effect it stays put instead of snapping to 50.
        if (s != null && (int)MathF.Round(s.value) != value) s.value = value;
        if (label != null) label.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture) + unit;
    }
}
