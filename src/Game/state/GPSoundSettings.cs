/*
 * Keeps the listener volume, the stored "AudioState" and the two button pictures in step. Start
 * reads the store and sends the result through the same method a press uses, so startup and
 * presses share one path.
 */
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;

namespace RouteRunner.Game.State;

/// <summary>The gameplay scene's sound toggle: applies the stored state at start, then flips it per press.</summary>
public sealed class GPSoundSettings : Component
{
    public bool Value;
    public int AudioSettings;
    public GameObject MuteBtnSprite;
    public GameObject LoudBtnSprite;

    protected override void Start()
    {
        AudioSettings = SettingsStore.GetInt("AudioState", 1);
        // True means the next call mutes: a stored 1 gives false, so the call below applies sound
        // and flips it to true.
        Value = AudioSettings != 1;
        ChangeSoundSettings();
    }

    public void ChangeSoundSettings()
    {
        if (Value)
        {
            AudioListener.volume = 0;
            SettingsStore.SetInt("AudioState", 0);
            MuteBtnSprite?.SetActive(true);
            LoudBtnSprite?.SetActive(false);
        }
        else
        {
            AudioListener.volume = 1;
            SettingsStore.SetInt("AudioState", 1);
            MuteBtnSprite?.SetActive(false);
            LoudBtnSprite?.SetActive(true);
        }
        Value = !Value;
    }
}
