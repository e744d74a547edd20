/*
 * Covers the settings dialog of the main menu, the sliding panels and the sound button. Quality
 * has two numberings: the stored choice 1, 2, 3 stands for high, medium, low, while the engine
 * level runs 2, 1, 0, so level = 3 - stored and the lit indicator has index stored - 1. Dialog
 * tests click through the real menu; most slide tests build a one-panel scene and read its
 * anchored position.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Menus;
using RouteRunner.Game.State;
using Xunit;

namespace RouteRunner.Game.Tests.Menus;

public class SettingsTests : MenuTest
{
    private static MainmenuSettingsHandler OpenSettings()
    {
        Enter("MainMenu");
        Click("SettingsButton");
        Frames(1);
        return Find<MainmenuSettingsHandler>();
    }

    /// <summary>
    /// One flag per indicator, in the order high, medium, low.
    /// </summary>
    private static bool[] Shown(MainmenuSettingsHandler s) => s.QualitySettingsSprite.Select(g => g.activeSelf).ToArray();

    [Fact]
    public void Quality_button_cycles_high_medium_low_and_wraps()
    {
        var s = OpenSettings();
        (int level, bool[] shown, int stored)[] expected =
        {
            (2, new[] { true, false, false }, 1),
            (1, new[] { false, true, false }, 2),
            (0, new[] { false, false, true }, 3),
            (2, new[] { true, false, false }, 1),
        };
        // MenuTest starts at level 1 with nothing stored. The first click gives high, and the
        // fourth wraps from low (stored 3) back to high (stored 1).
        foreach (var (level, shown, stored) in expected)
        {
            Click("QualityButton");
            Assert.Equal(level, QualitySettings.GetQualityLevel());
            Assert.Equal(shown, Shown(s));
            Assert.Equal(stored, SettingsStore.GetInt("QualitySetting"));
        }
    }

    [Fact]
    public void An_unknown_choice_sets_medium_and_touches_nothing_else()
    {
        var s = OpenSettings();
        // Starting from level 0 makes the fallback to 1 visible, since 1 is also the level each
        // test begins with.
        QualitySettings.SetQualityLevel(0);
        var before = Shown(s);
        s.QualitySettingsFunctions(5);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(before, Shown(s));
        // A fallback of -1 tells a key that was not written from one holding a real choice.
        Assert.Equal(-1, SettingsStore.GetInt("QualitySetting", -1));
    }

    [Fact]
    public void Dialog_opens_on_the_indicator_in_effect_and_keeps_it_when_reopened()
    {
        SettingsStore.SetInt("QualitySetting", 3);
        var s = OpenSettings();
        Assert.Equal(new[] { false, false, true }, Shown(s));

        // From the stored 3 one click wraps to high, so the first indicator must be lit after
        // reopening.
        Click("QualityButton");
        Click("CloseSettingsButton");
        Assert.False(s.gameObject.activeSelf);
        Click("SettingsButton");
        Assert.Equal(new[] { true, false, false }, Shown(s));
        // The stored choice is 1 at this point, so this field is not a copy of it.
        Assert.Equal(2, s.QualitySettingsVal);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void Stored_quality_is_applied_at_start(int stored, int level)
    {
        SettingsStore.SetInt("QualitySetting", stored);
        MainmenuSettingsHandler.ApplyStoredQuality();
        Assert.Equal(level, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Booting_the_game_applies_the_stored_quality()
    {
        SettingsStore.SetInt("QualitySetting", 3);
        GameBoot.Boot();
        // Read straight after Boot with no frame run, so the level has to be applied during
        // booting.
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Absent_or_damaged_quality_keeps_the_default()
    {
        MainmenuSettingsHandler.ApplyStoredQuality();
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        // 9 lies outside 1 to 3: the current level stays and a log line names the key and the
        // value.
        SettingsStore.SetInt("QualitySetting", 9);
        MainmenuSettingsHandler.ApplyStoredQuality();
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Contains(LogLines(), l => l.Contains("QualitySetting 9"));
    }

    [Theory]
    [InlineData("SteeringWheelButton", 1)]
    [InlineData("ArrowsButton", 0)]
    public void Control_choice_is_stored(string button, int value)
    {
        // The opposite value is stored first (0 for the wheel, 1 for the arrows), so the expected
        // one can only come from the click.
        SettingsStore.SetInt("CarControls", 1 - value);
        OpenSettings();
        Click(button);
        Assert.Equal(value, SettingsStore.GetInt("CarControls"));
    }

    // ---- sliding panels ----

    private static UISliding Panel(SlideType type, Vector2 laidOut, float smooth)
    {
        // Filled by the scene's build callback, which has to run inside LoadImmediately for the
        // return below to be non-null.
        UISliding slide = null;
        SceneManager.Register(new SceneDefinition("SlideProbe", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = new GameObject("Panel", canvas.transform);
            panel.AddComponent<RectTransform>().anchoredPosition = laidOut;
            // The panel is switched off before the component is added, so that opening waits for
            // the test's SetActive(true), when slideType and smooth are already set.
            panel.SetActive(false);
            slide = panel.AddComponent<UISliding>();
            slide.slideType = type;
            slide.smooth = smooth;
        }));
        SceneManager.LoadImmediately("SlideProbe");
        return slide;
    }

    /// <summary>
    /// The screen is 1920 by 1080, and the laid-out offset adds to the distance: 100 from the
    /// bottom starts at -(1080 + 100) = -1180, and 100 from the left at -(1920 + 100) = -2020. A
    /// type outside the enum leaves the panel where it was laid out.
    /// </summary>
    [Theory]
    [InlineData(SlideType.FromTop, 0, 0, 0, 1080)]
    [InlineData(SlideType.FromBottom, 0, 100, 0, -1180)]
    [InlineData(SlideType.FromLeft, 100, 0, -2020, 0)]
    [InlineData(SlideType.FromRight, 100, 0, 2020, 0)]
    [InlineData((SlideType)9, 30, 40, 30, 40)]
    public void Opening_starts_one_screen_away(SlideType type, float x, float y, float startX, float startY)
    {
        var s = Panel(type, new Vector2(x, y), 0f);
        s.gameObject.SetActive(true);
        Assert.Equal(new Vector2(startX, startY), s.GetComponent<RectTransform>().anchoredPosition);
    }

    [Fact]
    public void From_top_eases_in_then_closing_sends_it_above_the_screen()
    {
        var s = Panel(SlideType.FromTop, Vector2.Zero, 0.5f);
        var rt = s.GetComponent<RectTransform>();
        s.gameObject.SetActive(true);
        Frames(1);
        // With smooth 0.5 one frame covers half of the distance left: 1080 becomes 540.
        Assert.Equal(540f, rt.anchoredPosition.Y, 3);
        Frames(40);
        Assert.True(MathF.Abs(rt.anchoredPosition.Y) < 0.01f);
        s.closeWindow();
        Frames(60);
        // Closing ends at 1350, which is 270 further up than the 1080 where opening starts.
        Assert.Equal(1350f, rt.anchoredPosition.Y, 1);
    }

    /// <summary>
    /// Values below 0 act as 0, so the panel stays at 1080. Values above 1 act as 1, so it arrives
    /// in a single frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1080f)]
    [InlineData(-1f, 1080f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    public void Smooth_outside_zero_to_one_is_clamped(float smooth, float after)
    {
        var s = Panel(SlideType.FromTop, Vector2.Zero, smooth);
        s.gameObject.SetActive(true);
        Frames(1);
        Assert.Equal(after, s.GetComponent<RectTransform>().anchoredPosition.Y);
    }
}

public class PanelSlideTests : MenuTest
{
    [Fact]
    public void Menu_panels_slide_in_from_one_screen_away_each_time_they_are_shown()
    {
        Enter("MainMenu");
        // The second visit shows that the slide starts over instead of leaving the panel at its
        // resting place.
        for (int visit = 0; visit < 2; visit++)
        {
            Click("PlayButton");
            var rt = Obj("ModeSelectionScreen").GetComponent<Engine.UI.RectTransform>();
            // No frame has run since the click, so the panel is still a full canvas width away,
            // within half a unit.
            Assert.Equal(Engine.UI.Canvas.Width, rt.anchoredPosition.X, 0.5f);
            Frames(90);
            Assert.True(MathF.Abs(rt.anchoredPosition.X) < 1f);
            Click("ModeBackButton");
        }
    }
}

public class SoundSettingTests : MenuTest
{
    [Fact]
    public void Sound_button_mutes_then_unmutes_and_shows_which()
    {
        Enter("MainMenu");
        Click("SettingsButton");
        var icon = Obj("SoundIcon").GetComponent<Engine.UI.Image>();
        Assert.Equal("sound-on", icon.sprite.name);
        Click("SoundButton");
        Assert.Equal(0f, Engine.Audio.AudioListener.volume);
        Assert.Equal("sound-off", icon.sprite.name);
        // The -1 fallback shows that 0 was really stored.
        Assert.Equal(0, RouteRunner.Game.State.SettingsStore.GetInt("AudioState", -1));
        Click("SoundButton");
        Assert.Equal(1f, Engine.Audio.AudioListener.volume);
        Assert.Equal("sound-on", icon.sprite.name);
        Assert.Equal(1, RouteRunner.Game.State.SettingsStore.GetInt("AudioState"));
    }

    [Fact]
    public void Muted_sound_opens_muted_and_the_first_press_brings_it_back()
    {
        // Nothing is stored under AudioState here, so the icon has to follow the listener's
        // volume. That volume is static, and finally restores it because other tests expect sound
        // on.
        Engine.Audio.AudioListener.volume = 0;
        try
        {
            Enter("MainMenu");
            Click("SettingsButton");
            Assert.Equal("sound-off", Obj("SoundIcon").GetComponent<Engine.UI.Image>().sprite.name);
            Click("SoundButton");
            Assert.Equal(1f, Engine.Audio.AudioListener.volume);
        }
        finally { Engine.Audio.AudioListener.volume = 1; }
    }
}
