using RouteRunner.Engine.Core;

namespace RouteRunner.Game.State;

/// <summary>Makes the run's services (those still missing) when its scene starts, on the main thread.</summary>
public sealed class RunServices : Component
{
    public Action create;
    protected override void Awake() => create?.Invoke();
}
