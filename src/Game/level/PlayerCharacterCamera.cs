using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Level;

/// <summary>
/// Third-person camera behind the character on foot. Turns with Z/X, the right stick or a right-button
/// mouse drag; otherwise drifts back behind the character. Pulls in where a wall is in the way.
/// </summary>
public class PlayerCharacterCamera : Component
{
    public Transform target;
    public float distance = 5.5f;
    public float height = 2.4f;
    public float lookHeight = 1.3f;
    public float followSharpness = 8f;

    public float yaw { get; private set; }
    private bool placed;

    // Shown again (boarding back, level start): cut straight behind the character.
    protected override void OnEnable() => placed = false;
    private Vector2 lastMouse;

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.unscaledDeltaTime;
        if (!placed) { Snap(); return; }

        float turn = 0;
        if (Bindings.Held(ControlActions.TurnViewLeft)) turn -= 1;
        if (Bindings.Held(ControlActions.TurnViewRight)) turn += 1;
        if (MathF.Abs(Input.GetAxis(GamepadAxis.RightX)) > 0.15f) turn += Input.GetAxis(GamepadAxis.RightX);
        bool manual = turn != 0;
        yaw += turn * 120f * dt;
        if (Input.GetMouseButton(1))
        {
            if (!Input.GetMouseButtonDown(1)) yaw += (Input.mousePosition.X - lastMouse.X) * 0.3f;
            manual = true;
        }
        lastMouse = Input.mousePosition;

        // Drift behind the character while it walks and nobody turns the view.
        var ch = target.GetComponent<PlayerCharacterController>();
        if (!manual && ch != null && ch.currentSpeed > 0)
        {
            float delta = ((target.eulerAngles.Y - yaw) % 360 + 540) % 360 - 180;
            yaw += delta * Math.Min(1f, dt * 1.5f);
        }
        Place(dt);
    }

    /// <summary>Puts the camera at once where it belongs (when the character is placed or shown).</summary>
    public void Snap()
    {
        if (target == null) return;
        yaw = target.eulerAngles.Y;
        placed = true;
        Place(0);
    }

    private void Place(float dt)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var pivot = target.position + new Vector3(0, lookHeight, 0);
        var back = Vector3.Transform(-Vector3.UnitZ, rot);
        var wanted = target.position + back * distance + new Vector3(0, height, 0);
        var toCam = wanted - pivot;
        float len = toCam.Length();
        if (len > 0.01f && Physics.Raycast(pivot, toCam / len, out var hit, len, target.GetComponent<Rigidbody>()))
            wanted = pivot + toCam / len * Math.Max(0.3f, hit.distance - 0.3f);
        float k = dt <= 0 ? 1f : 1f - MathF.Exp(-followSharpness * dt);
        transform.position = Vector3.Lerp(transform.position, wanted, k);
        transform.LookAt(pivot);
    }
}
