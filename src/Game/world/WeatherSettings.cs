/*
 * Turns two stored settings into scene state when the scene starts: "EnvironmentType" picks the
 * sky material and "WeatherType" sets particles, fog, clouds, sky colour and road wetness. Start
 * calls SkyBox before SetTheWeather, and that order matters: the second method colours whatever
 * material RenderSettings.skybox holds at that moment. Both methods are public and can be called
 * again later.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Game.Content;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.State;

namespace RouteRunner.Game.World;

/// <summary>Applies the weather chosen in the menu and the chosen map's sky, once, when the scene starts.</summary>
public class WeatherSettings : Component
{
    public GameObject RainingParticles;
    public GameObject Duststrom;
    /// <summary>One sky per map, by "EnvironmentType". Shared materials: a weather's change outlives the scene.</summary>
    public Material[] skybox = Array.Empty<Material>();

    /// <summary>
    /// Colours are byte values over 255, so 128 gives about 0.5 and 77 about 0.3; rain and fog
    /// therefore darken the sky more than dust does.
    /// </summary>
    public static readonly Color DustTint = new(128 / 255f, 128 / 255f, 128 / 255f, 128 / 255f);
    public static readonly Color RainTint = new(77 / 255f, 77 / 255f, 77 / 255f, 128 / 255f);
    public static readonly Color FogSkyColor = new(77 / 255f, 77 / 255f, 77 / 255f, 128 / 255f);

    protected override void Start()
    {
        if (RainingParticles != null) RainingParticles.SetActive(false);
        if (Duststrom != null) Duststrom.SetActive(false);
        SkyBox(SettingsStore.GetInt("EnvironmentType", 0));
        SetTheWeather(SettingsStore.GetInt("WeatherType", 0));
    }

    public void SkyBox(int map)
    {
        // With no materials the current sky stays in place, and SetTheWeather will colour that one
        // instead.
        if (skybox == null || skybox.Length == 0) { Log.Error("WeatherSettings has no sky materials"); return; }
        if (map < 0 || map >= skybox.Length || skybox[map] == null)
        {
            // A map number the menu never offers: keep the game running on the first sky.
            Log.Error($"No sky material for map {map}; using the first");
            // Entry 0 may itself be null, which leaves the scene without a sky; SetTheWeather
            // checks for null before it touches the material.
            map = 0;
        }
        RenderSettings.skybox = skybox[map];
    }

    public void SetTheWeather(int weather)
    {
        Log.Error(weather.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var sky = RenderSettings.skybox;
        // Set ahead of the switch, so the physics gets a wetness for numbers without a case of
        // their own too.
        if (PhysicsWorld.Current != null) PhysicsWorld.Current.Wetness = Surfaces.WetnessOf(weather);
        switch (weather)
        {
            case 0:
                Show(RainingParticles, false);
                Show(Duststrom, true);
                RenderSettings.fog = false;
                Clouds(0.3f, new Color(0.93f, 0.84f, 0.7f));
                if (sky != null)
                {
                    sky.SetColor(Material.TintProperty, DustTint);
                    Log.Error(sky.name);
                }
                break;
            case 1:
                Show(RainingParticles, true);
                Show(Duststrom, false);
                RenderSettings.fog = false;
                Clouds(0.9f, new Color(0.6f, 0.62f, 0.66f));
                sky?.SetColor(Material.TintProperty, RainTint);
                Log.Error("Weather val");
                break;
            case 2:
                Show(RainingParticles, false);
                Show(Duststrom, false);
                RenderSettings.fog = true;
                Clouds(0.65f, new Color(0.86f, 0.87f, 0.89f));
                // Fog sets the material's main colour, whereas cases 0 and 1 set its TintProperty.
                if (sky != null) sky.color = FogSkyColor;
                break;
            // Any other number gets the fog's look but leaves the sky material alone, so a shared
            // material keeps the colour it last had.
            default:
                Show(RainingParticles, false);
                Show(Duststrom, false);
                RenderSettings.fog = true;
                Clouds(0.65f, new Color(0.86f, 0.87f, 0.89f));
                break;
        }
    }

    /// <summary>How much of the sky is under cloud, and the clouds' colour.</summary>
    private static void Clouds(float cover, Color color)
    {
        RenderSettings.cloudCover = cover;
        RenderSettings.cloudColor = color;
    }

    private static void Show(GameObject go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
