using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Level;

/// <summary>Hides a black overlay when its own animation (or the scene) says it is done.</summary>
public class BlackoutImageHandler : Component
{
    public void Hide() => gameObject.SetActive(false);
}
