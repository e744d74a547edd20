using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.World;

/// <summary>
/// The player's vehicle's lamps: brake lights that flare when braking, white reversing lights,
/// indicators that blink on the side of a hard turn at low speed, and in rain or fog dipped headlights
/// that throw a pool of light on the road ahead. Each copy gets its own lamp materials, so the
/// template and the garage model keep theirs.
/// </summary>
public class VehicleLights : Component
{
    public MeshRenderer tailLights, headLights;
    public GameObject reverseLights, indicatorLeft, indicatorRight, headlightPool;
    /// <summary>Below this speed (km/h) a hard turn of the wheel sets the indicator going.</summary>
    public float indicatorSpeed = 30f;
    public float blinkPeriod = 0.7f;

    public static readonly Color TailDim = new(0.55f, 0.04f, 0.04f), TailBright = new(1f, 0.12f, 0.08f);

    public bool Braking { get; private set; }
    public bool Reversing { get; private set; }
    /// <summary>-1 left, 0 none, 1 right.</summary>
    public int Indicating { get; private set; }
    public bool HeadlightsOn { get; private set; }

    private VehicleController vehicle;
    private Material tail, amber, head;
    private float indicateUntil;

    protected override void Start()
    {
        vehicle = GetComponent<VehicleController>();
        tail = Own(tailLights);
        head = Own(headLights);
        var left = indicatorLeft?.GetComponentInChildren<MeshRenderer>(true);
        amber = Own(left);
        var right = indicatorRight?.GetComponentInChildren<MeshRenderer>(true);
        if (right != null && amber != null) right.material = amber;
        int weather = SettingsStore.GetInt("WeatherType", 0);
        HeadlightsOn = weather == 1 || weather == 2;
        if (headlightPool != null) headlightPool.SetActive(HeadlightsOn);
        if (head != null && HeadlightsOn) head.SetColor(Material.EmissionProperty, new Color(0.4f, 0.38f, 0.3f));
        Show(reverseLights, false);
        Show(indicatorLeft, false);
        Show(indicatorRight, false);
    }

    private static Material Own(MeshRenderer r)
    {
        var m = r?.material;
        if (m == null) return null;
        var copy = new Material(m.name, m.color, m.Shading) { Transparent = m.Transparent, Pattern = m.Pattern };
        copy.SetColor(Material.EmissionProperty, m.GetColor(Material.EmissionProperty));
        r.material = copy;
        return copy;
    }

    protected override void LateUpdate()
    {
        if (vehicle == null) return;
        var input = vehicle.useInput ? vehicle.lastInput : default;
        float v = vehicle.forwardSpeed;
        bool braking = (input.brake > 0.1f && v > 0.5f) || (input.throttle > 0.1f && v < -0.5f) || input.handbrake;
        bool reversing = v < -0.5f || (input.brake > 0.1f && v < 0.5f);
        if (braking != Braking || tail?.color.Equals(braking ? TailBright : TailDim) == false)
        {
            Braking = braking;
            if (tail != null)
            {
                tail.color = braking ? TailBright : TailDim;
                tail.SetColor(Material.EmissionProperty, braking ? new Color(0.5f, 0.05f, 0.03f) : Color.black);
            }
        }
        if (reversing != Reversing) { Reversing = reversing; Show(reverseLights, reversing); }

        int side = 0;
        if (MathF.Abs(input.steer) > 0.55f && MathF.Abs(v) < indicatorSpeed) side = MathF.Sign(input.steer) > 0 ? 1 : -1;
        if (side != 0) { Indicating = side; indicateUntil = Time.time + 0.8f; }
        else if (Time.time > indicateUntil) Indicating = 0;
        bool lit = Indicating != 0 && (Time.time % blinkPeriod) < blinkPeriod * 0.5f;
        Show(indicatorLeft, lit && Indicating < 0);
        Show(indicatorRight, lit && Indicating > 0);
    }

    private static void Show(GameObject go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }
}
