using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Physics;

/// <summary>
/// Shapes that hide what is behind them but stop nothing (tree tops, awnings): cameras test their
/// sight lines against these as well as against the colliders. Spheres in world space, xyz centre
/// and w radius, set when the scenery is built.
/// </summary>
public sealed class ViewBlocker : Component
{
    public Vector4[] spheres = Array.Empty<Vector4>();

    private static readonly List<ViewBlocker> live = new();

    static ViewBlocker() => Runtime.Resetting += live.Clear;

    protected override void OnEnable() { if (!live.Contains(this)) live.Add(this); }
    protected override void OnDisable() => live.Remove(this);

    /// <summary>Nearest distance along a unit ray to any live blocker within <paramref name="maxDistance"/>, grown by <paramref name="margin"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, float margin, out float distance)
    {
        distance = maxDistance;
        bool found = false;
        for (int b = 0; b < live.Count; b++)
        {
            var set = live[b].spheres;
            for (int i = 0; i < set.Length; i++)
            {
                var s = set[i];
                var oc = origin - new Vector3(s.X, s.Y, s.Z);
                float r = s.W + margin;
                float along = -Vector3.Dot(oc, dir);
                float c = oc.LengthSquared() - r * r;
                if (c <= 0) { distance = 0; return true; } // starts inside
                if (along <= 0) continue;
                float disc = along * along - c;
                if (disc < 0) continue;
                float t = along - MathF.Sqrt(disc);
                if (t < distance) { distance = t; found = true; }
            }
        }
        return found;
    }
}
