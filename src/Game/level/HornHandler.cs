using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Level;

/// <summary>
/// The horn button. The scene binds PlayHornSound to the press and StopHornSound to the release;
/// the H key and the left stick click sound it too while the button is on screen.
/// </summary>
public class HornHandler : Component
{
    public AudioSource HornSound;

    protected override void Start() => HornSound = GetComponent<AudioSource>();

    protected override void Update()
    {
        bool now = Bindings.Held(ControlActions.Horn);
        if (now && !keyHeld) PlayHornSound();
        else if (!now && keyHeld) StopHornSound();
        keyHeld = now;
    }

    private bool keyHeld;

    public void PlayHornSound() => HornSound?.Play();

    public void StopHornSound() => HornSound?.Stop();

    public void OnPointerDown() => Log.Error("OnPointerDown");

    public void OnPointerUp() => Log.Error("OnPointerUp");
}
