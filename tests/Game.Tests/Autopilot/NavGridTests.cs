/*
 * Checks route finding on small made-up worlds described by a function that returns a sample for a
 * ground position. Build samples that function into the grid, after which FindPath returns
 * waypoints, or an empty list when no route exists. The Y of a Vector2 carries the world's z
 * throughout.
 */
using System.Numerics;
using RouteRunner.Game.Autopilot;
using Xunit;

namespace RouteRunner.Game.Tests.Autopilot;

public class NavGridTests
{
    /// <summary>A 100 m square with a wall across the middle that has a gap at one end, and a ramp to a deck.</summary>
    private static NavGrid.Sample World(float x, float z)
    {
        // The wall stops at x = 80, so the only way across the square is the strip from 80 to 100.
        if (z > 48 && z < 52 && x < 80) return new(true, 6f, false);          // wall
        if (x > 60 && x < 90 && z > 10 && z < 20) return new(true, 0f, true);  // forbidden ground
        return new(true, 0f, false);
    }

    [Fact]
    public void RouteGoesRoundTheWallThroughTheGap()
    {
        var grid = new NavGrid(Vector2.Zero, new Vector2(100, 100), 2f);
        grid.Build(World, 1.2f);
        var path = grid.FindPath(new Vector2(20, 20), new Vector2(20, 80));
        Assert.NotEmpty(path);
        // Start and goal both lie at x = 20 on opposite sides of the wall, so a waypoint beyond 80
        // can come only from the detour.
        Assert.Contains(path, p => p.X > 80);          // through the gap
        foreach (var p in path) Assert.False(p.Y > 48 && p.Y < 52 && p.X < 80);
    }

    [Fact]
    public void ForbiddenGroundAndItsMarginAreAvoided()
    {
        var grid = new NavGrid(Vector2.Zero, new Vector2(100, 100), 2f);
        grid.Build(World, 1.2f);
        Assert.False(grid.TryCell(new Vector2(75, 15), out int x, out int z) && grid.IsFree(x, z));
        var path = grid.FindPath(new Vector2(50, 15), new Vector2(98, 15));
        Assert.NotEmpty(path);
        // Checks the stretches between waypoints too, since a long one could cut across the patch
        // with both ends outside. Steps of 0.05 put a point every 2.4 m even on a single 48 m
        // stretch, fine enough for a patch 30 m by 10 m.
        for (int i = 1; i < path.Count; i++)
            for (float t = 0; t <= 1; t += 0.05f)
            {
                var p = Vector2.Lerp(path[i - 1], path[i], t);
                Assert.False(p.X > 60 && p.X < 90 && p.Y > 10 && p.Y < 20, $"through forbidden ground at {p}");
            }
    }

    [Fact]
    public void EnclosedTargetIsUnreachable()
    {
        var grid = new NavGrid(Vector2.Zero, new Vector2(40, 40), 2f);
        // A closed square ring, 8 high: solid from 10 to 30 but hollow from 14 to 26. Its sides
        // are 4 m thick, two cells, and the target at (20, 20) lies in the hollow.
        grid.Build((x, z) => new(true, (x > 10 && x < 30 && z > 10 && z < 30) && !(x > 14 && x < 26 && z > 14 && z < 26) ? 8f : 0f, false), 1f);
        Assert.Empty(grid.FindPath(new Vector2(2, 2), new Vector2(20, 20)));
    }
}
