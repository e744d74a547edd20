using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Game.World;

/// <summary>Turns an object about its own axes at <see cref="Axis"/> degrees per second of game time.</summary>
public class AxisRotator : Component
{
    public Vector3 Axis;
    public float smooth = 1f;

    protected override void Update() => transform.Rotate(Axis * Time.deltaTime * smooth);
}
