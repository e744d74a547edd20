/*
 * Switches the listener volume between 0 and 1 on each press and writes the choice to
 * "AudioState", the key GPSoundSettings also uses. Value alone decides the direction; the state
 * read at start goes only into Audiostate.
 */
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.State;

/// <summary>A sound toggle that swaps its button's picture; its first press always mutes.</summary>
public sealed class MuteAudio : Component
{
    public Sprite HighSound;
    public Sprite MuteSound;
    public GameObject SoundBtn;
    public bool Value = true;
    public int Audiostate;

    protected override void Start() => Audiostate = SettingsStore.GetInt("AudioState", 0);

    public void ChangeSoundSettings()
    {
        // The picture is optional: without a button or Image, volume and store still change.
        var image = SoundBtn != null ? SoundBtn.GetComponent<Image>() : null;
        if (Value)
        {
            AudioListener.volume = 0;
            if (image != null) image.sprite = MuteSound;
            SettingsStore.SetInt("AudioState", 0);
            Value = false;
        }
        else
        {
            AudioListener.volume = 1;
            if (image != null) image.sprite = HighSound;
            SettingsStore.SetInt("AudioState", 1);
            Value = true;
        }
    }
}
