namespace RouteRunner.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so "Instance == null" checks see through objects that were removed.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    public virtual string name { get; set; } = "";

    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNone = a is null || a.destroyed;
        bool bNone = b is null || b.destroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => !(o is null) && !o.destroyed;

    public override bool Equals(object obj) => obj is EngineObject e ? this == e : (obj is null && destroyed);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Removes an object (a whole scene object with its children, or one component).</summary>
    public static void Destroy(EngineObject obj)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is GameObject go) go.DestroySelf();
        else if (obj is Component c) c.DestroyComponent();
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null || go.destroyed) return;
        SceneManager.MoveToPersistent(go.transform.root.gameObject);
    }

    /// <summary>Creates a fresh copy of a template; its creation steps run at once when the scene is live.</summary>
    public static GameObject Instantiate(Template template) => template.Create(null, null, null);
    public static GameObject Instantiate(Template template, Transform parent) => template.Create(parent, null, null);
    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => template.Create(null, position, rotation);

    public static T FindObjectOfType<T>() where T : class => SceneManager.FindComponent(typeof(T)) as T;

    public static Component FindObjectOfType(Type type, bool includeInactive = false)
    {
        if (!includeInactive) return SceneManager.FindComponent(type);
        foreach (var c in SceneManager.EnumerateComponents(true))
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        SceneManager.CollectComponents(list, includeInactive);
        return list;
    }

    /// <summary>The same into a list the caller keeps (cleared first): no garbage once it has grown, for per-frame lookups.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        SceneManager.CollectComponents(results, includeInactive);
    }

    public override string ToString() => name;
}
