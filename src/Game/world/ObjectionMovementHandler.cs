using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Game.World;

/// <summary>Spins a prop about its own axes and/or swings it back and forth between two points.</summary>
public class ObjectionMovementHandler : Component
{
    public bool Rotatex;
    public bool rotatey;
    public bool rotatez;
    public float speedofRotation;
    public bool Move;
    public GameObject StartingPosition;
    public GameObject EndingPosition;
    public float Speedofmovement;

    protected override void Update()
    {
        // The x spin is a fixed amount per drawn frame; y and z use the physics step. Neither follows game time.
        if (Rotatex) transform.Rotate(new Vector3(speedofRotation, 0, 0));
        if (rotatey) transform.Rotate(new Vector3(0, speedofRotation * Time.fixedDeltaTime, 0));
        if (rotatez) transform.Rotate(new Vector3(0, 0, speedofRotation * Time.fixedDeltaTime));
        if (Move && StartingPosition != null && EndingPosition != null)
            transform.position = Vector3.Lerp(StartingPosition.transform.position, EndingPosition.transform.position, SwingFraction(Time.timeAsDouble, Speedofmovement));
    }

    /// <summary>0 at the start point, 1 at the end point, linearly there and back: a full swing takes 2 / rate seconds.</summary>
    public static float SwingFraction(double time, float rate)
    {
        double m = time * rate % 2.0;
        if (m < 0) m += 2.0;
        return (float)(m <= 1.0 ? m : 2.0 - m);
    }
}
