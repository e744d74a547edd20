/*
 * Walks the player character through small box-built scenes with simulated keys and checks
 * positions against the boxes' faces: stopping, sliding, falling and boarding. Most tests build
 * their scene through Walk, which adds ground and a character and lets the test add its own
 * objects; the ledge test builds its own. Time passes only through EngineHost, so distances follow
 * from the seconds run. The physics world is installed before each test and removed after it.
 */
using Xunit;
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.Scenes;

namespace RouteRunner.Game.Tests.Controls;

public class OnFootTests : ControlsTest, IDisposable
{
    /// <summary>
    /// Set while the scene is being built, so it is valid only after Walk or Scene has run.
    /// </summary>
    private GameObject walker;

    private readonly JitterPhysicsWorld world;

    public OnFootTests()
    {
        world = JitterPhysicsWorld.Install();
        world.Reset();
    }

    // Later tests of other kinds expect the run without a simulation unless they install one.
    public void Dispose()
    {
        Runtime.RemoveSystem(world);
        PhysicsWorld.Current = null;
    }

    /// <summary>
    /// The position is the box's centre, so its faces lie half a size away: a ground of height 1 at
    /// y -0.5 has its top at 0.
    /// </summary>
    protected static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The extra step runs last, when the controller already knows its character, but still inside
    /// the scene's build, so its objects exist before the first frame.
    /// </summary>
    private void Walk(Action<GameController> extra = null) => Scene(c =>
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        walker = GamePlayScene.BuildPlayerCharacter(null);
        walker.transform.position = Vector3.Zero;
        c.PlayerCharacter = walker;
        extra?.Invoke(c);
    });

    [Fact]
    public void Character_walks_forward_on_the_ground_and_stops_at_a_wall()
    {
        // The wall is 1 deep and centred at z 6, which puts its near face at 5.5.
        Walk(_ => Box("Wall", new Vector3(0, 1.5f, 6), new Vector3(10, 3, 1)));
        EngineHost.RunFrames(2);
        Input.SimulateHold(KeyCode.W, true);
        EngineHost.RunSeconds(0.5);
        // Between 1.2 and 2.2 m in half a second means about 2.4 to 4.4 m/s, enough for the next
        // three seconds to carry the character past the wall if nothing stopped it.
        Assert.InRange(walker.transform.position.Z, 1.2f, 2.2f);
        EngineHost.RunSeconds(3);
        Input.SimulateHold(KeyCode.W, false);
        var p = walker.transform.position;
        // The character's centre stops short of the face at 5.5 because its body has a width of
        // its own.
        Assert.InRange(p.Z, 4.8f, 5.5f);
        Assert.InRange(p.Y, -0.05f, 0.05f);
        Assert.Equal(0f, p.X, 2);
    }

    [Fact]
    public void Character_turns_toward_where_it_walks_and_slides_along_a_wall()
    {
        // The near face is at z 2.5, and the wall reaches 20 m to either side, so the character
        // cannot slip round its end during the slide.
        Walk(_ => Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(40, 3, 1)));
        EngineHost.RunFrames(2);
        Input.SimulateHold(KeyCode.D, true);
        EngineHost.RunSeconds(1);
        Input.SimulateHold(KeyCode.D, false);
        Assert.InRange(walker.transform.eulerAngles.Y, 89f, 91f);
        Assert.InRange(walker.transform.position.X, 2.5f, 4f);
        // Diagonally into the wall: the part along the wall still moves.
        Input.SimulateHold(KeyCode.W, true);
        Input.SimulateHold(KeyCode.D, true);
        EngineHost.RunSeconds(2);
        Input.SimulateHold(KeyCode.W, false);
        Input.SimulateHold(KeyCode.D, false);
        var p = walker.transform.position;
        // Z is held in front of the face at 2.5 while X goes on growing from the 2.5 to 4 m
        // reached in the first part.
        Assert.InRange(p.Z, 1.9f, 2.5f);
        Assert.True(p.X > 6f, $"slid along the wall to x {p.X}");
    }

    [Fact]
    public void Character_falls_off_a_ledge_onto_lower_ground()
    {
        Scene(c =>
        {
            // Its top is at y 2, where the character starts, and its edge is at z 2, so walking
            // forward soon leaves it.
            Box("High", new Vector3(0, 1.5f, 0), new Vector3(4, 1, 4));
            Box("Low", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
            walker = GamePlayScene.BuildPlayerCharacter(null);
            walker.transform.position = new Vector3(0, 2, 0);
        });
        EngineHost.RunFrames(2);
        Assert.InRange(walker.transform.position.Y, 1.95f, 2.05f);
        Input.SimulateHold(KeyCode.W, true);
        EngineHost.RunSeconds(1.5);
        Input.SimulateHold(KeyCode.W, false);
        // Falling 2 m takes roughly 0.64 s under normal gravity, so a second without keys is
        // enough to land on the lower ground.
        EngineHost.RunSeconds(1);
        Assert.InRange(walker.transform.position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Walking_into_the_boarding_zone_shows_the_button_and_E_boards()
    {
        GameObject button = null;
        Walk(c =>
        {
            button = new GameObject("GoinsideTheCarBtn");
            button.AddComponent<Button>().onClick.AddListener(c.SitInCarButtonPressed);
            button.AddComponent<KeyShortcut>().key = KeyCode.E;
            c.GoinsideTheCarBtn = button;
            c.isFreeMode = true;
            // The trigger spans z 3 to 5. At the walking speed found above, 1.1 s brings the
            // character up to or into it.
            var zone = Box("BoardingZone", new Vector3(0, 1, 4), new Vector3(3, 2, 2), trigger: true);
            zone.AddComponent<DetectTheCarandBtn>().GoInsidertheCarBtn = button;
        });
        EngineHost.RunFrames(2);
        // Nothing in the test switches the button off, so the game code must have hidden it within
        // the first two frames.
        Assert.False(button.activeSelf);
        Input.SimulateHold(KeyCode.W, true);
        EngineHost.RunSeconds(1.1);
        Input.SimulateHold(KeyCode.W, false);
        EngineHost.RunFrames(3);
        Assert.True(button.activeSelf);
        Assert.Equal("PlayerCollider", walker.tag);

        Input.SimulatePress(KeyCode.E);
        EngineHost.RunFrames(2);
        // The blackout has to be up right after the key, while the swap from walker to vehicle
        // controls is checked only after two more seconds.
        Assert.True(fader.BlackoutImage.activeSelf);
        EngineHost.RunSeconds(2);
        Assert.False(walker.activeSelf);
        Assert.False(button.activeSelf);
        Assert.True(gc.VehicleControlsCanvas.activeSelf);
    }
}
