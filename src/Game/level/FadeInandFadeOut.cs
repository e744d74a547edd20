using System.Collections;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.Level;

/// <summary>
/// The screen fader over a full-screen black image. A fade in goes to black, a fade out comes back
/// from black. Fades are never cancelled: two running at once both write the opacity.
/// </summary>
public class FadeInandFadeOut : Component
{
    public GameObject BlackoutImage;

    /// <summary>Opacity written by the last fade step, for tests and the console.</summary>
    public float currentAlpha { get; private set; }

    public void StartFadingIn()
    {
        BlackoutImage?.SetActive(true);
        StartCoroutine(FadeImage(false));
    }

    public void StartFadingOut()
    {
        StartCoroutine(FadeImage(true));
        Invoke(nameof(DisabletheImageNow), 2f);
    }

    public void DisabletheImageNow() => BlackoutImage?.SetActive(false);

    public IEnumerator FadeImage(bool fadeAway)
    {
        if (fadeAway)
        {
            yield return new WaitForSeconds(0.1f);
            for (float a = 1f; a >= 0f; a -= Time.deltaTime)
            {
                SetAlpha(a);
                yield return null;
            }
            // The last step lands just above zero: a clear overlay must not be drawn over the whole screen.
            SetAlpha(0f);
        }
        else
        {
            for (float a = 0f; a <= 1f; a += Time.deltaTime)
            {
                SetAlpha(a);
                yield return null;
            }
            SetAlpha(1f);
        }
    }

    private void SetAlpha(float a)
    {
        currentAlpha = a;
        var image = BlackoutImage?.GetComponent<Image>();
        if (image == null) return;
        image.color = new Color(0, 0, 0, a);
        // Mostly clear, it must not swallow a click meant for a dialog that is already showing.
        image.raycastTarget = a >= 0.5f;
    }
}
