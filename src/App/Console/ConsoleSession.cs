/*
 * Reads automation commands line by line and answers them on a text writer. Run feeds lines to
 * Execute, which splits them with Tokenize, looks the first word up in the command table and calls
 * the command with this session and the remaining words; the command replies through Ok, Value or
 * Line. Execute and Answer share failuresBefore and notSaved, so a save that fails while a command
 * runs replaces its answer with an error and ends the run.
 */
using System.Text;
using RouteRunner.Engine.Files;

namespace RouteRunner.App.Console;

/// <summary>
/// Runs automation console commands: one per line, each printing one line (ok, = VALUE or
/// error: WHY). The first error ends the run with exit status 1.
/// </summary>
public sealed class ConsoleSession
{
    private readonly TextWriter output;
    public LaunchOptions Options { get; }
    public CommandTable Commands { get; }
    public bool QuitRequested { get; set; }
    public bool Booted { get; set; }

    public ConsoleSession(TextWriter output, LaunchOptions options = null, CommandTable commands = null)
    {
        this.output = output;
        Options = options ?? new LaunchOptions { Headless = true };
        Commands = commands ?? CommandTable.CreateDefault();
    }

    private long failuresBefore;
    private bool notSaved;

    public void Ok() => Answer("ok");
    public void Value(object v) => Answer("= " + ValueFormat.Format(v));

    /// <summary>A command's answer; a write it caused that did not reach the disk turns it into an error.</summary>
    private void Answer(string text)
    {
        // Execute takes the count just before the command, so only failures counted since then
        // matter here, not those of earlier lines.
        if (UnsavedFiles.Failures != failuresBefore && UnsavedFiles.Reason is { } why)
        {
            output.WriteLine("error: not saved: " + why);
            notSaved = true;
            // Moving the baseline reports one failure once; notSaved stays set, so the command
            // still counts as failed if it answers again.
            failuresBefore = UnsavedFiles.Failures;
            return;
        }
        output.WriteLine(text);
    }
    public void Line(string text) => output.WriteLine(text);

    /// <summary>Runs a whole script; returns the exit status.</summary>
    public int Run(TextReader reader)
    {
        string line;
        int number = 0;
        while (!QuitRequested && (line = reader.ReadLine()) != null)
        {
            number++;
            if (!Execute(line, number)) return 1;
        }
        output.Flush();
        return 0;
    }

    /// <summary>Runs one line; false when it failed.</summary>
    public bool Execute(string line, int number = 0)
    {
        var trimmed = line.Trim();
        // Blank lines and # comments succeed without an answer. What passes has at least one
        // character, so Tokenize either throws or returns at least one word and words[0] exists.
        if (trimmed.Length == 0 || trimmed.StartsWith('#')) return true;
        List<string> words;
        try { words = Tokenize(trimmed); }
        catch (ConsoleError e) { output.WriteLine($"error: line {number}: {e.Message}"); return false; }
        if (!Commands.TryGet(words[0], out var cmd))
        {
            output.WriteLine($"error: line {number}: unknown command \"{words[0]}\"");
            return false;
        }
        try
        {
            failuresBefore = UnsavedFiles.Failures;
            notSaved = false;
            cmd(this, words.Skip(1).ToList());
            return !notSaved;
        }
        catch (ConsoleError e)
        {
            output.WriteLine($"error: {e.Message}");
            return false;
        }
        catch (Exception e)
        {
            output.WriteLine($"error: {words[0]} failed: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>Splits on blanks; "double quotes" keep blanks, with \" and \\ inside.</summary>
    public static List<string> Tokenize(string line)
    {
        var words = new List<string>();
        var sb = new StringBuilder();
        // any remembers that the current word had a quoted part, so a pair of quotes with nothing
        // inside still makes a word: a "" b gives three words, the second empty.
        bool inQuotes = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inQuotes)
            {
                // A backslash escapes only a quote or another backslash, and only inside quotes;
                // elsewhere it is kept, so "C:\maps" keeps its backslash.
                if (c == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\')) { sb.Append(line[++i]); }
                else if (c == '"') inQuotes = false;
                else sb.Append(c);
            }
            else if (c == '"') { inQuotes = true; any = true; }
            else if (char.IsWhiteSpace(c))
            {
                if (any || sb.Length > 0) { words.Add(sb.ToString()); sb.Clear(); any = false; }
            }
            else sb.Append(c);
        }
        if (inQuotes) throw new ConsoleError("unclosed quote");
        if (any || sb.Length > 0) words.Add(sb.ToString());
        return words;
    }
}
