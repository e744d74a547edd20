using System.Globalization;
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Level;

/// <summary>
/// Third-person camera behind the character on foot. Only the player turns it: Z/X, the right stick or
/// a right-button mouse drag (the stick and the drag also tilt it). Walking never turns it, so "forward"
/// stays where the player looks. Pulls in where a wall or a tree top is in the way, and keeps a marker
/// on the vehicle to board, at the screen's edge when the vehicle is out of view.
/// </summary>
public class PlayerCharacterCamera : Component
{
    public Transform target;
    public float distance = 5.5f;
    public float height = 2.4f;
    public float lookHeight = 1.3f;
    public float followSharpness = 8f;
    /// <summary>Degrees per second from Z/X and a full stick; degrees per pixel of mouse drag.</summary>
    public float turnRate = 120f, dragRate = 0.3f;
    /// <summary>
    /// Z/X turn at most this many degrees per second, ramping in as the steering's keys do (share
    /// of full rate per second) and easing out faster, so a tap nudges the view and a hold swings it.
    /// </summary>
    public float keyTurnRate = 80f, keyTurnRamp = 2.5f, keyTurnReturn = 6f;
    /// <summary>The vehicle to board; the level's vehicle when unset.</summary>
    public Transform boardTarget;

    public float yaw { get; private set; }
    /// <summary>Tilt above the default view, degrees (negative looks up from lower down).</summary>
    public float pitch { get; private set; }
    private bool placed;
    /// <summary>The keys' share of the turn rate, ramped.</summary>
    private float keyTurn;

    /// <summary>Where the vehicle marker is drawn this frame, in window pixels, and whether it points off screen.</summary>
    public Vector2 MarkerPosition { get; private set; }
    public bool MarkerOnEdge { get; private set; }
    public bool MarkerShown { get; private set; }

    // Shown again (boarding back, level start): cut straight behind the character.
    protected override void OnEnable() => placed = false;
    private Vector2 lastMouse;
    private int markerMetres = -1, markerSide;
    private static int MarkerSize => Math.Max(14, Screen.height / 30);
    private string markerText = "";

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.unscaledDeltaTime;
        if (!placed) { Snap(); return; }

