/*
 * Holds a scene object's tag, flags and components, and turns changes in its activity into
 * lifecycle calls on those components. A new object joins the scene under construction or else the
 * active one, and its components stay silent until IsLiveForCallbacks holds. SetActive and scene
 * activation then walk the tree from parent to children, either waking and enabling or disabling.
 * Destruction has two stages: DestroySelf marks the whole tree at once and queues its top, and
 * SceneManager later calls FinalizeDestroy to run the callbacks and detach it.
 */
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
        // A destroyed parent compares equal to null, so passing one makes this object a root.
        if (parent != null) transform.SetParent(parent, false);
        else scene.roots.Add(this);
    }

    public bool activeSelf => activeSelfValue;

    public bool activeInHierarchy
    {
        get
        {
            // A destroyed transform compares equal to null, so without this test the loop could
            // end before its first pass and report a removed object as active.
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
        // Under an inactive ancestor both values are false: only the flag changes, and the
        // callbacks wait until ActivateTree comes down from that ancestor.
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

    /// <summary>
    /// False while a build or a suspension is going on, so a tree can be put together completely
    /// before its components run.
    /// </summary>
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
        // This tests the ancestors too, so a search started under an inactive parent finds
        // nothing.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        // T is only known to be a class, so this compares references and doesn't use
        // EngineObject's operator; GetComponent has already left destroyed components out.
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
        // Only own flags are read, from the starting object down; ancestors above it play no part.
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

    // Snapshots of component and child lists (callbacks may change them), pooled so that showing,
    // hiding and removing objects during play allocates nothing. Main thread only.
    // Made ready for trees a few levels deep with wide lists, so even the first such change in play allocates nothing.
    private const int SnapshotDepth = 16, SnapshotWidth = 32;
    private static readonly Stack<List<Component>> componentSnapshots = Pool<Component>();
    /// <summary>
    /// A child list stays borrowed while its subtree is walked, so one walk holds one list per
    /// level: sixteen levels use up the pool, and a seventeenth makes a new list, which Release
    /// then adds to it.
    /// </summary>
    private static readonly Stack<List<Transform>> childSnapshots = Pool<Transform>();

    private static Stack<List<T>> Pool<T>()
    {
        var s = new Stack<List<T>>(SnapshotDepth);
        for (int i = 0; i < SnapshotDepth; i++) s.Push(new List<T>(SnapshotWidth));
        return s;
    }

    private static List<Component> Snapshot(List<Component> source)
    {
        var l = componentSnapshots.Count > 0 ? componentSnapshots.Pop() : new List<Component>();
        l.AddRange(source);
        return l;
    }

    private static List<Transform> Snapshot(List<Transform> source)
    {
        var l = childSnapshots.Count > 0 ? childSnapshots.Pop() : new List<Transform>();
        l.AddRange(source);
        return l;
    }

    /// <summary>
    /// Clearing keeps the pool from holding on to removed objects. The caller must not touch the
    /// list afterwards, as the next Snapshot may hand it out again.
    /// </summary>
    private static void Release(List<Component> l) { l.Clear(); componentSnapshots.Push(l); }
    private static void Release(List<Transform> l) { l.Clear(); childSnapshots.Push(l); }

    /// <summary>
    /// Wakes this object's components before enabling any of them, so an Enable can count on its
    /// siblings having been woken, and finishes both before going down to the children.
    /// </summary>
    private void ActivateTree()
    {
        if (!activeSelf || destroyed) return;
        // A component that a callback adds to the live object isn't in this copy; AttachComponent
        // wakes and enables it on the spot.
        var comps = Snapshot(components);
        try
        {
            for (int i = 0; i < comps.Count; i++)
                if (!comps[i].destroyed && comps[i].gameObject == this) comps[i].Wake();
            // A Wake may have hidden or destroyed this object, and then nothing on it may be
            // enabled.
            if (destroyed || !activeInHierarchy) return;
            for (int i = 0; i < comps.Count; i++)
                if (!comps[i].destroyed && comps[i].gameObject == this && comps[i].awoken && activeInHierarchy) comps[i].Enable();
        }
        finally { Release(comps); }
        var kids = Snapshot(transform.children);
        try
        {
            for (int i = 0; i < kids.Count; i++)
            {
                if (destroyed || !activeInHierarchy) return;
                // A child moved elsewhere by an earlier callback is no longer this tree's to
                // activate.
                if (kids[i].parent == transform) kids[i].gameObject.ActivateTree();
            }
        }
        finally { Release(kids); }
    }

    /// <summary>
    /// SetActive has already cleared this object's flag, so it isn't tested here. A child whose own
    /// flag is off was inactive before and gets no second Disable.
    /// </summary>
    internal void DeactivateTree()
    {
        var comps = Snapshot(components);
        try
        {
            for (int i = 0; i < comps.Count; i++)
                if (!comps[i].destroyed) comps[i].Disable();
        }
        finally { Release(comps); }
        var kids = Snapshot(transform.children);
        try
        {
            for (int i = 0; i < kids.Count; i++)
                if (kids[i].gameObject.activeSelf) kids[i].gameObject.DeactivateTree();
        }
        finally { Release(kids); }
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
        // Children go first, so callbacks run from the deepest objects up.
        var kids = Snapshot(transform.children);
        try { for (int i = 0; i < kids.Count; i++) kids[i].gameObject.FinalizeDestroy(); }
        finally { Release(kids); }
        var comps = Snapshot(components);
        try { for (int i = 0; i < comps.Count; i++) comps[i].FinalizeDestroy(); }
        finally { Release(comps); }
        // A destroyed parent compares equal to null, so only a live parent's list is edited.
        // Otherwise the scene's roots are searched, and RemoveReference does nothing when the
        // object isn't among them.
        if (transform.parent != null) transform.parent.children.RemoveReference(transform);
        else scene?.roots.RemoveReference(this);
        // Cleared last, because the removal above still needs to know the parent.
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
