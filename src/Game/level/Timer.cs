using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.Game.Level;

/// <summary>The level countdown: one step per <see cref="Interval"/> of game time, fails the level at zero.</summary>
public class Timer : Component
{
    public static Timer Instance;

    public float CurrentTime;
    public float Interval = 1f;
    public Text TimerText;
    public GameObject HurryText;
    public bool isHurry;
    public bool isRunning;
    public bool isCheckPointFormat;

    const long BonusHeadroom = 300;
    const float HurryUpper = 700f, HurryLower = 650f, HurryShowSeconds = 5f;

    // Time texts by whole second, made when a countdown starts, so the steps allocate nothing.
    private static readonly Dictionary<long, string>[] texts = { new(), new() };
    private static readonly long[] prepared = { -1, -1 };

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (HurryText != null) HurryText.SetActive(false);
        // Holds the message back while the level settles in.
        isHurry = true;
        Invoke(nameof(InitHuury), HurryShowSeconds);
    }

    public void StartTimer(float startTime)
    {
        if (isRunning) CancelInvoke(nameof(TimerTickMS));
        InvokeRepeating(nameof(TimerTickMS), Interval, Interval);
        CurrentTime = startTime;
        isRunning = true;
        Prepare(startTime);
        TimerText.text = GetTImeValueFormated();
    }

    public void StopTimer()
    {
        if (!isRunning) return;
        isRunning = false;
        CancelInvoke(nameof(TimerTickMS));
    }

    public void PauseTimer() => StopTimer();

    public void ResumeTimer()
    {
        if (isRunning) return;
        InvokeRepeating(nameof(TimerTickMS), Interval, Interval);
        isRunning = true;
    }

    public void TimerTickMS()
    {
        // The clock waits while a full-screen ad hides it (the loading screen's interstitial stays up
        // over the first seconds of the level): the player never loses time unseen.
        if (AdNetworkSystem.CoversScreen) return;
        CurrentTime -= Interval;
        var text = GetTImeValueFormated();
        if (TimerText != null) TimerText.text = text;
        else Log.Error("Timer Text Missing!!!");
        TimeOver();
    }

    public string GetTImeValueFormated()
    {
        float t = CurrentTime;
        var span = TimeSpan.FromMilliseconds(Math.Round((double)t * 1000.0));
        long whole = span.Ticks / TimeSpan.TicksPerSecond;
        var cache = texts[isCheckPointFormat ? 1 : 0];
        if (!cache.TryGetValue(whole, out var text))
        {
            text = Format(span, isCheckPointFormat);
            if (whole >= 0) cache[whole] = text;
        }

        if (t > HurryLower && t <= HurryUpper && !isHurry)
        {
            isHurry = true;
            if (HurryText != null) HurryText.SetActive(true);
            Invoke(nameof(HideHurry), HurryShowSeconds);
        }
        else if (t > HurryUpper && isHurry)
        {
            HideHurry();
        }
        return text;
    }

    /// <summary>A number of seconds in the timer's text form.</summary>
    public static string Format(float seconds, bool withHours) =>
        Format(TimeSpan.FromMilliseconds(Math.Round((double)seconds * 1000.0)), withHours);

    private static string Format(TimeSpan span, bool withHours) => withHours
        ? string.Format("{0:D2}:{1:D2}:{2:D2}", (int)span.TotalHours, span.Minutes, span.Seconds)
        : string.Format("{0:D2}:{1:D2}", span.Minutes, span.Seconds);

    private void Prepare(float startTime)
    {
        int format = isCheckPointFormat ? 1 : 0;
        var cache = texts[format];
        long need = (long)Math.Min(Math.Ceiling(startTime), 24 * 3600);
        if (need <= prepared[format]) return;
        // Room above for the time bonuses a level hands out, so taking one formats nothing.
        long top = Math.Min(need + BonusHeadroom, 24 * 3600);
        prepared[format] = top;
        for (long s = 0; s <= top; s++)
            if (!cache.ContainsKey(s)) cache[s] = Format(TimeSpan.FromSeconds(s), isCheckPointFormat);
    }

    public void TimeOver()
    {
        if (CurrentTime > 0) return;
        Log.Info("Time's Up . . . . .. . . . .  .");
        CancelInvoke(nameof(TimerTickMS));
        GameController.Instance.levelFailed();
    }

    public void InitHuury() => isHurry = false;

    public void HideHurry()
    {
        if (HurryText != null) HurryText.SetActive(false);
        isHurry = false;
    }
}
