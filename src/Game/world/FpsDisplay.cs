using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.World;

/// <summary>
/// Diagnostic frame-rate overlay across the bottom tenth of the screen. It counts frames in game
/// time, so it holds still while time is frozen and reads high while time is slowed.
/// </summary>
public class FpsDisplay : Component
{
    public float interval = 0.2f;
    public float startTime;
    public float dt;
    public int flameCnt;
    public int fps;

    private static readonly string[] texts = new string[1000];

    protected override void LateUpdate()
    {
        float now = Time.time;
        flameCnt++;
        dt = now - startTime;
        if (dt >= interval)
        {
            fps = (int)(flameCnt / dt);
            flameCnt = 0;
            startTime = Time.time;
        }
    }

    /// <summary>"FPS:{0}" with the value; common values are kept so the overlay does not allocate every frame.</summary>
    public static string Text(int value)
    {
        if (value < 0 || value >= texts.Length) return string.Format(CultureInfo.InvariantCulture, "FPS:{0}", value);
        return texts[value] ??= string.Format(CultureInfo.InvariantCulture, "FPS:{0}", value);
    }

    protected override void OnGUI()
    {
        int w = Screen.width, h = Screen.height;
        int band = h / 10;
        var style = new GUIStyle { alignment = TextAnchor.UpperLeft, fontSize = band, textColor = Color.white };
        GUI.Label(new Rect(0, h - band, w, band), Text(fps), style);
    }
}
