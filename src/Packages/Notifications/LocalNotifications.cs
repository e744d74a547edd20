using System.Text.Json;
using System.Text.Json.Serialization;
using RouteRunner.Engine.Files;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Store;

namespace RouteRunner.Packages.Notifications;

/// <summary>The small icons the service offers.</summary>
public enum NotificationIcon { Bell, Clock, Event, Heart, Message, Star }

/// <summary>A reminder scheduled and not yet shown.</summary>
public sealed class PendingNotification
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public DateTime ScheduledUtc { get; set; }
    public DateTime DueUtc { get; set; }
    public float[] Tint { get; set; } = { 1, 1, 1, 1 };
    public NotificationIcon SmallIcon { get; set; }
    public string LargeIcon { get; set; } = "";
    /// <summary>The desktop timer unit that will show it while the game is closed; null when none.</summary>
    public string Unit { get; set; }
}

/// <summary>
/// Local notifications: schedule with a delay, cancel all. Pending reminders are kept in a file so a
/// later run can cancel what an earlier one scheduled. Where the desktop has a user timer service the
/// reminder is also handed to it (off the main thread, see <see cref="ReminderDelivery"/>), so it
/// appears while the game is closed; otherwise the service shows it itself once due, while the game
/// runs. Either way, reminders due in the same minute with the same text are shown once.
/// </summary>
public sealed class LocalNotifications : IEngineSystem
{
    private static LocalNotifications current;
    private readonly string file;
    private readonly IDesktopReminders desktop;
    private readonly ReminderDelivery delivery;
    private readonly Func<DateTime> clock;
    // The pending list and the units on it are shared with the delivery worker.
    private readonly object gate = new();
    private readonly List<PendingNotification> pending = new();
    private readonly List<PendingNotification> delivered = new();
    private readonly HashSet<PendingNotification> awaitingHandOver = new();
    private int nextId = 1;
    private DateTime nextDue = DateTime.MaxValue;
    private bool toldInGameOnly, dirty;
    private readonly bool opensDefault;

    /// <summary>The service the game uses; opened on first use from the data directory.</summary>
    public static LocalNotifications Current
    {
        get
        {
            // The default service follows the data directory, which --data-dir may change between runs.
            if (current == null || (current.opensDefault && current.file != AppPaths.NotificationsFile))
            {
                if (current != null) Runtime.RemoveSystem(current);
                current = new LocalNotifications(AppPaths.NotificationsFile,
                    Runtime.Headless ? null : DesktopReminders.Detect(), null, opensDefault: true);
                Runtime.AddSystem(current);
            }
            return current;
        }
        set
        {
            if (current != null) Runtime.RemoveSystem(current);
            current = value;
            if (value != null) Runtime.AddSystem(value);
        }
    }

    /// <param name="file">where pending reminders are kept (the star icon goes beside it); null keeps them in memory</param>
    /// <param name="desktop">the desktop's timer service, or null to show reminders only while running</param>
    /// <param name="clock">UTC now; by default the wall clock, or the simulated clock of a headless run</param>
    public LocalNotifications(string file, IDesktopReminders desktop, Func<DateTime> clock) : this(file, desktop, clock, false) { }

    private LocalNotifications(string file, IDesktopReminders desktop, Func<DateTime> clock, bool opensDefault)
    {
        this.opensDefault = opensDefault;
        this.file = file;
        this.desktop = desktop;
        this.clock = clock ?? DefaultClock();
        if (desktop != null) delivery = new ReminderDelivery(desktop, file == null ? null : Path.GetDirectoryName(Path.GetFullPath(file)));
        // What an earlier service is still writing belongs in the file this one reads.
        ReminderDelivery.Flush(TimeSpan.FromSeconds(3));
        Load();
        if (delivery != null)
        {
            var known = pending.ToArray();
            ReminderDelivery.Post(() => { foreach (var n in known) delivery.Known(n); });
        }
    }

    private static Func<DateTime> DefaultClock()
    {
        if (!Runtime.Headless) return () => DateTime.UtcNow;
        // Headless runs follow the simulated frame clock so that scripts give the same answers on any
        // machine; a fresh run restarts that clock, and the reminders' clock carries on from where it was.
        var origin = DateTime.UtcNow - TimeSpan.FromSeconds(Time.realtimeAsDouble);
        double carried = 0, last = 0;
        return () =>
        {
            double rt = Time.realtimeAsDouble;
            if (rt < last) carried += last;
            last = rt;
            return origin + TimeSpan.FromSeconds(carried + rt);
        };
    }

    public DateTime UtcNow => clock();
    public IReadOnlyList<PendingNotification> Pending => pending;
    /// <summary>Reminders that fell due while the game ran.</summary>
    public IReadOnlyList<PendingNotification> Delivered => delivered;
    public bool HasDesktopTimer => desktop != null;
    /// <summary>Raised when reminders fall due while the game runs, once for those due in the same minute with the same text.</summary>
    public event Action<PendingNotification> Shown;

    /// <summary>Waits until the hand-overs and file writes asked for so far are done (tests, and the end of a run).</summary>
    public bool Flush(TimeSpan? timeout = null) => ReminderDelivery.Flush(timeout ?? TimeSpan.FromSeconds(10));

