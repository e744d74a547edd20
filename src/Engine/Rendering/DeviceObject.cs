using System.Collections.Concurrent;

namespace RouteRunner.Engine.Rendering;

/// <summary>What a device object holds, for the live counts.</summary>
public enum DeviceKind { Mesh, Texture, Target, Picture, Count }

/// <summary>
/// Something made on the graphics device for a managed owner (a mesh's buffers, a texture, a render
/// target, a map picture). The owner keeps it in its <c>native</c> field; when the owner is collected,
/// so is this, and its finalizer hands it to the main thread, which alone may touch the device. So
/// a scene's meshes and pictures leave the device with the scene, however they were shared.
/// </summary>
internal abstract class DeviceObject
{
    private static readonly ConcurrentQueue<DeviceObject> Orphans = new();
    private static readonly int[] live = new int[(int)DeviceKind.Count];
    private static readonly long[] liveBytes = new long[(int)DeviceKind.Count];

    public readonly int generation = RenderSystem.DeviceGeneration;
    private readonly DeviceKind kind;
    private readonly long bytes;
    private int released;

    /// <param name="bytes">What the device holds for it, about: the driver keeps it in the process's memory.</param>
    protected DeviceObject(DeviceKind kind, long bytes)
    {
        this.kind = kind;
        this.bytes = bytes;
        Interlocked.Increment(ref live[(int)kind]);
        Interlocked.Add(ref liveBytes[(int)kind], bytes);
    }

    /// <summary>Device objects of a kind made and not yet released (on any device).</summary>
    public static int Live(DeviceKind kind) => Volatile.Read(ref live[(int)kind]);

    public static long LiveBytes(DeviceKind kind) => Interlocked.Read(ref liveBytes[(int)kind]);

    /// <summary>Frees the device side now (main thread). Safe to call twice.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref released, 1) != 0) return;
        GC.SuppressFinalize(this);
        Interlocked.Decrement(ref live[(int)kind]);
        Interlocked.Add(ref liveBytes[(int)kind], -bytes);
        // A device that has gone took its objects with it.
        if (generation == RenderSystem.DeviceGeneration) Unload();
    }

    /// <summary>Frees the device side; called once, on the main thread, under the device it was made on.</summary>
    protected abstract void Unload();

    ~DeviceObject()
    {
        if (Volatile.Read(ref released) == 0) Orphans.Enqueue(this);
    }

    /// <summary>Frees what collected owners left behind (main thread, once a frame; nothing to do costs nothing).</summary>
    public static int ReleaseOrphans()
    {
        int n = 0;
        while (Orphans.TryDequeue(out var o)) { o.Release(); n++; }
        return n;
    }
}

/// <summary>Live device objects, for benchmarks and checks that scene loads leave none behind.</summary>
public static class DeviceResources
{
    public static int Meshes => DeviceObject.Live(DeviceKind.Mesh);
    public static int Textures => DeviceObject.Live(DeviceKind.Texture);
    public static int Targets => DeviceObject.Live(DeviceKind.Target);
    public static int Pictures => DeviceObject.Live(DeviceKind.Picture);

    /// <summary>Collects what no scene holds any more and frees its device side at once (main thread).</summary>
    public static void CollectNow()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        DeviceObject.ReleaseOrphans();
    }

    /// <summary>About how much memory the device objects of a kind hold.</summary>
    public static double Megabytes(DeviceKind kind) => DeviceObject.LiveBytes(kind) / 1048576.0;

    public static string Summary() => FormattableString.Invariant(
        $"device meshes {Meshes} ({Megabytes(DeviceKind.Mesh):0.0} MB), textures {Textures} ({Megabytes(DeviceKind.Texture):0.0} MB), targets {Targets} ({Megabytes(DeviceKind.Target):0.0} MB), pictures {Pictures} ({Megabytes(DeviceKind.Picture):0.0} MB)");
}
