namespace RouteRunner.Engine.Core;

/// <summary>
/// A small animation controller: named triggers and bool flags that other components set, and
/// listeners on the same object that react (a barrier arm swinging, a sheep falling over).
/// Triggers stay set until a listener consumes them or <see cref="ResetTrigger"/> clears them.
/// </summary>
public sealed class Animator : Component
{
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    /// <summary>Every trigger set so far, in order (for tests and diagnostics).</summary>
    public readonly List<string> TriggerHistory = new();

    /// <summary>Raised with the trigger's name each time one is set.</summary>
    public event Action<string> TriggerSet;
    /// <summary>Raised with the flag's name and value each time one is set.</summary>
    public event Action<string, bool> BoolSet;

    public void SetTrigger(string name)
    {
        triggers.Add(name);
        TriggerHistory.Add(name);
        TriggerSet?.Invoke(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Clears the trigger and tells whether it was set.</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);

    public void SetBool(string name, bool value)
    {
        bools[name] = value;
        BoolSet?.Invoke(name, value);
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
}
