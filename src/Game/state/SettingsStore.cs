using RouteRunner.Engine.Store;

namespace RouteRunner.Game.State;

/// <summary>The game's persistent key-value store: integers and strings by key, read with a default.</summary>
public static class SettingsStore
{
    public static int GetInt(string key, int defaultValue = 0) => KeyValueStore.Current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => KeyValueStore.Current.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => KeyValueStore.Current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => KeyValueStore.Current.SetString(key, value);

    /// <summary>Writes made inside reach the disk together: a kill leaves all of them or none.</summary>
    public static KeyValueStore.BatchScope Batch() => KeyValueStore.Current.Batch();
}
