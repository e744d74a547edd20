using System.Numerics;

namespace RouteRunner.Engine.Rendering;

/// <summary>
/// Triangle mesh data built in code. Uploading it to the graphics device is the renderer's job and
/// happens on the main thread, so meshes can be built while a scene loads in the background.
/// </summary>
public sealed class Mesh
{
    public string name = "mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    /// <summary>Per-vertex colour multiplied with the material colour (white when empty).</summary>
    public Color[] colors = Array.Empty<Color>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    /// <summary>
    /// For merged scenery with a near and a far version: the middle of each vertex's object. The
    /// renderer then shows each object by its own distance (see <see cref="MeshRenderer.drawFromShare"/>),
    /// whatever the cells the two versions are cut into. Empty: the mesh's cells decide.
    /// </summary>
    public Vector3[] anchors = Array.Empty<Vector3>();
    /// <summary>Size of the ground cells a wide mesh is cut into on upload, each culled on its own
    /// (0: the renderer's default). Detail drawn only near the eye wants small cells.</summary>
    public float cellSize;
    /// <summary>Renderer-owned GPU handle(s).</summary>
    public object native;
    public int Version { get; private set; }

    public void MarkChanged() { Version++; }

    public (Vector3 min, Vector3 max) LocalBounds
    {
        get
        {
            if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var mn = vertices[0]; var mx = vertices[0];
            foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
            return (mn, mx);
        }
    }
}
