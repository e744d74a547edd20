using RouteRunner.Engine.Platform;

namespace RouteRunner.Packages.AdNetworks;

/// <summary>
/// The primary local network: banners, interstitials and a shared rewarded-video object, with
/// event handlers like a mobile ad SDK. Loads take <see cref="AdNetworkSystem.Latency"/> of real
/// time and succeed or fail by the fill setting of their form; every event arrives on the main thread.
/// </summary>
public static class PrimaryNetwork
{
    public const string Name = "primary";
    public const string NoFillMessage = "No fill";
    /// <summary>
    /// Read when a load completes, not when it is requested, so a switch changed during the latency
    /// still decides that load. The forms loaded here have entries from the start because the
    /// indexer throws on a missing key.
    /// </summary>
    internal static readonly Dictionary<AdForm, bool> fill = new() { [AdForm.Interstitial] = true, [AdForm.Banner] = true, [AdForm.Rewarded] = true };

    public static IAdNetworkControl Control { get; } = new ControlImpl();

    /// <summary>Every request the network received, newest last ("interstitial UNIT", "banner UNIT top", "rewarded UNIT").</summary>
    public static List<string> Requests { get; } = new();

    /// <summary>Ads loaded and not yet shown or destroyed.</summary>
    internal static readonly HashSet<(object ad, AdForm form)> Loaded = new();

    /// <summary>
    /// Ad objects the game already holds keep their own state and handlers. The shared rewarded
    /// object is dropped instead, so the next read of Instance builds one with no handlers.
    /// </summary>
    internal static void ResetNetwork()
    {
        Loaded.Clear();
        foreach (var f in fill.Keys.ToList()) fill[f] = true;
        Requests.Clear();
        RewardBasedVideoAd.ResetShared();
    }

    internal static AdNetworkSystem Sys => AdNetworkSystem.Current;

    private sealed class ControlImpl : IAdNetworkControl
    {
        public string Name => PrimaryNetwork.Name;
        public void SetFill(AdForm form, bool f) => fill[form] = f;
        public bool GetFill(AdForm form) => fill[form];
        /// <summary>
        /// Tries a pending load first, which then fills whatever the switch says. With none
        /// completed, the answer is true only if an ad of this form is already loaded, so a form
        /// that was never requested gives false.
        /// </summary>
        public bool MakeReady(AdForm form) => CompleteFilled(form) || Loaded.Any(l => l.form == form);
    }

    /// <summary>Pending loads are tagged by network and form, so "make ready" can complete them early.</summary>
    internal sealed record LoadTag(string Network, AdForm Form)
    {
        /// <summary>
        /// Record equality compares values, so a tag built here again matches the one a load was
        /// scheduled with. The unit is not part of it: loads of two units of one form carry equal
        /// tags.
        /// </summary>
        public static LoadTag Of(AdForm f) => new(Name, f);
    }

    /// <summary>
    /// True only while CompleteFilled is on the stack. A load callback that runs inside that window
    /// sees it and fills, even with its form's switch off.
    /// </summary>
    private static bool forcing;

    /// <summary>Runs a load: after the latency, <paramref name="done"/> with whether it filled.
    /// A load completed early by "make ready" always fills.</summary>
    internal static void Load(AdForm form, Action<bool> done) =>
        Sys.After(Sys.Latency, () => done(forcing || fill[form]), LoadTag.Of(form));

    private static bool CompleteFilled(AdForm form)
    {
        forcing = true;
        // The finally clears the flag even if a load callback throws; left set, it would make
        // later loads fill regardless of their switch.
        try { return Sys.CompleteNow(LoadTag.Of(form)); }
        finally { forcing = false; }
    }
}

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string Message { get; init; }
}

/// <summary>The network's reward: a type and an amount (the game pays its own amount).</summary>
public sealed class Reward : EventArgs
{
    public string Type { get; init; } = "coins";
    /// <summary>
    /// The defaults are what handlers receive, since the rewarded ad raises its event with a plain
    /// new Reward.
    /// </summary>
    public double Amount { get; init; } = 1;
}

public sealed class AdSize
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Private, so sizes come only from this class's static fields.
    /// </summary>
    private AdSize(int w, int h) { Width = w; Height = h; }
    /// <summary>The standard banner, 320 x 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>An ad request: test devices and the child-directed treatment tag.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> TestDevices { get; private init; } = Array.Empty<string>();
    /// <summary>
    /// Null means the builder was never told, which is distinct from an explicit false.
    /// </summary>
    public bool? TagForChildDirectedTreatment { get; private init; }

    public sealed class Builder
    {
        private readonly List<string> devices = new();
        private bool? childDirected;
        public Builder AddTestDevice(string id) { devices.Add(id); return this; }
        public Builder TagForChildDirectedTreatment(bool tag) { childDirected = tag; return this; }
        /// <summary>
        /// The device list is copied, so adding devices to the builder afterwards does not change a
        /// request already built.
        /// </summary>
        public AdRequest Build() => new() { TestDevices = devices.ToArray(), TagForChildDirectedTreatment = childDirected };
    }
}

