using System.Numerics;

namespace RouteRunner.Engine.Rendering;

/// <summary>What the renderer keeps per mesh renderer between frames.</summary>
internal sealed class RendererState
{
    public MeshFilter filter;
    public Mesh mesh;
    public int transformVersion = -1, meshVersion = -1;
    public bool valid;
    /// <summary>A negative scale turns the winding round.</summary>
    public bool mirrored;
    public Matrix4x4 model;
    public Vector3 min, max;
    /// <summary>World bounds of each part of a mesh cut into cells (null when it has one part).</summary>
    public Vector3[] partMin, partMax;
    /// <summary>For an anchored mesh: the squared distances between which its objects show.</summary>
    public Vector2 showRange;
    /// <summary>The body the renderer moves with (null: none), looked up once, for its shadow.</summary>
    public Physics.Rigidbody body;
    public bool bodyKnown;
}
