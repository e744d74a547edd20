using System.Collections;

namespace RouteRunner.Engine.Core;

/// <summary>A running sequence. Ends by itself, by StopCoroutine, or when its object goes inactive.</summary>
public sealed class Coroutine
{
    internal Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal bool stopped;
    public bool IsFinished { get; internal set; }

    /// <summary>Stops for good and lets go of the component and its iterators (a wait may outlive them in the queue).</summary>
    internal void Release()
    {
        stopped = true;
        stack.Clear();
        owner = null;
    }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }
}

/// <summary>Yield this from a sequence to wait seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Yield this (or null) to wait one frame.</summary>
public sealed class WaitForNextFrame
{
    public static readonly WaitForNextFrame Instance = new();
}

/// <summary>Waits until a condition holds, tested once per frame.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
}
