/*
 * Checks that moving the game to the background and back reschedules its reminders, using a scene
 * that holds nothing but the PushNotification component. The constructor points the shared
 * notification service at a file in a temporary folder, after the base class has reset the engine.
 * Dispose undoes that in order: flush, detach, delete.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Game.Notify;
using RouteRunner.Packages.Notifications;
using Xunit;

namespace RouteRunner.App.Tests;

public class NotifyCommandsTests : ConsoleTest, IDisposable
{
    private readonly string dir = TempDir();

    public NotifyCommandsTests()
    {
        LocalNotifications.Current = new LocalNotifications(Path.Combine(dir, "reminders.json"), null, null);
        SceneManager.Register(new SceneDefinition("RemindersOnly", _ => new GameObject("Reminders").AddComponent<PushNotification>()));
    }

    public void Dispose()
    {
        // Reminder files are written on the delivery worker: let it finish before the folder goes.
        LocalNotifications.Current?.Flush();
        LocalNotifications.Current = null;
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Background_and_foreground_list_four_reminders_timed_from_each_change()
    {
        var (lines, status) = Run("load RemindersOnly", "notifications", "background", "wait 60", "foreground", "notifications");
        Assert.Equal(0, status);
        // The first five lines are one "ok" per command, so the first listing was empty. The pair
        // set on "background" has lost the 60 seconds waited (86400 - 60 = 86340), while the pair
        // set on "foreground" still shows the full 86400 and 172800.
        Assert.Equal(new[]
        {
            "ok", "ok", "ok", "ok", "ok",
            "| 86340 Route Runner | New Vehicles Have Been Added! Go Check Out!",
            "| 172740 Route Runner | Did You check out the New Levels!",
            "| 86400 Route Runner | New Vehicles Have Been Added! Go Check Out!",
            "| 172800 Route Runner | Did You check out the New Levels!",
            "ok",
        }, lines);
    }
}
