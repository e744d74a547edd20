using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;

namespace RouteRunner.Game.State;

/// <summary>Plays the in-level button click; once per creation it loads the main menu 2 s after it starts.</summary>
public sealed class SoundManager : Component
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Start() => Invoke(nameof(LoadMainmenu), 2f);

    public void PlayButtonClickedSound() => GetComponent<AudioSource>()?.Play();

    public void LoadMainmenu() => SceneManager.LoadScene("MainMenu");
}