        float turn = 0, tilt = 0, keys = 0;
        if (Bindings.Held(ControlActions.TurnViewLeft)) keys -= 1;
        if (Bindings.Held(ControlActions.TurnViewRight)) keys += 1;
        bool easing = MathF.Abs(keys) < MathF.Abs(keyTurn) || keys * keyTurn < 0;
        keyTurn = MathUtil.MoveTowards(keyTurn, keys, (easing ? keyTurnReturn : keyTurnRamp) * dt);
        float rx = Input.GetAxis(GamepadAxis.RightX), ry = Input.GetAxis(GamepadAxis.RightY);
        if (MathF.Abs(rx) > 0.15f) turn += rx;
        if (MathF.Abs(ry) > 0.15f) tilt += ry;
        yaw += turn * turnRate * dt + keyTurn * keyTurnRate * dt;
        pitch += tilt * turnRate * 0.5f * dt;
        if (Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1))
        {
            yaw += (Input.mousePosition.X - lastMouse.X) * dragRate;
            pitch += (Input.mousePosition.Y - lastMouse.Y) * dragRate * 0.5f;
        }
        lastMouse = Input.mousePosition;
        pitch = Math.Clamp(pitch, -15f, 40f);
        Place(dt);
        UpdateMarker();
    }

    /// <summary>Puts the camera at once where it belongs (when the character is placed or shown).</summary>
    public void Snap()
    {
        if (target == null) return;
        yaw = target.eulerAngles.Y;
        pitch = 0;
        placed = true;
        Place(0);
        UpdateMarker();
    }

    private void Place(float dt)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var pivot = target.position + new Vector3(0, lookHeight, 0);
        // Tilting swings the camera on a circle about the pivot.
        float baseAngle = MathF.Atan2(height - lookHeight, distance);
        float a = baseAngle + pitch * MathUtil.Deg2Rad, r = MathF.Sqrt(distance * distance + (height - lookHeight) * (height - lookHeight));
        var back = Vector3.Transform(-Vector3.UnitZ, rot);
        var wanted = pivot + back * (r * MathF.Cos(a)) + new Vector3(0, r * MathF.Sin(a), 0);
        var toCam = wanted - pivot;
        float len = toCam.Length();
        if (len > 0.01f)
        {
            var dir = toCam / len;
            float free = len;
            if (Physics.Raycast(pivot, dir, out var hit, len, target.GetComponent<Rigidbody>())) free = Math.Max(0.3f, hit.distance - 0.3f);
            if (ViewBlocker.Raycast(pivot, dir, len, 0.3f, out float blocked)) free = Math.Min(free, Math.Max(0.3f, blocked));
            wanted = pivot + dir * free;
        }
        float k = dt <= 0 ? 1f : 1f - MathF.Exp(-followSharpness * dt);
        transform.position = Vector3.Lerp(transform.position, wanted, k);
        transform.LookAt(pivot);
    }

    private Transform BoardTarget()
    {
        if (boardTarget != null) return boardTarget;
        var v = GameController.Instance?.currentVehicle;
        return v != null ? v.transform : null;
    }

    /// <summary>Projects the vehicle's roof to the window; behind the camera or off screen, it sits on the nearest edge.</summary>
    private void UpdateMarker()
    {
        var v = BoardTarget();
        // A level walked to its finish has a vehicle in the scene but nothing to get into.
        bool boardable = boardTarget != null || Course.Current is not { Root: not null } course || course.BoardingZones.Count > 0;
        MarkerShown = boardable && v != null && v.gameObject.activeInHierarchy && gameObject.activeInHierarchy;
        if (!MarkerShown) return;
        var cam = GetComponent<Camera>();
        float fov = (cam != null ? cam.fieldOfView : 60f) * MathUtil.Deg2Rad;
        float w = Screen.width, h = Screen.height;
        var roof = v.position + Vector3.UnitY * 4.2f;
        var rel = roof - transform.position;
        float x = Vector3.Dot(rel, transform.right), y = Vector3.Dot(rel, transform.up), z = Vector3.Dot(rel, transform.forward);
        float f = h * 0.5f / MathF.Tan(fov * 0.5f);
        Vector2 p;
        bool edge;
        if (z > 0.1f)
        {
            p = new Vector2(w * 0.5f + x / z * f, h * 0.5f - y / z * f);
            edge = p.X < 40 || p.X > w - 40 || p.Y < 40 || p.Y > h - 40;
        }
        else
        {
            // Behind: point the way to turn, along the bottom of the view.
            p = new Vector2(x >= 0 ? w - 40 : 40, h * 0.75f);
            edge = true;
        }
        // The whole label stays on screen, pointing the way to turn when it sits on a side.
        float halfW = MarkerSize * 5, halfH = MarkerSize;
        int side = 0;
        if (edge)
        {
            side = p.X <= 40 ? -1 : p.X >= w - 40 ? 1 : 0;
            // On a side, keep to the middle band, clear of the corner buttons.
            float top = side != 0 ? h * 0.3f : halfH, bottom = side != 0 ? h * 0.7f : h - halfH;
            p = new Vector2(Math.Clamp(p.X, halfW, w - halfW), Math.Clamp(p.Y, top, bottom));
        }
        MarkerPosition = p;
        MarkerOnEdge = edge;
        int metres = (int)MathF.Round(Vector3.Distance(target.position, v.position));
        if (metres != markerMetres || side != markerSide)
        {
            markerMetres = metres;
            markerSide = side;
            var text = "GET IN  " + metres.ToString(CultureInfo.InvariantCulture) + " m";
            markerText = side < 0 ? "<  " + text : side > 0 ? text + "  >" : text;
        }
    }

    protected override void OnGUI()
    {
        if (!MarkerShown || target == null) return;
        int size = MarkerSize;
        var style = new GUIStyle { alignment = TextAnchor.MiddleCenter, fontSize = size, textColor = new Color(1f, 0.85f, 0.2f, 1f) };
        GUI.Label(new Rect(MarkerPosition.X - size * 5, MarkerPosition.Y - size, size * 10, size * 2), markerText, style);
    }
}
