/*
 * Counts pickups in a static field shared by the items, while each item holds its own total to
 * compare against. A player entering the trigger raises the count, refreshes the text, plays the
 * sound and, on the last item, schedules completion.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Game.Level;

/// <summary>An item of the level's set; picking up the whole set completes the level.</summary>
public class Collectible : Component
{
    public int total;
    public static int collected;
    public GameController gController;

    /// <summary>
    /// A static constructor runs once per process, so the handlers are not added again for each
    /// item.
    /// </summary>
    static Collectible()
    {
        // A new gameplay scene counts from zero.
        SceneManager.sceneLoaded += s => { if (s.name == "GamePlay") collected = 0; };
        Runtime.Resetting += () => collected = 0;
    }

    protected override void Awake() => gController = FindObjectOfType<GameController>();

    protected override void Start() => ShowCount();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.gameObject.CompareTag("PlayerCar")) return;
        collected++;
        ShowCount();
        gController.CheckpointSound();
        // With a total of 5, only the pickup that makes the count 5 schedules this, half a second
        // later.
        if (collected == total) Invoke(nameof(LevelComplete), 0.5f);
    }

    private void ShowCount()
    {
        if (gController?.CollectibleText != null) gController.CollectibleText.text = collected + " / " + total;
    }

    public void LevelComplete() => gController.LevelCompleted();
}
