/*
 * Checks that the horn follows its key and its button, and that shortcut keys press only buttons
 * that are showing. A recording audio backend replaces the real output, so the tests can read the
 * start and stop events of the clip in order. HornScene wires the button to the handler and must
 * run before horn or hornButton is used.
 */
using Xunit;
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;

namespace RouteRunner.Game.Tests.Controls;

public class HornAndShortcutTests : ControlsTest, IDisposable
{
    private readonly RecordingAudio audio = new();
    private HornHandler horn;
    private Button hornButton;

    public HornAndShortcutTests()
    {
        AudioBackend.Current = audio;
    }

    /// <summary>
    /// The backend is static, so without this later tests would keep playing into this recorder.
    /// </summary>
    public void Dispose() => AudioBackend.Current = new SilentAudio();

    private void HornScene() => Scene(_ =>
    {
        var go = new GameObject("HornBtn");
        var source = go.AddComponent<AudioSource>();
        source.clip = new AudioClip("Horn", new float[22050]);
        // Looping keeps the clip sounding for as long as the key is held, whatever its length.
        source.loop = true;
        horn = go.AddComponent<HornHandler>();
        hornButton = go.AddComponent<Button>();
        hornButton.onPressBegan.AddListener(horn.OnPointerDown);
        hornButton.onPressBegan.AddListener(horn.PlayHornSound);
        hornButton.onPressEnded.AddListener(horn.OnPointerUp);
        hornButton.onPressEnded.AddListener(horn.StopHornSound);
    });

    /// <summary>
    /// Twenty frames of holding must yield one start event, so the horn may not restart on every
    /// frame.
    /// </summary>
    [Fact]
    public void Horn_sounds_while_H_is_held_and_stops_on_release()
    {
        HornScene();
        EngineHost.RunFrames(1);
        Input.SimulateHold(KeyCode.H, true);
        EngineHost.RunFrames(20);
        Assert.True(horn.HornSound.isPlaying);
        Assert.Single(audio.Events, e => e.clip == "Horn" && !e.stop);
        Input.SimulateHold(KeyCode.H, false);
        EngineHost.RunFrames(1);
        Assert.False(horn.HornSound.isPlaying);
        Assert.Contains(audio.Events, e => e.clip == "Horn" && e.stop);
    }

    /// <summary>
    /// Press raises both the began and the ended event, so one call gives a start (false) followed
    /// by a stop (true).
    /// </summary>
    [Fact]
    public void Horn_button_press_and_release_log_their_events_and_switch_the_sound()
    {
        HornScene();
        EngineHost.RunFrames(1);
        Log.Drain();
        hornButton.Press();
        var lines = Log.Drain();
        Assert.Contains(lines, l => l.Item1 == LogLevel.Error && l.Item2 == "OnPointerDown");
        Assert.Contains(lines, l => l.Item1 == LogLevel.Error && l.Item2 == "OnPointerUp");
        Assert.Equal(new[] { false, true }, audio.Events.Where(e => e.clip == "Horn").Select(e => e.stop));
    }

    /// <summary>
    /// The count must stay at 1 after the button is hidden, though the same key is pressed again.
    /// </summary>
    [Fact]
    public void Shortcut_keys_press_only_buttons_on_screen()
    {
        int presses = 0;
        GameObject btn = null;
        Scene(_ =>
        {
            btn = new GameObject("LiftBtn");
            btn.AddComponent<Button>().onClick.AddListener(() => presses++);
            var sc = btn.AddComponent<KeyShortcut>();
            sc.key = KeyCode.R;
            sc.padButton = GamepadButton.Y;
        });
        EngineHost.RunFrames(1);
        Input.SimulatePress(KeyCode.R);
        EngineHost.RunFrames(3);
        Assert.Equal(1, presses);
        btn.SetActive(false);
        Input.SimulatePress(KeyCode.R);
        EngineHost.RunFrames(3);
        Assert.Equal(1, presses);
    }
}
