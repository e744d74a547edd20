/*
 * Shares key texts for SettingsStore, such as Sound for effects and SelectedSeason for the map
 * look; values already saved under a key are no longer found if its text changes.
 */
namespace RouteRunner.Game.State;

/// <summary>Key names of the store, each equal to its own name.</summary>
public static class GameConstants
{
    public static readonly string Sound = "Sound";
    public static readonly string Music = "Music";
    public static readonly string isFreeMode = "isFreeMode";
    public static readonly string TotalLevels = "TotalLevels";
    public static readonly string TotalCoins = "TotalCoins";
    /// <summary>
    /// BusAnimation reads this key by its literal text, so both must change together.
    /// </summary>
    public static readonly string SelectedLevel = "SelectedLevel";
    public static readonly string UnlockedLevels = "UnlockedLevels";
    public static readonly string SelectedSeason = "SelectedSeason";
    public static readonly string SelectedVehicle = "SelectedVehicle";
    public static readonly string SelectedEnvironment = "SelectedEnvironment";
}
