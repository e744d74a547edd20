/*
 * Holds the background music source and the effect sources for the whole run. Music takes two
 * steps: a Set method places a random clip from its list, then PlayMusic starts it. Effects go
 * through one gate that checks the stored Sound setting, which music does not consult here.
 */
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Game.State;

/// <summary>The run's one music and effect-sound player; survives scene changes.</summary>
public sealed class SoundAndMusicController : Component
{
    public static SoundAndMusicController Instance;

    public AudioClip[] mainMenuMusic = Array.Empty<AudioClip>();
    public AudioClip[] gameplayMusic = Array.Empty<AudioClip>();
    public AudioSource Music;
    public AudioSource KeyHit;
    public AudioSource buttonClick;
    public AudioSource missionFailed;
    public AudioSource missionCompleted;

    protected override void Start()
    {
        // The first instance to start wins; a later one, as when its scene loads again, destroys
        // its whole game object.
        if (Instance == null)
        {
            Instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else
        {
            Destroy(gameObject);
        }
    }

    public void SetMainMenuMusic() => Place(mainMenuMusic);
    public void SetGameplayMusic() => Place(gameplayMusic);

    private void Place(AudioClip[] clips)
    {
        if (clips == null || clips.Length == 0) { Log.Error("Music list is empty"); return; }
        if (Music != null) Music.clip = clips[Rng.Range(0, clips.Length)];
    }

    public void PlayMusic() => Music?.Play();
    public void MuteMusic() => Music?.Stop();

    public void PlayButtonPressedSound() => Effect(buttonClick);
    public void PlayKeyHitSound() => Effect(KeyHit);
    public void PlayMissionFailSound() => Effect(missionFailed);
    public void PlayMissionCompleteSound() => Effect(missionCompleted);

    private static void Effect(AudioSource source)
    {
        // Read at each call, so a changed setting counts from the next effect; a missing key means
        // on.
        if (SettingsStore.GetInt(GameConstants.Sound, 1) != 1) return;
        if (source != null && source.clip != null) source.PlayOneShot(source.clip, 1f);
    }
}
