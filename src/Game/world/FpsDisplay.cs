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

    private int shownFps = -1;
    private string shownText = "FPS:0";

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

    protected override void OnGUI()
    {
        int w = Screen.width, h = Screen.height;
        int band = h / 10;
        var style = new GUIStyle { alignment = TextAnchor.UpperLeft, fontSize = band, textColor = Color.white };
        // Formatting only when the value changes keeps the overlay from allocating every frame.
        if (fps != shownFps) { shownFps = fps; shownText = string.Format(CultureInfo.InvariantCulture, "FPS:{0}", fps); }
        GUI.Label(new Rect(0, h - band, w, band), shownText, style);
    }
}
