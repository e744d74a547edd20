using System.Diagnostics;
using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Scenes;

namespace RouteRunner.App;

/// <summary>
/// Logs once, with the process's own uptime, the first frame of the main menu that drew a button
/// able to take input: the start-up figure, readable from outside the process.
/// </summary>
public sealed class MenuReadyProbe : IEngineSystem
{
    public const string Marker = "Main menu interactive after";
    private bool done;

    public void EndFrame()
    {
        if (done || SceneManager.LoadPending || SceneManager.GetActiveScene().name != GameScenes.MainMenu) return;
        var ui = UISystem.Instance;
        if (ui == null) return;
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Selectable s || !s.CanPress) continue;
            done = true;
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Marker} {ms:0} ms of process time"));
            return;
        }
    }
}
