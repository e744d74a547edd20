using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Game.Level;

/// <summary>A time bonus: the first thing through it takes it, and only the player's vehicle gains the time.</summary>
public class IncreaseTimer : Component
{
    public float TimetoIncrease;
    public GameController GPcontroller;

    protected override void Start() => GPcontroller = FindObjectOfType<GameController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.gameObject.CompareTag("PlayerCar"))
            GPcontroller.increasetimeoncheck(TimetoIncrease);
        gameObject.SetActive(false);
    }
}
