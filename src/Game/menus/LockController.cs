/*
 * Opens the menu when a locked colour is chosen and does nothing once isColourLocked is false. The
 * separate colourCheck pass shows the first child of each swatch, skipping empty slots and
 * swatches without children.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Game.Menus;

/// <summary>A colour choice whose locked swatches open a menu.</summary>
public class LockController : Component
{
    public bool isColourLocked = true;
    public GameObject Menu;
    public GameObject[] colours = Array.Empty<GameObject>();

    public void selectColour()
    {
        if (!isColourLocked) return;
        Menu?.SetActive(true);
        Log.Info("menu is open.");
    }

    public void colourCheck()
    {
        foreach (var c in colours)
        {
            if (c == null || c.transform.childCount == 0) continue;
            c.transform.GetChild(0).gameObject.SetActive(true);
        }
    }
}
