namespace RouteRunner.Packages.Vehicles;

/// <summary>
/// A simple gearbox for the engine's sound: engine speed follows road speed in the current gear,
/// shifts up near the top of the range and down when it falls low, and a slipping clutch lets the
/// engine rev freely when the vehicle is held or pulling away. Load follows the throttle, dropping
/// during a shift.
/// </summary>
public sealed class GearModel
{
    public int gears = 5;
    public float idleRpm = 650, maxRpm = 2500, topSpeed = 70;
    public const float ShiftSeconds = 0.3f;

    public int gear { get; private set; } = 1;
    public float rpm { get; private set; }
    /// <summary>0 coasting .. 1 full throttle, smoothed.</summary>
    public float load { get; private set; }
    public bool Shifting => shiftTimer > 0;
    private float shiftTimer;

    public GearModel() => rpm = idleRpm;

    /// <summary>Road speed (km/h) at which gear <paramref name="g"/> reaches full engine speed.</summary>
    public float GearTop(int g) => MathF.Max(5f, topSpeed) * 1.06f * MathF.Pow(Math.Clamp(g, 1, gears) / (float)Math.Max(1, gears), 0.8f);

    private float WheelRpm(float speed, int g) => maxRpm * speed / GearTop(g);

    public void Step(float speedKmh, float throttle, float dt)
    {
        if (dt <= 0) return;
        float v = MathF.Abs(speedKmh);
        throttle = Math.Clamp(throttle, 0f, 1f);
        if (shiftTimer > 0) shiftTimer -= dt;
        else if (gear < gears && WheelRpm(v, gear) > maxRpm * 0.92f && throttle > 0.05f) { gear++; shiftTimer = ShiftSeconds; }
        else if (gear > 1 && WheelRpm(v, gear - 1) < maxRpm * 0.6f) { gear--; shiftTimer = ShiftSeconds * 0.7f; }
        if (speedKmh < -0.5f) gear = 1;

        float wheel = WheelRpm(v, gear);
        float target = MathF.Max(idleRpm, wheel);
        if (gear == 1 && shiftTimer <= 0)
        {
            // Held still the engine revs freely with the pedal; pulling away the clutch slips until the wheels catch up.
            if (v < 1.5f) target = idleRpm + throttle * (maxRpm * 0.8f - idleRpm);
            else target = MathF.Max(wheel, idleRpm + throttle * (maxRpm * 0.55f - idleRpm));
        }
        float rate = maxRpm * (target > rpm ? 2.2f : 3.5f);
        rpm = MoveTowards(rpm, target, rate * dt);
        rpm = Math.Clamp(rpm, idleRpm * 0.9f, maxRpm * 1.04f);
        float wantLoad = shiftTimer > 0 ? 0 : throttle;
        load = MoveTowards(load, wantLoad, 6f * dt);
    }

    private static float MoveTowards(float a, float b, float d) => MathF.Abs(b - a) <= d ? b : a + MathF.Sign(b - a) * d;
}
