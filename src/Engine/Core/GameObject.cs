namespace RouteRunner.Engine.Core;

/// <summary>A scene object: name, tag, active flag, transform, components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new();
    private bool activeSelfValue = true;
    internal Scene scene;

    public string tag { get; set; } = Untagged;
    public int layer { get; set; }
    public Transform transform { get; }
    public Scene Scene => scene;

    public GameObject() : this("GameObject") { }

    public GameObject(string name, Transform parent = null)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        scene = SceneManager.SceneForNewObject();
        if (parent != null) transform.SetParent(parent, false);
        else scene.roots.Add(this);
    }

    public bool activeSelf => activeSelfValue;

    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        activeSelfValue = value;
        bool nowActive = activeInHierarchy;
        if (wasActive == nowActive) return;
        if (nowActive) ActivateIfLive();
        else DeactivateTree();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type);
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        // Added at run time to a live object: creation and activation at once, as for a new copy.
        if (IsLiveForCallbacks()) { c.Wake(); c.Enable(); }
    }

    internal bool IsLiveForCallbacks() =>
        !destroyed && scene != null && scene.isLive && !SceneManager.ActivationSuspended && activeInHierarchy;

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T value) where T : class => (value = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    // ---- activation walk ----

    /// <summary>Runs creation and activation steps for this tree, if it is active in a live scene.</summary>
    internal void ActivateIfLive()
    {
        if (!IsLiveForCallbacks()) return;
        ActivateTree();
    }

    private void ActivateTree()
    {
        if (!activeSelf || destroyed) return;
        // Snapshot: callbacks may add components or children.
        var comps = components.ToArray();
        foreach (var c in comps)
            if (!c.destroyed && c.gameObject == this) c.Wake();
        if (destroyed || !activeInHierarchy) return;
        foreach (var c in comps)
            if (!c.destroyed && c.gameObject == this && c.awoken && activeInHierarchy) c.Enable();
        foreach (var child in transform.children.ToArray())
        {
            if (destroyed || !activeInHierarchy) return;
            if (child.parent == transform) child.gameObject.ActivateTree();
        }
    }

    internal void DeactivateTree()
    {
        foreach (var c in components.ToArray())
            if (!c.destroyed) c.Disable();
        foreach (var child in transform.children.ToArray())
            if (child.gameObject.activeSelf) child.gameObject.DeactivateTree();
    }

    // ---- destruction ----

    internal void DestroySelf()
    {
        if (destroyed) return;
        MarkDestroyed();
        SceneManager.QueueDestroy(this);
    }

    private void MarkDestroyed()
    {
        destroyed = true;
        foreach (var c in components)
            if (!c.destroyed) c.MarkDestroyed();
        foreach (var child in transform.children)
            child.gameObject.MarkDestroyed();
    }

    /// <summary>End-of-frame removal: deactivation and destruction callbacks, then detach.</summary>
    internal void FinalizeDestroy()
    {
        foreach (var child in transform.children.ToArray())
            child.gameObject.FinalizeDestroy();
        foreach (var c in components.ToArray())
            c.FinalizeDestroy();
        if (transform.parent != null) transform.parent.children.Remove(transform);
        else scene?.roots.Remove(this);
        transform.parentInternal = null;
    }

    public static GameObject Find(string name) => SceneManager.FindActiveObject(name);

    public static GameObject FindWithTag(string tag) => SceneManager.FindObject(static (go, t) => go.tag == t, tag);

    public static GameObject FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in SceneManager.EnumerateObjects(false))
            if (go.tag == tag) list.Add(go);
        return list.ToArray();
    }

    public GameObject gameObject => this;
}
