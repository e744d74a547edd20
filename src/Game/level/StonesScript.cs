/*
 * The first PlayerCar contact activates the stones, then either activates nextCP or, when there is
 * none, completes the level a second later.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Game.Level;

/// <summary>A checkpoint that also drops its stones onto the course when passed.</summary>
public class StonesScript : Component
{
    public GameObject[] stones = Array.Empty<GameObject>();
    public GameObject nextCP;
    public bool flag;

    protected override void Start() => flag = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!flag || other == null || !other.gameObject.CompareTag("PlayerCar")) return;
        // Cleared at once so a second contact cannot run this again.
        flag = false;
        foreach (var s in stones)
            if (s != null) s.SetActive(true);
        if (nextCP != null)
        {
            nextCP.SetActive(true);
            Destroy(gameObject);
        }
        else
        {
            // Deactivated, not destroyed as above, because gameComplete is still to be called on
            // this component.
            gameObject.SetActive(false);
            Invoke(nameof(gameComplete), 1f);
        }
    }

    public void gameComplete() => GameController.Instance.LevelCompleted();
}
