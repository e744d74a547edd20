using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Rendering;

/// <summary>
/// Marks laid on the ground (skid marks): strips of quads in one mesh of fixed size, reused as a
/// ring so the oldest mark gives way to the newest. Each quad fades out over <see cref="lifetime"/>
/// seconds of game time. Needs a <see cref="MeshFilter"/> and a transparent <see cref="MeshRenderer"/>
/// on its object; nothing is allocated once it has started.
/// </summary>
public sealed class StripBuffer : Component
{
    public int capacity = 768;
    public float lifetime = 25f;
    /// <summary>Shortest piece of a strip, metres: a mark grows by a quad each time it passes this length.</summary>
    public float segmentLength = 0.45f;
    public Color color = new(0.05f, 0.05f, 0.05f, 0.6f);
    public const int MaxStrips = 16;

    private Mesh mesh;
    private Vector3[] verts, normals;
    private Color[] colors;
    private float[] born, strength;
    private int next, live;
    private readonly Vector3[] lastLeft = new Vector3[MaxStrips], lastRight = new Vector3[MaxStrips];
    private readonly bool[] open = new bool[MaxStrips];
    private float nextFade, nextUpload;
    private bool dirty;

    /// <summary>Quads laid and not yet faded away.</summary>
    public int LiveQuads => live;
    public Mesh Mesh => mesh;

    protected override void Awake() => Allocate();

    private void Allocate()
    {
        if (mesh != null) return;
        int n = Math.Max(1, capacity);
        verts = new Vector3[n * 4];
        normals = new Vector3[n * 4];
        colors = new Color[n * 4];
        born = new float[n];
        strength = new float[n];
        var tris = new int[n * 6];
        for (int q = 0; q < n; q++)
        {
            int v = q * 4, i = q * 6;
            tris[i] = v; tris[i + 1] = v + 2; tris[i + 2] = v + 1;
            tris[i + 3] = v + 1; tris[i + 4] = v + 2; tris[i + 5] = v + 3;
            born[q] = float.NegativeInfinity;
        }
        Array.Fill(normals, Vector3.UnitY);
        mesh = new Mesh { name = "strips", vertices = verts, normals = normals, colors = colors, triangles = tris };
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.mesh = mesh;
    }

    /// <summary>Lengthens strip <paramref name="strip"/> to a point on the ground, <paramref name="halfWidth"/> to each side along <paramref name="side"/>.</summary>
    public void Extend(int strip, Vector3 point, Vector3 side, float halfWidth, float alpha = 1f)
    {
        Allocate();
        if ((uint)strip >= MaxStrips) return;
        var l = point - side * halfWidth;
        var r = point + side * halfWidth;
        if (!open[strip])
        {
            open[strip] = true;
            lastLeft[strip] = l; lastRight[strip] = r;
            return;
        }
        var mid = (lastLeft[strip] + lastRight[strip]) * 0.5f;
        float d = Vector3.Distance(mid, point);
        if (d < segmentLength) return;
        if (d > segmentLength * 8) { lastLeft[strip] = l; lastRight[strip] = r; return; }   // a jump or a reset: start afresh
        int q = next;
        next = (next + 1) % born.Length;
        if (float.IsNegativeInfinity(born[q]) || Time.time - born[q] >= lifetime) live++;
        int v = q * 4;
        verts[v] = lastLeft[strip]; verts[v + 1] = lastRight[strip]; verts[v + 2] = l; verts[v + 3] = r;
        born[q] = Time.time;
        strength[q] = Math.Clamp(alpha, 0f, 1f);
        Paint(q, 1f);
        lastLeft[strip] = l; lastRight[strip] = r;
        dirty = true;
    }

    /// <summary>Ends a strip: its next <see cref="Extend"/> starts a new mark.</summary>
    public void Break(int strip)
    {
        if ((uint)strip < MaxStrips) open[strip] = false;
    }

    private void Paint(int q, float fade)
    {
        var c = color;
        c.a *= strength[q] * fade;
        int v = q * 4;
        colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
    }

    protected internal override void LateUpdate()
    {
        if (mesh == null) return;
        // Fading is slow, so it is refreshed a few times a second rather than every frame.
        if (Time.time >= nextFade)
        {
            nextFade = Time.time + 0.5f;
            live = 0;
            for (int q = 0; q < born.Length; q++)
            {
                if (float.IsNegativeInfinity(born[q])) continue;
                float age = Time.time - born[q];
                if (age >= lifetime)
                {
                    born[q] = float.NegativeInfinity;
                    int v = q * 4;
                    colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = default;
                    verts[v + 1] = verts[v + 2] = verts[v + 3] = verts[v];
                    dirty = true;
                    continue;
                }
                live++;
                float k = 1f - age / lifetime;
                Paint(q, k < 0.3f ? k / 0.3f : 1f);
                if (k < 0.3f) dirty = true;
            }
        }
        // A fresh upload costs the renderer a copy of the mesh: at most ten a second.
        if (dirty && Time.time >= nextUpload) { mesh.MarkChanged(); dirty = false; nextUpload = Time.time + 0.1f; }
    }
}
