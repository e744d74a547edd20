using RouteRunner.Engine.Audio;

namespace RouteRunner.Game.State;

/// <summary>The master, music and effects volumes (0..100), stored and applied at once.</summary>
public static class VolumeSettings
{
    public enum Channel { Master, Music, Effects }

    public const string MasterKey = "rr.volume.master", MusicKey = "rr.volume.music", EffectsKey = "rr.volume.effects";

    private static string Key(Channel c) => c switch { Channel.Music => MusicKey, Channel.Effects => EffectsKey, _ => MasterKey };

    /// <summary>The stored volume, 0..100 (100 when none is stored; out-of-range values are clamped).</summary>
    public static int Get(Channel c) => Math.Clamp(SettingsStore.GetInt(Key(c), 100), 0, 100);

    public static void Set(Channel c, int value)
    {
        value = Math.Clamp(value, 0, 100);
        if (SettingsStore.GetInt(Key(c), 100) != value) SettingsStore.SetInt(Key(c), value);
        Push(c, value);
    }

    /// <summary>Hands the stored volumes to the mixer (at start and after the store changes).</summary>
    public static void ApplyStored()
    {
        foreach (var c in Enum.GetValues<Channel>()) Push(c, Get(c));
    }

    private static void Push(Channel c, int value)
    {
        float v = value / 100f;
        switch (c)
        {
            case Channel.Music: AudioMixer.Music = v; break;
            case Channel.Effects: AudioMixer.Effects = v; break;
            default: AudioMixer.Master = v; break;
        }
    }
}
