/*
 * Lets a script inspect pending local notifications and switch the application between paused and
 * running. The listing is ordered by id and prints the seconds left instead of a due time;
 * background and foreground only pass true or false to Runtime and run no frames themselves.
 */
using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Packages.Notifications;

namespace RouteRunner.App.Console;

/// <summary>The reminders the app has scheduled, and sending the app to the background and back.</summary>
public sealed class NotifyCommands : IConsoleCommandSet
{
    public void Register(CommandTable t)
    {
        t.Add("notifications", (s, a) =>
        {
            if (a.Count != 0) throw new ConsoleError("usage: notifications");
            var service = LocalNotifications.Current;
            // Taken once, from the service's own clock, so that the lines are all measured from
            // the same moment.
            var now = service.UtcNow;
            foreach (var n in service.Pending.OrderBy(p => p.Id))
            {
                // Rounded to whole seconds; a reminder past its due time can show a negative
                // number.
                long seconds = (long)Math.Round((n.DueUtc - now).TotalSeconds);
                s.Line($"| {seconds.ToString(CultureInfo.InvariantCulture)} {n.Title} | {n.Body}");
            }
            s.Ok();
        });
        t.Add("background", (s, a) =>
        {
            if (a.Count != 0) throw new ConsoleError("usage: background");
            Runtime.SetApplicationPaused(true);
            s.Ok();
        });
        t.Add("foreground", (s, a) =>
        {
            if (a.Count != 0) throw new ConsoleError("usage: foreground");
            Runtime.SetApplicationPaused(false);
            s.Ok();
        });
    }
}
