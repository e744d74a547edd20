using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Audio;

/// <summary>Which volume slider a source follows.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>
/// The player's volumes, 0..1: master, music and effects. The mute toggle (<see cref="AudioListener.volume"/>)
/// still silences everything on top. A change reaches the sounds that are playing at once.
/// </summary>
public static class AudioMixer
{
    private static float master = 1f, music = 1f, effects = 1f;

    static AudioMixer() => Runtime.Resetting += () => { master = music = effects = 1f; };

    public static float Master { get => master; set { master = Math.Clamp(value, 0f, 1f); Apply(); } }
    public static float Music { get => music; set { music = Math.Clamp(value, 0f, 1f); Apply(); } }
    public static float Effects { get => effects; set { effects = Math.Clamp(value, 0f, 1f); Apply(); } }

    public static float Gain(AudioGroup g) => g == AudioGroup.Music ? music : effects;

    /// <summary>What the device's master volume is set to: the mute toggle times the master slider.</summary>
    public static float DeviceMaster => AudioListener.volume * master;

    private static void Apply()
    {
        AudioBackend.Current?.SetMasterVolume(DeviceMaster);
        foreach (var s in EngineObject.FindObjectsOfType<AudioSource>(true)) s.RefreshVolume();
    }
}
