/*
 * Checks the guidance shown to the player: a glow that steps along a row of path arrows, the key
 * screen, and the button that closes the objective. DemoScene builds the arrows and GlowOn reads
 * back which one the glow rests on, so the timing tests compare plain indexes. Both work through
 * the demo field, which DemoScene must fill first.
 */
using Xunit;
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Level;

namespace RouteRunner.Game.Tests.Controls;

public class GuidanceTests : ControlsTest
{
    private DemoPathShowing demo;

    private void DemoScene(int arrows) => Scene(c =>
    {
        var root = new GameObject("Demo");
        demo = root.AddComponent<DemoPathShowing>();
        demo.GlowingArrow = new GameObject("Glow");
        // Arrow k stands at x = 10k with a yaw of 30k degrees, so arrow 2 is at 20 and 60.
        // Differing in both lets GlowOn tell them apart.
        demo.PathArrows = Enumerable.Range(0, arrows)
            .Select(k => At("Arrow" + k, new Vector3(k * 10, 1, 0), new Vector3(0, k * 30, 0))).ToArray();
    });

    /// <summary>
    /// A match needs the glow 0.001 above the arrow and the same yaw. Returns -1 when it rests on
    /// none.
    /// </summary>
    private int GlowOn()
    {
        var p = demo.GlowingArrow.transform.position;
        for (int k = 0; k < demo.PathArrows.Length; k++)
        {
            var a = demo.PathArrows[k].transform;
            if (Vector3.Distance(a.position + new Vector3(0, 0.001f, 0), p) < 1e-4f
                && Math.Abs(a.eulerAngles.Y - demo.GlowingArrow.transform.eulerAngles.Y) < 0.01f) return k;
        }
        return -1;
    }

    [Fact]
    public void Glow_rests_a_second_on_each_arrow_and_wraps_without_a_pause()
    {
        DemoScene(3);
        EngineHost.RunFrames(1);
        Assert.Contains(("PathArrows are3"), Log.Drain().Select(l => l.Item2));
        double t0 = Time.timeAsDouble;
        var seen = new List<int> { GlowOn() };
        // Samples 0.02 seconds past each full second, just after a step is due. With three arrows
        // the fourth step must land on 0 again.
        for (int s = 1; s <= 4; s++) { Until(t0 + s + 0.02); seen.Add(GlowOn()); }
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, seen);
    }

    [Fact]
    public void One_arrow_keeps_the_glow_on_it()
    {
        DemoScene(1);
        EngineHost.RunSeconds(3.5);
        Assert.Equal(0, GlowOn());
        Assert.True(demo.GlowingArrow.activeSelf);
        Assert.Equal(1, demo.i);
    }

    /// <summary>
    /// An empty array must not raise an exception while time runs on, hence the comparison of
    /// counts.
    /// </summary>
    [Fact]
    public void No_arrows_hides_the_glow_and_stops()
    {
        DemoScene(0);
        int exceptions = Runtime.ExceptionCount;
        EngineHost.RunSeconds(2);
        Assert.False(demo.GlowingArrow.activeSelf);
        Assert.Equal(exceptions, Runtime.ExceptionCount);
    }

    [Fact]
    public void Key_screen_shows_at_start_and_its_button_hides_it()
    {
        GameObject keys = null;
        Scene(c =>
        {
            keys = Obj("KeyScreen", false);
            new GameObject("Guide").AddComponent<GameplayKeyDisabler>().KeyScreen = keys;
        });
        EngineHost.RunFrames(1);
        Assert.True(keys.activeSelf);
        EngineObject.FindObjectOfType<GameplayKeyDisabler>().DisbletheKeyScreen();
        Assert.False(keys.activeSelf);
    }

    [Fact]
    public void Objective_start_button_hides_only_the_objective_screen()
    {
        Scene();
        gc.objectiveScreen.SetActive(true);
        var closer = gc.gameObject.AddComponent<ObjectiveScreenDisabler>();
        closer.ObjectiveScreen = gc.objectiveScreen;
        closer.OnStartButtonClicked();
        Assert.False(gc.objectiveScreen.activeSelf);
        Assert.True(gc.ObjectiveText.activeSelf);
    }
}
