/*
 * Advances an angle by frame time and puts the object on a level circle around center, raised by
 * height.
 */
using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Menus;

/// <summary>Circles its camera slowly around a point, looking at it: the menus' living backdrop.</summary>
public class BackdropOrbit : Component
{
    public Vector3 center;
    public float radius = 60f;
    public float height = 28f;
    public float degreesPerSecond = 4f;
    public float angle;

    protected override void Start() => Place();

    protected override void Update()
    {
        angle = (angle + degreesPerSecond * Time.deltaTime) % 360f;
        Place();
    }

    private void Place()
    {
        // Angle 0 lies on the +Z side and 90 on +X; at the default 4 degrees per second a full
        // turn takes 90 seconds.
        float a = angle * MathUtil.Deg2Rad;
        transform.position = center + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        transform.LookAt(center + new Vector3(0, 4, 0));
    }
}
