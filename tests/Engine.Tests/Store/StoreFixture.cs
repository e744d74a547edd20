using System.Diagnostics;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Engine.Tests.Core;
using Xunit;

namespace RouteRunner.Engine.Tests.Store;

/// <summary>A fresh engine run and an empty folder of its own for each test's store file.</summary>
public abstract class StoreTest : EngineTest, IDisposable
{
    protected readonly string Dir;
    protected string StorePath => Path.Combine(Dir, "settings.json");
    private readonly List<string> mounts = new();

    protected StoreTest()
    {
        KeyValueStore.Current = KeyValueStore.InMemory();
        Dir = Path.Combine(Path.GetTempPath(), "rr-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    /// <summary>Writes a real store file holding these values, the way the game would.</summary>
    protected static void WriteStore(string path, params (string key, object value)[] values)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-seed-" + Guid.NewGuid().ToString("N"));
        var s = KeyValueStore.Open(Path.Combine(dir, "settings.json"));
        foreach (var (k, v) in values)
            if (v is int n) s.SetInt(k, n); else s.SetString(k, (string)v);
        File.Copy(Path.Combine(dir, "settings.json"), path, true);
        Directory.Delete(dir, true);
    }

    protected static List<string> Errors() =>
        Log.Drain().Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();

    /// <summary>Mounts a tmpfs of the given size (read-only if asked) at a new folder under Dir.</summary>
    protected string MountTmpfs(string name, int kilobytes, bool readOnly = false)
    {
        var at = Path.Combine(Dir, name);
        Directory.CreateDirectory(at);
        var opts = $"size={kilobytes}k" + (readOnly ? ",ro" : "");
        Assert.Equal(0, Sh("mount", "-t", "tmpfs", "-o", opts, "tmpfs", at));
        mounts.Add(at);
        return at;
    }

    protected void Remount(string at, string options) => Assert.Equal(0, Sh("mount", "-o", "remount," + options, at));

    public void Dispose()
    {
        foreach (var m in mounts) Sh("umount", "-l", m);
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    internal static int Sh(string file, params string[] args) => Mounts.Sh(file, args);
}
