/*
 * Registers the console command `pad`, which lets a script play the part of a gamepad. The handler
 * picks an action by its first argument, checks the rest, and hands the change to the static
 * simulation methods of `Input`. Control then falls to the shared tail, which runs one engine
 * frame and answers Ok. A bad argument throws `ConsoleError` before any input changes, so a
 * rejected command neither runs a frame nor answers Ok.
 */
using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;

namespace RouteRunner.App.Console;

/// <summary>
/// A stand-in gamepad for scripts: `pad connect [NAME]`, `pad disconnect`, `pad press BUTTON` (down for
/// one frame), `pad hold BUTTON` / `pad release BUTTON`, `pad axis AXIS VALUE`; each runs one frame.
/// </summary>
public sealed class PadCommands : IConsoleCommandSet
{
    public void Register(CommandTable t) => t.Add("pad", (s, a) =>
    {
        const string usage = "pad connect [NAME] | pad disconnect | pad press|hold|release BUTTON | pad axis AXIS VALUE";
        if (a.Count == 0) throw new ConsoleError("usage: " + usage);
        switch (a[0])
        {
            case "connect":
                if (a.Count > 2) throw new ConsoleError("usage: pad connect [NAME]");
                Input.SimulateGamepad(true, a.Count == 2 ? a[1] : "Console pad");
                break;
            case "disconnect":
                CoreCommands.Expect(a, 1, "pad disconnect");
                Input.SimulateGamepad(false);
                break;
            case "press":
            case "hold":
            case "release":
            {
                CoreCommands.Expect(a, 2, $"pad {a[0]} BUTTON");
                if (!Input.GamepadConnected) throw new ConsoleError("no pad is connected (pad connect)");
                if (!Bindings.TryParsePad(a[1], out var b)) throw new ConsoleError($"\"{a[1]}\" is not a pad button");
                // `press` goes to the tap call, while `hold` and `release` share the other: only
                // `hold` passes true, so `release` sets the button up.
                if (a[0] == "press") Input.SimulateGamepadTap(b);
                else Input.SimulateGamepadButton(b, a[0] == "hold");
                break;
            }
            case "axis":
            {
                CoreCommands.Expect(a, 3, "pad axis AXIS VALUE");
                if (!Input.GamepadConnected) throw new ConsoleError("no pad is connected (pad connect)");
                // `Enum.TryParse` ignores case here and would also take digits, so "0" would pass
                // as an axis; the `int.TryParse` test refuses it. `Count` parses as a member too
                // and is refused by name.
                if (!Enum.TryParse<GamepadAxis>(a[1], true, out var axis) || axis == GamepadAxis.Count || int.TryParse(a[1], out _))
                    throw new ConsoleError($"\"{a[1]}\" is not an axis ({string.Join(", ", Enum.GetNames<GamepadAxis>().SkipLast(1))})");
                // The range test is negated as a whole so that NaN is refused: "NaN" parses as a
                // float, but both of its comparisons are false.
                if (!float.TryParse(a[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= -1 && v <= 1))
                    throw new ConsoleError($"\"{a[2]}\" is not a value from -1 to 1");
                Input.SimulateGamepadAxis(axis, v);
                break;
            }
            default:
                throw new ConsoleError("usage: " + usage);
        }
        EngineHost.RunFrames(1);
        s.Ok();
    });
}
