/*
 * Drives the booted game through simulated keys and a simulated pad, then reads back what the
 * overlays, the pause screen and the button badges show. Each test boots once itself, so it enters
 * a level through Play with boot set to false. Input, bindings, settings and the time scale are
 * static state shared with the game, so the constructor starts a fresh run and Dispose takes the
 * physics world down again. Input reaches the game only as frames run, so simulated presses are
 * followed by RunFrames before the asserts.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.Menus;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using RouteRunner.Game.World;
using Xunit;

namespace RouteRunner.Game.Tests.Controls;

/// <summary>The run's overlays (help, pad notice, frame-rate overlay) in the real scenes, and a pad pulled out mid-level.</summary>
public class HelpAndPadTests : IDisposable
{
    /// <summary>
    /// FreshRun.Start comes first, so the screen size, physics world and display settings set after
    /// it are the ones the test runs with.
    /// </summary>
    public HelpAndPadTests()
    {
        FreshRun.Start();
        Screen.width = 1920;
        Screen.height = 1080;
        JitterPhysicsWorld.Install().Reset();
        DisplaySettings.Init(1280, 720, false, 60, false);
    }

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, also after a failed
    /// assert, so this is where shared state is put back.
    /// </summary>
    public void Dispose()
    {
        // The lookup can come back null, for instance when the system has already been removed,
        // and then there is nothing to take out.
        var w = Runtime.GetSystem<JitterPhysicsWorld>();
        if (w != null) Runtime.RemoveSystem(w);
        PhysicsWorld.Current = null;
        // Open help slows the time scale to 0.001, and a test that fails in that state would leave
        // later ones nearly frozen.
        Time.timeScale = 1;
    }

    /// <summary>A booted run with the overlays, then straight into a level of the city.</summary>
    private static GameController Play(int level, bool boot = true)
    {
        // Tests that need to change bindings or plug in a pad between booting and the level boot
        // themselves and pass false.
        if (boot) GameBoot.Boot();
        // Both settings are stored before the load, because the scene picks its level while it is
        // being built.
        SettingsStore.SetInt("EnvironmentType", 0);
        SettingsStore.SetInt("SelectedLevel", level);
        SceneManager.LoadImmediately(GameScenes.GamePlay);
        EngineHost.RunFrames(2);
        return GameController.Instance;
    }

    /// <summary>
    /// Cells with empty text are left out, so only rows in use are compared.
    /// </summary>
    private static string[] Actions(HelpOverlay h) => h.ActionCells.Select(t => t.text).Where(t => t.Length > 0).ToArray();

    [Fact]
    public void F1_shows_the_menu_help_then_the_driving_help_with_the_current_keys()
    {
        GameBoot.Boot();
        EngineHost.RunFrames(2);
        var help = HelpOverlay.Instance;
        Input.SimulatePress(KeyCode.F1);
        EngineHost.RunFrames(2);
        Assert.True(help.IsOpen);
        Assert.Equal("HELP: MENUS", help.Title.text);
        Assert.Contains("choose and press", Actions(help));
        // The same key closes the card, and the keyboard must be handed back with it, or the level
        // loaded next would get no keys.
        Input.SimulatePress(KeyCode.F1);
        EngineHost.RunFrames(2);
        Assert.False(help.IsOpen);
        Assert.False(Input.KeyboardCaptured);

        // Rebound before the help is opened again, so the G expected below shows that the card
        // reads the current binding and not a fixed text.
        Bindings.SetKey(ControlActions.Lift, KeyCode.G);
        var gc = Play(1, boot: false);
        // Taken before the card opens, to compare with the value after it closes.
        float before = Time.timeScale;
        HelpOverlay.OpenHelp();
        // The instance found in the menu is still the one in use after the scene load; only its
        // content changes.
        Assert.Same(help, HelpOverlay.Instance);
        Assert.Equal("HELP: DRIVING", help.Title.text);
        // The row number found in the action column also picks the key and pad cells, as the three
        // columns run in parallel. A missing row gives -1, and the next line then throws.
        int lift = Array.IndexOf(help.ActionCells.Select(t => t.text).ToArray(), "lift the vehicle (reset)");
        Assert.Equal("G", help.KeyCells[lift].text);
        Assert.Equal("Y", help.PadCells[lift].text);
        // Game time waits under the card, and the game gets no keys.
        Assert.Equal(0.001f, Time.timeScale, 4);
        // P must not reach the level while the card is open, so the pause screen has to stay
        // closed.
        Input.SimulatePress(KeyCode.P);
        EngineHost.RunFrames(2);
        Assert.False(gc.GetComponentInChildren<GamePlayButtonHandler>(true)?.pauseScreen?.activeSelf ?? false);
        Input.SimulatePress(KeyCode.Escape);
        EngineHost.RunFrames(2);
        Assert.False(help.IsOpen);
        Assert.Equal(before, Time.timeScale);
    }

    [Fact]
    public void Pulling_the_pad_out_while_driving_pauses_the_level_with_a_notice()
    {
        GameBoot.Boot();
        // Connected before the level loads, so the level starts with a pad present and the later
        // removal is a real change.
        Input.SimulateGamepad(true, "Test Pad");
        var gc = Play(1, boot: false);
        var notice = ((PadNotice)EngineObject.FindObjectOfType(typeof(PadNotice), true));
        // Drain hands over the log lines gathered so far, and the connection message has to be
        // among them.
        Assert.Contains(Log.Drain(), l => l.text == "Gamepad connected: Test Pad");
        var buttons = ((GamePlayButtonHandler)EngineObject.FindObjectOfType(typeof(GamePlayButtonHandler), true));
        // Past the opening screens.
        foreach (var s in new[] { "KeyScreen", "ObjectiveScreen" }) GameObject.Find(s)?.SetActive(false);
        EngineHost.RunFrames(1);
        // Shows that nothing has paused the level yet, so the pause seen below comes from the pad
        // going away.
        Assert.False(buttons.pauseScreen.activeSelf);

        Input.SimulateGamepad(false);
        EngineHost.RunFrames(2);
        Assert.True(buttons.pauseScreen.activeSelf);
        Assert.True(notice.Box.activeSelf);
        Assert.Equal("Gamepad disconnected", notice.Message.text);
        // The notice goes away by itself within 3.5 seconds, with no input from the player.
        EngineHost.RunSeconds(3.5);
        Assert.False(notice.Box.activeSelf);
    }

    [Fact]
    public void The_frame_rate_overlay_is_hidden_until_F3_and_F3_is_remembered_in_the_display_settings()
    {
        GameBoot.Boot();
        EngineHost.RunFrames(2);
        var fps = ((FpsDisplay)EngineObject.FindObjectOfType(typeof(FpsDisplay), true));
        // The component exists from boot but is switched off, so the search has to include
        // inactive objects.
        Assert.False(fps.enabled);
        Input.SimulatePress(KeyCode.F3);
        EngineHost.RunFrames(2);
        // The stored setting and the live component are checked separately, since either could
        // change without the other.
        Assert.True(DisplaySettings.ShowFps);
        Assert.True(fps.enabled);
        // One overlay over every scene: it survives the load of the next one.
        SceneManager.LoadImmediately(GameScenes.MainMenu);
        EngineHost.RunFrames(1);
        // Exactly one may exist after the load: none would mean it was lost with the old scene,
        // two that the new scene made another.
        Assert.Single(EngineObject.FindObjectsOfType<FpsDisplay>(true));
        Assert.True(((FpsDisplay)EngineObject.FindObjectOfType(typeof(FpsDisplay), true)).enabled);
    }

    [Fact]
    public void Key_badges_and_the_keys_screen_name_the_current_binding()
    {
        GameBoot.Boot();
        Bindings.SetKey(ControlActions.Lift, KeyCode.G);
        Bindings.SetKey(ControlActions.KeysScreen, KeyCode.J);
        Play(0, boot: false);
        // Looks among inactive buttons too, and First throws if no button has that name.
        static GameObject Button(string name) => EngineObject.FindObjectsOfType<KeyShortcut>(true).First(k => k.gameObject.name == name).gameObject;
        // Corner badges keep their text under a Key child, while other buttons carry it in their
        // own Text child. LiftBtn is read as Key, then Text, and gives "G"; KeysBtn is read from
        // Text and gives "?  J".
        static string Badge(string button, bool corner) =>
            (corner ? Button(button).transform.Find("Key").Find("Text") : Button(button).transform.Find("Text")).gameObject.GetComponent<Text>().text;
        Assert.Equal("G", Badge("LiftBtn", true));
        Assert.Equal("?  J", Badge("KeysBtn", false));
        var keyTexts = EngineObject.FindObjectsOfType<Text>(true).Select(t => t.text).ToList();
        Assert.Contains("G", keyTexts);
        // Only a text that is exactly "K" counts, so words containing that letter do not fail the
        // test.
        Assert.DoesNotContain(keyTexts, t => t == "K");

        // Changed mid-level (from the console, say): the badge follows the next time it shows.
        Bindings.SetKey(ControlActions.Lift, KeyCode.U);
        var lift = Button("LiftBtn");
        lift.SetActive(false);
        lift.SetActive(true);
        Assert.Equal("U", Badge("LiftBtn", true));
    }
}
