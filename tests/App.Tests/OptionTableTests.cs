/*
 * Holds the launch options' three faces together: the table, the help text and the manual page.
 * HelpOptions and ManOptions turn the two texts into equal lists of head and help, so a plain list
 * comparison shows any difference in wording or order. The other tests pass each table entry to
 * the parser and check the escaping of manual page text.
 */
using Xunit;
using System.Text.RegularExpressions;
using RouteRunner.App;

namespace RouteRunner.App.Tests;

public class OptionTableTests
{
    /// <summary>The options of `--help`, each as its left column and its help joined onto one line.</summary>
    private static List<(string head, string help)> HelpOptions(string usage)
    {
        var list = new List<(string, string)>();
        foreach (var line in usage.Split('\n'))
        {
            if (line.StartsWith("  -"))
            {
                // The head ends at the first run of two or more spaces, so "--help, -h" with its
                // single space stays whole. The help group is empty when the text starts on the
                // next line.
                var m = Regex.Match(line, @"^  (\S.*?)(?:\s{2,}(.*))?$");
                list.Add((m.Groups[1].Value, m.Groups[2].Value));
            }
            else if (list.Count > 0 && line.StartsWith(new string(' ', 10)))
            {
                var (h, t) = list[^1];
                list[^1] = (h, t.Length == 0 ? line.Trim() : t + " " + line.Trim());
            }
            else if (list.Count > 0) break;
        }
        return list;
    }

    /// <summary>
    /// The backslash escape is undone last: done first, "\e-" would become "\-" and then lose its
    /// backslash.
    /// </summary>
    private static string Unroff(string s) =>
        Regex.Replace(s, @"\\f[BIR]", "").Replace("\\-", "-").Replace("\\&", "").Replace("\\e", "\\");

    /// <summary>The OPTIONS section of the manual page: one entry per ".TP", its tag line and its text.</summary>
    private static List<(string head, string help)> ManOptions(string man)
    {
        // The section is found only if another .SH follows it; otherwise the list comes out empty
        // and the comparison fails.
        var section = Regex.Match(man, @"\.SH OPTIONS\n(.*?)\n\.SH ", RegexOptions.Singleline).Groups[1].Value;
        return section.Split(".TP\n", StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.TrimEnd('\n').Split('\n'))
            .Select(l => (Unroff(l[0]), Unroff(string.Join(" ", l.Skip(1)))))
            .ToList();
    }

    [Fact]
    public void ManualPageListsExactlyTheOptionsOfTheHelpWithTheSameText()
    {
        var help = HelpOptions(LaunchOptions.Usage);
        var man = ManOptions(ManPage.Render());
        // Comparing with the table's count catches options that HelpOptions missed by stopping
        // early.
        Assert.Equal(LaunchOptions.Table.Count, help.Count);
        Assert.Equal(help, man);
        Assert.Contains(("--help, -h", "show this help and exit"), man);
        Assert.Contains(man, o => o.head == "--scene NAME" && o.help.Contains("VehicleSelection, LevelSelection, GamePlay"));
    }

    [Fact]
    public void EveryOptionInTheTableIsOneTheParserTakes()
    {
        foreach (var opt in LaunchOptions.Table)
        {
            // A value the option refuses is fine; an option the parser does not know is not.
            var args = opt.Value == null ? new[] { opt.Name } : new[] { opt.Name, "1" };
            try { LaunchOptions.Parse(args); }
            catch (ArgumentException e) { Assert.DoesNotContain("unknown option", e.Message); }
        }
        Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(new[] { "--no-such-option" }));
    }

    [Fact]
    public void ManualPageTextNeverStartsARoffRequestByAccident()
    {
        // A line may open with a dot only as a roff comment or as a macro of one or two capitals,
        // such as .SH or .TP. A leading apostrophe also marks a request, and the pattern accepts
        // none.
        foreach (var line in ManPage.Render().Split('\n'))
            if (line.StartsWith('.') || line.StartsWith('\''))
                Assert.Matches(@"^(\.\\""|\.[A-Z]{1,2}( |$))", line);
        Assert.Equal("\\&.hidden", ManPage.Text(".hidden"));
        Assert.Equal("a\\eb \\-\\-x", ManPage.Text("a\\b --x"));
    }
}
