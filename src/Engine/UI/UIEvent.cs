/*
 * Holds callbacks, with or without an argument, and runs them in the order they were added. Invoke
 * walks a snapshot, so a callback may add or remove listeners, with effect from the next Invoke.
 * An exception is caught and logged there, so the callbacks after it still run.
 */
using RouteRunner.Engine.Platform;

namespace RouteRunner.Engine.UI;

/// <summary>The operations bound to a button or another widget, run in binding order.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    public int Count => listeners.Count;
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    /// <summary>
    /// Takes out the first match, so an operation bound twice still runs once.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"Exception in a bound operation: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke(T v)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(v); }
            catch (Exception e) { Log.Error($"Exception in a bound operation: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
