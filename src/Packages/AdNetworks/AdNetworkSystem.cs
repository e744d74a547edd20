using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Packages.AdNetworks;

public enum AdForm { Interstitial, Banner, Rewarded }

/// <summary>How a full-screen ad ended.</summary>
public enum FullScreenResult { Failed, Skipped, Finished }

/// <summary>What the console and tests can do to a local network: its fill per form and its pending loads.</summary>
public interface IAdNetworkControl
{
    string Name { get; }
    /// <summary>Whether loads of this form succeed (fill) or fail (no fill). Read when a load completes.</summary>
    void SetFill(AdForm form, bool fill);
    bool GetFill(AdForm form);
    /// <summary>Completes the pending loads of a form now, as filled; false when none was pending.</summary>
    bool MakeReady(AdForm form);
}

/// <summary>
/// The shared machinery of the three local networks: loads that complete after a latency of real
/// time, callbacks queued and delivered on the main thread once per frame, the one full-screen ad
/// and the banners on screen. Real time is <see cref="Time.realtimeSinceStartup"/>, which headless
/// runs simulate, so loads are deterministic there.
/// </summary>
public sealed class AdNetworkSystem : IEngineSystem
{
    public const double DefaultLatency = 1.0;
    private static AdNetworkSystem current;

    private readonly List<Timer> timers = new();
    private readonly Queue<Action> callbacks = new();
    private readonly List<BannerSlot> banners = new();
    private long nextSeq;
    private FullScreenAd fullScreen;
    private AdOverlay overlay;
    private int houseAdIndex;

    private sealed class Timer { public double due; public long seq; public Action act; public object tag; }

    /// <summary>The installed system (installs itself on first use).</summary>
    public static AdNetworkSystem Current
    {
        get
        {
            if (current == null) { current = new AdNetworkSystem(); Runtime.AddSystem(current); }
            return current;
        }
    }

    /// <summary>Seconds of real time between a load request and its result, for every network.</summary>
    public double Latency { get; set; } = DefaultLatency;

    public static IReadOnlyList<IAdNetworkControl> Networks => new IAdNetworkControl[] { PrimaryNetwork.Control, SecondaryNetwork.Control, TertiaryNetwork.Control };

    public static IAdNetworkControl Find(string name)
    {
        foreach (var n in Networks) if (string.Equals(n.Name, name, StringComparison.OrdinalIgnoreCase)) return n;
        return null;
    }

    private static double Now => Time.realtimeAsDouble;

    /// <summary>Runs <paramref name="act"/> on the main thread once <paramref name="seconds"/> of real time have passed.</summary>
    public void After(double seconds, Action act, object tag = null) =>
        timers.Add(new Timer { due = Now + Math.Max(0, seconds), seq = nextSeq++, act = act, tag = tag });

    /// <summary>Runs the timers with this tag now, in order; true when there were any.</summary>
    public bool CompleteNow(object tag)
    {
        var due = timers.Where(t => Equals(t.tag, tag)).OrderBy(t => t.seq).ToList();
        foreach (var t in due) { timers.Remove(t); Guard(t.act); }
        return due.Count > 0;
    }

    public bool HasPending(object tag) => timers.Any(t => Equals(t.tag, tag));

    /// <summary>Queues a callback for the main thread; delivered in this frame's or the next frame's step.</summary>
    public void Post(Action act) { lock (callbacks) callbacks.Enqueue(act); }

    /// <summary>The next house ad of the rotation.</summary>
    internal HouseAd NextHouseAd() => HouseAd.Catalogue[houseAdIndex++ % HouseAd.Catalogue.Count];

    // ---- full-screen ads ----

    public bool FullScreenShowing => fullScreen != null;

    /// <summary>While set (a replay being played), no full-screen ad is shown: the replay keeps where the run had one.</summary>
    public static bool Withheld { get; set; }

    /// <summary>A full-screen ad covers the window (false where no network has been used yet).</summary>
    public static bool CoversScreen => current?.fullScreen != null || ReplayedCover;

