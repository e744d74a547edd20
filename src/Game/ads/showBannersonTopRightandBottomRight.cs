using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Ads;

/// <summary>Kept for scenes that place it; it has no behaviour.</summary>
public sealed class showBannersonTopRightandBottomRight : Component
{
}
