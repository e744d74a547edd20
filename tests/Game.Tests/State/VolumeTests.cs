/*
 * Traces a volume from the percentage in the store to the loudness that reaches the recorded
 * audio. A source's own volume is multiplied by its group's share, while the master goes to the
 * device, where AudioListener.volume scales it further. Values enter through VolumeSettings.Set,
 * or from the store through ApplyStored and at boot.
 */
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Game.State;
using Xunit;

namespace RouteRunner.Game.Tests.State;

/// <summary>Master, music and effects volumes: stored, applied at once, with the mute toggle on top.</summary>
public class VolumeTests : GameTest
{
    private static AudioSource Source(string name, AudioGroup group, float volume)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        // The samples are all zero, which does not matter because the tests read recorded volumes
        // and not sound.
        s.clip = new AudioClip(name + "Clip", new float[22050]);
        s.volume = volume;
        s.group = group;
        s.loop = true;
        return s;
    }

    [Fact]
    public void Each_group_follows_its_own_slider_and_a_playing_loop_changes_at_once()
    {
        LoadScene("VolumeTest", () => { });
        var music = Source("Music", AudioGroup.Music, 0.5f);
        var horn = Source("Horn", AudioGroup.Effects, 1f);
        VolumeSettings.Set(VolumeSettings.Channel.Music, 40);
        VolumeSettings.Set(VolumeSettings.Channel.Effects, 80);
        music.Play();
        horn.PlayOneShot(horn.clip, 0.5f);
        // Music: 0.5 at 40% gives 0.2. The horn: 1, times the one-shot's 0.5, at 80% gives 0.4.
        // The final 3 is the number of decimals compared.
        Assert.Equal(0.2f, Audio.Events.Last(e => e.source == "Music").volume, 3);
        Assert.Equal(0.4f, Audio.Events.Last(e => e.source == "Horn").volume, 3);

        VolumeSettings.Set(VolumeSettings.Channel.Music, 10);
        // Play is not called again, so this event comes from the volume change itself: 0.5 at 10%
        // is 0.05.
        Assert.Equal(0.05f, Audio.Events.Last(e => e.source == "Music").volume, 3);
        Assert.Equal(10, SettingsStore.GetInt(VolumeSettings.MusicKey));
        Assert.Equal(80, SettingsStore.GetInt(VolumeSettings.EffectsKey));
    }

    [Fact]
    public void Master_sets_the_device_and_the_mute_toggle_silences_on_top_of_it()
    {
        VolumeSettings.Set(VolumeSettings.Channel.Master, 60);
        Assert.Equal(0.6f, Audio.DeviceMaster, 3);
        AudioListener.volume = 0;
        Assert.Equal(0f, Audio.DeviceMaster);
        AudioListener.volume = 1;
        // The 60% returns without another Set, so muting scales the master and does not overwrite
        // it.
        Assert.Equal(0.6f, Audio.DeviceMaster, 3);
    }

    [Theory]
    [InlineData(-20, 0)]
    [InlineData(250, 100)]
    public void Stored_values_out_of_range_are_clamped_when_applied(int stored, int expected)
    {
        // Writes to the store directly, going around Set, so that ApplyStored is what meets the
        // bad number: -20 becomes 0 and 250 becomes 100.
        SettingsStore.SetInt(VolumeSettings.EffectsKey, stored);
        VolumeSettings.ApplyStored();
        Assert.Equal(expected, VolumeSettings.Get(VolumeSettings.Channel.Effects));
        Assert.Equal(expected / 100f, AudioMixer.Effects, 3);
    }

    [Fact]
    public void A_fresh_run_applies_the_stored_volumes()
    {
        SettingsStore.SetInt(VolumeSettings.MasterKey, 30);
        Runtime.Reset();
        // Reset returns the mixer to full volume but leaves the stored 30 alone; it takes the boot
        // to turn it into 0.3.
        Assert.Equal(1f, AudioMixer.Master);
        GameBoot.Boot();
        Assert.Equal(0.3f, AudioMixer.Master, 3);
    }
}
