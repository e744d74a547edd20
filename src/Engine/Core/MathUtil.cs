/*
 * Converts between Euler angles in degrees and quaternions, and supplies clamped interpolation,
 * stepping and angle helpers. FromEuler and ToEuler are a pair and must keep the same axis order,
 * or a round trip through both would give a different rotation.
 */
using System.Numerics;

namespace RouteRunner.Engine.Core;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Yaw about Y, pitch about X, roll about Z, in degrees (roll applied first).</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Deg2Rad, deg.X * Deg2Rad, deg.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Inverse of <see cref="FromEuler(Vector3)"/>; angles in 0..360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries for R = Ry * Rx * Rz (row-vector convention of System.Numerics).
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Near a pitch of 90 degrees up or down, yaw and roll turn about the same axis, so only
        // their combination can be recovered; it all goes into yaw and roll becomes 0. The branch
        // also keeps Asin away from values that rounding pushed past 1.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        // The remainder keeps the sign of its input, so -90 becomes 270 here.
        if (deg < 0) deg += 360f;
        // Rounding noise just below a full turn snaps to 0, so 359.9999 isn't returned for an
        // unrotated axis.
        if (deg >= 359.9995f) deg = 0f;
        return deg;
    }

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // If up is parallel to forward the cross product vanishes and can't be normalized, so Z
        // stands in for up.
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));
    public static float SmoothStep(float a, float b, float t)
    {
        t = Clamp01(t);
        float s = 3f * t * t - 2f * t * t * t;
        return a + (b - a) * s;
    }
    /// <summary>
    /// Lands exactly on the target once the rest is within maxDelta: from 9 to 10 by 3 gives 10,
    /// not 12.
    /// </summary>
    public static float MoveTowards(float cur, float target, float maxDelta) =>
        MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        // Picks the shorter way round: from 350 to 10 the difference is -340, which becomes 20.
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
