using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.Menus;

public enum SlideType { FromBottom = 0, FromTop = 1, FromLeft = 2, FromRight = 3 }

/// <summary>
/// Slides its panel in from a screen edge each time it is shown, easing into its laid-out place;
/// <see cref="closeWindow"/> sends it up and out.
/// </summary>
public class UISliding : Component
{
    public SlideType slideType;
    public float smooth = 0.2f;
    public RectTransform rectObject;
    public Vector2 anchoredPosition;
    public Vector2 startingPosition;

    // The screen measured in canvas units: the same as pixels on a 1080-high window, and a full
    // screen away on any other size.
    private static float ScreenWidth => Canvas.Width;
    private static float ScreenHeight => Canvas.ReferenceHeight;

    protected override void Awake()
    {
        rectObject = GetComponent<RectTransform>();
        if (rectObject == null)
        {
            Log.Error($"UISliding on '{name}' has no screen rectangle");
            return;
        }
        anchoredPosition = rectObject.anchoredPosition;
        startingPosition = rectObject.anchoredPosition;
    }

    protected override void OnEnable() => OpenWindow();

    public void OpenWindow()
    {
        float w = ScreenWidth, h = ScreenHeight;
        var (x, y) = (startingPosition.X, startingPosition.Y);
        startingPosition = slideType switch
        {
            SlideType.FromBottom => new Vector2(x, -h - y),
            SlideType.FromTop => new Vector2(x, y + h),
            SlideType.FromLeft => new Vector2(-w - x, y),
            SlideType.FromRight => new Vector2(x + w, y),
            _ => startingPosition,
        };
        Place();
    }

    protected override void Update()
    {
        switch (slideType)
        {
            case SlideType.FromLeft:
            case SlideType.FromRight:
                startingPosition.X = MathUtil.SmoothStep(startingPosition.X, anchoredPosition.X, smooth);
                break;
            case SlideType.FromBottom:
            case SlideType.FromTop:
                startingPosition.Y = MathUtil.SmoothStep(startingPosition.Y, anchoredPosition.Y, smooth);
                break;
        }
        Place();
    }

    public void closeWindow() => anchoredPosition.Y = 1.25f * ScreenHeight;

    private void Place()
    {
        if (rectObject != null) rectObject.anchoredPosition = startingPosition;
    }
}
