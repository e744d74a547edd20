using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Level;

/// <summary>
/// Sits on the level-completed screen. The chase camera goes when that screen opens, so this keeps
/// the city in view behind it: a camera takes over where the chase view was and circles the spot
/// slowly, in real time (game time runs at a hundredth here).
/// </summary>
public class EndScreenView : Component
{
    public GameObject ChaseCamera;
    public GameObject ViewCamera;
    public float degreesPerSecond = 8f, lookAhead = 14f;
    private Vector3 pivot;

    protected override void OnEnable()
    {
        if (ChaseCamera == null && GameController.Instance != null) ChaseCamera = GameController.Instance.VehicleCamera;
        if (ViewCamera == null || ChaseCamera == null) return;
        var t = ChaseCamera.transform;
        var flat = new Vector3(t.forward.X, 0, t.forward.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        pivot = t.position + flat * lookAhead - new Vector3(0, t.position.Y - 1.5f, 0);
        ViewCamera.transform.position = t.position + new Vector3(0, 4f, 0);
        ViewCamera.transform.LookAt(pivot);
        ViewCamera.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (ViewCamera != null) ViewCamera.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (ViewCamera == null || !ViewCamera.activeSelf) return;
        var rel = ViewCamera.transform.position - pivot;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathUtil.Deg2Rad * Time.unscaledDeltaTime);
        ViewCamera.transform.position = pivot + Vector3.Transform(rel, turn);
        ViewCamera.transform.LookAt(pivot);
    }
}
