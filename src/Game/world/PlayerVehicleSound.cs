using RouteRunner.Engine.Core;
using RouteRunner.Game.Level;

namespace RouteRunner.Game.World;

/// <summary>
/// Keeps a sound object on the player's vehicle (the siren), so that it is placed, panned and
/// shifted by the vehicle's speed as the camera hears it.
/// </summary>
public class PlayerVehicleSound : Component
{
    protected override void LateUpdate()
    {
        var v = GameController.Instance?.currentVehicle;
        if (v == null || v.IsDestroyed) return;
        transform.position = v.transform.position + v.transform.up * 3f;
    }
}
