/*
 * Builds the manual page as roff source in one string. Render writes the section macros literally
 * and fills the options from LaunchOptions.Table and the controls from the text --help uses, so
 * both stay in step. Words meant for the reader pass through Text, while macros and font codes are
 * appended as they are, since Text would escape their backslashes.
 */
using System.Text;
using RouteRunner.Engine.Platform;

namespace RouteRunner.App;

/// <summary>The manual page, route-runner(6), made from the same option table as `--help`.</summary>
public static class ManPage
{
    public static string Render()
    {
        var b = new StringBuilder();
        b.Append(".\\\" Made by route-runner --man-page from its option table; edit the table, not this file.\n");
        b.Append($".TH ROUTE-RUNNER 6 \"\" \"{AppInfo.ProductName} {AppInfo.Version}\" \"Games\"\n");
        b.Append(".SH NAME\nroute-runner \\- a 3D driving game: checkpoint courses, free driving, a garage of vehicles\n");
        b.Append(".SH SYNOPSIS\n.B route-runner\n[\\fIoptions\\fR]\n");
        b.Append(".SH DESCRIPTION\n").Append(Text(
            "Route Runner is a single-player 3D driving game. Pick level play or free driving, a map (a large city, "
            + "a small racing track, a terrain map), a weather and a vehicle in the garage, then drive checkpoint "
            + "courses against the clock, collect coins and buy vehicles with them. Without options it opens its "
            + "window on the main menu.")).Append('\n');
        b.Append(".SH OPTIONS\n");
        foreach (var opt in LaunchOptions.Table)
        {
            // .TP takes the next input line as the tag and what follows as its indented body, so
            // name, value and aliases must stay on one line.
            b.Append(".TP\n");
            b.Append("\\fB").Append(Text(opt.Name)).Append("\\fR");
            if (opt.Value != null) b.Append(" \\fI").Append(Text(opt.Value)).Append("\\fR");
            foreach (var alias in opt.Aliases) b.Append(", \\fB").Append(Text(alias)).Append("\\fR");
            b.Append('\n').Append(Text(opt.Help)).Append('\n');
        }
        b.Append(".SH CONTROLS\n").Append(Text(LaunchOptions.Controls)).Append('\n');
        b.Append(".SH FILES\n");
        File(b, "$XDG_DATA_HOME/route-runner/settings.json", "progress and settings (else ~/.local/share/route-runner/); screenshots, ghosts and reminders beside it");
        File(b, "$XDG_CONFIG_HOME/route-runner/window.json", "window size and mode (else ~/.config/route-runner/); bindings.json, the key and pad bindings, beside it");
        File(b, "$XDG_STATE_HOME/route-runner/route-runner.log", "the diagnostic log (else ~/.local/state/route-runner/); attach it to a bug report");
        b.Append(".SH EXIT STATUS\n").Append(Text(
            "0 on success; 1 when an automation script fails; 2 for a bad option or value; 70 when the game stopped on an unexpected error.")).Append('\n');
        b.Append(".SH EXAMPLES\n.EX\nroute-runner \\-\\-map 0 \\-\\-level 1 \\-\\-weather 1\n");
        // The \e prints as a backslash, so the reader sees \n inside the printf string.
        b.Append("printf 'store get TotalCoins\\en' | route-runner \\-\\-headless \\-\\-script \\-\n.EE\n");
        return b.ToString();
    }

    private static void File(StringBuilder b, string path, string what) =>
        b.Append(".TP\n.I ").Append(Text(path)).Append('\n').Append(Text(what)).Append('\n');

    /// <summary>Plain text as roff: backslashes and hyphens escaped, no line starting with a control character.</summary>
    public static string Text(string s)
    {
        // Backslashes go first: the other way round, the backslash put before a hyphen would be
        // escaped too. For example, a-b\c becomes a\-b\ec.
        var t = s.Replace("\\", "\\e").Replace("-", "\\-");
        // A dot or apostrophe at the start of a line marks a roff request; \& prints nothing but
        // keeps it from coming first. Only the start of the string is checked, so pass one line at
        // a time.
        return t.StartsWith('.') || t.StartsWith('\'') ? "\\&" + t : t;
    }
}
