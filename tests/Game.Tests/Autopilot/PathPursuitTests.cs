/*
 * Lets the path follower steer a simple simulated vehicle along a route with a right-angle bend,
 * and checks the sign of the angle that its steering builds on. Each step feeds position,
 * direction and speed to Step and applies the returned command.
 */
using System.Numerics;
using RouteRunner.Game.Autopilot;
using Xunit;

namespace RouteRunner.Game.Tests.Autopilot;

public class PathPursuitTests
{
    /// <summary>A kinematic bicycle: enough to show the pursuit reaches the end of an L-shaped route.</summary>
    [Fact]
    public void FollowsAnLShapedRouteToItsEnd()
    {
        var pursuit = new PathPursuit();
        pursuit.SetPath(new List<Vector2> { new(0, 0), new(0, 80), new(60, 80) });
        Vector2 pos = new(0, 0);
        float heading = 0, speed = 0, dt = 1 / 60f, wheelBase = 6f;
        // 60 steps a second for 60 seconds at most, so a follower that stalls ends the loop and
        // fails the final check instead of hanging.
        for (int i = 0; i < 60 * 60 && !pursuit.Finished(pos); i++)
        {
            var fwd = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
            var cmd = pursuit.Step(pos, fwd, speed, dt);
            // The brake works against the current direction of travel. At rest Sign gives 0, so
            // braking cannot push the vehicle backwards.
            speed += (cmd.throttle * 4f - cmd.brake * 8f * MathF.Sign(speed)) * dt;
            float steer = cmd.steer * 35f * MathF.PI / 180f;
            // Turn rate is speed over wheelbase times the tangent of the steering angle: at 6 m/s
            // and a full 35 degrees, 6 / 6 * 0.70 = 0.70 radians a second.
            heading += speed / wheelBase * MathF.Tan(steer) * dt;
            pos += new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * speed * dt;
            Assert.True(pos.X > -6 && pos.X < 70 && pos.Y > -6 && pos.Y < 90, $"left the route at {pos}");
        }
        Assert.True(pursuit.Finished(pos), $"stopped at {pos}");
    }

    [Theory]
    [InlineData(0, 1, 1, 0, 90)]
    [InlineData(0, 1, -1, 0, -90)]
    [InlineData(0, 1, 0, 1, 0)]
    public void PositiveAngleMeansTurnRight(float ax, float ay, float bx, float by, float expected)
    {
        // Turning from +Y to +X gives +90, the same sense in which heading grows in the simulation
        // above. A flipped sign would steer away from the route.
        Assert.Equal(expected, PathPursuit.SignedAngle(new Vector2(ax, ay), new Vector2(bx, by)), 3);
    }
}
