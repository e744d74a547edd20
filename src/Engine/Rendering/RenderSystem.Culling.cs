/*
 * Culls boxes for a camera pass: RenderCamera has ExtractPlanes fill the shared planes first, then
 * InFrustum tests world boxes that TransformBounds made from mesh bounds.
 */
using System.Numerics;

namespace RouteRunner.Engine.Rendering;

// The view frustum and the bounds tested against it.
public sealed partial class RenderSystem
{
    private void ExtractPlanes(Matrix4x4 m)
    {
        // Numerics multiplies row vectors, so each clip coordinate is a dot product with a matrix
        // column.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        // Depth runs from 0 to w here, so the near plane is c3 alone. Planes stay unnormalised, as
        // only the sign is used.
        planes[4] = c3; planes[5] = c4 - c3;
    }

    /// <summary>Bounds in our world space, tested against the mirrored camera's planes.</summary>
    private bool InFrustum(Vector3 min, Vector3 max)
    {
        // Negating Z swaps its ends: 2 to 5 becomes -5 to -2.
        var mn = new Vector3(min.X, min.Y, -max.Z);
        var mx = new Vector3(max.X, max.Y, -min.Z);
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            // Takes the corner farthest along the plane's normal; if that is outside, the whole
            // box is. A box near a frustum corner may still pass.
            float px = p.X >= 0 ? mx.X : mn.X, py = p.Y >= 0 ? mx.Y : mn.Y, pz = p.Z >= 0 ? mx.Z : mn.Z;
            if (p.X * px + p.Y * py + p.Z * pz + p.W < 0) return false;
        }
        return true;
    }

    internal static void TransformBounds(Vector3 min, Vector3 max, Matrix4x4 m, out Vector3 outMin, out Vector3 outMax)
    {
        var c = Vector3.Transform((min + max) * 0.5f, m);
        var e = (max - min) * 0.5f;
        // Absolute values keep the box enclosing under rotation: half-sizes (1, 2, 3) turned 90
        // degrees about Y give (3, 2, 1).
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        outMin = c - ex; outMax = c + ex;
    }
}
