/*
 * Copies its fields into the global RenderSettings once, in Awake. They replace whatever was set
 * there before, and a field assigned later is not copied again, so values must be set before Awake
 * runs.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Game.Menus;

/// <summary>Applies a scene's sky, fog and ambient light when the scene starts.</summary>
public class SceneAtmosphere : Component
{
    public Material skybox;
    public bool fog = true;
    public Color fogColor = new(0.72f, 0.80f, 0.90f, 1f);
    public float fogDensity = 0.004f;
    public Color ambientLight = new(0.50f, 0.52f, 0.58f, 1f);

    protected override void Awake()
    {
        RenderSettings.skybox = skybox;
        RenderSettings.fog = fog;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.ambientLight = ambientLight;
    }
}
