/*
 * Prepares the level grid once, in Start: it collects the buttons, stores their number, selects
 * level 0 and then sets each button's lock state. The stored EnvironmentType picks which map's
 * keys are used, so it must be set before this component starts. The button array has to be filled
 * before the locks are applied, because the lock pass walks it by level index.
 */
using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Game.State;
using RouteRunner.Game.World;

namespace RouteRunner.Game.Menus;

/// <summary>
/// The level grid: counts the level buttons, stores the level totals, preselects level 0 and locks
/// the levels above the chosen map's unlock counter.
/// </summary>
public class LevelManager : Component
{
    public GameObject levelsParent;
    public GameObject[] levelsArray = Array.Empty<GameObject>();

    /// <summary>
    /// Both key arrays are indexed by EnvironmentType, 0 to 2, so their entries must stay in the
    /// same map order.
    /// </summary>
    private static readonly string[] SelectedKeys = { "SelectedLevel", "SelectedLevelNew", "SelectedLevelNew2" };
    private static readonly string[] UnlockedKeys = { "UnlockedLevelsCount", "UnlockedLevelsCountNew", "UnlockedLevelsTerrainCountNew" };

    protected override void Start()
    {
        if (levelsParent == null) Log.Error("Level grid parent missing");
        levelsArray = levelsParent != null ? MyUtilityFunctionsHandler.GetAllChildObjects(levelsParent, false) : Array.Empty<GameObject>();
        int n = levelsArray.Length;
        SettingsStore.SetInt("TotalLevels", n);
        SettingsStore.SetInt("TotalLevelsNew", n);
        SettingsStore.SetInt("TotalTerrainLevelsNew", n);
        Log.Info("totalLevels" + Num(SettingsStore.GetInt("TotalLevels")));
        Log.Info("Total New Levels are" + Num(SettingsStore.GetInt("TotalLevelsNew")));
        Log.Info("Total New Terrain Levels are" + Num(SettingsStore.GetInt("TotalTerrainLevelsNew")));
        selectLevel(0);
        manageLockInStart();
    }

    public void selectLevel(int selectedLevel)
    {
        int map = SettingsStore.GetInt("EnvironmentType", 0);
        // A map number outside the key arrays stores no selection, rather than indexing past their
        // end.
        if (map is < 0 or > 2) return;
        SettingsStore.SetInt(SelectedKeys[map], selectedLevel);
    }

    public void manageLockInStart()
    {
        var counts = new int[3];
        for (int m = 0; m < 3; m++) counts[m] = SettingsStore.GetInt(UnlockedKeys[m], 0);
        int map = SettingsStore.GetInt("EnvironmentType", 0);
        if (map is < 0 or > 2) return;
        int count = counts[map];
        for (int i = 0; i < levelsArray.Length; i++)
        {
            var button = levelsArray[i];
            if (button == null) continue;
            // The counter is the highest open index, not a number of levels: with count 2, buttons
            // 0, 1 and 2 lose their badge and button 3 onwards stops responding.
            if (i > count)
            {
                var toggle = button.GetComponent<Toggle>();
                if (toggle != null) toggle.interactable = false;
                else Log.Error($"Level button {i} has no toggle");
            }
            else if (button.transform.childCount > 2)
                button.transform.GetChild(2).gameObject.SetActive(false);
            else Log.Error($"Level button {i} has no lock badge");
        }
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
