/*
 * Gives console scripts reflective access to the running game. A text such as Type.a.b[2] is cut
 * up by SplitPath, Root picks the starting object, and Step follows one segment at a time. Get
 * returns where the walk ends; Set stops one segment short, assigns there and then copies changed
 * value types back towards the root. Call takes only TYPE.OPERATION and picks an overload by
 * argument count and by whether the arguments parse. Only public members are reached, and lookup
 * mistakes surface as ConsoleError for the session to print.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Store;
using RouteRunner.Game.State;

namespace RouteRunner.App.Console;

/// <summary>Finds components by type name and walks member paths on them for get, set and call.</summary>
public static class ObjectPaths
{
    /// <summary>
    /// Misses are kept too, as null, so an unknown name is searched for only once.
    /// </summary>
    private static readonly Dictionary<string, Type> typeCache = new(StringComparer.Ordinal);
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    // Flattened: a static declared on a base class (a generic singleton's Instance) is found on the type.
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Accepts a short or a full type name and returns null when nothing matches. The assemblies of
    /// Component, SettingsStore and this class come first, then other loaded ones whose name starts
    /// with RouteRunner. The first match is kept unless a later one is a component and the kept one
    /// is not, so a component beats a plain class of the same name.
    /// </summary>
    public static Type FindType(string name)
    {
        if (typeCache.TryGetValue(name, out var cached)) return cached;
        Type found = null;
        var assemblies = new[] { typeof(Component).Assembly, typeof(SettingsStore).Assembly, typeof(ObjectPaths).Assembly }
            .Concat(AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name?.StartsWith("RouteRunner") == true))
            .Distinct();
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.Name != name && t.FullName != name) continue;
                if (found == null || (typeof(Component).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(found))) found = t;
            }
        }
        typeCache[name] = found;
        return found;
    }

    /// <summary>The first live component of a type: on active objects first, then on inactive ones.</summary>
    public static Component FirstLive(Type type)
    {
        var c = EngineObject.FindObjectOfType(type, false);
        if (c != null) return c;
        foreach (var any in SceneManager.EnumerateComponents(true))
            if (type.IsInstanceOfType(any)) return any;
        return null;
    }

    /// <summary>
    /// Includes components on inactive objects and instances of derived types, so counting a base
    /// class counts its subclasses as well.
    /// </summary>
    public static int CountLive(Type type)
    {
        int n = 0;
        foreach (var c in SceneManager.EnumerateComponents(true)) if (type.IsInstanceOfType(c)) n++;
        return n;
    }

    /// <summary>Splits "Type.a.b[2].c" into the type and its path segments.</summary>
    public static (Type type, List<string> path) SplitPath(string text)
    {
        // The type name ends at the first dot, so a path must start with the short name; one with
        // a namespace would be cut after its first part. Call splits at the last dot and therefore
        // takes both.
        int dot = text.IndexOf('.');
        string typeName = dot < 0 ? text : text[..dot];
        var type = FindType(typeName) ?? throw new ConsoleError($"no type is named \"{typeName}\"");
        var path = new List<string>();
        if (dot >= 0)
        {
            // Each index becomes a segment of its own and keeps its brackets: a.b[2][0] gives a,
            // b, [2] and [0]. Later code tells an index from a member by the leading bracket.
            foreach (var part in text[(dot + 1)..].Split('.'))
            {
                if (part.Length == 0) throw new ConsoleError($"empty member name in \"{text}\"");
                int b = part.IndexOf('[');
                if (b < 0) { path.Add(part); continue; }
                if (b > 0) path.Add(part[..b]);
                var indexes = part[b..].Split('[');
                // "a[" or "a[1]]" would otherwise read as "a" or "a[1]".
                if (indexes.Length < 2 || indexes[0].Length != 0) throw new ConsoleError($"bad index in \"{part}\"");
                foreach (var idx in indexes.Skip(1))
                {
                    // Demands exactly one closing bracket, at the end. What stands inside is not
                    // checked until the segment is used: [x] passes here and fails in Step.
                    if (!idx.EndsWith(']') || idx.IndexOf(']') != idx.Length - 1) throw new ConsoleError($"bad index in \"{part}\"");
                    path.Add("[" + idx);
                }
            }
        }
        return (type, path);
    }

    /// <summary>The object a path starts from: a static member of the type, or its first live component.</summary>
    public static object Root(Type type, List<string> path, out int consumed)
    {
        // Tells the caller where to go on in the path: 1 when the first segment named a static
        // member, 0 when the walk starts at a live component.
        consumed = 0;
        if (path.Count > 0 && !path[0].StartsWith('['))
        {
            // Static members are tried before live components, and fields before properties, so a
            // path through a static also works on types that are not components.
            var sf = type.GetField(path[0], Static);
            if (sf != null) { consumed = 1; return sf.GetValue(null); }
            var sp = type.GetProperty(path[0], Static);
            if (sp != null) { consumed = 1; return sp.GetValue(null); }
        }
        if (!typeof(Component).IsAssignableFrom(type)) throw new ConsoleError($"{type.Name} is not a component and has no static member \"{(path.Count > 0 ? path[0] : "")}\"");
        var c = FirstLive(type);
        if (c == null) throw new ConsoleError($"no live {type.Name} in the loaded scenes");
        return c;
    }

    public static object Get(string text)
    {
        var (type, path) = SplitPath(text);
        object cur = Root(type, path, out int i);
        for (; i < path.Count; i++) cur = Step(cur, path[i], text);
        return cur;
    }

    private static object Step(object cur, string seg, string full)
    {
        // The second test catches destroyed engine objects: the reference itself is not null, but
        // comparing an EngineObject with == reports it as null. Such an object, like a plain null,
        // answers only destroyed, with true; any other segment is an error.
        if (cur == null || (cur is EngineObject eo && eo == null))
        {
            if (seg == "destroyed") return true;
            throw new ConsoleError($"\"{full}\": nothing at \"{seg}\"");
        }
        if (seg.StartsWith('['))
        {
            if (!int.TryParse(seg[1..^1], out var index)) throw new ConsoleError($"bad index {seg}");
            if (cur is IList list)
            {
                if (index < 0 || index >= list.Count) throw new ConsoleError($"index {index} out of range (length {list.Count})");
                return list[index];
            }
            throw new ConsoleError($"\"{full}\": {cur.GetType().Name} is not a list");
        }
        switch (cur)
        {
            case GameObject go:
                switch (seg)
                {
                    case "activeSelf": return go.activeSelf;
                    case "activeInHierarchy": return go.activeInHierarchy;
                    case "name": return go.name;
                    case "tag": return go.tag;
                    case "position": return go.transform.position;
                    case "eulerAngles": return go.transform.eulerAngles;
                    case "localPosition": return go.transform.localPosition;
                    case "childCount": return go.transform.childCount;
                    case "children": return go.transform.Children.Select(t => t.gameObject).ToList();
                    case "destroyed": return go == null;
                    case "transform": return go.transform;
                }
                // Not one of the fixed members, so the segment may name a component type:
                // gameObject.Rigidbody steps to the Rigidbody on the same object.
                var byType = FindType(seg);
                if (byType != null && typeof(Component).IsAssignableFrom(byType))
                    return go.GetComponent(byType) ?? throw new ConsoleError($"\"{go.name}\" has no {seg}");
                throw new ConsoleError($"\"{full}\": scene object has no \"{seg}\"");
            case Component c:
                if (seg == "gameObject") return c.gameObject;
                if (seg == "destroyed") return c == null;
                if (c is Engine.Audio.AudioSource src && seg == "clip") return src.clip?.name;
                if (TryMember(c, seg, out var v)) return v;
                // What the component lacks is looked up on its scene object, so Type.position
                // works without gameObject in between. The component's own public members come
                // first and hide those of the same name.
                return Step(c.gameObject, seg, full);
            default:
                if (TryMember(cur, seg, out var m)) return m;
                throw new ConsoleError($"\"{full}\": {cur.GetType().Name} has no \"{seg}\"");
        }
    }

    /// <summary>
    /// Reads a public instance field, else a public property without index parameters. It searches
    /// the runtime type, so members of the actual subclass are found, and returns false instead of
    /// throwing, which lets Step fall back to the scene object.
    /// </summary>
    private static bool TryMember(object obj, string name, out object value)
    {
        var t = obj.GetType();
        var f = t.GetField(name, Instance);
        if (f != null) { value = f.GetValue(obj); return true; }
        var p = t.GetProperty(name, Instance);
        if (p != null && p.GetIndexParameters().Length == 0) { value = p.GetValue(obj); return true; }
        value = null;
        return false;
    }

    /// <summary>Sets a public field (or property), or position/eulerAngles of a scene object.</summary>
    public static void Set(string text, string valueText)
    {
        var (type, path) = SplitPath(text);
        if (path.Count == 0) throw new ConsoleError("set needs a member");
        // A static member as the whole path.
        if (path.Count == 1)
        {
            var sf = type.GetField(path[0], Static);
            if (sf != null && !sf.IsInitOnly && !sf.IsLiteral) { sf.SetValue(null, ValueFormat.Parse(valueText, sf.FieldType)); return; }
            var sp = type.GetProperty(path[0], Static);
            if (sp != null && sp.CanWrite) { sp.SetValue(null, ValueFormat.Parse(valueText, sp.PropertyType)); return; }
        }
        object root = Root(type, path, out int i);
        bool rootIsStatic = i == 1;
        // The chain of owners down to the last member, so that a value type changed on the way
        // (the X of a position held in a field) is written back into what holds it.
        var owners = new List<object> { root };
        // segments[k] leads from owners[k] to owners[k + 1], so this list is one shorter than
        // owners; the write-back below relies on that pairing.
        var segments = new List<string>();
        object owner = root;
        for (; i < path.Count - 1; i++)
        {
            owner = Step(owner, path[i], text);
            owners.Add(owner);
            segments.Add(path[i]);
        }
        string last = path[^1];
        if (owner == null || (owner is EngineObject gone && gone == null))
            throw new ConsoleError($"\"{text}\": nothing to set \"{last}\" on");
        Assign(owner, last, valueText, text);
        // A struct in the chain is a boxed copy, so its change must be stored in whatever holds
        // it, from the innermost outwards. For Type.position.X, X is set on the copy of position,
        // which then goes back to the component. The loop stops at the first reference type, since
        // that object already holds the change.
        for (int k = owners.Count - 1; k >= 1 && owners[k].GetType().IsValueType; k--)
            WriteBack(owners[k - 1], segments[k - 1], owners[k], text);
        if (rootIsStatic && root != null && root.GetType().IsValueType && owners.Count > 1)
        {
            var sf = type.GetField(path[0], Static);
            if (sf != null && !sf.IsInitOnly) sf.SetValue(null, root);
            else if (type.GetProperty(path[0], Static) is { CanWrite: true } sp) sp.SetValue(null, root);
            else throw new ConsoleError($"\"{text}\": {type.Name}.{path[0]} cannot be written");
        }
    }

    /// <summary>Sets one member of <paramref name="owner"/> from console text.</summary>
    private static void Assign(object owner, string last, string valueText, string text)
    {
        // These names belong to the scene object's transform. The assignment is redirected there
        // only when the component has no public member of that name, the same precedence as in
        // Step.
        if (owner is Component comp && IsTransformMember(last) && comp.GetType().GetField(last, Instance) == null
            && comp.GetType().GetProperty(last, Instance) == null)
            owner = comp.gameObject;
        if (owner is GameObject go)
        {
            if (!IsTransformMember(last)) throw new ConsoleError($"only position and eulerAngles of a scene object can be set, not \"{last}\"");
            SetTransform(go, last, (Vector3)ValueFormat.Parse(valueText, typeof(Vector3)));
            return;
        }
        if (last.StartsWith('[')) { SetElement(owner, last, ValueFormat.Parse(valueText, ElementType(owner, text)), text); return; }
        var t = owner.GetType();
        var f = t.GetField(last, Instance);
        if (f != null)
        {
            if (f.IsInitOnly || f.IsLiteral) throw new ConsoleError($"{t.Name}.{last} is read-only");
            f.SetValue(owner, ValueFormat.Parse(valueText, f.FieldType));
            return;
        }
        var p = t.GetProperty(last, Instance);
        // GetSetMethod without arguments returns only a public setter, so a property with a
        // private set is refused although CanWrite is true.
        if (p != null && p.CanWrite && p.GetSetMethod() != null) { p.SetValue(owner, ValueFormat.Parse(valueText, p.PropertyType)); return; }
        throw new ConsoleError($"{t.Name} has no public field \"{last}\"");
    }

    /// <summary>Stores a changed value-type copy back into the member it was read from.</summary>
    private static void WriteBack(object parent, string seg, object value, string text)
    {
        if (parent is Component comp && IsTransformMember(seg) && comp.GetType().GetField(seg, Instance) == null
            && comp.GetType().GetProperty(seg, Instance) == null)
            parent = comp.gameObject;
        if (parent is GameObject go && IsTransformMember(seg) && value is Vector3 v) { SetTransform(go, seg, v); return; }
        if (seg.StartsWith('[')) { SetElement(parent, seg, value, text); return; }
        var t = parent.GetType();
        var f = t.GetField(seg, Instance);
        if (f != null && !f.IsInitOnly) { f.SetValue(parent, value); return; }
        var p = t.GetProperty(seg, Instance);
        if (p != null && p.CanWrite && p.GetSetMethod() != null) { p.SetValue(parent, value); return; }
        // Failing here matters: the new value exists only in the copy, and without the error the
        // script would read ok for a change that was lost.
        throw new ConsoleError($"\"{text}\": {t.Name}.{seg} is a value that cannot be written back");
    }

    /// <summary>
    /// Goes together with the switch in SetTransform: a name added here without a case there would
    /// be written to localPosition.
    /// </summary>
    private static bool IsTransformMember(string name) => name is "position" or "eulerAngles" or "localPosition";

    private static void SetTransform(GameObject go, string member, Vector3 v)
    {
        switch (member)
        {
            case "position": go.transform.position = v; break;
            case "eulerAngles": go.transform.eulerAngles = v; break;
            default: go.transform.localPosition = v; break;
        }
        // Setting the transform alone does not tell the physics world, so an object with a
        // Rigidbody is synced after the move. Without a body or a current world there is nothing
        // to sync.
        var body = go.GetComponent<Rigidbody>();
        if (body != null) PhysicsWorld.Current?.SyncFromTransform(body);
    }

    /// <summary>
    /// For a generic list the first type argument is taken as the element type, int for
    /// List&lt;int&gt;. An owner that is neither an array nor a generic IList is an error.
    /// </summary>
    private static Type ElementType(object owner, string text) =>
        owner.GetType().IsArray ? owner.GetType().GetElementType()
        : owner.GetType().IsGenericType && owner is IList ? owner.GetType().GetGenericArguments()[0]
        : throw new ConsoleError($"\"{text}\": {owner.GetType().Name} is not a list");

    /// <summary>
    /// Arrays implement IList as well, so one path serves both. The value must already have the
    /// element type: Assign parses it to that type, and WriteBack passes on a copy read from the
    /// same list.
    /// </summary>
    private static void SetElement(object owner, string seg, object value, string text)
    {
        if (owner is not IList list || !int.TryParse(seg[1..^1], out var index)) throw new ConsoleError($"\"{text}\": bad index {seg}");
        if (index < 0 || index >= list.Count) throw new ConsoleError($"index {index} out of range (length {list.Count})");
        list[index] = value;
    }

    /// <summary>Calls a public operation on the first live component of a type (or a static one).</summary>
    public static object Call(string text, IReadOnlyList<string> args)
    {
        int dot = text.LastIndexOf('.');
        if (dot <= 0) throw new ConsoleError("call needs TYPE.OPERATION");
        var type = FindType(text[..dot]) ?? throw new ConsoleError($"no type is named \"{text[..dot]}\"");
        string op = text[(dot + 1)..];
        // Overloads are matched by name and exact argument count, so optional parameters must be
        // given too. Open generic methods are left out because Invoke cannot run them.
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m.Name == op && m.GetParameters().Length == args.Count && !m.ContainsGenericParameters).ToList();
        if (candidates.Count == 0) throw new ConsoleError($"{type.Name} has no public operation {op} taking {args.Count} argument(s)");
        ConsoleError lastError = null;
        foreach (var m in candidates)
        {
            object[] values;
            // The first overload whose arguments all parse is the one invoked; a parse failure is
            // remembered and the next candidate tried.
            try { values = m.GetParameters().Select((p, k) => ValueFormat.Parse(args[k], p.ParameterType)).ToArray(); }
            catch (ConsoleError e) { lastError = e; continue; }
            object target = null;
            if (!m.IsStatic)
            {
                if (!typeof(Component).IsAssignableFrom(type)) throw new ConsoleError($"{type.Name} is not a component");
                target = FirstLive(type) ?? throw new ConsoleError($"no live {type.Name} in the loaded scenes");
            }
            // Invoke wraps what the operation throws, so the inner exception's type and message
            // are the ones shown to the script.
            try { return m.Invoke(target, values); }
            catch (TargetInvocationException e) { throw new ConsoleError($"{type.Name}.{op} threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}"); }
        }
        // Reached only after each candidate failed to parse, so lastError holds the reason from
        // the last one tried.
        throw lastError ?? new ConsoleError($"cannot call {text}");
    }

    public static KeyValueStore Store => KeyValueStore.Current;
}
