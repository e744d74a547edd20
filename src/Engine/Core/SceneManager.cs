/*
 * Owns the loaded scenes and decides when one replaces another. LoadScene and LoadSceneAsync leave
 * a request behind; ApplyPendingLoads, run at the end of a frame, builds or polls the staged
 * scene, and Activate then tears the old one down before waking the new. While a builder runs,
 * buildingScene sends new objects to the staged scene and holds their callbacks back. Register
 * uses ComponentKind to sort components into the ComponentLists that the frame loop walks, while
 * starts and destructions wait in two queues until they are flushed. Lookups visit the active
 * scene first, then the persistent one.
 */
namespace RouteRunner.Engine.Core;

/// <summary>
/// Scenes by name, the active scene and the survivors' scene, plus the engine's per-frame lists
/// of live components.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, SceneDefinition> registry = new();
    private static Scene active;
    private static Scene persistent = new("DontDestroyOnLoad", true) { isLive = true };
    /// <summary>
    /// Kept per thread, so objects made by a worker's builder go to its staged scene while the main
    /// thread goes on adding to the active one.
    /// </summary>
    [ThreadStatic] private static Scene buildingScene;
    /// <summary>
    /// A count, so suspensions can nest: activation is possible again when the last one is
    /// disposed.
    /// </summary>
    private static int suspendDepth;

    /// <summary>
    /// The last request in a frame wins, and applying it drops a background load still in progress.
    /// </summary>
    private static string pendingLoad;
    /// <summary>
    /// One background load is tracked at a time: a newer request takes the place of the older,
    /// whose operation is then no longer stepped or activated.
    /// </summary>
    private static SceneLoadOperation pendingAsync;

    internal static readonly ComponentList updaters = new(), lateUpdaters = new(), fixedUpdaters = new(), guiDrawers = new(), pausers = new();
    // Sized for a frame's worth from the start: the first object removed in play (a gate passed)
    // must not grow the queue, or that frame allocates where every later one does not.
    private static readonly List<Component> pendingStarts = new(64);
    private static readonly List<EngineObject> pendingDestroys = new(64);

    /// <summary>Runs after a scene replaced the previous one, before its first frame.</summary>
    public static event Action<Scene> sceneLoaded;
    /// <summary>Background builds run on worker threads when true (windowed), stepped per frame when false (headless).</summary>
    public static bool BuildOnWorkerThreads { get; set; }

    public static void Register(SceneDefinition def) => registry[def.Name] = def;
    public static bool IsRegistered(string name) => name != null && registry.ContainsKey(name);
    public static IEnumerable<string> RegisteredNames => registry.Keys;

    public static Scene GetActiveScene() => active ??= NewLiveScene("Untitled");
    public static Scene PersistentScene => persistent;
    public static bool LoadPending => pendingLoad != null || (pendingAsync != null && !pendingAsync.isDone);

    private static Scene NewLiveScene(string name) => new(name) { isLive = true };

    internal static Scene SceneForNewObject() => buildingScene ?? GetActiveScene();

    internal static bool ActivationSuspended => suspendDepth > 0 || buildingScene != null;

    /// <summary>
    /// Dispose only lowers the count and activates nothing, so objects made meanwhile need their
    /// own ActivateIfLive afterwards. Each handle must be disposed exactly once.
    /// </summary>
    internal static IDisposable SuspendActivation() { suspendDepth++; return new Resume(); }
    private sealed class Resume : IDisposable { public void Dispose() => suspendDepth--; }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.scene == persistent) return;
        // Only a root can move, since a child belongs with its parent; DontDestroyOnLoad passes
        // the tree's root for this reason.
        if (root.transform.parent != null) return;
        root.scene?.roots.RemoveReference(root);
        persistent.roots.Add(root);
        root.transform.SetSceneRecursive(persistent);
    }

    // ---- loading ----

    /// <summary>Loads a scene at once: it replaces the current one at the end of this frame.</summary>
    public static void LoadScene(string name)
    {
        if (!IsRegistered(name))
        {
            Runtime.ReportError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return;
        }
        pendingLoad = name;
    }

    /// <summary>Prepares a scene in the background; the old scene keeps running until it is ready.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!IsRegistered(name))
        {
            Runtime.ReportError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return null;
        }
        var def = registry[name];
        var op = new SceneLoadOperation { SceneName = name, context = new SceneBuildContext(name) };
        op.staged = new Scene(name);
        if (BuildOnWorkerThreads)
        {
            op.worker = Task.Run(() =>
            {
                // Set inside the task because the field is per thread: set outside, it would catch
                // the main thread's objects instead of the worker's.
                buildingScene = op.staged;
                // The built flag is set only after the builder has run to its end. It is volatile,
                // so a main thread that reads true also sees the finished objects.
                try { foreach (var p in def.build(op.context)) op.context.Report(p); op.built = true; }
                catch (Exception e) { op.failed = true; Runtime.ReportException(null, $"building scene {name}", e); }
                finally { buildingScene = null; }
            });
        }
        else
        {
            op.steps = def.build(op.context).GetEnumerator();
        }
        pendingAsync = op;
        return op;
    }

    /// <summary>
    /// Takes one step of the builder per call. A builder that yields 0.5 and then 1 needs three
    /// calls: two report progress, and the third finds no further value and sets built. A progress
    /// of 1 therefore doesn't yet mean that the scene is ready.
    /// </summary>
    private static void StepAsync(SceneLoadOperation op)
    {
        if (op.steps == null || op.built || op.failed) return;
        // Set for this step only, so objects the running game makes between steps go to the active
        // scene.
        buildingScene = op.staged;
        try
        {
            if (op.steps.MoveNext()) op.context.Report(op.steps.Current);
            else { op.context.Report(1f); op.built = true; }
        }
        catch (Exception e) { op.failed = true; Runtime.ReportException(null, $"building scene {op.SceneName}", e); }
        finally { buildingScene = null; }
    }

    /// <summary>Builds a registered scene synchronously and makes it active (end-of-frame step or boot).</summary>
    private static void LoadNow(string name)
    {
        var def = registry[name];
        var staged = new Scene(name);
        var ctx = new SceneBuildContext(name);
        buildingScene = staged;
        // If the builder throws, the error is logged and the scene is activated with what was
        // built so far; a failed background load is dropped instead.
        try { foreach (var p in def.build(ctx)) ctx.Report(p); }
        catch (Exception e) { Runtime.ReportException(null, $"building scene {name}", e); }
        finally { buildingScene = null; }
        Activate(staged);
    }

    private static void Activate(Scene staged)
    {
        var old = active;
        active = null;
        if (old != null)
        {
            foreach (var root in old.roots.ToArray()) root.DestroySelf();
            // Flushed here and not left to the next frame end, so the old scene's callbacks are
            // over before the new scene's begin.
            FlushDestroys();
            old.isLive = false;
        }
        // Both must be set before the walk below: IsLiveForCallbacks needs a live scene, and
        // objects made by a Wake belong in the new one.
        active = staged;
        staged.isLive = true;
        // Callbacks may add, move or remove roots, so a copy is walked, and a root that has since
        // been given a parent or another scene is passed over.
        foreach (var root in staged.roots.ToArray())
            if (root.transform.parent == null && root.scene == staged) root.ActivateIfLive();
        sceneLoaded?.Invoke(staged);
    }

    /// <summary>Applies a requested load last in the frame, so the steps after a request still ran.</summary>
    internal static void ApplyPendingLoads()
    {
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            // Cleared before loading, so a request made by the new scene's callbacks survives
            // until the next frame.
            pendingLoad = null;
            pendingAsync = null;
            LoadNow(name);
            return;
        }
        var op = pendingAsync;
        if (op == null) return;
        if (!BuildOnWorkerThreads) StepAsync(op);
        if (op.failed) { pendingAsync = null; return; }
        // With allowSceneActivation off, the finished scene stays pending and is tested again each
        // frame.
        if (op.built && op.allowSceneActivation)
        {
            pendingAsync = null;
            Activate(op.staged);
            // Set after activation, so sceneLoaded handlers still see the operation as unfinished.
            op.isDone = true;
        }
    }

    /// <summary>Loads a scene at once, outside the frame loop (start-up, console).</summary>
    public static void LoadImmediately(string name)
    {
        if (!IsRegistered(name)) { LoadScene(name); return; }
        pendingLoad = null;
        pendingAsync = null;
        LoadNow(name);
    }

    // ---- per-frame bookkeeping ----

    internal static void Register(Component c)
    {
        var k = ComponentKind.Of(c.GetType());
        if (k.update) updaters.Add(c);
        if (k.lateUpdate) lateUpdaters.Add(c);
        if (k.fixedUpdate) fixedUpdaters.Add(c);
        if (k.gui) guiDrawers.Add(c);
        if (k.pause) pausers.Add(c);
    }

    /// <summary>
    /// No component is named: all five lists are marked, and each drops what is disabled or
    /// destroyed at its next walk.
    /// </summary>
    internal static void Unregister()
    {
        updaters.MarkDirty(); lateUpdaters.MarkDirty(); fixedUpdaters.MarkDirty(); guiDrawers.MarkDirty(); pausers.MarkDirty();
    }

    internal static void QueueStart(Component c) => pendingStarts.Add(c);

    internal static void FlushStarts()
    {
        // Count is read anew each pass, so a start queued by another start still runs in this
        // flush.
        for (int i = 0; i < pendingStarts.Count; i++) pendingStarts[i].RunStart();
        pendingStarts.Clear();
    }

    internal static void QueueDestroy(EngineObject o) => pendingDestroys.Add(o);

    internal static void FlushDestroys()
    {
        // Objects destroyed by these callbacks join the end of the queue and are finished in the
        // same pass.
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            switch (pendingDestroys[i])
            {
                case GameObject go: go.FinalizeDestroy(); break;
                case Component c: c.FinalizeDestroy(); break;
            }
        }
        pendingDestroys.Clear();
    }

    // ---- lookups ----

    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            if (active != null) yield return active;
            yield return persistent;
        }
    }

    /// <summary>Scene objects of the loaded scenes, depth first; inactive subtrees skipped unless asked.</summary>
    public static IEnumerable<GameObject> EnumerateObjects(bool includeInactive)
    {
        // Lists are copied as the walk reaches them, so the caller may change the hierarchy
        // between items; Walk skips what was destroyed meanwhile.
        foreach (var s in LoadedScenes)
            foreach (var root in s.roots.ToArray())
                foreach (var go in Walk(root, includeInactive))
                    yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.destroyed) yield break;
        if (!includeInactive && !go.activeSelf) yield break;
        yield return go;
        foreach (var child in go.transform.children.ToArray())
            foreach (var g in Walk(child.gameObject, includeInactive))
                yield return g;
    }

    public static IEnumerable<Component> EnumerateComponents(bool includeInactive)
    {
        foreach (var go in EnumerateObjects(includeInactive))
            foreach (var c in go.components.ToArray())
                if (!c.destroyed) yield return c;
    }

    internal static GameObject FindActiveObject(string name) => FindObject(static (go, n) => go.name == n, name);

    /// <summary>First active object (depth first, active scene then survivors) that matches; allocation-free walk.</summary>
    internal static GameObject FindObject<TState>(Func<GameObject, TState, bool> match, TState state)
    {
        // Indexes the live lists without copies, so match must not change the hierarchy.
        if (active != null)
            for (int i = 0; i < active.roots.Count; i++) { var f = FindIn(active.roots[i], match, state); if (f != null) return f; }
        for (int i = 0; i < persistent.roots.Count; i++) { var f = FindIn(persistent.roots[i], match, state); if (f != null) return f; }
        return null;
    }

    /// <summary>
    /// The explicit type argument picks the generic method. Without it the call would bind to this
    /// overload again and recurse without end.
    /// </summary>
    internal static GameObject FindObject(Func<GameObject, string, bool> match, string state) => FindObject<string>(match, state);

    private static GameObject FindIn<TState>(GameObject go, Func<GameObject, TState, bool> match, TState state)
    {
        if (go.destroyed || !go.activeSelf) return null;
        if (match(go, state)) return go;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].gameObject, match, state);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First live component of a type on an active object.</summary>
    internal static Component FindComponent(Type type)
    {
        if (active != null)
            for (int i = 0; i < active.roots.Count; i++) { var f = FindComponentIn(active.roots[i], type); if (f != null) return f; }
        for (int i = 0; i < persistent.roots.Count; i++) { var f = FindComponentIn(persistent.roots[i], type); if (f != null) return f; }
        return null;
    }

    private static Component FindComponentIn(GameObject go, Type type)
    {
        if (go.destroyed || !go.activeSelf) return null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].destroyed && type.IsInstanceOfType(comps[i])) return comps[i];
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindComponentIn(children[i].gameObject, type);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Live components of a type in the order <see cref="EnumerateComponents"/> gives, collected
    /// eagerly (nothing runs meanwhile, so no snapshots are needed and nothing is allocated but the list's growth).</summary>
    internal static void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        if (active != null)
            for (int i = 0; i < active.roots.Count; i++) CollectIn(active.roots[i], into, includeInactive);
        for (int i = 0; i < persistent.roots.Count; i++) CollectIn(persistent.roots[i], into, includeInactive);
    }

    private static void CollectIn<T>(GameObject go, List<T> into, bool includeInactive) where T : class
    {
        if (go.destroyed || (!includeInactive && !go.activeSelf)) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].destroyed && comps[i] is T t) into.Add(t);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) CollectIn(children[i].gameObject, into, includeInactive);
    }

    public static int LiveObjectCount
    {
        get
        {
            int n = 0;
            foreach (var _ in EnumerateObjects(true)) n++;
            return n;
        }
    }

    /// <summary>
    /// Registered definitions, sceneLoaded handlers and the worker setting are kept.
    /// </summary>
    internal static void Reset()
    {
        pendingLoad = null;
        pendingAsync = null;
        foreach (var s in LoadedScenes.ToArray())
            foreach (var root in s.roots.ToArray()) root.DestroySelf();
        FlushDestroys();
        active = null;
        persistent = new Scene("DontDestroyOnLoad", true) { isLive = true };
        // Cleared after the flush, so whatever the destruction callbacks queued or registered goes
        // too.
        pendingStarts.Clear();
        updaters.Clear(); lateUpdaters.Clear(); fixedUpdaters.Clear(); guiDrawers.Clear(); pausers.Clear();
    }
}

