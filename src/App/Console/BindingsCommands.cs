using RouteRunner.Engine.Input;
using RouteRunner.Game.State;

namespace RouteRunner.App.Console;

/// <summary>
/// `bindings` lists every action as `| ACTION KEY PADBUTTON` (`-` for none); `bindings set ACTION KEY`
/// and `bindings pad ACTION BUTTON` rebind (an action that had it takes the old one); `bindings reset`
/// restores the defaults. They act on the same file as the settings page.
/// </summary>
public sealed class BindingsCommands : IConsoleCommandSet
{
    public void Register(CommandTable t) => t.Add("bindings", (s, a) =>
    {
        ControlActions.Define();
        string verb = a.Count == 0 ? "list" : a[0];
        switch (verb)
        {
            case "list":
                CoreCommands.Expect(a, a.Count == 0 ? 0 : 1, "bindings");
                foreach (var action in Bindings.Actions)
                    s.Line($"| {action.Id} {Name(action.Key)} {(action.Pad == GamepadButton.Count ? "-" : action.Pad.ToString())}");
                s.Ok();
                break;
            case "set":
            case "pad":
            {
                bool pad = verb == "pad";
                CoreCommands.Expect(a, 3, pad ? "bindings pad ACTION BUTTON" : "bindings set ACTION KEY");
                if (Bindings.Find(a[1]) == null) throw new ConsoleError($"no action is named \"{a[1]}\" (see `bindings`)");
                string why;
                if (pad) why = Bindings.TryParsePad(a[2], out var button) ? Bindings.SetPad(a[1], button) : $"\"{a[2]}\" is not a pad button";
                else why = Bindings.TryParseKey(a[2], out var key) ? Bindings.SetKey(a[1], key) : $"\"{a[2]}\" is not a key";
                if (why != null) throw new ConsoleError(why);
                s.Ok();
                break;
            }
            case "reset":
                CoreCommands.Expect(a, 1, "bindings reset");
                Bindings.ResetToDefaults();
                s.Ok();
                break;
            default:
                throw new ConsoleError("usage: bindings | bindings set ACTION KEY | bindings pad ACTION BUTTON | bindings reset");
        }
    });

    private static string Name(KeyCode k) => k == KeyCode.None ? "-" : k.ToString();
}
