using System.Numerics;

namespace RouteRunner.Engine.Core;

/// <summary>
/// A builder of fresh object trees. Materials and meshes captured by the builder are shared
/// by every copy, so changing a template's material changes all its copies.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> build;
    public string Name { get; }

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    internal GameObject Create(Transform parent, Vector3? position, Quaternion? rotation)
    {
        GameObject go;
        using (SceneManager.SuspendActivation())
        {
            go = build();
            if (parent != null) go.transform.SetParent(parent, false);
            if (position.HasValue) go.transform.position = position.Value;
            if (rotation.HasValue) go.transform.rotation = rotation.Value;
        }
        go.ActivateIfLive();
        return go;
    }
}