/// <summary>Which per-frame callbacks a component type actually overrides.</summary>
internal sealed class ComponentKind
{
    private static readonly Dictionary<Type, ComponentKind> cache = new();
    public bool update, lateUpdate, fixedUpdate, gui, pause;

    public static ComponentKind Of(Type t)
    {
        if (cache.TryGetValue(t, out var k)) return k;
        k = new ComponentKind
        {
            update = Overrides(t, "Update"),
            lateUpdate = Overrides(t, "LateUpdate"),
            fixedUpdate = Overrides(t, "FixedUpdate"),
            gui = Overrides(t, "OnGUI"),
            pause = Overrides(t, "OnApplicationPause"),
        };
        cache[t] = k;
        return k;
    }

    private static bool Overrides(Type t, string name)
    {
        // Finds the most derived version, so a declaring type of Component means that the base
        // method was not overridden. Callback names must not be overloaded: GetMethod throws
        // AmbiguousMatchException when it finds differing signatures.
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>A list of live components that tolerates changes while it is walked.</summary>
internal sealed class ComponentList
{
    private readonly List<Component> items = new();
    /// <summary>
    /// Compared by reference because EngineObject.Equals takes two destroyed objects for equal.
    /// </summary>
    private readonly HashSet<Component> members = new(ReferenceEqualityComparer.Instance);
    private bool dirty;

    public void Add(Component c)
    {
        // A component switched off and on again before compaction is still a member, so it keeps
        // its place and isn't called twice.
        if (members.Add(c)) items.Add(c);
    }

    public void MarkDirty() => dirty = true;

    public void Clear() { items.Clear(); members.Clear(); dirty = false; }

    public int Count => items.Count;

    private void Compact()
    {
        if (!dirty) return;
        dirty = false;
        // Survivors move down in order. With three items and the second disabled, the third goes
        // to index 1, w ends at 2 and RemoveRange(2, 1) cuts the leftover tail.
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c.enabledInHierarchyFlag && !c.destroyed) items[w++] = c;
            else members.Remove(c);
        }
        items.RemoveRange(w, items.Count - w);
    }

    public void ForEach(Action<Component> call, string phase)
    {
        Compact();
        // Fixed before the calls, so components added during the walk wait for the next one; the
        // second bound in the loop covers a Clear made by a callback.
        int n = items.Count;
        for (int i = 0; i < n && i < items.Count; i++)
        {
            var c = items[i];
            // Covers components switched off or destroyed by an earlier call in this same walk.
            if (!c.enabledInHierarchyFlag || c.destroyed) continue;
            try { call(c); }
            catch (Exception e) { Runtime.ReportException(c, phase, e); }
        }
    }
}
