using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Rendering;

/// <summary>
/// Merges the static scenery under a root into a few large meshes per material, so a whole map
/// costs a handful of draw calls. CPU work only: safe during a background scene build.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Default side of the square ground cells that batches are cut into, in metres.</summary>
    public const float DefaultCellSize = 200f;

    private readonly record struct Key(Material material, int cx, int cz);

    /// <summary>
    /// Merges every active, enabled renderer under <paramref name="root"/> that allows static batching and
    /// does not move with a body. Renderers are grouped by material and by square ground cell of
    /// <paramref name="cellSize"/> metres (so the renderer can still cull far or unseen parts of a map).
    /// The merged parts become children of the root named "Batch ..."; the originals' renderers are
    /// disabled (their objects and colliders stay). Returns the new renderers.
    /// </summary>
    public static List<MeshRenderer> Batch(GameObject root, float cellSize = DefaultCellSize)
    {
        var created = new List<MeshRenderer>();
        if (root == null) return created;
        if (!(cellSize > 0)) cellSize = float.MaxValue;
        var groups = new Dictionary<Key, List<(Mesh, Matrix4x4)>>();
        var order = new List<Key>();
        var sources = new List<MeshRenderer>();
        Matrix4x4.Invert(root.transform.localToWorldMatrix, out var toRoot);
        Collect(root.transform, groups, order, sources, toRoot, true, cellSize);
        if (sources.Count == 0) return created;

        foreach (var key in order)
        {
            var material = key.material;
            var merged = MeshBuilder.Weld(MeshBuilder.Merge(groups[key], $"batch {material?.name}"), UsesUv(material));
            foreach (var part in MeshBuilder.Split(merged))
            {
                var go = new GameObject($"Batch {material?.name}", root.transform);
                go.AddComponent<MeshFilter>().mesh = part;
                var r = go.AddComponent<MeshRenderer>();
                r.material = material;
                r.staticBatching = false;
                r.castShadows = false; // merged scenery casts no projected shadows
                created.Add(r);
            }
        }
        foreach (var r in sources) r.enabled = false;
        return created;
    }

    private static void Collect(Transform t, Dictionary<Key, List<(Mesh, Matrix4x4)>> groups, List<Key> order,
        List<MeshRenderer> sources, Matrix4x4 toRoot, bool isRoot, float cellSize)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        // Anything carried by a body moves; leave it and its children alone.
        if (!isRoot && go.GetComponent<Physics.Rigidbody>() != null) return;
        var r = go.GetComponent<MeshRenderer>();
        var f = go.GetComponent<MeshFilter>();
        if (r != null && f != null && f.mesh != null && r.enabled && r.staticBatching && r.material != null
            && !r.material.Transparent && r.material.Shading != ShadingMode.Sky)
        {
            var toRootSpace = t.localToWorldMatrix * toRoot;
            var (mn, mx) = f.mesh.LocalBounds;
            var centre = Vector3.Transform((mn + mx) * 0.5f, toRootSpace);
            var key = new Key(r.material, Cell(centre.X, cellSize), Cell(centre.Z, cellSize));
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new(); order.Add(key); }
            list.Add((f.mesh, toRootSpace));
            sources.Add(r);
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), groups, order, sources, toRoot, false, cellSize);
    }

    /// <summary>Whether a material reads its mesh's texture coordinates (those laid from above do not).</summary>
    public static bool UsesUv(Material m) => m != null && m.Texture != null && m.Mapping != TextureMapping.WorldTop;

    private static int Cell(float v, float size)
    {
        if (size == float.MaxValue) return 0;
        return (int)Math.Clamp(MathF.Floor(v / size), -1_000_000f, 1_000_000f);
    }
}
