using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.UI;

/// <summary>
/// A screen's main button: each time the screen appears it takes the keyboard and pad focus, shown,
/// so Enter or the pad's A press it without an arrow key first. A dialog open over the screen keeps
/// the focus until it closes; then the screen's button gets it, as it does when the focus went with
/// whatever held it.
/// </summary>
public sealed class ScreenFocus : Component
{
    public Selectable button;
    /// <summary>Chooses the button when the screen appears (the next level to play); else <see cref="button"/>.</summary>
    public Func<Selectable> pick;

    private bool pending;

    protected override void OnEnable() => pending = true;

    protected internal override void LateUpdate()
    {
        if (UISystem.Instance is not { } ui) return;
        // Its focus goes with the dialog: the screen takes it back when the dialog closes.
        if (ui.ActiveModal != null) { pending = true; return; }
        // A focus lost with what held it (an ad's close button clicked) comes back here.
        if (!pending && UISystem.Focused is null) pending = true;
        if (!pending) return;
        var b = pick?.Invoke() ?? button;
        if (b == null || b.IsDestroyed || !b.gameObject.activeInHierarchy || !b.CanPress) return;
        UISystem.Focus(b);
        pending = false;
    }
}
