/*
 * Simulates an ad network driven by static calls that answers with event texts instead of typed
 * events. Load calls schedule a callback after the latency; it checks Filled, updates a ready flag
 * or the banner slot, and calls Send. Send posts the text, and Deliver finds the listener object
 * by name and invokes the matching method on its components by reflection. The Show methods use up
 * a ready flag and report the outcome once the ad closes. Loads fail until InitializeSdk has run
 * and a usable key is set, unless MakeReady forces them.
 */
using System.Reflection;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Packages.AdNetworks;

/// <summary>
/// The tertiary local network. It reports everything as event texts, delivered on the main thread
/// to the operation <c>onAdEventReceived(string)</c> of the components of the listener object,
/// found by its name. Events: "LOADED" / "LOADFAILED" (interstitial), "LOADEDREWARDED" /
/// "LOADREWARDEDFAILED", "LOADEDBANNER" / "LOADBANNERFAILED", "DISPLAYEDINTER", "HIDDENINTER",
/// "DISPLAYEDREWARDED", "REWARDAPPROVEDINFO", "USERCLOSEDEARLY", "REWARDREJECTED", "HIDDENREWARDED".
/// After an interstitial is hidden the network preloads the next one by itself.
/// </summary>
public static class TertiaryNetwork
{
    public const string Name = "tertiary";
    public const string ListenerOperation = "onAdEventReceived";
    public const int HorizontalCenter = 0, HorizontalLeft = 1, HorizontalRight = 2;
    public const int VerticalTop = 0, VerticalBottom = 1, VerticalCenter = 2;

    private static readonly Dictionary<AdForm, bool> fill = new() { [AdForm.Interstitial] = true, [AdForm.Banner] = true, [AdForm.Rewarded] = true };
    /// <summary>
    /// One flag per form, not a count: two filled preloads still allow only one show.
    /// </summary>
    private static bool interstitialReady, rewardedReady;
    private static BannerSlot banner;

    public static string SdkKey { get; private set; }
    public static bool IsInitialized { get; private set; }
    /// <summary>The text last given to <see cref="SetTestAdsEnabled"/> ("true" or "false").</summary>
    public static string TestAdsSetting { get; private set; }
    public static string ListenerName { get; private set; }
    /// <summary>
    /// Counts load requests, not fills, and includes automatic preloads. One explicit preload whose
    /// ad is shown and closed gives 2.
    /// </summary>
    public static int InterstitialLoads { get; private set; }
    public static int RewardedLoads { get; private set; }
    public static IAdNetworkControl Control { get; } = new ControlImpl();

    internal static void ResetNetwork()
    {
        foreach (var f in fill.Keys.ToList()) fill[f] = true;
        interstitialReady = rewardedReady = false;
        banner = null;
        SdkKey = null; IsInitialized = false; TestAdsSetting = null; ListenerName = null;
        InterstitialLoads = RewardedLoads = 0;
    }

    private static AdNetworkSystem Sys => AdNetworkSystem.Current;

    /// <summary>A usable key: something other than empty or the placeholder that asks for one.</summary>
    public static bool HasUsableKey => !string.IsNullOrWhiteSpace(SdkKey) && !SdkKey.Contains(' ');

    /// <summary>
    /// The key is checked when a load completes, so one set during the latency still counts.
    /// "ABC123" is usable; "your key" is not, because it contains a space.
    /// </summary>
    public static void SetSdkKey(string key) => SdkKey = key;

    public static void InitializeSdk()
    {
        // Set even without a usable key; the error is logged here and Filled then rejects each
        // load that is not forced.
        IsInitialized = true;
        if (!HasUsableKey) Log.Error("Tertiary network: no SDK key set; every load will fail");
    }

    public static void SetTestAdsEnabled(string enabled) => TestAdsSetting = enabled;

    public static void SetUnityAdListener(string gameObjectName) => ListenerName = gameObjectName;

    public static void PreloadInterstitial()
    {
        InterstitialLoads++;
        Sys.After(Sys.Latency, () =>
        {
            bool ok = Filled(AdForm.Interstitial);
            // Or-assignment keeps an ad that is already waiting: with the flag true and this load
            // failing, "LOADFAILED" is sent but the ad can still be shown.
            interstitialReady |= ok;
            Send(ok ? "LOADED" : "LOADFAILED");
        }, (Name, AdForm.Interstitial));
    }

    public static void LoadRewardedInterstitial()
    {
        RewardedLoads++;
        Sys.After(Sys.Latency, () =>
        {
            bool ok = Filled(AdForm.Rewarded);
            rewardedReady |= ok;
            Send(ok ? "LOADEDREWARDED" : "LOADREWARDEDFAILED");
        }, (Name, AdForm.Rewarded));
    }

    private static bool forcing;
    /// <summary>
    /// Forcing skips all three conditions, so MakeReady can complete a load even before
    /// initialisation or without a key.
    /// </summary>
    private static bool Filled(AdForm f) => forcing || (IsInitialized && HasUsableKey && fill[f]);

