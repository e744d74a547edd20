using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Level;

/// <summary>Hides its object a few seconds of game time after each time it is shown (passing hints).</summary>
public class HideAfterSeconds : Component
{
    public float seconds = 6f;

    protected override void OnEnable()
    {
        CancelInvoke(nameof(HideNow));
        Invoke(nameof(HideNow), seconds);
    }

    public void HideNow() => gameObject.SetActive(false);
}
