using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.State;

namespace RouteRunner.Game.World;

/// <summary>Shows the frame-rate overlay as the display settings say; its key (F3) flips the setting.</summary>
public class FpsOverlaySwitch : Component
{
    public FpsDisplay Overlay;

    protected override void Update()
    {
        if (Bindings.Down(ControlActions.FpsOverlay)) DisplaySettings.SetShowFps(!DisplaySettings.ShowFps);
        if (Overlay != null && Overlay.enabled != DisplaySettings.ShowFps) Overlay.enabled = DisplaySettings.ShowFps;
    }
}
