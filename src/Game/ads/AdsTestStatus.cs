using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.State;
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.Game.Ads;

/// <summary>The ad test screen's status line: the coin balance and the ads on screen.</summary>
public sealed class AdsTestStatus : Component
{
    public Text status;
    private string last;

    protected override void Update()
    {
        if (status == null || Time.frameCount % 10 != 0) return;
        var showing = AdNetworkSystem.Current.Showing();
        string text = $"Coins: {SettingsStore.GetInt("TotalCoins", 0)}    On screen: {(showing.Count == 0 ? "none" : string.Join(", ", showing))}";
        if (text != last) status.text = last = text;
    }
}
