using System.Reflection;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Game.Level;

/// <summary>
/// The level's calls into services that other parts of the game provide (sound, ads, scene
/// settings, the vehicle package). Resolved by name so the level runs, silently, in a build or a
/// test fixture that lacks one of them; a missing service is logged once.
/// </summary>
internal static class LevelServices
{
    private static readonly HashSet<string> reported = new();
    private static readonly Dictionary<string, Type> types = new();

    public static Type FindType(string name)
    {
        if (types.TryGetValue(name, out var t)) return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var an = asm.GetName().Name ?? "";
            if (!an.StartsWith("RouteRunner")) continue;
            foreach (var candidate in SafeTypes(asm))
                if (candidate.Name == name) { t = candidate; break; }
            if (t != null) break;
        }
        types[name] = t;
        return t;
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); } catch (ReflectionTypeLoadException e) { return e.Types.Where(x => x != null); }
    }

    /// <summary>The static Instance of a single-instance service, or null.</summary>
    public static object Instance(string typeName)
    {
        var t = FindType(typeName);
        if (t == null) return null;
        var f = t.GetField("Instance", BindingFlags.Public | BindingFlags.Static);
        object v = f != null ? f.GetValue(null) : t.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        return v is EngineObject eo && eo == null ? null : v;
    }

    /// <summary>Calls a public operation on a target if it has one; returns false otherwise.</summary>
    public static bool Call(object target, string method, params object[] args)
    {
        if (target == null) return false;
        var m = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length);
        if (m == null) { ReportOnce($"{target.GetType().Name}.{method} is not available"); return false; }
        m.Invoke(target, args);
        return true;
    }

    public static void CallOnInstance(string typeName, string method)
    {
        var inst = Instance(typeName);
        if (inst == null) { ReportOnce($"{typeName} is not running; {method} skipped"); return; }
        Call(inst, method);
    }

    public static T Member<T>(object target, string name, T fallback)
    {
        if (target == null) return fallback;
        var t = target.GetType();
        var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f != null && f.GetValue(target) is T fv) return fv;
        var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.GetValue(target) is T pv) return pv;
        return fallback;
    }

    /// <summary>The first component on the object (or its children) whose type bears the name.</summary>
    public static Component ComponentNamed(GameObject go, string typeName)
    {
        if (go == null) return null;
        var t = FindType(typeName);
        if (t == null) return null;
        foreach (var c in go.GetComponentsInChildren<Component>(true))
            if (t.IsInstanceOfType(c)) return c;
        return null;
    }

    public static void ReportOnce(string line)
    {
        if (reported.Add(line)) Log.Info(line);
    }

    // ---- the services the level uses ----

    public static void PlayGameplayMusic()
    {
        CallOnInstance("SoundAndMusicController", "SetGameplayMusic");
        CallOnInstance("SoundAndMusicController", "PlayMusic");
    }

    public static void PlayMissionCompleteSound() => CallOnInstance("SoundAndMusicController", "PlayMissionCompleteSound");
    public static void PlayMissionFailSound() => CallOnInstance("SoundAndMusicController", "PlayMissionFailSound");
    public static void PlayKeyHitSound() => CallOnInstance("SoundAndMusicController", "PlayKeyHitSound");
    public static void ShowGameCompleteAd() => CallOnInstance("AdsHandler", "showGameCompleteAd");
    public static void PrimaryThenSecondary() => CallOnInstance("AdsHandler", "PrimaryThenSecondary");

    public static float PausedTimeScale => Member(Instance("GameSettings"), "pausedTimeScale", 0.001f);
    public static float ResumedTimeScale => Member(Instance("GameSettings"), "resumedTimeScale", 1f);
    public static string LoadingSceneName => Member(Instance("GameSettings"), "loadingSceneName", "Loading");

    /// <summary>The persistent click player, looked up among the running scenes.</summary>
    public static Component FindSoundManager()
    {
        var t = FindType("SoundManager");
        return t == null ? null : EngineObject.FindObjectOfType(t);
    }

    // ---- the vehicle package's controller ----

    /// <summary>Sets the drive type of the vehicle's controller by the enumeration value's name part ("Front", "Rear", "All").</summary>
    public static void SetDriveType(GameObject vehicle, string kind)
    {
        var vc = ComponentNamed(vehicle, "VehicleController");
        if (vc == null) { ReportOnce("The vehicle has no VehicleController; drive type left as built"); return; }
        foreach (var m in vc.GetType().GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            Type mt = m is FieldInfo f ? f.FieldType : m is PropertyInfo p && p.CanWrite ? p.PropertyType : null;
            if (mt == null || !mt.IsEnum || !mt.Name.Contains("Drive")) continue;
            var value = Enum.GetNames(mt).FirstOrDefault(n => n.StartsWith(kind, StringComparison.OrdinalIgnoreCase));
            if (value == null) continue;
            var v = Enum.Parse(mt, value);
            if (m is FieldInfo fi) fi.SetValue(vc, v); else ((PropertyInfo)m).SetValue(vc, v);
            return;
        }
    }

    /// <summary>Sets the current-speed value of the vehicle's controller.</summary>
    public static void SetVehicleSpeed(GameObject vehicle, float speed)
    {
        var vc = ComponentNamed(vehicle, "VehicleController");
        if (vc == null) return;
        foreach (var name in new[] { "speed", "currentSpeed", "CurrentSpeed", "Speed" })
        {
            var f = vc.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (f != null && f.FieldType == typeof(float)) { f.SetValue(vc, speed); return; }
            var p = vc.GetType().GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            if (p != null && p.CanWrite && p.PropertyType == typeof(float)) { p.SetValue(vc, speed); return; }
        }
    }

    /// <summary>Gives a path follower its waypoints and speed, by the follower's own member names.</summary>
    public static void ConfigurePath(Component follower, IReadOnlyList<System.Numerics.Vector3> points, float speed)
    {
        var t = follower.GetType();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType == typeof(System.Numerics.Vector3[])) f.SetValue(follower, points.ToArray());
            else if (f.FieldType == typeof(List<System.Numerics.Vector3>)) f.SetValue(follower, points.ToList());
            else if (f.FieldType == typeof(float) && f.Name.Contains("speed", StringComparison.OrdinalIgnoreCase)) f.SetValue(follower, speed);
            else if (f.FieldType == typeof(bool) && (f.Name.Contains("loop", StringComparison.OrdinalIgnoreCase) || f.Name.Contains("pingPong", StringComparison.OrdinalIgnoreCase))) f.SetValue(follower, true);
        }
    }
}
