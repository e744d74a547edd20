/*
 * Reads the chosen map type and that map's own level key, then activates the matching entry of
 * anim if the level is 0. With map 1 and "SelectedLevelNew" at 0, anim[1] is shown.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Game.State;

namespace RouteRunner.Game.World;

/// <summary>Plays the map's intro animation on the first level of that map; decides once, when created.</summary>
public class BusAnimation : Component
{
    public GameObject[] anim = Array.Empty<GameObject>();
    /// <summary>
    /// Stays -1 for a map type outside 0 to 2, so nothing is shown then.
    /// </summary>
    public int currentLevelNo = -1;

    protected override void Awake()
    {
        int map = SettingsStore.GetInt("EnvironmentType", 0);
        switch (map)
        {
            case 0: currentLevelNo = SettingsStore.GetInt("SelectedLevel", 0); break;
            case 1: currentLevelNo = SettingsStore.GetInt("SelectedLevelNew", 0); break;
            case 2: currentLevelNo = SettingsStore.GetInt("SelectedLevelNew2", 0); break;
        }
        if (currentLevelNo == 0 && map >= 0 && map < anim.Length && anim[map] != null)
            anim[map].SetActive(true);
    }
}
