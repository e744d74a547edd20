using System.Collections;
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Game.Level;

/// <summary>Shows a level's route by moving a glowing arrow along its path arrows, one a second, over and over.</summary>
public class DemoPathShowing : Component
{
    public GameObject GlowingArrow;
    public GameObject[] PathArrows = Array.Empty<GameObject>();
    public int i;

    protected override void Start()
    {
        StartCoroutine(ShowPath());
        Log.Error("PathArrows are" + (PathArrows?.Length ?? 0));
    }

    private IEnumerator ShowPath()
    {
        while (true)
        {
            int n = PathArrows?.Length ?? 0;
            if (i >= n) i = 0;
            // With no arrows there is nothing to show: the glow goes and the sequence ends.
            if (n == 0 || PathArrows[i] == null)
            {
                GlowingArrow?.SetActive(false);
                yield break;
            }
            var arrow = PathArrows[i].transform;
            if (GlowingArrow != null)
            {
                GlowingArrow.transform.position = arrow.position + new Vector3(0, 0.001f, 0);
                GlowingArrow.transform.rotation = arrow.rotation;
            }
            i++;
            yield return new WaitForSeconds(1f);
        }
    }
}
