using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Menus;

/// <summary>
/// The settings dialog: a quality button that cycles three choices (1 high, 2 medium, 3 low) with
/// one indicator per choice, and the driving-control choice.
/// </summary>
public class MainmenuSettingsHandler : Component
{
    public int QualitySettingsVal = 1;
    public GameObject[] QualitySettingsSprite = Array.Empty<GameObject>();

    protected override void Start()
    {
        SetIndicator(0, false);
        SetIndicator(1, false);
        SetIndicator(2, false);
        foreach (var s in QualitySettingsSprite) s?.SetActive(false);
        // Show what is in effect, so the dialog never opens with no indicator at all.
        int shown = StoredChoice() ?? ChoiceForLevel(QualitySettings.GetQualityLevel());
        SetIndicator(shown - 1, true);
    }

    public void QualitySettingsWrapper()
    {
        int v = QualitySettingsVal;
        if (v > 3)
        {
            v = 1;
            QualitySettingsVal = 1;
        }
        QualitySettingsFunctions(v);
        QualitySettingsVal = v + 1;
    }

    public void QualitySettingsFunctions(int QualitySettingVal)
    {
        if (QualitySettingVal is < 1 or > 3)
        {
            QualitySettings.SetQualityLevel(1);
            return;
        }
        QualitySettings.SetQualityLevel(LevelForChoice(QualitySettingVal));
        // Exactly the current choice's indicator stays: the dialog may have opened on any of them.
        for (int i = 0; i < 3; i++) SetIndicator(i, i == QualitySettingVal - 1);
        SettingsStore.SetInt("QualitySetting", QualitySettingVal);
    }

    public void SelectCarControls(int SetPref) => SettingsStore.SetInt("CarControls", SetPref);

    public void CloseSettingsDialogue() => gameObject.SetActive(false);

    public void CloseDialogue() => gameObject.SetActive(false);

    /// <summary>
    /// Applies the stored quality choice to the engine; called once when the app starts. With no
    /// choice stored the engine keeps its own default.
    /// </summary>
    public static void ApplyStoredQuality()
    {
        var choice = StoredChoice();
        if (choice == null)
        {
            int raw = SettingsStore.GetInt("QualitySetting", 0);
            if (raw != 0) Log.Error($"Stored QualitySetting {raw} is not a choice from 1 to 3; keeping the default quality");
            return;
        }
        QualitySettings.SetQualityLevel(LevelForChoice(choice.Value));
    }

    private static int? StoredChoice()
    {
        int v = SettingsStore.GetInt("QualitySetting", 0);
        return v is >= 1 and <= 3 ? v : null;
    }

    private static int LevelForChoice(int choice) => 3 - choice;
    private static int ChoiceForLevel(int level) => 3 - Math.Clamp(level, 0, 2);

    private void SetIndicator(int i, bool on)
    {
        if (i < 0 || i >= QualitySettingsSprite.Length)
        {
            Log.Error($"Quality indicator {i} missing");
            return;
        }
        QualitySettingsSprite[i]?.SetActive(on);
    }
}
