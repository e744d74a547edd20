using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;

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
/// reminder is also handed to it, so it appears while the game is closed; otherwise the service shows
/// it itself once due, while the game runs.
/// </summary>
public sealed class LocalNotifications : IEngineSystem
{
    private static LocalNotifications current;
    private readonly string file;
    private readonly IDesktopReminders desktop;
    private readonly Func<DateTime> clock;
    private readonly List<PendingNotification> pending = new();
    private readonly List<PendingNotification> delivered = new();
    private int nextId = 1;
    private DateTime nextDue = DateTime.MaxValue;
    private bool toldInGameOnly;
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

    /// <param name="file">where pending reminders are kept; null keeps them in memory</param>
    /// <param name="desktop">the desktop's timer service, or null to show reminders only while running</param>
    /// <param name="clock">UTC now; by default the wall clock, or the simulated clock of a headless run</param>
    public LocalNotifications(string file, IDesktopReminders desktop, Func<DateTime> clock) : this(file, desktop, clock, false) { }

    private LocalNotifications(string file, IDesktopReminders desktop, Func<DateTime> clock, bool opensDefault)
    {
        this.opensDefault = opensDefault;
        this.file = file;
        this.desktop = desktop;
        this.clock = clock ?? DefaultClock();
        Load();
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
    /// <summary>Reminders that fell due while the game ran and were shown by it.</summary>
    public IReadOnlyList<PendingNotification> Delivered => delivered;
    public bool HasDesktopTimer => desktop != null;
    /// <summary>Raised when a reminder falls due while the game runs.</summary>
    public event Action<PendingNotification> Shown;

    /// <summary>Schedules one notification; each call adds one and replaces none.</summary>
    public int Schedule(TimeSpan delay, string title, string body, Color smallIconTint, NotificationIcon smallIcon, string largeIcon)
    {
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        var now = clock();
        var n = new PendingNotification
        {
            Id = nextId++,
            Title = title ?? "",
            Body = body ?? "",
            ScheduledUtc = now,
            DueUtc = now + delay,
            Tint = new[] { smallIconTint.r, smallIconTint.g, smallIconTint.b, smallIconTint.a },
            SmallIcon = smallIcon,
            LargeIcon = largeIcon ?? "",
        };
        if (desktop != null)
        {
            n.Unit = desktop.Schedule(n.Id, (int)Math.Ceiling(delay.TotalSeconds), n.Title, n.Body, n.LargeIcon);
        }
        if (n.Unit == null && !toldInGameOnly)
        {
            toldInGameOnly = true;
            Log.Info("Reminders can only be shown while the game runs");
        }
        pending.Add(n);
        if (n.DueUtc < nextDue) nextDue = n.DueUtc;
        Save();
        return n.Id;
    }

    /// <summary>Removes every reminder of the app that is scheduled and not yet shown, this run's and earlier runs'.</summary>
    public void CancelAll()
    {
        if (desktop != null)
            foreach (var n in pending)
                if (n.Unit != null) desktop.Cancel(n.Unit);
        pending.Clear();
        nextDue = DateTime.MaxValue;
        Save();
    }

    /// <summary>Shows what fell due; called every frame by the engine.</summary>
    public void AfterUpdate()
    {
        if (nextDue == DateTime.MaxValue) return;
        var now = clock();
        if (now < nextDue) return;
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
                // The desktop timer shows it on its own; without one, the game does.
                if (n.Unit == null)
                {
                    Log.Info($"Reminder: {n.Title}: {n.Body}");
                    Shown?.Invoke(n);
                }
            }
            else if (n.DueUtc < nextDue) nextDue = n.DueUtc;
        }
        if (changed) Save();
    }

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
        if (file == null || !File.Exists(file)) return;
        try
        {
            var content = JsonSerializer.Deserialize<FileContent>(File.ReadAllText(file, Encoding.UTF8), json);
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
        catch (Exception e)
        {
            Log.Error($"Reminder file {file} is damaged ({e.Message}); starting with no pending reminders");
            pending.Clear();
            try { File.Move(file, file + ".damaged", true); } catch { /* the next save replaces it anyway */ }
        }
    }

    private void Save()
    {
        if (file == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            var tmp = file + ".tmp";
            var text = JsonSerializer.Serialize(new FileContent { NextId = nextId, Pending = pending }, json);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, file, true);
        }
        catch (Exception e)
        {
            Log.Error($"Reminder file {file} cannot be written: {e.Message}");
        }
    }

    void IEngineSystem.Reset() { }
}
