using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Packages.Notifications;

namespace RouteRunner.Game.Notify;

/// <summary>
/// Invites the player back a day and two days later: clears what is pending when the run starts and
/// schedules a fresh pair at every pause-state change, in either direction.
/// </summary>
public class PushNotification : Component
{
    public const string LargeIcon = "io.routerunner.game";
    public static readonly Color StarTint = new(0f, 0.6f, 1f, 1f);

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        LocalNotifications.Current.CancelAll();
    }

    protected override void OnApplicationPause(bool pause)
    {
        ScheduleNormalNotif(86400, AppInfo.ProductName, "New Vehicles Have Been Added! Go Check Out!");
        ScheduleNormalNotif(172800, AppInfo.ProductName, "Did You check out the New Levels!");
    }

    public void ScheduleNormalNotif(int secondsDelay, string title, string body)
    {
        LocalNotifications.Current.Schedule(TimeSpan.FromSeconds(secondsDelay), title, body, StarTint, NotificationIcon.Star, LargeIcon);
    }
}
