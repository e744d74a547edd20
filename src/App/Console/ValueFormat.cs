/*
 * Turns engine values into console text and console text back into typed values, always in
 * invariant culture so the system locale can't change a decimal point. `Format` picks a form by
 * runtime type and calls itself for list elements; `Parse` goes by the wanted type and throws a
 * `ConsoleError` worded by `Describe` when the text doesn't fit. The two aren't exact inverses:
 * `Format` quotes strings, while `Parse` returns string text untouched.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.App.Console;

/// <summary>Values in invariant culture: digits, round-trip decimals, "x y z", quoted text, names.</summary>
public static class ValueFormat
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The arms are tried in order. The second sees only non-null references, so it can match only
    /// through an equality `EngineObject` defines itself, and it must stay ahead of the arms that
    /// read names. A list of 1 and "a" gives [1, "a"]; a type with no arm is quoted from its
    /// `ToString`.
    /// </summary>
    public static string Format(object v) => v switch
    {
        null => "none",
        EngineObject eo when eo == null => "none",
        bool b => b ? "true" : "false",
        string s => Quote(s),
        float f => f.ToString("R", Inv),
        double d => d.ToString("R", Inv),
        int or long or short or byte or uint or ulong => Convert.ToString(v, Inv),
        Enum e => e.ToString(),
        Vector3 p => $"{p.X.ToString("R", Inv)} {p.Y.ToString("R", Inv)} {p.Z.ToString("R", Inv)}",
        Vector2 p => $"{p.X.ToString("R", Inv)} {p.Y.ToString("R", Inv)}",
        Color c => c.ToString(),
        GameObject go => Quote(go.name),
        Component c => Quote(c.gameObject?.name ?? ""),
        Engine.Audio.AudioClip clip => Quote(clip.name),
        Material m => Quote(m.name),
        Template t => Quote(t.Name),
        IList list => "[" + string.Join(", ", list.Cast<object>().Select(Format)) + "]",
        _ => Quote(v.ToString() ?? ""),
    };

    /// <summary>
    /// Backslashes are doubled first; in the other order, those added before quotes would be
    /// doubled too. The text a"b becomes "a\"b".
    /// </summary>
    public static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>Converts console text to a parameter or field type.</summary>
    public static object Parse(string text, Type type)
    {
        if (type == typeof(string)) return text;
        // A number out of range for the type fails `TryParse` and falls through to the error at
        // the end, as a failed match in the other branches does.
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, Inv, out var i)) return i;
        if (type == typeof(long) && long.TryParse(text, NumberStyles.Integer, Inv, out var l)) return l;
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, Inv, out var f)) return f;
        if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, Inv, out var d)) return d;
        if (type == typeof(bool) && (text == "true" || text == "false")) return text == "true";
        if (type.IsEnum)
        {
            // Only a value the enumeration names: no undefined numbers, no "A, B" lists.
            if (int.TryParse(text, NumberStyles.Integer, Inv, out var n) && Enum.IsDefined(type, Enum.ToObject(type, n))) return Enum.ToObject(type, n);
            // Names are case-sensitive. The comma test is needed besides `IsDefined`, because a
            // list of names can combine to a value that is itself defined.
            if (!text.Contains(',') && Enum.TryParse(type, text, false, out var e) && Enum.IsDefined(type, e)) return e;
        }
        if (type == typeof(Vector2))
        {
            // Empty parts are dropped, so extra spaces between numbers don't matter.
            var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Every part is checked before any is parsed, so the `float.Parse` calls below can't
            // throw: they accept all that this stricter style accepts.
            if (parts.Length == 2 && parts.All(p => float.TryParse(p, NumberStyles.Float, Inv, out _)))
                return new Vector2(float.Parse(parts[0], Inv), float.Parse(parts[1], Inv));
        }
        if (type == typeof(Vector3))
        {
            var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 3 && parts.All(p => float.TryParse(p, NumberStyles.Float, Inv, out _)))
                return new Vector3(float.Parse(parts[0], Inv), float.Parse(parts[1], Inv), float.Parse(parts[2], Inv));
        }
        // Also reached for a type with no branch above, whatever the text; the message then
        // carries the bare type name.
        throw new ConsoleError($"\"{text}\" is not a {Describe(type)}");
    }

    private static string Describe(Type t) =>
        t == typeof(int) || t == typeof(long) ? "whole number" :
        t == typeof(float) || t == typeof(double) ? "number" :
        t == typeof(bool) ? "true/false value" :
        t == typeof(Vector3) ? "vector \"x y z\"" :
        t == typeof(Vector2) ? "vector \"x y\"" :
        t.IsEnum ? $"{t.Name} value" : t.Name;
}
