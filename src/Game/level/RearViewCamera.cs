using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Game.Level;

/// <summary>
/// The rear-view camera: sits above the back of the player's vehicle and looks backwards, drawing
/// into the picture shown on the HUD.
/// </summary>
public class RearViewCamera : Component
{
    /// <summary>Extra height above the vehicle's roof and distance behind its tail.</summary>
    public float aboveRoof = 0.4f, behindTail = 0.2f;
    /// <summary>Degrees the view tilts down.</summary>
    public float pitch = 10f;

    private GameObject measured;
    private float roof = 2.5f, tail = -3f;

    protected override void LateUpdate()
    {
        var vehicle = GameController.Instance?.currentVehicle;
        if (vehicle == null || !vehicle.activeInHierarchy) return;
        if (!ReferenceEquals(measured, vehicle)) Measure(vehicle);
        var vt = vehicle.transform;
        transform.position = vt.TransformPoint(new Vector3(0, roof + aboveRoof, tail - behindTail));
        transform.rotation = vt.rotation * MathUtil.FromEuler(new Vector3(pitch, 180f, 0));
    }

    /// <summary>Finds the roof height and the tail of the vehicle from its meshes, in its own space.</summary>
    private void Measure(GameObject vehicle)
    {
        measured = vehicle;
        var vt = vehicle.transform;
        bool any = false;
        float maxY = float.MinValue, minZ = float.MaxValue;
        foreach (var f in vehicle.GetComponentsInChildren<MeshFilter>())
        {
            if (f.mesh == null || f.mesh.vertices.Length == 0) continue;
            var (mn, mx) = f.mesh.LocalBounds;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? mn.X : mx.X, (c & 2) == 0 ? mn.Y : mx.Y, (c & 4) == 0 ? mn.Z : mx.Z);
                var local = vt.InverseTransformPoint(f.transform.TransformPoint(corner));
                maxY = MathF.Max(maxY, local.Y);
                minZ = MathF.Min(minZ, local.Z);
                any = true;
            }
        }
        if (any) { roof = maxY; tail = minZ; }
    }
}
