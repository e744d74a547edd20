using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Rendering;

/// <summary>
/// Merges the static scenery under a root into a few large meshes per material, so a whole map
/// costs a handful of draw calls. CPU work only: safe during a background scene build.
/// </summary>
public static class StaticBatcher
{
    /// <summary>
    /// Merges every active, enabled renderer under <paramref name="root"/> that allows static batching and
    /// does not move with a body. The merged parts become children of the root named "Batch ..."; the
    /// originals' renderers are disabled (their objects and colliders stay). Returns the new renderers.
    /// </summary>
    public static List<MeshRenderer> Batch(GameObject root)
    {
        var created = new List<MeshRenderer>();
        if (root == null) return created;
        var groups = new Dictionary<Material, List<(Mesh, Matrix4x4)>>(ReferenceEqualityComparer.Instance);
        var order = new List<Material>();
        var sources = new List<MeshRenderer>();
        Matrix4x4.Invert(root.transform.localToWorldMatrix, out var toRoot);
        Collect(root.transform, groups, order, sources, toRoot, true);
        if (sources.Count == 0) return created;

        foreach (var material in order)
        {
            var merged = MeshBuilder.Merge(groups[material], $"batch {material?.name}");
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

    private static void Collect(Transform t, Dictionary<Material, List<(Mesh, Matrix4x4)>> groups, List<Material> order,
        List<MeshRenderer> sources, Matrix4x4 toRoot, bool isRoot)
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
            var m = r.material;
            if (!groups.TryGetValue(m, out var list)) { groups[m] = list = new(); order.Add(m); }
            list.Add((f.mesh, t.localToWorldMatrix * toRoot));
            sources.Add(r);
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), groups, order, sources, toRoot, false);
    }
}
