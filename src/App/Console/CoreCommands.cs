/*
 * Registers the built-in verbs as lambdas that check their arguments, act on engine or game
 * statics and answer through the session. Types and members are looked up through ObjectPaths, and
 * storage goes through KeyValueStore.Current. Expect and ParseInt turn bad input into a
 * ConsoleError; BindingsCommands uses Expect as well. The boot, load and key commands also run
 * frames before answering, so that the next script line meets an engine that has already stepped.
 */
using System.Globalization;
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Engine.UI;
using RouteRunner.Game;
using RouteRunner.Game.Scenes;

namespace RouteRunner.App.Console;

/// <summary>The console's own commands: running the app, reading and changing it, the store and the log.</summary>
public sealed class CoreCommands : IConsoleCommandSet
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Register(CommandTable t)
    {
        t.Add("boot", (s, a) =>
        {
            Expect(a, 0, "boot");
            GameBoot.Boot();
            s.Booted = true;
            EngineHost.RunFrames(1);
            s.Ok();
        });
        t.Add("load", (s, a) =>
        {
            Expect(a, 1, "load SCENE");
            // Scene names must be registered before the name can be checked; doing it here lets
            // load work in a session that never ran boot.
            EnsureScenes();
            if (!SceneManager.IsRegistered(a[0])) throw new ConsoleError($"no scene is named \"{a[0]}\"");
            SceneManager.LoadImmediately(a[0]);
            EngineHost.RunFrames(1);
            s.Ok();
        });
        t.Add("frames", (s, a) =>
        {
            Expect(a, 1, "frames N");
            EngineHost.RunFrames(ParseInt(a[0], 0, 10_000_000));
            s.Ok();
        });
        t.Add("wait", (s, a) =>
        {
            Expect(a, 1, "wait SECONDS");
            // Written as a negated range because ordered comparisons with NaN are false: NaN
            // parses as a double but is rejected here, as are negatives and anything above
            // 1,000,000.
            if (!double.TryParse(a[0], NumberStyles.Float, Inv, out var sec) || !(sec >= 0 && sec <= 1e6))
                throw new ConsoleError($"\"{a[0]}\" is not a number of seconds");
            EngineHost.RunSeconds(sec);
            s.Ok();
        });
        t.Add("scene", (s, a) => { Expect(a, 0, "scene"); s.Value(SceneManager.GetActiveScene().name); });
        t.Add("call", (s, a) =>
        {
            if (a.Count < 1) throw new ConsoleError("usage: call TYPE.OPERATION [ARG ...]");
            var result = ObjectPaths.Call(a[0], a.Skip(1).ToList());
            // A void operation and one that returned null look the same here: both answer ok.
            if (result == null) s.Ok(); else s.Value(result);
        });
        t.Add("get", (s, a) => { Expect(a, 1, "get TYPE.PATH"); s.Value(ObjectPaths.Get(a[0])); });
        t.Add("set", (s, a) =>
        {
            if (a.Count < 2) throw new ConsoleError("usage: set TYPE.PATH VALUE");
            // The words are joined with single blanks, so a value such as 1 2 3 need not be
            // quoted; longer runs of blanks survive only within quotes.
            ObjectPaths.Set(a[0], string.Join(" ", a.Skip(1)));
            s.Ok();
        });
        t.Add("count", (s, a) =>
        {
            Expect(a, 1, "count TYPE");
            var type = ObjectPaths.FindType(a[0]) ?? throw new ConsoleError($"no type is named \"{a[0]}\"");
            s.Value(ObjectPaths.CountLive(type));
        });
        t.Add("click", (s, a) =>
        {
            Expect(a, 1, "click NAME");
            var go = GameObject.Find(a[0]) ?? throw new ConsoleError($"no active object is named \"{a[0]}\"");
            var sel = go.GetComponent<Selectable>() ?? throw new ConsoleError($"\"{a[0]}\" is not a button");
            if (!sel.CanPress) throw new ConsoleError($"\"{a[0]}\" cannot be pressed now");
            // A control that could be pressed by itself is still refused while a dialog covers it,
            // so a script cannot press what the dialog blocks. Without a UISystem the comparison
            // with true is false and the press goes ahead.
            if (UISystem.Instance?.IsBehindModal(sel) == true)
                throw new ConsoleError($"\"{a[0]}\" is behind the dialog \"{UISystem.Instance.ActiveModal.gameObject.name}\"");
            sel.Press();
            s.Ok();
        });
        t.Add("key", (s, a) =>
        {
            Expect(a, 1, "key KEY");
            // A key by its name only: not a number, not a list of names.
            if (a[0].Length == 0 || !char.IsLetter(a[0][0]) || !a[0].All(char.IsLetterOrDigit)
                || !Input.TryParseKey(a[0], out var key) || !Enum.IsDefined(key))
                throw new ConsoleError($"no key is named \"{a[0]}\"");
            Input.SimulatePress(key);
            EngineHost.RunFrames(2);
            s.Ok();
        });
        t.Add("store", (s, a) =>
        {
            if (a.Count == 0) throw new ConsoleError("usage: store get KEY | set KEY INT | sets KEY TEXT | batch KEY INT ... | clear");
            var st = KeyValueStore.Current;
            switch (a[0])
            {
                case "get":
                    Expect(a, 2, "store get KEY");
                    // IsInteger has three answers: true and false pick the matching getter, and
                    // null falls to the default, which tells an absent key apart from a stored 0.
                    switch (st.IsInteger(a[1]))
                    {
                        case true: s.Value(st.GetInt(a[1])); break;
                        case false: s.Value(st.GetString(a[1])); break;
                        default: s.Line("= absent"); break;
                    }
                    break;
                case "set":
                    Expect(a, 3, "store set KEY INT");
                    st.SetInt(a[1], ParseInt(a[2], int.MinValue, int.MaxValue));
                    s.Ok();
                    break;
                case "sets":
                    if (a.Count < 3) throw new ConsoleError("usage: store sets KEY TEXT");
                    st.SetString(a[1], string.Join(" ", a.Skip(2)));
                    s.Ok();
                    break;
                case "batch":
                    // Several integer keys in one file replace, as a level completion or a purchase writes them.
                    if (a.Count < 3 || a.Count % 2 == 0) throw new ConsoleError("usage: store batch KEY INT [KEY INT ...]");
                    // All pairs are parsed before the batch opens, so a bad number in the last
                    // pair leaves the store untouched. The argument count must be odd, the word
                    // batch plus whole pairs: batch a 1 b 2 has five.
                    var pairs = new List<(string, int)>();
                    for (int i = 1; i < a.Count; i += 2) pairs.Add((a[i], ParseInt(a[i + 1], int.MinValue, int.MaxValue)));
                    using (st.Batch())
                        foreach (var (k, v) in pairs) st.SetInt(k, v);
                    s.Ok();
                    break;
                case "clear":
                    Expect(a, 1, "store clear");
                    st.DeleteAll();
                    s.Ok();
                    break;
                default: throw new ConsoleError($"unknown store command \"{a[0]}\"");
            }
        });
        t.Add("timescale", (s, a) =>
        {
            if (a.Count == 0) { s.Value(Time.timeScale); return; }
            Expect(a, 1, "timescale [VALUE]");
            if (!float.TryParse(a[0], NumberStyles.Float, Inv, out var v) || !(v >= 0 && v <= 100))
                throw new ConsoleError($"\"{a[0]}\" is not a time scale from 0 to 100");
            Time.timeScale = v;
            s.Ok();
        });
        t.Add("volume", (s, a) => { Expect(a, 0, "volume"); s.Value(AudioListener.volume); });
        t.Add("log", (s, a) =>
        {
            Expect(a, 0, "log");
            foreach (var (level, text) in Log.Drain())
            {
                // Each printed line starts with a bar, so a message of several lines cannot be
                // mistaken for a command's answer. The first line carries the level and the others
                // are indented; a trailing \r is dropped so that CRLF text prints like LF text.
                var lines = text.Split('\n');
                s.Line($"| {(level == LogLevel.Error ? "error" : "info")} {lines[0].TrimEnd('\r')}");
                for (int i = 1; i < lines.Length; i++) s.Line("|   " + lines[i].TrimEnd('\r'));
            }
            s.Ok();
        });
        t.Add("opened", (s, a) =>
        {
            Expect(a, 0, "opened");
            foreach (var url in WebOpener.DrainOpened()) s.Line("| " + url);
            s.Ok();
        });
 t.Add("raycast", (s, a) =>
        {
            // raycast X Y Z DX DY DZ: what a ray from a point meets first (triggers included), for debugging courses.
            Expect(a, 6, "raycast X Y Z DX DY DZ");
            var v = a.Select(x => float.TryParse(x, NumberStyles.Float, Inv, out var f) ? f : throw new ConsoleError($"\"{x}\" is not a number")).ToArray();
            var world = Engine.Physics.PhysicsWorld.Current ?? throw new ConsoleError("no physics world");
            // Normalizing the direction makes 10000 a distance in world units, whatever the length
            // of DX DY DZ. The predicate accepts each collider it is asked about, triggers too. A
            // miss prints a null value and is not an error.
            if (!world.Raycast(new System.Numerics.Vector3(v[0], v[1], v[2]), System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(v[3], v[4], v[5])), out var hit, 10000f, _ => true))
            { s.Value(null); return; }
            s.Line($"= {ValueFormat.Quote(hit.collider.gameObject.name)} {ValueFormat.Quote(hit.collider.gameObject.tag)} {ValueFormat.Format(hit.point)} trigger={(hit.collider.isTrigger ? "true" : "false")}");
        });
        // Only raises the flag; the session loop sees it before reading on, so the script ends
        // with status 0.
        t.Add("quit", (s, a) => { s.Ok(); s.QuitRequested = true; });
    }

    /// <summary>
    /// Runs before each load, so InstallSystems has to tolerate repeated calls. Whether scenes are
    /// registered is judged by FirstScene alone, so RegisterAll must include that scene or it would
    /// run again each time.
    /// </summary>
    private static void EnsureScenes()
    {
        GameBoot.InstallSystems();
        if (!SceneManager.IsRegistered(GameScenes.FirstScene)) GameScenes.RegisterAll();
    }

    /// <summary>
    /// Demands exactly n arguments. The verb is not counted but a subcommand word is: store get KEY
    /// expects 2.
    /// </summary>
    public static void Expect(IReadOnlyList<string> a, int n, string usage)
    {
        if (a.Count != n) throw new ConsoleError("usage: " + usage);
    }

    /// <summary>
    /// Both bounds are inclusive. A leading sign and surrounding blanks are allowed; 1.5, 1,000 or
    /// a number too large for int fail with the same message.
    /// </summary>
    public static int ParseInt(string s, int min, int max)
    {
        if (!int.TryParse(s, NumberStyles.Integer, Inv, out var v) || v < min || v > max)
            throw new ConsoleError($"\"{s}\" is not a whole number from {min} to {max}");
        return v;
    }
}
