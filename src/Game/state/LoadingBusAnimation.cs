using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.State;

/// <summary>The loading screen's moving parts: a bus riding along the progress bar, running dots and rotating tips.</summary>
public sealed class LoadingBusAnimation : Component
{
    public Slider slider;
    /// <summary>The bar's fill, drawn from the slider's value.</summary>
    public Image fill;
    public RectTransform bus;
    public float trackWidth = 1000f;
    public Text dots;
    public Text tip;
    public string[] tips = Array.Empty<string>();
    public float tipSeconds = 3.5f;

    private static readonly string[] Dots = { ".", "..", "..." };
    private float shown;
    private int tipIndex = -1;
    private Vector2 origin;

    protected override void Start()
    {
        if (bus != null) origin = bus.anchoredPosition;
        if (tips.Length > 0) tipIndex = RouteRunner.Engine.Platform.Rng.Range(0, tips.Length);
        ShowTip();
    }

    protected override void Update()
    {
        float target = slider != null ? slider.normalizedValue : 0;
        if (fill != null) fill.fillAmount = target;
        // Ease towards the real progress (real time: the screen moves whatever the game's time scale).
        shown += (target - shown) * Math.Min(1f, Time.unscaledDeltaTime * 8f);
        float t = Time.realtimeSinceStartup;
        if (bus != null) bus.anchoredPosition = origin + new Vector2(shown * trackWidth, MathF.Abs(MathF.Sin(t * 9f)) * 5f);
        if (dots != null) dots.text = Dots[(int)(t * 3f) % 3];
        if (tips.Length > 1 && (int)(t / tipSeconds) != (int)((t - Time.unscaledDeltaTime) / tipSeconds))
        {
            tipIndex = (tipIndex + 1) % tips.Length;
            ShowTip();
        }
    }

    private void ShowTip()
    {
        if (tip != null && tipIndex >= 0) tip.text = tips[tipIndex];
    }
}
