using RouteRunner.Engine.Platform;

namespace RouteRunner.Packages.AdNetworks;

/// <summary>The three ways a video of the secondary network can end.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>What a placement holds. Only <see cref="ShowAdPlacementContent"/> shows an ad.</summary>
public abstract class PlacementContent
{
    public string PlacementId { get; }
    protected PlacementContent(string placementId) => PlacementId = placementId;
}

/// <summary>A video ready to be shown; the finish callback arrives once, after it has closed.</summary>
public sealed class ShowAdPlacementContent : PlacementContent
{
    internal ShowAdPlacementContent(string placementId) : base(placementId) { }
    public bool Shown { get; private set; }

    public void Show(Action<ShowResult> finishCallback = null)
    {
        if (Shown) { Log.Error($"Secondary network: content of placement {PlacementId} was already shown"); return; }
        Shown = true;
        SecondaryNetwork.ShowVideo(this, finishCallback);
    }
}

/// <summary>A promotion placement: it shows no ad, so the game leaves it alone.</summary>
public sealed class PromoPlacementContent : PlacementContent
{
    internal PromoPlacementContent(string placementId) : base(placementId) { }
}

/// <summary>
/// The secondary local network: a video network with placements. After initialisation it fills
/// each placement by itself (after the latency, by the fill setting of the placement's form) and
/// refills it after every show; the game only asks whether a placement is ready.
/// </summary>
public static class SecondaryNetwork
{
    public const string Name = "secondary";
    private static readonly Dictionary<AdForm, bool> fill = new() { [AdForm.Interstitial] = true, [AdForm.Banner] = true, [AdForm.Rewarded] = true };
    private static readonly Dictionary<string, AdForm> placements = new();
    private static readonly Dictionary<string, PlacementContent> ready = new();
    /// <summary>Retry after a failed fill, so "fill" set later is picked up.</summary>
    public const double RetryAfterNoFill = 5.0;

    public static bool IsInitialized { get; private set; }
    public static string GameId { get; private set; }
    public static bool TestMode { get; private set; }
    public static IAdNetworkControl Control { get; } = new ControlImpl();

    static SecondaryNetwork() => DefaultPlacements();

    private static void DefaultPlacements()
    {
        placements.Clear();
        placements["video"] = AdForm.Interstitial;
        placements["rewardedVideo"] = AdForm.Rewarded;
    }

    /// <summary>Declares a placement and its form, as the network's dashboard would.</summary>
    public static void ConfigurePlacement(string placementId, AdForm form)
    {
        if (string.IsNullOrEmpty(placementId)) return;
        placements[placementId] = form;
        if (IsInitialized) Fill(placementId, AdNetworkSystem.Current.Latency);
    }

    /// <summary>Marks a placement as a promotion (content that shows no ad), for tests of the content kinds.</summary>
    public static void SetPromo(string placementId) => ready[placementId] = new PromoPlacementContent(placementId);

    internal static void ResetNetwork()
    {
        foreach (var f in fill.Keys.ToList()) fill[f] = true;
        DefaultPlacements();
        ready.Clear();
        IsInitialized = false;
        GameId = null;
        TestMode = false;
    }

    public static void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        if (string.IsNullOrEmpty(gameId)) Log.Error("Secondary network: initialised without a game identifier");
        Log.Info($"Secondary network initialised (game {gameId}, test mode {(testMode ? "on" : "off")})");
        foreach (var p in placements.Keys.ToList()) Fill(p, AdNetworkSystem.Current.Latency);
    }

    private static void Fill(string placementId, double after)
    {
        var tag = (Name, placementId);
        if (AdNetworkSystem.Current.HasPending(tag)) return;
        AdNetworkSystem.Current.After(after, () =>
        {
            if (!placements.TryGetValue(placementId, out var form) || ready.ContainsKey(placementId)) return;
            if (fill[form]) ready[placementId] = new ShowAdPlacementContent(placementId);
            else Fill(placementId, RetryAfterNoFill);
        }, tag);
    }


    public static bool IsReady(string placementId) =>
        IsInitialized && placementId != null && ready.TryGetValue(placementId, out var c) && c is ShowAdPlacementContent;

    public static PlacementContent GetPlacementContent(string placementId) =>
        IsInitialized && placementId != null && ready.TryGetValue(placementId, out var c) ? c : null;

    internal static void ShowVideo(ShowAdPlacementContent content, Action<ShowResult> finished)
    {
        var id = content.PlacementId;
        var form = placements.TryGetValue(id, out var f) ? f : AdForm.Interstitial;
        if (!ReferenceEquals(ready.GetValueOrDefault(id), content) ||
            !AdNetworkSystem.Current.ShowFullScreen(Name, form, r => finished?.Invoke(Map(r))))
        {
            AdNetworkSystem.Current.Post(() => finished?.Invoke(ShowResult.Failed));
            return;
        }
        ready.Remove(id);
        Fill(id, AdNetworkSystem.Current.Latency);
    }

    private static ShowResult Map(FullScreenResult r) => r switch
    {
        FullScreenResult.Finished => ShowResult.Finished,
        FullScreenResult.Skipped => ShowResult.Skipped,
        _ => ShowResult.Failed,
    };

    private sealed class ControlImpl : IAdNetworkControl
    {
        public string Name => SecondaryNetwork.Name;
        public void SetFill(AdForm form, bool f) => fill[form] = f;
        public bool GetFill(AdForm form) => fill[form];

        public bool MakeReady(AdForm form)
        {
            if (!IsInitialized) return false;
            bool any = false;
            foreach (var (id, pf) in placements)
            {
                if (pf != form) continue;
                any = true;
                if (!(ready.GetValueOrDefault(id) is ShowAdPlacementContent)) ready[id] = new ShowAdPlacementContent(id);
                // The refill timer would find it ready and do nothing.
            }
            return any;
        }
    }
}
