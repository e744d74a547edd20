/*
 * Eases MainCam each frame toward the camPositions entry at the garage's vehicleIndex, so the
 * entries must follow the order of the garage's vehicles.
 */
using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Menus;

/// <summary>A viewpoint: where the garage camera stands and where it looks.</summary>
public struct CameraViewpoint
{
    public Vector3 position;
    public Quaternion rotation;
    public CameraViewpoint(Vector3 position, Quaternion rotation) { this.position = position; this.rotation = rotation; }
}

/// <summary>The garage camera: eases toward the viewpoint of the vehicle on display.</summary>
public class CameraMovement : Component
{
    public CameraViewpoint[] camPositions = Array.Empty<CameraViewpoint>();
    public GameObject MainCam;
    public Carselection vehicleController;
    public float speed = 2f;

    protected override void Update()
    {
        if (MainCam == null || vehicleController == null) return;
        int i = vehicleController.vehicleIndex;
        if (i < 0 || i >= camPositions.Length) return;
        var target = camPositions[i];
        var cam = MainCam.transform;
        // Distance alone decides: within 0.1 units both the move and the turn end for this
        // viewpoint.
        if (Vector3.Distance(cam.position, target.position) < 0.1f) return;
        // The step is a share of the remaining way, 4 percent for a 0.02 s frame at speed 2; the
        // clamp keeps a long frame from overshooting.
        float t = Math.Clamp(Time.deltaTime * speed, 0f, 1f);
        cam.position = Vector3.Lerp(cam.position, target.position, t);
        cam.rotation = Quaternion.Slerp(cam.rotation, target.rotation, t);
    }
}
