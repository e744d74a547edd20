using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Menus;

/// <summary>
/// One garage vehicle's price and lock. Bought is stored as 1 under <c>jeepNumer</c>, <c>prefix</c>
/// and <c>id</c> joined.
/// </summary>
public class VehicleLockController : Component
{
    public int price;
    public bool islocked;
    public string prefix = "";
    public int id;
    public int jeepNumer;
    public GameObject LockIcon;

    public string Key => jeepNumer.ToString(CultureInfo.InvariantCulture) + prefix + id.ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable() => Unlock();

    public void Unlock()
    {
        Log.Info("Cheking lock unlock......");
        if (SettingsStore.GetInt(Key, 0) != 1) return;
        islocked = false;
        if (LockIcon != null) LockIcon.SetActive(false);
    }

    public void Purchase()
    {
        // The confirmation is only offered when the coins cover the price, but the balance may have
        // changed since (or the call may come from elsewhere): never sell on credit.
        int balance = SettingsStore.GetInt("TotalCoins", 0);
        if (balance < price)
        {
            Log.Error($"Purchase of {Key} refused: {balance.ToString(CultureInfo.InvariantCulture)} coins do not cover {price.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        // Paid and unlocked together, so a crash can never take the coins and keep the lock.
        using (SettingsStore.Batch())
        {
            int coins = SettingsStore.GetInt("TotalCoins", 0) - price;
            SettingsStore.SetInt("TotalCoins", coins);
            SettingsStore.SetInt(Key, 1);
        }
        Log.Info("Vehicle Lock Controller ... " + jeepNumer.ToString(CultureInfo.InvariantCulture) + prefix + id.ToString(CultureInfo.InvariantCulture));
        islocked = false;
        if (LockIcon != null) LockIcon.SetActive(false);
    }
}
