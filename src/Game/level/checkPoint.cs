using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Game.Level;

/// <summary>A gate of the checkpoint chain: passing it arms the next; the last one completes the level.</summary>
public class checkPoint : Component
{
    public GameObject nextCheckPoint;
    public bool flag;

    protected override void Start()
    {
        flag = true;
        // Found with the first gate, at the level's start, so the last gate's frame allocates nothing.
        PrepareInvoke(nameof(GameComplete));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!flag || other == null || !other.gameObject.CompareTag("PlayerCar")) return;
        flag = false;
        if (nextCheckPoint != null)
        {
            nextCheckPoint.SetActive(true);
            Destroy(gameObject);
        }
        else
        {
            gameObject.SetActive(false);
            Invoke(nameof(GameComplete), 1f);
        }
    }

    public void GameComplete() => GameController.Instance.LevelCompleted();
}