    /// <summary>A replay being played had a full-screen ad over this frame: the game behaves as it did under it.</summary>
    public static bool ReplayedCover { get; set; }
    public FullScreenAd CurrentFullScreen => fullScreen;

    /// <summary>Shows a full-screen ad; false when another one is already on screen.</summary>
    internal bool ShowFullScreen(string network, AdForm form, Action<FullScreenResult> onEnded)
    {
        if (fullScreen != null || Withheld) return false;
        fullScreen = new FullScreenAd(network, form, NextHouseAd(), Now, onEnded);
        Input.KeyboardCaptured = true;
        Overlay.ShowFullScreen(fullScreen);
        Log.Info($"{network} {FormName(form)} ad shown");
        return true;
    }

    /// <summary>Ends the full-screen ad with a result; its network's callbacks follow on the main thread.</summary>
    public bool CloseFullScreen(FullScreenResult result)
    {
        var ad = fullScreen;
        if (ad == null) return false;
        fullScreen = null;
        Input.KeyboardCaptured = false;
        overlay?.HideFullScreen();
        Log.Info($"{ad.Network} {FormName(ad.Form)} ad closed: {result.ToString().ToLowerInvariant()}");
        Post(() => ad.OnEnded?.Invoke(result));
        return true;
    }

    // ---- banners ----

    /// <summary>Banners kept at one position: the newest and the one a removal would uncover.</summary>
    public const int MaxStackedPerPosition = 2;

    internal BannerSlot AddBanner(string network, AdPlacement position)
    {
        var slot = new BannerSlot(network, position, NextHouseAd());
        banners.Add(slot);
        Overlay.AddBanner(slot);
        // Banners pile up at a position (each loading screen adds one); only the newest two can ever be
        // seen again, so older ones there are dropped instead of living for the rest of the run.
        int atPosition = 0;
        for (int i = banners.Count - 1; i >= 0; i--)
        {
            var b = banners[i];
            if (b.Position != position || b.Network != network) continue;
            if (++atPosition > MaxStackedPerPosition)
            {
                banners.RemoveAt(i);
                overlay?.RemoveBanner(b);
                // The owner lets go too, or every buried banner would outlive its loading screen.
                var dropped = b.Dropped;
                b.Dropped = null;
                b.Clicked = null;
                dropped?.Invoke();
            }
        }
        return slot;
    }

    internal void RemoveBanner(BannerSlot slot)
    {
        if (slot == null || !banners.Remove(slot)) return;
        overlay?.RemoveBanner(slot);
    }

    internal void SetBannerVisible(BannerSlot slot, bool visible)
    {
        if (slot == null || !banners.Contains(slot)) return;
        slot.Visible = visible;
        overlay?.Refresh(slot);
    }

    /// <summary>The ads on screen, as "NETWORK FORM [POSITION]" lines: banners first, then the full-screen ad.</summary>
    public List<string> Showing()
    {
        var list = new List<string>();
        foreach (var b in banners)
            if (b.Visible) list.Add($"{b.Network} banner {PositionName(b.Position)}");
        if (fullScreen != null) list.Add($"{fullScreen.Network} {FormName(fullScreen.Form)}");
        return list;
    }

    public static string FormName(AdForm f) => f.ToString().ToLowerInvariant();

    public static string PositionName(AdPlacement p) => p switch
    {
        AdPlacement.TopLeft => "top-left",
        AdPlacement.TopRight => "top-right",
        AdPlacement.BottomLeft => "bottom-left",
        AdPlacement.BottomRight => "bottom-right",
        _ => p.ToString().ToLowerInvariant(),
    };

    private AdOverlay Overlay => overlay != null && overlay.Alive ? overlay : (overlay = new AdOverlay(this));

    // ---- the frame ----

