using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;

namespace RouteRunner.Game.World;

/// <summary>
/// The black-out overlay's own animation: each time it is shown it fades from opaque to clear,
/// then tells its <see cref="BlackoutImageHandler"/> to hide it.
/// </summary>
public class OverlayFade : Component
{
    public float duration = 0.8f;
    private float shownAt;

    protected override void OnEnable()
    {
        shownAt = Time.time;
        Apply(1f);
    }

    protected override void Update()
    {
        float t = duration > 0 ? (Time.time - shownAt) / duration : 1f;
        Apply(1f - MathUtil.Clamp01(t));
        if (t >= 1f)
        {
            var handler = GetComponent<BlackoutImageHandler>();
            if (handler != null) handler.Hide();
            else gameObject.SetActive(false);
        }
    }

    private void Apply(float alpha)
    {
        var img = GetComponent<Image>();
        if (img != null) img.color = img.color.WithAlpha(alpha);
    }
}
