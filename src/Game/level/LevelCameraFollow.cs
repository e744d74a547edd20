using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Level;

/// <summary>
/// A plain chase view behind the player's vehicle, for builds whose vehicle package brings no chase
/// camera of its own.
/// </summary>
public class LevelCameraFollow : Component
{
    public float distance = 16f, height = 6.5f, lookHeight = 2f, stiffness = 4f;

    protected override void LateUpdate()
    {
        var vehicle = GameController.Instance != null ? GameController.Instance.currentVehicle : null;
        if (vehicle == null) return;
        var t = vehicle.transform;
        var flatForward = new Vector3(t.forward.X, 0, t.forward.Z);
        if (flatForward.LengthSquared() < 1e-4f) flatForward = Vector3.UnitZ;
        flatForward = Vector3.Normalize(flatForward);
        var wanted = t.position - flatForward * distance + new Vector3(0, height, 0);
        float k = 1f - MathF.Exp(-stiffness * Time.unscaledDeltaTime);
        transform.position = Vector3.Lerp(transform.position, wanted, k);
        transform.LookAt(t.position + new Vector3(0, lookHeight, 0));
    }
}
