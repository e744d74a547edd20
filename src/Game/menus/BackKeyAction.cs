using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;

namespace RouteRunner.Game.Menus;

/// <summary>Runs a screen's "go back" step when the back key (Escape, or the pad's back) goes down.</summary>
public class BackKeyAction : Component
{
    public Action onBack;

    protected override void Update()
    {
        if (Input.BackKeyDown) onBack?.Invoke();
    }
}
