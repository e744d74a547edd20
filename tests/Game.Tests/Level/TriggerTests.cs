/*
 * Checks what the objects along a course do when something enters, touches or leaves them:
 * checkpoints, stones, time bonuses, collectibles, sheep, forbidden ground, a barrier, the
 * boarding button and a finish on foot. Each test builds a fixture whose course callback creates
 * the pieces, runs a frame, then sends the collision messages itself instead of driving a vehicle
 * there. Results are read from the objects, the log, the failed and completed states, and the
 * stored TotalCoins, where one completion adds 500. Delays are bracketed by a check shortly before
 * and one shortly after the expected moment.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using Xunit;

namespace RouteRunner.Game.Tests.Level;

public class TriggerTests : LevelTest
{
    /// <summary>
    /// Makes a trigger box under the course root. A later link in a chain is passed active: false,
    /// because the piece before it is what switches it on.
    /// </summary>
    private static GameObject Piece(Fixture f, string name, bool active = true)
    {
        var go = new GameObject(name, f.course.transform);
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// Each link wakes the next one, and the link with no nextCheckPoint ends the level.
    /// </summary>
    [Fact]
    public void A_chain_of_three_checkpoints_completes_the_level_one_second_after_the_last()
    {
        GameObject a = null, b = null, c = null;
        var f = BuildFixture(course: f =>
        {
            a = Piece(f, "A"); b = Piece(f, "B", false); c = Piece(f, "C", false);
            a.AddComponent<checkPoint>().nextCheckPoint = b;
            b.AddComponent<checkPoint>().nextCheckPoint = c;
            c.AddComponent<checkPoint>();
        });
        Frames(1);
        Enter(a, f.VehicleCollider);
        Assert.True(b.activeSelf);
        Frames(1);
        // The variable still holds a reference; the engine's == reports a destroyed object as
        // null, and that becomes true only after the frame has run.
        Assert.True(a == null);
        Enter(b, f.VehicleCollider);
        Frames(1);
        Enter(c, f.VehicleCollider);
        // Unlike the earlier links, the last one is hidden and not destroyed.
        Assert.False(c.activeSelf);
        Assert.False(c.IsDestroyed);
        // No coins at 0.9 s and 500 at 1.1 s put the completion at one second. The completed state
        // is checked later, 2.7 s after the last entry.
        Seconds(0.9);
        Assert.Equal(0, Engine.Store.KeyValueStore.Current.GetInt("TotalCoins"));
        Seconds(0.2);
        Assert.Equal(500, Engine.Store.KeyValueStore.Current.GetInt("TotalCoins"));
        Seconds(1.6);
        Assert.True(f.Completed);
    }

    /// <summary>
    /// Only the vehicle's collider may use up a checkpoint. The flag stays true until then, and
    /// repeated entries must neither skip ahead nor pay twice.
    /// </summary>
    [Fact]
    public void Other_tags_and_second_entries_change_nothing()
    {
        GameObject a = null, b = null;
        var f = BuildFixture(course: f =>
        {
            a = Piece(f, "A"); b = Piece(f, "B", false);
            a.AddComponent<checkPoint>().nextCheckPoint = b;
            b.AddComponent<checkPoint>();
        });
        Frames(1);
        Enter(a, Other("Untagged"));
        Enter(a, Other("PlayerCollider"));
        Assert.False(b.activeSelf);
        Assert.True(a.GetComponent<checkPoint>().flag);
        Enter(a, f.VehicleCollider);
        Enter(a, f.VehicleCollider); // same frame, before the removal takes effect
        Frames(1);
        Enter(b, f.VehicleCollider);
        Enter(b, f.VehicleCollider);
        // Two seconds outlast the one-second delay, so a second completion from the doubled entry
        // would show up as 1000 coins.
        Seconds(2);
        Assert.Equal(500, Engine.Store.KeyValueStore.Current.GetInt("TotalCoins"));
    }

    /// <summary>
    /// The stones start hidden and must stay so for a foreign collider. The vehicle's entry shows
    /// all four and switches on the next checkpoint.
    /// </summary>
    [Fact]
    public void A_stones_checkpoint_drops_all_its_stones_before_arming_the_next()
    {
        GameObject s = null, next = null;
        var stones = new GameObject[4];
        var f = BuildFixture(course: f =>
        {
            s = Piece(f, "Stones");
            next = Piece(f, "Next", false);
            for (int i = 0; i < 4; i++) { stones[i] = new GameObject($"Stone {i}", f.course.transform); stones[i].SetActive(false); }
            var script = s.AddComponent<StonesScript>();
            script.stones = stones;
            script.nextCP = next;
            // With neither stones nor a nextCP of its own, this one completes the level, again
            // about a second after entry.
            next.AddComponent<StonesScript>();
        });
        Frames(1);
        Enter(s, Other("Untagged"));
        Assert.All(stones, st => Assert.False(st.activeSelf));
        Enter(s, f.VehicleCollider);
        Assert.All(stones, st => Assert.True(st.activeSelf));
        Assert.True(next.activeSelf);
        Frames(1);
        Enter(next, f.VehicleCollider);
        Seconds(1.1);
        Assert.Equal(500, Engine.Store.KeyValueStore.Current.GetInt("TotalCoins"));
    }

    /// <summary>
    /// Whatever enters first hides the bonus, but only the player's vehicle gains from it: 120 + 30
    /// = 150, while an untagged collider leaves 120.
    /// </summary>
    [Theory]
    [InlineData("PlayerCar", 150f)]
    [InlineData("Untagged", 120f)]
    public void A_time_bonus_is_taken_by_the_first_thing_through_it(string tag, float allowance)
    {
        GameObject bonus = null;
        var f = BuildFixture(time: 120, course: f =>
        {
            bonus = Piece(f, "Bonus");
            bonus.AddComponent<IncreaseTimer>().TimetoIncrease = 30;
        });
        Frames(1);
        Enter(bonus, tag == "PlayerCar" ? f.VehicleCollider : Other(tag));
        Assert.False(bonus.activeSelf);
        // The gain is read from the level's levelTime, not from the running timer.
        Assert.Equal(allowance, f.controller.levelInfo[0].levelTime);
    }

    /// <summary>
    /// Each item adds one to a shared count, and the item that brings it to total completes the
    /// level. The hider component takes a collected item away, so it can't be counted again.
    /// </summary>
    [Fact]
    public void Three_collectibles_count_up_and_complete_half_a_second_after_the_last()
    {
        var items = new GameObject[3];
        var f = BuildFixture(course: f =>
        {
            for (int i = 0; i < 3; i++)
            {
                items[i] = Piece(f, $"Item {i}");
                items[i].AddComponent<Collectible>().total = 3;
                items[i].AddComponent<ObjectsDisablerAferPlayerCollision>();
            }
        });
        Frames(1);
        var text = f.controller.CollectibleText;
        Assert.Equal("0 / 3", text.text);
        Enter(items[0], f.VehicleCollider);
        Assert.Equal("1 / 3", text.text);
        Assert.False(items[0].activeSelf);
        // A foreign collider must leave the count as it is; the vehicle can still collect the same
        // item afterwards.
        Enter(items[1], Other("Untagged"));
        Assert.Equal("1 / 3", text.text);
        Enter(items[1], f.VehicleCollider);
        Assert.Equal("2 / 3", text.text);
        Enter(items[2], f.VehicleCollider);
        Assert.Equal("3 / 3", text.text);
        // The delay here is half a second, shorter than a checkpoint's: nothing at 0.4 s, 500
        // coins at 0.6 s.
        Seconds(0.4);
        Assert.Equal(0, Engine.Store.KeyValueStore.Current.GetInt("TotalCoins"));
        Seconds(0.2);
        Assert.Equal(500, Engine.Store.KeyValueStore.Current.GetInt("TotalCoins"));

        // A fresh gameplay scene counts from zero again.
        var again = BuildFixture(course: f =>
        {
            var item = Piece(f, "Item");
            item.AddComponent<Collectible>().total = 3;
        });
        Frames(1);
        // The count is static and would otherwise carry over the 3 from the first fixture, so
        // building a new scene has to reset it.
        Assert.Equal(0, Collectible.collected);
        Assert.Equal("0 / 3", again.controller.CollectibleText.text);
    }

    /// <summary>
    /// Without the hider the item stays active, so one item entered three times reaches a total of
    /// 3 by itself.
    /// </summary>
    [Fact]
    public void A_collectible_without_the_hider_counts_every_entry()
    {
        GameObject item = null;
        var f = BuildFixture(course: f =>
        {
            item = Piece(f, "Item");
            item.AddComponent<Collectible>().total = 3;
        });
        Frames(1);
        for (int i = 0; i < 3; i++) Enter(item, f.VehicleCollider);
        Assert.True(item.activeSelf);
        Seconds(0.6);
        Assert.Equal(500, Engine.Store.KeyValueStore.Current.GetInt("TotalCoins"));
    }

    /// <summary>
    /// The hit marks the animator as dead and zeroes the vehicle's velocity at once; the failure
    /// follows between 1.9 and 2.1 s later, by which time the fall has reached its full progress of
    /// 1.
    /// </summary>
    [Fact]
    public void Running_into_a_sheep_stops_the_vehicle_and_fails_two_seconds_later()
    {
        GameObject sheep = null;
        var f = BuildFixture(course: f =>
        {
            sheep = new GameObject("Sheep", f.course.transform);
            sheep.AddComponent<BoxCollider>();
            sheep.AddComponent<Animator>();
            sheep.AddComponent<SheepFall>();
            sheep.AddComponent<sheepScript>();
        });
        Frames(1);
        var body = f.Vehicle.GetComponent<Rigidbody>();
        body.velocity = new Vector3(0, 0, 12);
        // An untagged object comes first, to show that the sheep reacts to the vehicle and not to
        // just any contact.
        Touch(sheep, Other("Untagged").gameObject);
        Assert.False(sheep.GetComponent<Animator>().GetBool("isDead"));
        Touch(sheep, f.Vehicle);
        Assert.True(sheep.GetComponent<Animator>().GetBool("isDead"));
        Assert.Equal(Vector3.Zero, body.velocity);
        Seconds(1.9);
        Assert.False(f.Failed);
        Seconds(0.2);
        Assert.True(f.Failed);
        Assert.Equal(1f, sheep.GetComponent<SheepFall>().progress, 2);
    }

    /// <summary>
    /// For LevelFailonGround the tag and the kind of meeting must match: Ground and BirdLanding
    /// count on contact, GroundCollider only as a trigger. The GroundCollider watcher takes both
    /// kinds, but only its own tag.
    /// </summary>
    [Theory]
    // watcher on the vehicle, how the ground is met, tag, seconds until the failure (-1: never)
    [InlineData("LevelFailonGround", "contact", "Ground", 0)]
    [InlineData("LevelFailonGround", "contact", "BirdLanding", 0)]
    [InlineData("LevelFailonGround", "trigger", "GroundCollider", 1)]
    [InlineData("LevelFailonGround", "contact", "GroundCollider", -1)]
    [InlineData("LevelFailonGround", "trigger", "Ground", -1)]
    [InlineData("GroundCollider", "contact", "GroundCollider", 1.5)]
    [InlineData("GroundCollider", "trigger", "GroundCollider", 1.5)]
    [InlineData("GroundCollider", "contact", "Ground", -1)]
    public void Forbidden_ground_fails_the_level(string watcher, string how, string tag, double after)
    {
        var f = BuildFixture();
        if (watcher == "LevelFailonGround") f.Vehicle.AddComponent<LevelFailonGround>();
        else f.Vehicle.AddComponent<Game.Level.GroundCollider>();
        Frames(1);
        // Clears earlier log lines, so the error found below must come from this meeting.
        Log.Drain();
        var ground = Other(tag, "Ground piece");
        if (how == "contact") Touch(f.Vehicle, ground.gameObject);
        else Enter(f.Vehicle, ground);
        if (after < 0)
        {
            // Three seconds is twice the longest delay in the table, so a late failure would be
            // caught as well.
            Seconds(3);
            Assert.False(f.Failed);
            return;
        }
        string line = watcher == "GroundCollider" ? "Ground Collided"
            : how == "contact" ? "Level Is failed after collision" : "Level Is failed after triggered";
        Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error && l.text == line);
        // A delay of 0 has to fail before any time passes. For 1.5 the level must still run at 1.4
        // s and have failed by 1.6 s.
        if (after > 0)
        {
            Seconds(after - 0.1);
            Assert.False(f.Failed);
            Seconds(0.2);
        }
        Assert.True(f.Failed);
    }

    /// <summary>
    /// The barrier keeps no count of who is inside: any exit closes it, and the next stay message
    /// from whoever remains opens it again.
    /// </summary>
    [Fact]
    public void The_barrier_opens_for_anything_and_stays_open_while_one_of_two_remains()
    {
        GameObject zone = null, arm = null;
        BuildFixture(course: f =>
        {
            arm = new GameObject("Arm", f.course.transform);
            arm.AddComponent<Animator>();
            arm.AddComponent<BarrierArm>();
            zone = Piece(f, "Zone");
            zone.AddComponent<BarrierController>().Barrier = arm.GetComponent<Animator>();
        });
        Frames(1);
        var animator = arm.GetComponent<Animator>();
        var first = Other("Untagged", "Cart");
        var second = Other("PlayerCar", "Bus");
        Enter(zone, first);
        Enter(zone, second);
        Assert.Equal("Open", animator.TriggerHistory[^1]);
        CollisionMessages.TriggerExit(zone, first);
        Assert.Equal("Close", animator.TriggerHistory[^1]);
        // Closed for the moment, although the second collider has not left the zone.
        Assert.False(arm.GetComponent<BarrierArm>().isOpen);
        CollisionMessages.TriggerStay(zone, second); // the next physics step
        Assert.Equal("Open", animator.TriggerHistory[^1]);
        Seconds(1);
        // One second is enough for the arm to swing fully, up to 80 here and back down to 0 below.
        Assert.Equal(80f, arm.GetComponent<BarrierArm>().angle, 1);
        CollisionMessages.TriggerExit(zone, second);
        Seconds(1);
        Assert.Equal(0f, arm.GetComponent<BarrierArm>().angle, 1);
    }

    /// <summary>
    /// Only a collider tagged PlayerCollider shows the button; the vehicle's tag must not, and the
    /// character's exit hides it again.
    /// </summary>
    [Fact]
    public void The_boarding_button_shows_while_the_character_stands_in_the_zone()
    {
        GameObject zone = null, button = null;
        BuildFixture(course: f =>
        {
            button = new GameObject("GoinsideTheCarBtn", f.course.transform);
            zone = Piece(f, "Zone");
            zone.AddComponent<DetectTheCarandBtn>().GoInsidertheCarBtn = button;
        });
        // The course root is shown by the level start; the button hides before its first frame.
        Frames(1);
        Assert.False(button.activeSelf);
        var character = Other("PlayerCollider", "Character");
        Enter(zone, Other("PlayerCar"));
        Assert.False(button.activeSelf);
        Enter(zone, character);
        Assert.True(button.activeSelf);
        CollisionMessages.TriggerExit(zone, character);
        Assert.False(button.activeSelf);
    }

    /// <summary>
    /// The vehicle is ignored here. Each entry by the character completes the level again with no
    /// delay, so two entries pay 2 x 500 = 1000.
    /// </summary>
    [Fact]
    public void A_finish_on_foot_completes_on_every_entry_of_the_character()
    {
        GameObject finish = null;
        var f = BuildFixture(course: f =>
        {
            finish = Piece(f, "Finish");
            finish.AddComponent<LevelCompleteonTrigger>();
        });
        Frames(1);
        Enter(finish, f.VehicleCollider);
        Assert.Equal(0, Engine.Store.KeyValueStore.Current.GetInt("TotalCoins"));
        var character = Other("PlayerCollider", "Character");
        Enter(finish, character);
        Enter(finish, character);
        Assert.Equal(1000, Engine.Store.KeyValueStore.Current.GetInt("TotalCoins"));
    }
}
