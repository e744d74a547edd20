using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Level;

/// <summary>The screen fader over a full-screen black image.</summary>
public class FadeInandFadeOut : Component
{
    public GameObject BlackoutImage;
}
