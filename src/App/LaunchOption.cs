using System.Globalization;

namespace RouteRunner.App;

/// <summary>
/// One command-line option: its name, the value it takes, its help text and what it sets. The option
/// table made of these is the only source of the parser, of `--help` and of the manual page.
/// </summary>
public sealed class LaunchOption
{
    public string Name { get; }
    /// <summary>The value's placeholder (FILE, N, ...), or null for a flag.</summary>
    public string Value { get; }
    public string[] Aliases { get; }
    private readonly Func<string> help;
    private readonly Action<LaunchOptions, Reader> apply;

    public LaunchOption(string name, string value, Func<string> help, Action<LaunchOptions, Reader> apply, params string[] aliases)
    {
        Name = name;
        Value = value;
        this.help = help;
        this.apply = apply;
        Aliases = aliases;
    }

    public LaunchOption(string name, string value, string help, Action<LaunchOptions, Reader> apply, params string[] aliases)
        : this(name, value, () => help, apply, aliases) { }

    /// <summary>The help text; made when asked, as some of it reads content (scene names, vehicle count).</summary>
    public string Help => help();

    /// <summary>The option as written in a synopsis: "--map M".</summary>
    public string Synopsis => Value == null ? Name : $"{Name} {Value}";

    /// <summary>The synopsis and its other spellings, as the help's left column shows them: "--help, -h".</summary>
    public string Heading => Aliases.Length == 0 ? Synopsis : $"{Synopsis}, {string.Join(", ", Aliases)}";

    public bool Matches(string arg) => arg == Name || Array.IndexOf(Aliases, arg) >= 0;

    public void Apply(LaunchOptions o, Reader r) => apply(o, r);

    /// <summary>Reads an option's value from the arguments, with the checks every option shares.</summary>
    public sealed class Reader
    {
        private readonly string[] args;
        private int index;
        private string option;

        public Reader(string[] args) { this.args = args; index = -1; }

        public bool MoveNext() => ++index < args.Length;
        public string Current => option = args[index];

        public string Next()
        {
            if (index + 1 >= args.Length) throw new ArgumentException($"{option} needs a value");
            return args[++index];
        }

        /// <summary>A path, or "-" for a standard stream.</summary>
        public string NextPath()
        {
            var s = Next();
            if (string.IsNullOrWhiteSpace(s)) throw new ArgumentException($"{option} needs a non-empty value");
            if (s != "-")
            {
                try { Path.GetFullPath(s); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                { throw new ArgumentException($"{option}: \"{s}\" is not a usable path ({e.Message})"); }
            }
            return s;
        }

        public int NextInt(int min, int max)
        {
            var s = Next();
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                throw new ArgumentException($"{option} needs a whole number from {min} to {max}, not \"{s}\"");
            return v;
        }
    }
}
