/*
 * Maps a verb to the delegate that runs it, for ConsoleSession to look up. CreateDefault scans its
 * own assembly for concrete IConsoleCommandSet types, creates each and lets it add its verbs, so a
 * new command set needs no listing here, only a public parameterless constructor.
 */
namespace RouteRunner.App.Console;

/// <summary>A command failed; the message follows "error: ".</summary>
public sealed class ConsoleError : Exception
{
    public ConsoleError(string message) : base(message) { }
}

public delegate void ConsoleCommand(ConsoleSession session, IReadOnlyList<string> args);

/// <summary>A group of console commands; every implementation in this assembly is registered.</summary>
public interface IConsoleCommandSet
{
    void Register(CommandTable table);
}

public sealed class CommandTable
{
    private readonly Dictionary<string, ConsoleCommand> commands = new(StringComparer.Ordinal);

    /// <summary>
    /// A verb added twice keeps the later command, without an error. Verbs are case-sensitive.
    /// </summary>
    public void Add(string verb, ConsoleCommand command) => commands[verb] = command;
    public bool TryGet(string verb, out ConsoleCommand command) => commands.TryGetValue(verb, out command);
    public IEnumerable<string> Verbs => commands.Keys.OrderBy(k => k, StringComparer.Ordinal);

    public static CommandTable CreateDefault()
    {
        var table = new CommandTable();
        foreach (var t in typeof(CommandTable).Assembly.GetTypes())
            if (typeof(IConsoleCommandSet).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
                ((IConsoleCommandSet)Activator.CreateInstance(t)!).Register(table);
        return table;
    }
}
