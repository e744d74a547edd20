using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.World;

namespace RouteRunner.Game.Geometry;

/// <summary>
/// The gameplay scene's weather: rain and dust effects, the scene's fog settings, and one sky per
/// map. The skies live for the whole run, so a weather's change to one stays in later levels.
/// </summary>
public static class WorldDressing
{
    private static Material[] skies;

    static WorldDressing() => Runtime.Resetting += () => skies = null;

    /// <summary>The sky of each map (city, racing track, terrain), shared by every gameplay scene of the run.</summary>
    public static Material[] Skies => skies ??= new[]
    {
        new Material("SkyCity", new Color(0.47f, 0.64f, 0.86f), ShadingMode.Sky),
        new Material("SkyTrack", new Color(0.4f, 0.66f, 0.95f), ShadingMode.Sky),
        new Material("SkyTerrain", new Color(0.62f, 0.74f, 0.88f), ShadingMode.Sky),
    };

    /// <summary>Builds the weather object with its two effects under <paramref name="parent"/>.</summary>
    public static WeatherSettings Build(Transform parent)
    {
        var root = new GameObject("Weather", parent);
        RenderSettings.fogColor = new Color(0.66f, 0.69f, 0.73f);
        RenderSettings.fogDensity = 0.011f;

        var rain = new GameObject("RainingParticles", root.transform);
        var r = rain.AddComponent<ParticleEffect>();
        r.kind = ParticleKind.Rain;
        r.count = 1600;
        r.color = new Color(0.72f, 0.78f, 0.88f, 0.55f);
        r.velocity = new Vector3(-1.5f, -22f, 0.8f);
        r.extent = new Vector3(40, 22, 40);
        r.particleSize = 0.04f;

        var dust = new GameObject("Duststrom", root.transform);
        var d = dust.AddComponent<ParticleEffect>();
        d.kind = ParticleKind.Dust;
        d.count = 900;
        d.color = new Color(0.82f, 0.68f, 0.48f, 0.45f);
        d.velocity = new Vector3(9f, -0.4f, 3f);
        d.extent = new Vector3(45, 12, 45);
        d.particleSize = 0.12f;

        var ambience = root.AddComponent<WeatherAmbience>();
        ambience.rain = Content.SoundBank.Rain();
        ambience.wind = Content.SoundBank.Wind();

        var w = root.AddComponent<WeatherSettings>();
        w.RainingParticles = rain;
        w.Duststrom = dust;
        w.skybox = Skies;
        return w;
    }
}
