using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Game.State;

namespace RouteRunner.Game.World;

/// <summary>
/// The weather's background sound: rain on the roof in the rain, a strong wind in the dust storm and
/// a light one in the fog. Reads the same "WeatherType" as <see cref="WeatherSettings"/>.
/// </summary>
public class WeatherAmbience : Component
{
    public AudioClip rain, wind;
    public float rainVolume = 0.35f, stormWind = 0.4f, fogWind = 0.15f;
    private AudioSource rainSource, windSource;

    public int Weather { get; private set; } = -1;

    protected override void Start()
    {
        rainSource = Loop("Rain Sound", rain);
        windSource = Loop("Wind Sound", wind);
        Apply(SettingsStore.GetInt("WeatherType", 0));
    }

    private AudioSource Loop(string name, AudioClip clip)
    {
        var s = new GameObject(name, transform).AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = true;
        return s;
    }

    public void Apply(int weather)
    {
        Weather = weather;
        Set(rainSource, weather == 1 ? rainVolume : 0);
        Set(windSource, weather == 0 ? stormWind : weather == 2 ? fogWind : weather == 1 ? fogWind * 0.6f : 0);
    }

    private static void Set(AudioSource s, float volume)
    {
        if (s == null || s.clip == null) return;
        s.volume = volume;
        if (volume > 0) { if (!s.isPlaying) s.Play(); }
        else s.Stop();
    }
}
