/*
 * Exercises the reminder service on a JSON file in a temporary folder, with a clock the tests move
 * by hand and, where needed, a fake desktop timer that records its calls. Opening a second service
 * on the same file plays the part of a restart, so what it lists is what was saved. Hand-overs to
 * the desktop run on a worker, so tests call Flush before they read the recorded calls. Without a
 * desktop, AfterUpdate raises Shown for the reminders that have fallen due.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Packages.Notifications;
using Xunit;

namespace RouteRunner.Packages.Tests.Notifications;

public sealed class LocalNotificationsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and no reminders leak
    /// between tests. The folder is not created here: a test that plants a file has to create it
    /// first.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rr-notif-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hides System.IO.File inside this class, which is why the tests spell that name out in full.
    /// </summary>
    private string File => Path.Combine(dir, "reminders.json");
    /// <summary>
    /// Services get a lambda that reads this field, so moving it forward also moves the time for
    /// services that are already open.
    /// </summary>
    private DateTime now = new(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Draining throws away older log lines, so the log checks see only what this test causes.
    /// </summary>
    public LocalNotificationsTests() { Runtime.Reset(); Log.Drain(); }
    /// <summary>
    /// A test that never saved has no folder to delete, and a failed clean-up must not fail the
    /// test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    private LocalNotifications Open(IDesktopReminders desktop = null) => new(File, desktop, () => now);

    /// <summary>
    /// The service calls this from its worker thread while the test thread looks on, hence the lock
    /// around the lists.
    /// </summary>
    private sealed class FakeDesktop : IDesktopReminders
    {
        public readonly List<string> Calls = new();
        public readonly List<string> SmallIcons = new();
        /// <summary>
        /// When set, Schedule still records the call but returns null, which tells the service that
        /// no unit was made.
        /// </summary>
        public bool Refuse;
        /// <summary>While reset, the service hangs the way a stuck timer service would.</summary>
        public readonly ManualResetEventSlim Open = new(true), Entered = new(false);
        /// <summary>
        /// Entered is set before the wait and the call is recorded after it, so a hanging call can
        /// be detected although Calls is still empty.
        /// </summary>
        public string Schedule(int id, int delaySeconds, string title, string body, string smallIcon, string largeIcon)
        {
            Entered.Set();
            Open.Wait();
            lock (Calls) { Calls.Add($"schedule {delaySeconds} {title} {body}"); SmallIcons.Add(smallIcon); }
            return Refuse ? null : "route-runner-reminder-test-" + id;
        }
        public void Cancel(string unit) { lock (Calls) Calls.Add("cancel " + unit); }
    }

    [Fact]
    public void Pending_reminders_survive_a_restart_and_cancel_all_clears_them_for_good()
    {
        var a = Open();
        int id1 = a.Schedule(TimeSpan.FromSeconds(86400), "Route Runner", "one", Color.red, NotificationIcon.Star, "icon");
        int id2 = a.Schedule(TimeSpan.FromSeconds(172800), "Route Runner", "two", Color.red, NotificationIcon.Bell, "icon");
        Assert.NotEqual(id1, id2);

        var b = Open();
        Assert.Equal(new[] { "one", "two" }, b.Pending.Select(p => p.Body));
        // The clock has not moved since scheduling, so 172800 s comes out as exactly two days from
        // now.
        Assert.Equal(now.AddDays(2), b.Pending[1].DueUtc);
        Assert.Equal(NotificationIcon.Bell, b.Pending[1].SmallIcon);
        Assert.Equal(new[] { 1f, 0f, 0f, 1f }, b.Pending[0].Tint);
        // Identifiers stay unique across runs.
        Assert.NotEqual(id2, b.Schedule(TimeSpan.FromSeconds(1), "t", "three", Color.red, NotificationIcon.Star, ""));

        b.CancelAll();
        Assert.Empty(b.Pending);
        // Opened once more from disk, to show that the cancel reached the file and not just the
        // list in memory.
        Assert.Empty(Open().Pending);
    }

    [Fact]
    public void Without_a_desktop_timer_a_due_reminder_is_shown_by_the_running_game_and_the_limit_logged_once()
    {
        var n = Open();
        var shown = new List<string>();
        n.Shown += p => shown.Add(p.Body);
        n.Schedule(TimeSpan.FromSeconds(10), "Route Runner", "soon", Color.white, NotificationIcon.Star, "");
        n.Schedule(TimeSpan.FromSeconds(100), "Route Runner", "later", Color.white, NotificationIcon.Star, "");
        // Two reminders were scheduled above, yet the line may appear just once.
        Assert.Single(Log.Drain(), l => l.text == "Reminders can only be shown while the game runs");

        // Nine seconds is one short of the first reminder. The next step lands exactly on its due
        // time, which already counts as due.
        now = now.AddSeconds(9); n.AfterUpdate();
        Assert.Empty(shown);
        now = now.AddSeconds(1); n.AfterUpdate();
        Assert.Equal(new[] { "soon" }, shown);
        Assert.Equal(new[] { "later" }, n.Pending.Select(p => p.Body));
        Assert.Equal(new[] { "later" }, Open().Pending.Select(p => p.Body));
    }

    [Fact]
    public void A_desktop_timer_gets_each_reminder_and_cancel_all_of_a_later_run_stops_them()
    {
        var desktop = new FakeDesktop();
        var n = Open(desktop);
        n.Schedule(TimeSpan.FromSeconds(86400), "Route Runner", "body", Color.white, NotificationIcon.Star, "icon");
        n.Flush();
        Assert.Equal(new[] { "schedule 86400 Route Runner body" }, desktop.Calls);
        Assert.DoesNotContain(Log.Drain(), l => l.text.Contains("only be shown while"));

        // Due while the game runs: the desktop shows it, the game does not show it a second time.
        var shown = 0;
        n.Shown += _ => shown++;
        // One day is the 86400 s asked for, so the reminder is due at this update.
        now = now.AddDays(1); n.AfterUpdate();
        Assert.Equal(0, shown);

        // The first reminder took identifier 1, so this one gets 2, and the fake builds its unit
        // name from that. The later run can only know the name from the file.
        n.Schedule(TimeSpan.FromSeconds(60), "Route Runner", "again", Color.white, NotificationIcon.Star, "icon");
        var next = Open(desktop);
        next.CancelAll();
        next.Flush();
        Assert.Equal("cancel route-runner-reminder-test-2", desktop.Calls.Last());
    }

    [Fact]
    public void A_refused_hand_over_falls_back_to_showing_in_game()
    {
        var n = Open(new FakeDesktop { Refuse = true });
        n.Schedule(TimeSpan.FromSeconds(5), "t", "b", Color.white, NotificationIcon.Star, "");
        n.Flush();
        Assert.Null(n.Pending[0].Unit);
        Assert.Contains(Log.Drain(), l => l.text == "Reminders can only be shown while the game runs");
    }

    /// <summary>
    /// The cases fail at different depths: text that is no JSON, valid JSON with a format number
    /// other than the 1 used elsewhere here, and valid JSON whose root is an array.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"Format\": 7, \"Pending\": []}")]
    [InlineData("[1,2,3]")]
    public void A_damaged_file_is_set_aside_with_an_error_and_the_service_works_on(string content)
    {
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(File, content);
        var n = Open();
        Assert.Empty(n.Pending);
        Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error && l.text.Contains("damaged"));
        n.Schedule(TimeSpan.FromSeconds(5), "t", "b", Color.white, NotificationIcon.Star, "");
        // Reading the reminder back through a new service proves that saving works again after the
        // damaged file.
        Assert.Single(Open().Pending);
    }

    [Fact]
    public void A_unit_name_from_the_file_that_is_not_ours_is_never_handed_to_the_desktop()
    {
        Directory.CreateDirectory(dir);
        // The format is the accepted one, so only the unit name is out of place. CancelAll must
        // not pass that name on.
        System.IO.File.WriteAllText(File,
            "{\"Format\":1,\"NextId\":2,\"Pending\":[{\"Id\":1,\"Title\":\"t\",\"Body\":\"b\",\"Unit\":\"dbus.service; rm -rf ~\"}]}");
        var desktop = new FakeDesktop();
        var n = Open(desktop);
        n.CancelAll();
        n.Flush();
        Assert.Empty(desktop.Calls);
        Assert.False(DesktopReminders.IsOurUnit("../x"));
        Assert.True(DesktopReminders.IsOurUnit("route-runner-reminder-12-3-abc"));
    }

    [Fact]
    public void A_hanging_timer_service_holds_up_no_schedule_and_gets_every_hand_over_once_it_answers()
    {
        var desktop = new FakeDesktop();
        // Closes the gate before the service is opened, so the first hand-over is certain to hang.
        desktop.Open.Reset();
        var n = Open(desktop);
        n.Schedule(TimeSpan.FromSeconds(86400), "Route Runner", "one", Color.white, NotificationIcon.Star, "icon");
        n.Schedule(TimeSpan.FromSeconds(172800), "Route Runner", "two", Color.white, NotificationIcon.Star, "icon");
        // Without this wait CancelAll could run while "one" is still queued, and then it would
        // never reach the desktop at all.
        Assert.True(desktop.Entered.Wait(5000)); // the worker is in the service with "one", and hangs there
        n.CancelAll();
        n.Schedule(TimeSpan.FromSeconds(86400), "Route Runner", "three", Color.white, NotificationIcon.Star, "icon");
        // Everything above returned while the service still hangs.
        Assert.Empty(desktop.Calls);
        Assert.Equal(new[] { "three" }, n.Pending.Select(p => p.Body));

        desktop.Open.Set();
        // The gate has to be open before Flush, which waits for the worker to get through its
        // queue.
        Assert.True(n.Flush());
        // Cancelled while the service hung: "one", already on its way, is stopped once it has its unit;
        // "two" never reaches the desktop.
        Assert.Equal(new[] { "schedule 86400 Route Runner one", "cancel route-runner-reminder-test-1", "schedule 86400 Route Runner three" }, desktop.Calls);
        Assert.Equal(new[] { "three" }, n.Pending.Select(p => p.Body));
        // The unit name was saved as well, so a later run can cancel this reminder.
        Assert.Equal("route-runner-reminder-test-3", Open(desktop).Pending.Single().Unit);
    }

    /// <summary>
    /// The first pair falls due at 12:00:00 on the next two days. A shift of 5 or 59 s stays within
    /// 12:00, so the second pair adds no hand-over; 60 s gives 12:01 and two more.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]    // alt-tab and back: the two pairs fall due in the same minutes
    [InlineData(59, 2)]
    [InlineData(60, 4)]   // next minute: a notification of its own
    [InlineData(3600, 4)]
    public void Pairs_that_fall_due_in_the_same_minute_reach_the_desktop_as_one_notification(int secondsApart, int handedOver)
    {
        var desktop = new FakeDesktop();
        var n = Open(desktop);
        void Pair()
        {
            n.Schedule(TimeSpan.FromSeconds(86400), "Route Runner", "one", Color.white, NotificationIcon.Star, "icon");
            n.Schedule(TimeSpan.FromSeconds(172800), "Route Runner", "two", Color.white, NotificationIcon.Star, "icon");
        }
        Pair();
        now = now.AddSeconds(secondsApart);
        Pair();
        n.Flush();

        // Collapsing affects only what is handed over: all four reminders stay pending. Cancelling
        // then stops each unit once, not once per reminder.
        Assert.Equal(4, n.Pending.Count);
        Assert.Equal(handedOver, desktop.Calls.Count);
        n.CancelAll();
        n.Flush();
        Assert.Equal(handedOver, desktop.Calls.Count(c => c.StartsWith("cancel")));
    }

    [Fact]
    public void Reminders_shown_by_the_game_itself_are_collapsed_by_minute_too()
    {
        var n = Open();
        var shown = new List<string>();
        n.Shown += p => shown.Add(p.Body);
        n.Schedule(TimeSpan.FromSeconds(10), "Route Runner", "one", Color.white, NotificationIcon.Star, "");
        n.Schedule(TimeSpan.FromSeconds(15), "Route Runner", "one", Color.white, NotificationIcon.Star, "");
        n.Schedule(TimeSpan.FromSeconds(15), "Route Runner", "two", Color.white, NotificationIcon.Star, "");
        // At 12:00:20 all three are overdue within the same minute. The two with the text "one"
        // are shown once, "two" differs and is shown by itself, and Delivered still counts all
        // three.
        now = now.AddSeconds(20); n.AfterUpdate();
        Assert.Equal(new[] { "one", "two" }, shown);
        Assert.Equal(3, n.Delivered.Count);
    }

    [Fact]
    public void The_desktop_gets_the_star_as_a_png_in_the_data_folder_drawn_in_the_tint()
    {
        var desktop = new FakeDesktop();
        var n = Open(desktop);
        n.Schedule(TimeSpan.FromSeconds(60), "t", "b", new Color(0f, 0.6f, 1f, 1f), NotificationIcon.Star, "icon");
        n.Flush();
        var icon = desktop.SmallIcons.Single();
        Assert.Equal(dir, Path.GetDirectoryName(icon));
        var png = System.IO.File.ReadAllBytes(icon);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        // Decode the one IDAT chunk and read the pixel at the star's centre and at a corner.
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        Assert.Equal("IDAT", System.Text.Encoding.ASCII.GetString(png, 37, 4));
        using var z = new System.IO.Compression.ZLibStream(new MemoryStream(png, 41, length), System.IO.Compression.CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var pixels = raw.ToArray();
        // Each row is one filter byte followed by four bytes, RGBA, per pixel.
        int stride = 1 + StarIcon.Size * 4;
        Assert.Equal(stride * StarIcon.Size, pixels.Length);
        // Skips 33 rows, the filter byte of the next row and 32 pixels.
        int centre = 33 * stride + 1 + 32 * 4;
        // The tint's 0.6 becomes 0.6 * 255 = 153. Comparing raw bytes like this relies on the row
        // being stored unfiltered.
        Assert.Equal(new byte[] { 0, 153, 255, 255 }, pixels[centre..(centre + 4)]);
        // Offset 1 skips the filter byte, and 3 more reach the alpha of the first pixel.
        Assert.Equal(0, pixels[1 + 3]); // corner: clear
    }
}