    /// <summary>Schedules one notification; each call adds one and replaces none. Returns at once.</summary>
    public int Schedule(TimeSpan delay, string title, string body, Color smallIconTint, NotificationIcon smallIcon, string largeIcon)
    {
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        var now = clock();
        var n = new PendingNotification
        {
            Title = title ?? "",
            Body = body ?? "",
            ScheduledUtc = now,
            DueUtc = now + delay,
            Tint = new[] { smallIconTint.r, smallIconTint.g, smallIconTint.b, smallIconTint.a },
            SmallIcon = smallIcon,
            LargeIcon = largeIcon ?? "",
        };
        lock (gate)
        {
            n.Id = nextId++;
            pending.Add(n);
            if (n.DueUtc < nextDue) nextDue = n.DueUtc;
            if (delivery != null) awaitingHandOver.Add(n);
            else InGameOnly();
        }
        if (delivery != null)
            ReminderDelivery.Post(() =>
            {
                // Cancelled before its turn came: it never needs to reach the desktop.
                lock (gate) if (!awaitingHandOver.Contains(n)) return;
                var unit = delivery.HandOver(n, clock());
                lock (gate)
                {
                    n.Unit = unit;
                    awaitingHandOver.Remove(n);
                    if (unit == null) InGameOnly();
                    dirty = true;
                }
            });
        SaveLater();
        return n.Id;
    }

    private void InGameOnly()
    {
        if (toldInGameOnly) return;
        toldInGameOnly = true;
        Log.Info("Reminders can only be shown while the game runs");
    }

    /// <summary>Removes every reminder of the app that is scheduled and not yet shown, this run's and earlier runs'.</summary>
    public void CancelAll()
    {
        PendingNotification[] cancelled;
        lock (gate)
        {
            cancelled = pending.ToArray();
            pending.Clear();
            awaitingHandOver.Clear();
            nextDue = DateTime.MaxValue;
        }
        // Runs after every hand-over posted before it, so a reminder still on its way is stopped too.
        if (delivery != null)
            ReminderDelivery.Post(() =>
            {
                string[] units;
                lock (gate) units = cancelled.Select(n => n.Unit).ToArray();
                delivery.StopAll(units);
            });
        SaveLater();
    }

    /// <summary>Shows what fell due; called every frame by the engine.</summary>
    public void AfterUpdate()
    {
        if (nextDue == DateTime.MaxValue) return;
        var now = clock();
        if (now < nextDue) return;
        List<PendingNotification> show = null;
        lock (gate)
        {
            nextDue = DateTime.MaxValue;
            bool changed = false;
            for (int i = 0; i < pending.Count; i++)
            {
                var n = pending[i];
                if (n.DueUtc <= now)
                {
                    pending.RemoveAt(i--);
                    changed = true;
                    delivered.Add(n);
                    // The desktop timer shows it on its own; without one (or refused by it), the game does,
                    // once for every minute and text.
                    if (n.Unit == null && !awaitingHandOver.Contains(n))
                    {
                        show ??= new List<PendingNotification>();
                        if (!show.Any(s => SameMinute(s, n))) show.Add(n);
                    }
                }
                else if (n.DueUtc < nextDue) nextDue = n.DueUtc;
            }
            if (changed) dirty = true;
        }
        if (show != null)
            foreach (var n in show)
            {
                Log.Info($"Reminder: {n.Title}: {n.Body}");
                Shown?.Invoke(n);
            }
        if (dirty) SaveLater();
    }

    private static bool SameMinute(PendingNotification a, PendingNotification b) =>
        a.DueUtc.Ticks / TimeSpan.TicksPerMinute == b.DueUtc.Ticks / TimeSpan.TicksPerMinute && a.Title == b.Title && a.Body == b.Body;

    // ---- file ----

    private sealed class FileContent
    {
        public int Format { get; set; } = 1;
        public int NextId { get; set; } = 1;
        public List<PendingNotification> Pending { get; set; } = new();
    }

    private static readonly JsonSerializerOptions json = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private void Load()
    {
        if (file == null) return;
        var bytes = SafeFile.Load(file, FileKind.Reminders, "starting with no pending reminders");
        if (bytes == null) return;
        try
        {
            var content = JsonSerializer.Deserialize<FileContent>(bytes, json);
            if (content == null || content.Format != 1 || content.Pending == null)
                throw new InvalidDataException("unknown format");
            foreach (var n in content.Pending)
            {
                if (n == null) continue;
                n.Title ??= ""; n.Body ??= ""; n.LargeIcon ??= "";
                if (n.Tint == null || n.Tint.Length != 4) n.Tint = new float[] { 1, 1, 1, 1 };
                if (n.Unit != null && !DesktopReminders.IsOurUnit(n.Unit)) n.Unit = null;
                pending.Add(n);
                if (n.DueUtc < nextDue) nextDue = n.DueUtc;
            }
            nextId = Math.Max(content.NextId, pending.Count == 0 ? 1 : pending.Max(p => p.Id) + 1);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Damaged(e.Message);
        }
    }

    private void Damaged(string why)
    {
        pending.Clear();
        nextDue = DateTime.MaxValue;
        // Kept aside under a name of its own; the next save writes a fresh file.
        SafeFile.Reject(file, FileKind.Reminders, $"is damaged ({why})", "starting with no pending reminders");
    }

    /// <summary>Writes the file on the delivery worker, after the hand-overs posted before it.</summary>
    private void SaveLater()
    {
        if (file == null) return;
        lock (gate) dirty = true;
        ReminderDelivery.Post(Save);
    }

    private void Save()
    {
        byte[] bytes;
        lock (gate)
        {
            if (!dirty) return;
            dirty = false;
            bytes = JsonSerializer.SerializeToUtf8Bytes(new FileContent { NextId = nextId, Pending = pending }, json);
        }
        if (!SafeFile.TryWrite(file, bytes, FileKind.Reminders, out var why))
            Log.Error($"Reminder file {file} cannot be written: {why}");
    }

    void IEngineSystem.Reset() { }
}
