/*
 * Places an object in a tree of transforms and converts points, directions and poses between local
 * and world space. Position, rotation and scale are stored relative to the parent, and world
 * values are worked out on each read by climbing the parent links. World setters go the other way,
 * turning the given value into a local one through the parent's inverse. Pose changes end in a
 * walk down the subtree that bumps the version counters. Parent links, child lists and the scene's
 * root list describe the same tree, so they must change together.
 */
using System.Numerics;

namespace RouteRunner.Engine.Core;

/// <summary>
/// Position, rotation and scale, relative to a parent. Axes: +X right, +Y up, +Z forward;
/// Euler angles are degrees applied roll (Z), then pitch (X), then yaw (Y).
/// </summary>
public sealed class Transform : Component
{
    internal Transform parentInternal;
    internal readonly List<Transform> children = new();
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    /// <summary>Bumped on every change of this transform or an ancestor; renderers and bodies cache by it.</summary>
    public int Version { get; private set; }

    public Transform parent
    {
        get => parentInternal;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentInternal != null) t = t.parentInternal;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parentInternal) return;
        // Climbs from the new parent to its root. A loop in the tree would leave root, the world
        // getters and Touch without an end.
        for (var p = newParent; p != null; p = p.parentInternal)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own child.");
        // Read before the links change, since these getters climb through the old parent.
        Vector3 wp = position; Quaternion wr = rotation;
        var go = gameObject;
        // An object is listed either under its parent or among its scene's roots, so it leaves the
        // old list before joining the new one.
        if (parentInternal != null) parentInternal.children.RemoveReference(this);
        else go.scene?.roots.RemoveReference(go);
        parentInternal = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            go.scene = newParent.gameObject.scene;
            // Descendants carry their own scene reference, so the whole subtree follows the new
            // parent's scene.
            SetSceneRecursive(go.scene);
        }
        else
        {
            go.scene?.roots.Add(go);
        }
        // The setters now solve for local values under the new parent. Scale is not compensated: a
        // child of scale 1 moved under a parent of scale 2 doubles in size.
        if (worldPositionStays) { position = wp; rotation = wr; }
        Touch();
    }

    internal void SetSceneRecursive(Scene s)
    {
        gameObject.scene = s;
        foreach (var c in children) c.SetSceneRecursive(s);
    }

    public void SetSiblingIndex(int index)
    {
        var list = parentInternal != null ? parentInternal.children : null;
        if (list == null) return;
        list.RemoveReference(this);
        // The clamp uses the count after removal: with three children, int.MaxValue becomes 2,
        // which appends.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => parentInternal != null ? parentInternal.children.IndexOfReference(this) : 0;
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Recurses because a child's world pose depends on its ancestors, even when its local values
    /// stay the same.
    /// </summary>
    private void Touch()
    {
        Version++;
        foreach (var c in children) c.Touch();
    }

    // ---- local ----
    public Vector3 localPosition { get => localPos; set { localPos = value; Touch(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Touch(); } }
    public Vector3 localEulerAngles { get => MathUtil.ToEuler(localRot); set => localRotation = MathUtil.FromEuler(value); }

    // ---- world ----
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Vectors multiply from the left here, so scale applies first, then rotation,
            // translation and lastly the parent's matrix.
            var m = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
            return parentInternal != null ? m * parentInternal.localToWorldMatrix : m;
        }
    }

    public Vector3 position
    {
        get => parentInternal == null ? localPos : Vector3.Transform(localPos, parentInternal.localToWorldMatrix);
        set
        {
            if (parentInternal == null) localPos = value;
            else
            {
                // With a parent at (10,0,0) of scale 2, world (12,0,0) becomes local (1,0,0). The
                // parent's matrix must be invertible, so no axis may have zero scale.
                Matrix4x4.Invert(parentInternal.localToWorldMatrix, out var inv);
                localPos = Vector3.Transform(value, inv);
            }
            Touch();
        }
    }

    public Quaternion rotation
    {
        get => parentInternal == null ? localRot : Quaternion.Normalize(parentInternal.rotation * localRot);
        set
        {
            // Cancels the parent's turn first: under a parent yawed 90 degrees, a world yaw of 120
            // is stored as 30.
            localRot = parentInternal == null ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parentInternal.rotation) * value);
            Touch();
        }
    }

    public Vector3 eulerAngles { get => MathUtil.ToEuler(rotation); set => rotation = MathUtil.FromEuler(value); }

    /// <summary>
    /// A per-axis product that leaves rotation out.
    /// </summary>
    public Vector3 lossyScale => parentInternal == null ? localScl : localScl * parentInternal.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Rotates by Euler degrees about the object's own axes (or the world's).</summary>
    public void Rotate(Vector3 eulers, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulers);
        // Multiplying on the left turns about world axes, on the right about the object's own.
        if (worldSpace) rotation = q * rotation;
        else localRotation = localRot * q;
    }

    public void Rotate(Vector3 axis, float degrees)
    {
        localRotation = localRot * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);
    }

    /// <summary>
    /// A local move is turned by the rotation but not scaled, so its length stays in world units.
    /// </summary>
    public void Translate(Vector3 d, bool worldSpace = false) => position += worldSpace ? d : TransformDirection(d);

    public void LookAt(Vector3 target)
    {
        var dir = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>
    /// Searches direct children in sibling order; the first match wins, and null means none.
    /// </summary>
    public Transform Find(string childName)
    {
        foreach (var c in children) if (c.gameObject.name == childName) return c;
        return null;
    }

    public override string name { get => gameObject?.name ?? ""; set { if (gameObject != null) gameObject.name = value; } }
}
