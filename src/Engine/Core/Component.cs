using System.Collections;
using System.Reflection;

namespace RouteRunner.Engine.Core;

/// <summary>
/// A behaviour on a scene object. Lifecycle: Awake (creation), OnEnable, Start (once, before its
/// first frame), FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy; physics callbacks are
/// declared by the physics layer through <see cref="ITriggerHandler"/>-style virtuals below.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject owner;
    internal bool awoken, started, enabledInHierarchyFlag, startQueued;
    private bool enabledSelf = true;
    internal readonly List<Coroutine> coroutines = new();

    public GameObject gameObject => owner;
    public Transform transform => owner?.transform;
    public string tag { get => owner?.tag; set { if (owner != null) owner.tag = value; } }
    public override string name { get => owner?.name ?? ""; set { if (owner != null) owner.name = value; } }

    internal void Attach(GameObject go) => owner = go;

    /// <summary>Enabled flag of this component alone; callbacks also need an active object.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (owner == null || destroyed) return;
            if (value) { if (owner.IsLiveForCallbacks()) { Wake(); Enable(); } }
            else Disable();
        }
    }

    public bool isActiveAndEnabled => enabledInHierarchyFlag && !destroyed;

    // ---- lifecycle hooks ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Immediate-mode drawing pass, after the scene and the canvas.</summary>
    protected internal virtual void OnGUI() { }
    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    // ---- physics callbacks: run inside fixed steps, on every component of the objects involved ----
    /// <summary>Another collider entered this object's trigger volume (or this collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    /// <summary>Once per fixed step while another collider stays inside.</summary>
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    /// <summary>A physical contact with another body or collider began.</summary>
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnCollisionExit(Physics.Collision collision) { }

    internal void Wake()
    {
        if (awoken || destroyed) return;
        awoken = true;
        try { Awake(); }
        catch (Exception e) { Runtime.ReportException(this, "Awake", e); }
    }

    internal void Enable()
    {
        if (destroyed || enabledInHierarchyFlag || !enabledSelf || !awoken) return;
        if (owner == null || !owner.activeInHierarchy) return;
        enabledInHierarchyFlag = true;
        SceneManager.Register(this);
        try { OnEnable(); }
        catch (Exception e) { Runtime.ReportException(this, "OnEnable", e); }
        if (!started && !startQueued && !destroyed && enabledInHierarchyFlag)
        {
            startQueued = true;
            SceneManager.QueueStart(this);
        }
    }

    internal void Disable()
    {
        if (!enabledInHierarchyFlag) return;
        enabledInHierarchyFlag = false;
        SceneManager.Unregister();
        StopAllCoroutines();
        try { OnDisable(); }
        catch (Exception e) { Runtime.ReportException(this, "OnDisable", e); }
    }

    internal void RunStart()
    {
        startQueued = false;
        if (started || destroyed || !enabledInHierarchyFlag) return;
        started = true;
        try { Start(); }
        catch (Exception e) { Runtime.ReportException(this, "Start", e); }
    }

    internal void MarkDestroyed()
    {
        if (destroyed) return;
        destroyed = true;
        Scheduler.CancelAllFor(this);
        foreach (var co in coroutines) co.Release();
        coroutines.Clear();
    }

    internal void DestroyComponent()
    {
        if (this is Transform) { owner?.DestroySelf(); return; }
        MarkDestroyed();
        SceneManager.QueueDestroy(this);
    }

    internal void FinalizeDestroy()
    {
        if (enabledInHierarchyFlag)
        {
            enabledInHierarchyFlag = false;
            SceneManager.Unregister();
            try { OnDisable(); } catch (Exception e) { Runtime.ReportException(this, "OnDisable", e); }
        }
        if (awoken)
        {
            try { OnDestroy(); } catch (Exception e) { Runtime.ReportException(this, "OnDestroy", e); }
        }
        owner?.components.RemoveReference(this);
    }

    // ---- convenience lookups ----
    public T GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();
    public bool CompareTag(string t) => owner != null && owner.tag == t;

    // ---- delayed and repeating calls, by name ----

    /// <summary>Calls the named operation of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Scheduler.ScheduleInvoke(this, methodName, delay, -1f);

    /// <summary>Calls the named operation after <paramref name="delay"/>, then every <paramref name="rate"/> seconds of game time.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Scheduler.ScheduleInvoke(this, methodName, delay, rate);

    /// <summary>Finds the method a later <see cref="Invoke"/> will call now: finding it costs memory, which a frame of play should not.</summary>
    public void PrepareInvoke(string methodName) => Scheduler.Prepare(GetType(), methodName);
    public void CancelInvoke(string methodName) => Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Scheduler.IsInvoking(this, methodName);

    // ---- sequences ----

    /// <summary>Starts a sequence; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        if (destroyed || !enabledInHierarchyFlag)
        {
            Runtime.ReportError($"Coroutine couldn't be started because the the game object '{name}' is inactive!");
            co.stopped = true;
            return co;
        }
        coroutines.Add(co);
        Scheduler.Resume(co);
        return co;
    }

    public void StopCoroutine(Coroutine co)
    {
        if (co == null) return;
        coroutines.Remove(co);
        co.Release();
    }

    public void StopAllCoroutines()
    {
        foreach (var co in coroutines) co.Release();
        coroutines.Clear();
    }

    /// <summary>Finds an operation that takes no arguments, by name, public or not.</summary>
    internal static MethodInfo FindNamedOperation(Type type, string methodName)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    }
}
