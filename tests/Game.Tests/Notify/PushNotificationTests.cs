/*
 * Follows the reminders that PushNotification schedules through start, pause, resume, a scene
 * change and a second start. The notification service writes to a temporary file, which is what
 * carries reminders from one run to the next; a new service on the same file plays the part of a
 * restarted app. Each test instance uses its own file name and deletes the file in Dispose.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.Notify;
using RouteRunner.Game.Tests.World;
using RouteRunner.Packages.Notifications;
using Xunit;

namespace RouteRunner.Game.Tests.Notify;

public sealed class PushNotificationTests : WorldTest, IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "rr-push-" + Guid.NewGuid().ToString("N") + ".json");

    public PushNotificationTests() => LocalNotifications.Current = new LocalNotifications(file, null, null);

    public void Dispose()
    {
        LocalNotifications.Current = null;
        File.Delete(file);
    }

    private static void StartGame() => LoadScene("Splash", () => new GameObject("Reminders").AddComponent<PushNotification>());

    /// <summary>
    /// Due times are measured against the service's own clock and rounded, so fractions of a second
    /// do not upset the exact numbers.
    /// </summary>
    private static int[] SecondsLeft() =>
        LocalNotifications.Current.Pending.Select(p => (int)Math.Round((p.DueUtc - LocalNotifications.Current.UtcNow).TotalSeconds)).ToArray();

    [Fact]
    public void Background_then_foreground_a_minute_later_leaves_four_reminders_that_the_next_start_clears()
    {
        StartGame();
        Frames(1);
        Runtime.SetApplicationPaused(true);
        var n = LocalNotifications.Current;
        Assert.Equal(new[] { 86400, 172800 }, SecondsLeft());
        Assert.All(n.Pending, p => Assert.Equal("Route Runner", p.Title));
        Assert.Equal(new[] { "New Vehicles Have Been Added! Go Check Out!", "Did You check out the New Levels!" }, n.Pending.Select(p => p.Body));
        Assert.All(n.Pending, p =>
        {
            Assert.Equal(NotificationIcon.Star, p.SmallIcon);
            Assert.Equal(new[] { 0f, 0.6f, 1f, 1f }, p.Tint);
            Assert.Equal(PushNotification.LargeIcon, p.LargeIcon);
        });

        EngineHost.RunSeconds(60);
        Runtime.SetApplicationPaused(false);
        // The first pair has lost the minute (86400 - 60 = 86340, 172800 - 60 = 172740), and
        // resuming adds a second pair after it instead of replacing it.
        Assert.Equal(new[] { 86340, 172740, 86400, 172800 }, SecondsLeft());

        // The survivor keeps them across scene loads.
        LoadScene("MainMenu", () => new GameObject("Menu"));
        Frames(2);
        Assert.Single(EngineObject.FindObjectsOfType<PushNotification>());
        Assert.Equal(4, n.Pending.Count);

        // Next run of the app: a fresh service reads the file, and the component's start clears it before the first frame.
        Runtime.Reset();
        LocalNotifications.Current = new LocalNotifications(file, null, null);
        Assert.Equal(4, LocalNotifications.Current.Pending.Count);
        StartGame();
        Frames(1);
        Assert.Empty(LocalNotifications.Current.Pending);
        // Another service reads the file again, which shows that the clearing reached the disk and
        // not just memory.
        Assert.Empty(new LocalNotifications(file, null, null).Pending);
    }
}
