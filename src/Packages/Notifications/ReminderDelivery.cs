using RouteRunner.Engine.Platform;

namespace RouteRunner.Packages.Notifications;

/// <summary>
/// Hands reminders to the desktop off the main thread, one job after another in the order they were
/// posted, so no frame ever waits on the timer service. Reminders that fall due within the same
/// minute with the same text become one desktop notification (every alt-tab schedules a pair; the
/// player should see one of each the next day, not dozens).
/// </summary>
public sealed class ReminderDelivery
{
    private static readonly object queueGate = new();
    private static Task tail = Task.CompletedTask;
    private static bool exitHooked;

    private readonly IDesktopReminders desktop;
    private readonly string iconFolder;
    // Touched by jobs only, which never run two at a time.
    private readonly Dictionary<(long minute, string title, string body), string> units = new();
    private readonly Dictionary<string, string> icons = new();

    public ReminderDelivery(IDesktopReminders desktop, string iconFolder)
    {
        this.desktop = desktop;
        this.iconFolder = iconFolder;
    }

    /// <summary>Runs <paramref name="job"/> on a worker after every job posted before it.</summary>
    public static void Post(Action job)
    {
        lock (queueGate)
        {
            if (!exitHooked)
            {
                exitHooked = true;
                // The last pair of a run is scheduled as the window closes: let it reach the service.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(3));
            }
            tail = tail.ContinueWith(_ =>
            {
                try { job(); }
                catch (Exception e) { Log.Error($"Reminder delivery failed: {e.Message}"); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits until every job posted so far has run; false when that took longer than <paramref name="timeout"/>.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        Task last;
        lock (queueGate) last = tail;
        return last.Wait(timeout);
    }

    private static long MinuteOf(DateTime due) => due.Ticks / TimeSpan.TicksPerMinute;

    /// <summary>Worker side: the unit that will show <paramref name="n"/>, reusing one due in the same minute; null when refused.</summary>
    internal string HandOver(PendingNotification n, DateTime now)
    {
        var key = (MinuteOf(n.DueUtc), n.Title, n.Body);
        if (units.TryGetValue(key, out var unit)) return unit;
        string icon = null;
        if (n.SmallIcon == NotificationIcon.Star && iconFolder != null)
        {
            var name = StarIcon.FileName(n.Tint);
            if (!icons.TryGetValue(name, out icon))
            {
                try { icon = StarIcon.Ensure(iconFolder, n.Tint); }
                catch (Exception e) { Log.Error($"Reminder icon could not be written: {e.Message}"); icon = null; }
                icons[name] = icon;
            }
        }
        int delay = (int)Math.Ceiling((n.DueUtc - now).TotalSeconds);
        unit = desktop.Schedule(n.Id, delay, n.Title, n.Body, icon, n.LargeIcon);
        if (unit != null) units[key] = unit;
        return unit;
    }

    /// <summary>Worker side: a unit read back from an earlier run, so later reminders of its minute join it.</summary>
    internal void Known(PendingNotification n)
    {
        if (n.Unit != null) units.TryAdd((MinuteOf(n.DueUtc), n.Title, n.Body), n.Unit);
    }

    /// <summary>Worker side: stops each unit once.</summary>
    internal void StopAll(IEnumerable<string> stop)
    {
        foreach (var unit in stop.Where(u => u != null).Distinct()) desktop.Cancel(unit);
        units.Clear();
    }
}
