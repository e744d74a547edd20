using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.UI;

/// <summary>
/// Hides a branch of the interface without deactivating it: while <see cref="visible"/> is off its
/// widgets are not drawn, not hit by the pointer and not in the focus order, and their objects keep
/// whatever active state the game gives them.
/// </summary>
public sealed class CanvasGroup : Component
{
    public bool visible = true;
}
