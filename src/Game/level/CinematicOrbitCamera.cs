using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Level;

/// <summary>Circles slowly around its parent, looking at it: the view of a level-end cinematic.</summary>
public class CinematicOrbitCamera : Component
{
    public float radius = 12f, height = 4.5f, lookHeight = 1.2f;
    /// <summary>Degrees per second.</summary>
    public float speed = 24f;
    public float angle = 35f;

    protected override void OnEnable() => Place();

    protected override void LateUpdate()
    {
        angle += speed * Time.deltaTime;
        Place();
    }

    private void Place()
    {
        var centre = transform.parent;
        if (centre == null) return;
        float a = angle * MathUtil.Deg2Rad;
        var c = centre.position;
        transform.position = c + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        transform.LookAt(c + new Vector3(0, lookHeight, 0));
    }
}
