using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Menus;

/// <summary>Turns its object slowly about the vertical axis (the garage's display platform).</summary>
public class Turntable : Component
{
    public float degreesPerSecond = 12f;

    protected override void Update() =>
        transform.Rotate(new System.Numerics.Vector3(0, degreesPerSecond * Time.deltaTime, 0));
}
