/*
 * Keeps one item's lock state in the settings store and mirrors it in isLock. The mirror is read
 * again on each enable, and Purchased writes the store and the mirror together so they agree at
 * once.
 */
using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Menus;

/// <summary>A purchasable item's lock, stored under <c>prefix</c> followed by <c>id</c>.</summary>
public class Lock : Component
{
    public bool isLock;
    public string prefix = "";
    public int id;

    /// <summary>
    /// Prefix "Car" with id 3 gives "Car3"; two items sharing both values would share one lock.
    /// </summary>
    public string Key => prefix + id.ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        int v = SettingsStore.GetInt(Key, 0);
        Log.Info("What is prefix: " + prefix);
        Log.Info("what is unlocked: " + v.ToString(CultureInfo.InvariantCulture));
        isLock = v == 0;
    }

    public void Purchased()
    {
        Log.Info("prefix " + prefix + " id " + id.ToString(CultureInfo.InvariantCulture));
        SettingsStore.SetInt(Key, 1);
        isLock = false;
    }

    public void Unlock(bool u) => isLock = u;

    public void isClicked() { }
}