/// <summary>A full-screen interstitial for one unit: load once, show once.</summary>
public sealed class InterstitialAd
{
    private enum State { Idle, Loading, Loaded, Failed, Shown, Destroyed }
    private State state = State.Idle;

    public string UnitId { get; }
    public AdRequest LastRequest { get; private set; }
    public event EventHandler<EventArgs> OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;
    public event EventHandler<EventArgs> OnAdOpening;
    public event EventHandler<EventArgs> OnAdClosed;

    public InterstitialAd(string unitId) => UnitId = unitId;

    public void LoadAd(AdRequest request)
    {
        // A repeated call during a load, or one after Destroy, leaves no entry in Requests and
        // raises no event. After a failure or a show the same object may load again.
        if (state is State.Loading or State.Destroyed) return;
        // Only kept for inspection: Load receives the form alone, so the request's contents do not
        // affect filling.
        LastRequest = request;
        state = State.Loading;
        PrimaryNetwork.Requests.Add($"interstitial {UnitId}");
        PrimaryNetwork.Load(AdForm.Interstitial, filled =>
        {
            // Destroy may have run during the latency; without this check the callback would bring
            // a destroyed ad back to Loaded.
            if (state != State.Loading) return;
            state = filled ? State.Loaded : State.Failed;
            if (filled) PrimaryNetwork.Loaded.Add((this, AdForm.Interstitial));
            // The state is settled before the event is posted, so a handler that calls IsLoaded or
            // Show from OnAdLoaded finds the ad ready.
            PrimaryNetwork.Sys.Post(() =>
            {
                if (filled) OnAdLoaded?.Invoke(this, EventArgs.Empty);
                else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs { Message = PrimaryNetwork.NoFillMessage });
            });
        });
    }

    public bool IsLoaded() => state == State.Loaded;

    public void Show()
    {
        if (state != State.Loaded) { Log.Error("Primary network: interstitial shown before it was loaded"); return; }
        // A refused show returns with the state still Loaded and the entry still in the set, so
        // Show can be tried again. The close callback ignores the result, so a skipped and a
        // finished interstitial both raise OnAdClosed.
        if (!PrimaryNetwork.Sys.ShowFullScreen(PrimaryNetwork.Name, AdForm.Interstitial, _ => OnAdClosed?.Invoke(this, EventArgs.Empty)))
            return;
        state = State.Shown;
        PrimaryNetwork.Loaded.Remove((this, AdForm.Interstitial));
        PrimaryNetwork.Sys.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        state = State.Destroyed;
        PrimaryNetwork.Loaded.Remove((this, AdForm.Interstitial));
    }
}

/// <summary>A banner at a screen position; shows itself once loaded.</summary>
public sealed class BannerView
{
    private enum State { Idle, Loading, Loaded, Failed, Destroyed }
    private State state = State.Idle;
    private BannerSlot slot;
    /// <summary>
    /// Remembers the wanted visibility while there is no slot yet: Hide called during the first
    /// load makes the banner fill without appearing.
    /// </summary>
    private bool hidden;

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPlacement Position { get; }
    public AdRequest LastRequest { get; private set; }
    public event EventHandler<EventArgs> OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;
    public event EventHandler<EventArgs> OnAdOpening;
    public event EventHandler<EventArgs> OnAdClosed;

    public BannerView(string unitId, AdSize size, AdPlacement position) { UnitId = unitId; Size = size; Position = position; }

    /// <summary>
    /// All three must hold. A reload sets the state to Loading, so this reads false until the load
    /// fills, even though the slot is kept.
    /// </summary>
    public bool IsOnScreen => slot != null && slot.Visible && state == State.Loaded;
    public bool IsDestroyed => state == State.Destroyed;

