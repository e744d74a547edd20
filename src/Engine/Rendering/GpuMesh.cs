using System.Numerics;

namespace RouteRunner.Engine.Rendering;

/// <summary>A mesh on the device: one or more 16-bit-index parts.</summary>
internal sealed class GpuMesh : DeviceObject
{
    public Raylib_cs.Mesh[] parts;
    public int version;
    public Vector3 min, max;
    /// <summary>Local bounds of each part.</summary>
    public Vector3[] partMin, partMax;
    /// <summary>Its vertices carry their object's middle (see <see cref="Mesh.anchors"/>).</summary>
    public bool anchored;

    public GpuMesh(long bytes) : base(DeviceKind.Mesh, bytes) { }

    protected override void Unload()
    {
        foreach (var p in parts) Raylib_cs.Raylib.UnloadMesh(p);
    }
}
