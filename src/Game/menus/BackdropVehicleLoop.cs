using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Menus;

/// <summary>
/// Drives its object round a block at a steady speed, on a rectangle with rounded corners,
/// facing where it goes: the bus that keeps the menu backdrop alive.
/// </summary>
public class BackdropVehicleLoop : Component
{
    public Vector3 center;
    /// <summary>Half the loop's width (x) and depth (z).</summary>
    public Vector2 halfSize = new(18, 18);
    public float cornerRadius = 6f;
    public float speed = 6f;
    /// <summary>Distance travelled along the loop.</summary>
    public float distance;

    protected override void Start() => Place();

    protected override void Update()
    {
        distance += speed * Time.deltaTime;
        Place();
    }

    public float Perimeter
    {
        get
        {
            float r = Math.Clamp(cornerRadius, 0, MathF.Min(halfSize.X, halfSize.Y));
            return 4 * (halfSize.X - r) + 4 * (halfSize.Y - r) + MathF.Tau * r;
        }
    }

    private void Place()
    {
        var (p, heading) = Sample(distance);
        transform.position = center + p;
        transform.rotation = MathUtil.FromEuler(0, heading, 0);
    }

    /// <summary>Point and heading (degrees about +Y, 0 = +Z) at a distance along the loop, counter-clockwise seen from above.</summary>
    public (Vector3 point, float heading) Sample(float s)
    {
        float r = Math.Clamp(cornerRadius, 0, MathF.Min(halfSize.X, halfSize.Y));
        float sx = 2 * (halfSize.X - r), sz = 2 * (halfSize.Y - r), arc = MathF.PI / 2 * r;
        float total = 2 * sx + 2 * sz + 4 * arc;
        if (total <= 0) return (Vector3.Zero, 0);
        s %= total;
        if (s < 0) s += total;
        // Four sides, each followed by a quarter turn: east side going +Z, north going -X, west -Z, south +X.
        for (int side = 0; side < 4; side++)
        {
            var d = Dirs[side];
            var start = side switch
            {
                0 => new Vector2(halfSize.X, -halfSize.Y + r),
                1 => new Vector2(halfSize.X - r, halfSize.Y),
                2 => new Vector2(-halfSize.X, halfSize.Y - r),
                _ => new Vector2(-halfSize.X + r, -halfSize.Y),
            };
            float length = side % 2 == 0 ? sz : sx;
            float heading = MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg;
            if (s <= length)
            {
                var q = start + d * s;
                return (new Vector3(q.X, 0, q.Y), heading);
            }
            s -= length;
            if (s <= arc)
            {
                // Turn left about the corner's centre.
                var end = start + d * length;
                var left = new Vector2(-d.Y, d.X);
                var pivot = end + left * r;
                float a = r > 0 ? s / r : 0;
                var fromPivot = -left;
                var rotated = new Vector2(fromPivot.X * MathF.Cos(a) - fromPivot.Y * MathF.Sin(a), fromPivot.X * MathF.Sin(a) + fromPivot.Y * MathF.Cos(a));
                var q = pivot + rotated * r;
                return (new Vector3(q.X, 0, q.Y), heading - a * MathUtil.Rad2Deg);
            }
            s -= arc;
        }
        return (new Vector3(halfSize.X, 0, -halfSize.Y + r), 0);
    }

    private static readonly Vector2[] Dirs = { new(0, 1), new(-1, 0), new(0, -1), new(1, 0) };
}