    public void LoadAd(AdRequest request)
    {
        if (state is State.Loading or State.Destroyed) return;
        LastRequest = request;
        state = State.Loading;
        PrimaryNetwork.Requests.Add($"banner {UnitId} {AdNetworkSystem.PositionName(Position)}");
        PrimaryNetwork.Load(AdForm.Banner, filled =>
        {
            if (state != State.Loading) return;
            if (filled)
            {
                state = State.Loaded;
                PrimaryNetwork.Loaded.Add((this, AdForm.Banner));
                // The slot is made on the first fill and reused by later loads, so a reload does
                // not stack a second banner and the callbacks are attached once.
                if (slot == null)
                {
                    slot = PrimaryNetwork.Sys.AddBanner(PrimaryNetwork.Name, Position);
                    // A click opens the ad and the player comes back: opening, then closed.
                    slot.Clicked = () =>
                    {
                        PrimaryNetwork.Sys.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
                        PrimaryNetwork.Sys.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
                    };
                    // Lets the system tell this view that its slot is gone, so the view stops
                    // counting as loaded.
                    slot.Dropped = Buried;
                }
                PrimaryNetwork.Sys.SetBannerVisible(slot, !hidden);
                PrimaryNetwork.Sys.Post(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
            }
            else
            {
                state = State.Failed;
                PrimaryNetwork.Sys.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs { Message = PrimaryNetwork.NoFillMessage }));
            }
        });
    }

    public void Show() { hidden = false; if (slot != null) PrimaryNetwork.Sys.SetBannerVisible(slot, true); }
    public void Hide() { hidden = true; if (slot != null) PrimaryNetwork.Sys.SetBannerVisible(slot, false); }

    public void Destroy()
    {
        // Also covers a banner that was buried earlier: its slot is already gone and must not be
        // removed again.
        if (state == State.Destroyed) return;
        state = State.Destroyed;
        PrimaryNetwork.Loaded.Remove((this, AdForm.Banner));
        PrimaryNetwork.Sys.RemoveBanner(slot);
        slot = null;
    }

    /// <summary>Newer banners at this position buried this one: it can never show again, so it ends
    /// as a destroyed one does (quietly: nothing the player sees changes).</summary>
    private void Buried()
    {
        // Unlike Destroy, this does not call RemoveBanner, because the slot has already been
        // dropped by the system. Clearing the reference keeps later Show and Hide calls from
        // touching it.
        state = State.Destroyed;
        PrimaryNetwork.Loaded.Remove((this, AdForm.Banner));
        slot = null;
    }
}

/// <summary>The network's one rewarded-video object, shared by the whole app.</summary>
public sealed class RewardBasedVideoAd
{
    private static RewardBasedVideoAd shared;
    private enum State { Idle, Loading, Loaded, Shown }
    private State state = State.Idle;

    /// <summary>
    /// Created on first use and kept until ResetShared, so handlers added through Instance stay
    /// attached across loads and shows.
    /// </summary>
    public static RewardBasedVideoAd Instance => shared ??= new RewardBasedVideoAd();
    internal static void ResetShared() => shared = null;

    public string UnitId { get; private set; }
    /// <summary>The request of the last load, as the banner and the interstitial keep theirs.</summary>
    public AdRequest LastRequest { get; private set; }
    public event EventHandler<EventArgs> OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;
    public event EventHandler<EventArgs> OnAdOpening;
    public event EventHandler<Reward> OnAdRewarded;
    public event EventHandler<EventArgs> OnAdClosed;

    private RewardBasedVideoAd() { }

    public void LoadAd(AdRequest request, string unitId)
    {
        if (state is State.Loading or State.Loaded || state == State.Shown) return;
        UnitId = unitId;
        LastRequest = request;
        state = State.Loading;
        PrimaryNetwork.Requests.Add($"rewarded {unitId}");
        PrimaryNetwork.Load(AdForm.Rewarded, filled =>
        {
            if (state != State.Loading) return;
            state = filled ? State.Loaded : State.Idle;
            if (filled) PrimaryNetwork.Loaded.Add((this, AdForm.Rewarded));
            PrimaryNetwork.Sys.Post(() =>
            {
                if (filled) OnAdLoaded?.Invoke(this, EventArgs.Empty);
                else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs { Message = PrimaryNetwork.NoFillMessage });
            });
        });
    }

    public bool IsLoaded() => state == State.Loaded;

    public void Show()
    {
        if (state != State.Loaded) return;
        if (!PrimaryNetwork.Sys.ShowFullScreen(PrimaryNetwork.Name, AdForm.Rewarded, Ended)) return;
        // Counts on Ended running after ShowFullScreen has returned; if it ran inside that call,
        // its Idle would be overwritten here and further loads would be refused.
        state = State.Shown;
        PrimaryNetwork.Loaded.Remove((this, AdForm.Rewarded));
        PrimaryNetwork.Sys.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    private void Ended(FullScreenResult result)
    {
        // Set before the events so that a handler can call LoadAd from OnAdRewarded or OnAdClosed;
        // with the state still Shown, that call would be ignored.
        state = State.Idle;
        // Only a finished video pays, and the reward comes before the close. A skipped one raises
        // OnAdClosed alone.
        if (result == FullScreenResult.Finished) OnAdRewarded?.Invoke(this, new Reward());
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}