    public void AfterUpdate()
    {
        double now = Now;
        // Earliest due first, then in order of request; no allocation while nothing is due.
        while (true)
        {
            int best = -1;
            for (int i = 0; i < timers.Count; i++)
            {
                var t = timers[i];
                if (t.due > now + 1e-9) continue;
                if (best < 0 || t.due < timers[best].due || (t.due == timers[best].due && t.seq < timers[best].seq)) best = i;
            }
            if (best < 0) break;
            var run = timers[best];
            timers.RemoveAt(best);
            Guard(run.act);
        }
        if (fullScreen != null)
        {
            fullScreen.Advance(now);
            overlay?.UpdateFullScreen(fullScreen);
            HandleKeys();
        }
        while (true)
        {
            Action a;
            lock (callbacks) { if (callbacks.Count == 0) break; a = callbacks.Dequeue(); }
            Guard(a);
        }
    }

    private void HandleKeys()
    {
        var ad = fullScreen;
        bool back = Input.GetKeyDownRaw(KeyCode.Escape) || Input.GetButtonDownRaw(GamepadButton.B) || Input.GetButtonDownRaw(GamepadButton.Back);
        bool accept = Input.GetKeyDownRaw(KeyCode.Return) || Input.GetKeyDownRaw(KeyCode.Space) || Input.GetButtonDownRaw(GamepadButton.A);
        if (ad.CanClose && (back || accept)) PressClose();
        else if (ad.CanSkip && back) PressSkip();
    }

    /// <summary>The close button: available after the interstitial's wait or the rewarded countdown.</summary>
    internal void PressClose()
    {
        if (fullScreen is { CanClose: true }) CloseFullScreen(FullScreenResult.Finished);
    }

    internal void PressSkip()
    {
        if (fullScreen is { CanSkip: true }) CloseFullScreen(FullScreenResult.Skipped);
    }

    public void Reset()
    {
        timers.Clear();
        lock (callbacks) callbacks.Clear();
        banners.Clear();
        fullScreen = null;
        overlay = null;
        houseAdIndex = 0;
        Latency = DefaultLatency;
        Input.KeyboardCaptured = false;
        PrimaryNetwork.ResetNetwork();
        SecondaryNetwork.ResetNetwork();
        TertiaryNetwork.ResetNetwork();
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"Exception in an ad network callback: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }
}

/// <summary>Screen positions that banners can take.</summary>
public enum AdPlacement { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>A banner on (or off) the screen.</summary>
public sealed class BannerSlot
{
    public string Network { get; }
    public AdPlacement Position { get; }
    internal HouseAd Content { get; }
    public bool Visible { get; internal set; } = true;
    /// <summary>What the network does when the player clicks the banner.</summary>
    internal Action Clicked;
    /// <summary>What the network does when a newer banner buries this one for good.</summary>
    internal Action Dropped;
    internal BannerSlot(string network, AdPlacement position, HouseAd content) { Network = network; Position = position; Content = content; }
}

/// <summary>The full-screen ad on show: an interstitial closes after 3 s, a rewarded video counts 5 s down and can be skipped.</summary>
public sealed class FullScreenAd
{
    public const double InterstitialCloseDelay = 3.0;
    public const double RewardedLength = 5.0;

    public string Network { get; }
    public AdForm Form { get; }
    internal HouseAd Content { get; }
    internal Action<FullScreenResult> OnEnded { get; }
    private readonly double shownAt;
    private double now;

    internal FullScreenAd(string network, AdForm form, HouseAd content, double shownAt, Action<FullScreenResult> onEnded)
    {
        Network = network; Form = form; Content = content; this.shownAt = now = shownAt; OnEnded = onEnded;
    }

    internal void Advance(double t) => now = t;

    private double Wait => Form == AdForm.Rewarded ? RewardedLength : InterstitialCloseDelay;
    /// <summary>Whole seconds left before the close button (interstitial) or the reward (rewarded video).</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, Wait - (now - shownAt)) - 1e-9);
    public bool CanClose => now - shownAt >= Wait - 1e-9;
    /// <summary>Only a rewarded video can be skipped, and only before it has run its course.</summary>
    public bool CanSkip => Form == AdForm.Rewarded && !CanClose;
}
