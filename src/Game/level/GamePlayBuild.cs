using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Content;
using Timer = RouteRunner.Game.Level.Timer;

namespace RouteRunner.Game.Level;

/// <summary>What the parts of the gameplay scene's set-up share while it is built.</summary>
public sealed class GamePlayBuild
{
    public GameObject root;
    public GameController controller;
    public Timer timer;
    public GamePlayButtonHandler buttons;
    /// <summary>The HUD canvas root.</summary>
    public GameObject hud;
    /// <summary>The driving aids' HUD canvas (speed, progress, minimap, splits).</summary>
    public GameObject aidsHud;
    /// <summary>The screens' canvas (pause, completed, failed), above the HUD.</summary>
    public GameObject screens;
    /// <summary>The HUD line that names the next target and its distance.</summary>
    public Text guideText;
    /// <summary>The map and level being built (from the store), for per-level wiring.</summary>
    public int map, level;
    /// <summary>Free driving: no course object is live, and an on-foot start boards at the free-mode spot.</summary>
    public bool freeMode;
    /// <summary>The chosen map's data file and the levels' shared allowances.</summary>
    public MapData mapData;
    public CommonLevel[] common;
    /// <summary>Where every vehicle copy waits until a level places it.</summary>
    public Placement parking;
    /// <summary>Per level: the root of its on-foot objects (boarding zone, finish), or null.</summary>
    public GameObject[] onFootRoots = new GameObject[LevelData.LevelsPerMap];
}
