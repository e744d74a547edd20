using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;

namespace RouteRunner.Game.Menus;

/// <summary>Runs a screen's "go back" step when the back key (Escape, or the pad's back) goes down.</summary>
public class BackKeyAction : Component
{
    public Action onBack;

    protected override void Update()
    {
        if (BackPressed) onBack?.Invoke();
    }

    /// <summary>The back key, or the pad's B, which is "back" on every pad menu.</summary>
    internal static bool BackPressed => Input.BackKeyDown || Input.GetButtonDown(GamepadButton.B);
}
