using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Level;

/// <summary>
/// Starts the intro camera tour on levels that have tour stops: the tour camera starts at the first
/// stop and the controller's tour takes it through the others.
/// </summary>
public class LevelIntroTour : Component
{
    public GameController controller;

    protected override void Start()
    {
        var gc = controller ?? GameController.Instance;
        if (gc == null || gc.isFreeMode) return;
        var info = gc.levelInfo != null && gc.currentLevelNo >= 0 && gc.currentLevelNo < gc.levelInfo.Length ? gc.levelInfo[gc.currentLevelNo] : null;
        var stops = info?.CameraPositions;
        if (stops == null || stops.Length < 2 || gc.AnimationCamera == null) return;
        if (stops[0] != null)
        {
            gc.AnimationCamera.transform.position = stops[0].transform.position;
            gc.AnimationCamera.transform.eulerAngles = stops[0].transform.eulerAngles;
        }
        gc.AnimationCamera.SetActive(true);
        gc.StartCoroutine(gc.CameraAnimations());
    }
}