    public static bool HasPreloadedInterstitial() => interstitialReady;
    public static bool IsIncentInterstitialReady() => rewardedReady;

    public static void ShowInterstitial()
    {
        if (!interstitialReady) return;
        // The next preload starts only when the ad closes. A refused show returns with the flag
        // still set and sends nothing.
        if (!Sys.ShowFullScreen(Name, AdForm.Interstitial, _ => { Send("HIDDENINTER"); PreloadInterstitial(); })) return;
        interstitialReady = false;
        Send("DISPLAYEDINTER");
    }

    public static void ShowRewardedInterstitial()
    {
        if (!rewardedReady) return;
        if (!Sys.ShowFullScreen(Name, AdForm.Rewarded, r =>
            {
                // The outcome is sent before "HIDDENREWARDED", so exactly one result text precedes
                // it. No reload follows, unlike the interstitial; the game must ask for the next
                // video.
                Send(r switch { FullScreenResult.Finished => "REWARDAPPROVEDINFO", FullScreenResult.Skipped => "USERCLOSEDEARLY", _ => "REWARDREJECTED" });
                Send("HIDDENREWARDED");
            })) return;
        rewardedReady = false;
        Send("DISPLAYEDREWARDED");
    }

    /// <summary>Shows the banner at the given position constants (one banner at a time).</summary>
    public static void ShowAd(int horizontal, int vertical)
    {
        // The first match wins, so corners are tested before the wildcard arms. (1, 1) gives
        // BottomLeft and (0, 1) Bottom; (1, 2) gives Center, as the side is ignored there, and an
        // unknown vertical value falls through to Top.
        var pos = (horizontal, vertical) switch
        {
            (HorizontalLeft, VerticalTop) => AdPlacement.TopLeft,
            (HorizontalRight, VerticalTop) => AdPlacement.TopRight,
            (HorizontalLeft, VerticalBottom) => AdPlacement.BottomLeft,
            (HorizontalRight, VerticalBottom) => AdPlacement.BottomRight,
            (_, VerticalBottom) => AdPlacement.Bottom,
            (_, VerticalCenter) => AdPlacement.Center,
            _ => AdPlacement.Top,
        };
        Sys.After(Sys.Latency, () =>
        {
            if (!Filled(AdForm.Banner)) { Send("LOADBANNERFAILED"); return; }
            // The old banner goes only once the new one has filled, so a failed load leaves the
            // current banner on screen.
            if (banner != null) Sys.RemoveBanner(banner);
            banner = Sys.AddBanner(Name, pos);
            Send("LOADEDBANNER");
        }, (Name, AdForm.Banner));
    }

    public static void HideAd()
    {
        if (banner != null) Sys.RemoveBanner(banner);
        banner = null;
    }

    /// <summary>Queues an event text for the listener object.</summary>
    private static void Send(string ev)
    {
        // The name is captured now, so changing the listener before delivery does not redirect
        // events already queued. The object itself is looked up at delivery.
        var listener = ListenerName;
        Sys.Post(() => Deliver(listener, ev));
    }

    private static void Deliver(string listener, string ev)
    {
        // With no listener set, events are dropped without a log entry; a name that matches no
        // object is logged as an error.
        if (string.IsNullOrEmpty(listener)) return;
        var go = GameObject.Find(listener);
        if (go == null) { Log.Error($"Tertiary network: listener object '{listener}' not found for event {ev}"); return; }
        // Iterates over a copy because a handler may add or remove components. The destroyed check
        // covers those that an earlier handler ended during this same delivery.
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            // Matches the exact name with a single string parameter, public or not; components
            // without such a method are passed over.
            var m = c.GetType().GetMethod(ListenerOperation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new[] { typeof(string) }, null);
            if (m == null) continue;
            // Reflection wraps a handler's exception in TargetInvocationException. Catching it
            // here lets the remaining components still receive the event.
            try { m.Invoke(c, new object[] { ev }); }
            catch (TargetInvocationException e) { Log.Error($"Exception in {c.GetType().Name}.{ListenerOperation}: {e.InnerException?.Message}"); }
        }
    }

    private sealed class ControlImpl : IAdNetworkControl
    {
        public string Name => TertiaryNetwork.Name;
        public void SetFill(AdForm form, bool f) => fill[form] = f;
        public bool GetFill(AdForm form) => fill[form];

        public bool MakeReady(AdForm form)
        {
            forcing = true;
            try
            {
                // A pending load completed here runs its normal callback, so the listener gets its
                // event. With none pending, the flags below are set directly: no event is sent and
                // no load is counted.
                if (Sys.CompleteNow((TertiaryNetwork.Name, form))) return true;
                if (form == AdForm.Interstitial) { interstitialReady = true; return true; }
                if (form == AdForm.Rewarded) { rewardedReady = true; return true; }
                // Banners have no ready flag, so without a pending load there is nothing to make
                // ready.
                return false;
            }
            finally { forcing = false; }
        }
    }
}
