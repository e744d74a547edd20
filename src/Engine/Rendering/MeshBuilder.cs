using System.Numerics;

namespace RouteRunner.Engine.Rendering;

/// <summary>
/// Builds meshes in code. Pure data, no graphics device, so it may run on a scene-load thread.
/// Front faces wind clockwise seen from the front: for a triangle (a, b, c) the vector
/// cross(b - a, c - a) points out of the surface. Every shape is centred on its origin unless
/// said otherwise.
/// </summary>
public static class MeshBuilder
{
    /// <summary>Largest vertex count one drawable part may have (16-bit indices).</summary>
    public const int MaxVerticesPerPart = 65535;

    /// <summary>Accumulates vertices and triangles; <see cref="ToMesh"/> makes the mesh.</summary>
    public sealed class Builder
    {
        public readonly List<Vector3> positions = new();
        public readonly List<Vector3> normals = new();
        public readonly List<Color> colors = new();
        public readonly List<Vector2> uvs = new();
        public readonly List<int> triangles = new();
        /// <summary>Per-vertex object middles (see <see cref="Mesh.anchors"/>), when the source has them.</summary>
        public readonly List<Vector3> anchors = new();
        public Color color = Color.white;

        /// <summary>
        /// Returns the index of the new vertex, for use in Triangle. Vertices are not merged, which
        /// lets faces meeting at a hard edge keep their own normals.
        /// </summary>
        public int Vertex(Vector3 p, Vector3 n, Vector2 uv = default)
        {
            positions.Add(p); normals.Add(n); colors.Add(color); uvs.Add(uv);
            return positions.Count - 1;
        }

        private Dictionary<(Vector3, Vector3, Color), int> shared;

        /// <summary>
        /// A vertex that triangles meeting at the same place, normal and colour share: the software
        /// renderer shades each vertex of a draw once however many triangles use it.
        /// </summary>
        public int SharedVertex(Vector3 p, Vector3 n)
        {
            shared ??= new();
            if (!shared.TryGetValue((p, n, color), out int i)) shared[(p, n, color)] = i = Vertex(p, n);
            return i;
        }

        /// <summary>A triangle turned so that it faces <paramref name="outward"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            // The cross product gives the side the triangle faces now; a negative dot with outward
            // means it faces away, and swapping two corners turns it round. Callers can therefore
            // pass corners in either order, but the positions must already be added.
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
            triangles.Add(a); triangles.Add(b); triangles.Add(c);
        }

        /// <summary>A flat quad with corners in order around its edge, facing <paramref name="normal"/>.</summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
        {
            // V runs from p0 to p1 and U from p0 to p3. The quad is cut along the p0-p2 diagonal,
            // so corners given out of edge order would make overlapping triangles.
            int a = Vertex(p0, normal, new Vector2(0, 0)), b = Vertex(p1, normal, new Vector2(0, 1));
            int c = Vertex(p2, normal, new Vector2(1, 1)), d = Vertex(p3, normal, new Vector2(1, 0));
            Triangle(a, b, c, normal);
            Triangle(a, c, d, normal);
        }

        /// <summary>An axis-aligned box face set; <paramref name="faces"/> bit i keeps face i (+X, -X, +Y, -Y, +Z, -Z).</summary>
        public void Box(Vector3 center, Vector3 size, int faces = 0b111111)
        {
            var h = size * 0.5f;
            Span<Vector3> dirs = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
            for (int i = 0; i < 6; i++)
            {
                // For example, 0b111011 has bit 2 clear and leaves out the +Y face.
                if ((faces & (1 << i)) == 0) continue;
                var n = dirs[i];
                // The up axis must not be parallel to the normal or the cross product below would
                // be zero, so the top and bottom faces use Z and the side faces use Y.
                var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
                var r = Vector3.Cross(n, u);
                // Multiplying by h works per component, so each unit axis picks its own half size:
                // for size (2, 4, 6) the +X face centre lies 1 from the box centre and its edges
                // reach 2 and 3 from there.
                var c = center + n * h;
                var ru = r * h; var uu = u * h;
                Quad(c - ru - uu, c - ru + uu, c + ru + uu, c + ru - uu, n);
            }
        }

        public Mesh ToMesh(string name = "mesh") => new()
        {
            name = name,
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            colors = colors.ToArray(),
            uv = uvs.ToArray(),
            triangles = triangles.ToArray(),
            anchors = anchors.Count == positions.Count ? anchors.ToArray() : Array.Empty<Vector3>(),
        };

        /// <summary>Copies vertex <paramref name="v"/> of <paramref name="mesh"/>, anchor and all.</summary>
        public int Copy(Mesh mesh, int v)
        {
            positions.Add(mesh.vertices[v]);
            normals.Add(v < mesh.normals.Length ? mesh.normals[v] : Vector3.UnitY);
            colors.Add(v < mesh.colors.Length ? mesh.colors[v] : Color.white);
            uvs.Add(v < mesh.uv.Length ? mesh.uv[v] : default);
            if (v < mesh.anchors.Length) anchors.Add(mesh.anchors[v]);
            return positions.Count - 1;
        }
    }

    /// <summary>A box centred on its origin; <paramref name="faces"/> as in <see cref="Builder.Box"/>.</summary>
    public static Mesh Box(Vector3 size, Color? color = null, int faces = 0b111111)
    {
        var b = new Builder { color = color ?? Color.white };
        b.Box(Vector3.Zero, size, faces);
        return b.ToMesh("box");
    }

    public static Mesh Box(float x, float y, float z, Color? color = null) => Box(new Vector3(x, y, z), color);

    /// <summary>A flat rectangle in XZ facing up.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, Color? color = null, int subdivisions = 1)
    {
        var b = new Builder { color = color ?? Color.white };
        // Zero or negative subdivisions count as one, which also keeps the divisions by n below
        // valid.
        int n = Math.Max(1, subdivisions);
        float hx = sizeX / 2, hz = sizeZ / 2;
        // There is one more row and column of vertices than of cells: 2 subdivisions give 9
        // vertices and 8 triangles. The count grows with the square, so 254 subdivisions (65025
        // vertices) is the most that fits MaxVerticesPerPart.
        for (int iz = 0; iz <= n; iz++)
            for (int ix = 0; ix <= n; ix++)
                b.Vertex(new Vector3(-hx + sizeX * ix / n, 0, -hz + sizeZ * iz / n), Vector3.UnitY, new Vector2((float)ix / n, (float)iz / n));
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++)
            {
                // Index of the cell's corner at lowest X and Z; a row is n + 1 vertices long. With
                // n = 2, the cell at iz = 1, ix = 0 has corners 3, 4, 6 and 7.
                int a = iz * (n + 1) + ix;
                b.Triangle(a, a + n + 1, a + n + 2, Vector3.UnitY);
                b.Triangle(a, a + n + 2, a + 1, Vector3.UnitY);
            }
        return b.ToMesh("plane");
    }

    /// <summary>An upright cylinder (axis Y), or a cone/frustum when the radii differ.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null, float topRadius = -1, bool caps = true)
    {
        var b = new Builder { color = color ?? Color.white };
        float rt = topRadius < 0 ? radius : topRadius;
        segments = Math.Max(3, segments);
        float h = height / 2;
        float slope = (radius - rt) / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            Vector3 b0 = d0 * radius - new Vector3(0, h, 0), b1 = d1 * radius - new Vector3(0, h, 0);
            Vector3 t0 = d0 * rt + new Vector3(0, h, 0), t1 = d1 * rt + new Vector3(0, h, 0);
            // Neighbouring sides share their edge's vertices (the normals are smooth round the axis),
            // and each cap its middle and rim.
            var outward = (d0 + d1) * 0.5f;
            if (radius > 0) b.Triangle(b.SharedVertex(b0, n0), b.SharedVertex(b1, n1), b.SharedVertex(t1, n1), outward);
            if (rt > 0) b.Triangle(b.SharedVertex(b0, n0), b.SharedVertex(t1, n1), b.SharedVertex(t0, n0), outward);
            if (caps)
            {
                if (rt > 0)
                    b.Triangle(b.SharedVertex(new Vector3(0, h, 0), Vector3.UnitY), b.SharedVertex(t0, Vector3.UnitY), b.SharedVertex(t1, Vector3.UnitY), Vector3.UnitY);
                if (radius > 0)
                    b.Triangle(b.SharedVertex(new Vector3(0, -h, 0), -Vector3.UnitY), b.SharedVertex(b0, -Vector3.UnitY), b.SharedVertex(b1, -Vector3.UnitY), -Vector3.UnitY);
            }
        }
        return b.ToMesh(rt == radius ? "cylinder" : "cone");
    }

    /// <summary>A cone standing on its base (axis Y).</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, Color? color = null) =>
        Cylinder(radius, height, segments, color, 0f);

    public static Mesh Sphere(float radius, int segments = 16, int rings = 10, Color? color = null) => Sphere(radius, segments, rings, rings, color);

    /// <summary>The top <paramref name="ringsShown"/> of a sphere's <paramref name="rings"/> bands, open below (a dome).</summary>
    public static Mesh Sphere(float radius, int segments, int rings, int ringsShown, Color? color = null)
    {
        var b = new Builder { color = color ?? Color.white };
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        ringsShown = Math.Clamp(ringsShown, 1, rings);
        for (int r = 0; r <= ringsShown; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < ringsShown; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, c = a + segments + 1;
                var outward = b.normals[a] + b.normals[c + 1];
                if (r > 0) b.Triangle(a, c, a + 1, outward);
                if (r < rings - 1) b.Triangle(a + 1, c, c + 1, outward);
            }
        return b.ToMesh("sphere");
    }

    /// <summary>
    /// A wedge: a box whose top slopes from full height at +Z down to zero at -Z (a ramp to drive up
    /// when approached from -Z).
    /// </summary>
    public static Mesh Ramp(float width, float height, float length, Color? color = null)
    {
        var b = new Builder { color = color ?? Color.white };
        float hx = width / 2, hz = length / 2;
        // Square to the slope, which runs along (0, height, length): the dot product is length *
        // height - height * length = 0.
        var slopeN = Vector3.Normalize(new Vector3(0, length, -height));
        // The base lies at y = 0 rather than half a height below it, so the origin is the middle
        // of the underside.
        b.Quad(new(-hx, 0, -hz), new(-hx, height, hz), new(hx, height, hz), new(hx, 0, -hz), slopeN);
        b.Quad(new(-hx, 0, hz), new(-hx, height, hz), new(hx, height, hz), new(hx, 0, hz), Vector3.UnitZ);
        b.Quad(new(-hx, 0, -hz), new(-hx, 0, hz), new(hx, 0, hz), new(hx, 0, -hz), -Vector3.UnitY);
        // The two sides are single triangles, since the wedge has no height at -Z. The sign of sx
        // gives the outward normal for each.
        foreach (float sx in new[] { -hx, hx })
        {
            var n = new Vector3(MathF.Sign(sx), 0, 0);
            int a = b.Vertex(new(sx, 0, -hz), n), c = b.Vertex(new(sx, 0, hz), n), d = b.Vertex(new(sx, height, hz), n);
            b.Triangle(a, c, d, n);
        }
        return b.ToMesh("ramp");
    }

    /// <summary>
    /// Another name for Ramp, with the same shape, origin and mesh name.
    /// </summary>
    public static Mesh Wedge(float width, float height, float length, Color? color = null) => Ramp(width, height, length, color);

    /// <summary>
    /// A terrain surface from a row-major height grid: sample (ix, iz) sits at (ix * cellSize, h, iz * cellSize),
    /// with the origin at sample (0, 0), the same layout as the height-field collider. Colour blends from
    /// <paramref name="low"/> to <paramref name="high"/> with height.
    /// </summary>
    public static Mesh HeightField(float[] heights, int resolutionX, int resolutionZ, float cellSize, Color low, Color? high = null)
    {
        // A grid needs at least 2 by 2 samples to form a cell. Anything smaller, null or too short
        // gives an empty mesh instead of an exception; a longer array is accepted and its extra
        // samples are ignored.
        if (resolutionX < 2 || resolutionZ < 2 || heights == null || heights.Length < resolutionX * resolutionZ)
            return new Mesh { name = "heightfield" };
        float mn = float.MaxValue, mx = float.MinValue;
        for (int i = 0; i < resolutionX * resolutionZ; i++) { mn = MathF.Min(mn, heights[i]); mx = MathF.Max(mx, heights[i]); }
        var hi = high ?? low;
        int n = resolutionX * resolutionZ;
        var m = new Mesh
        {
            name = "heightfield",
            vertices = new Vector3[n], normals = new Vector3[n], colors = new Color[n], uv = new Vector2[n],
            triangles = new int[(resolutionX - 1) * (resolutionZ - 1) * 6],
        };
        // Reads outside the grid return the nearest border sample, so the normals below need no
        // special case at the edges.
        float H(int x, int z) => heights[Math.Clamp(z, 0, resolutionZ - 1) * resolutionX + Math.Clamp(x, 0, resolutionX - 1)];
        for (int z = 0; z < resolutionZ; z++)
            for (int x = 0; x < resolutionX; x++)
            {
                int i = z * resolutionX + x;
                float h = heights[i];
                m.vertices[i] = new Vector3(x * cellSize, h, z * cellSize);
                // The normal comes from the height difference across both neighbours, over a
                // distance of two cells. With cellSize 1, a left height of 0 and a right height of
                // 2, X is -2 against Y of 2: a lean of 45 degrees towards the lower side.
                m.normals[i] = Vector3.Normalize(new Vector3(H(x - 1, z) - H(x + 1, z), 2 * cellSize, H(x, z - 1) - H(x, z + 1)));
                // Heights are scaled to 0..1 between the lowest and highest sample. On level
                // ground that range is zero, so the test avoids dividing by it and the low colour
                // is used.
                m.colors[i] = Color.Lerp(low, hi, mx > mn ? (h - mn) / (mx - mn) : 0);
                m.uv[i] = new Vector2(x / (float)(resolutionX - 1), z / (float)(resolutionZ - 1));
            }
        int t = 0;
        for (int z = 0; z < resolutionZ - 1; z++)
            for (int x = 0; x < resolutionX - 1; x++)
            {
                // Corners of one cell: a and b on this row, c and d on the next one in +Z.
                int a = z * resolutionX + x, b = a + 1, c = a + resolutionX, d = c + 1;
                // (a, c, d) and (a, d, b) face +Y with clockwise-from-above winding.
                m.triangles[t++] = a; m.triangles[t++] = c; m.triangles[t++] = d;
                m.triangles[t++] = a; m.triangles[t++] = d; m.triangles[t++] = b;
            }
        return m;
    }

    /// <summary>Returns a copy with every vertex coloured.</summary>
    public static Mesh Tinted(Mesh source, Color color)
    {
        // Working on a clone leaves the source untouched. Clone also makes the colour array as
        // long as the vertex array, so the loop reaches every vertex even if the source had no
        // colours.
        var m = Clone(source);
        for (int i = 0; i < m.colors.Length; i++) m.colors[i] = color;
        return m;
    }

    /// <summary>
    /// The arrays are copied, not shared. The native handle and Version are left at their defaults,
    /// so the copy does not claim the source's GPU data.
    /// </summary>
    public static Mesh Clone(Mesh s) => new()
    {
        name = s.name,
        vertices = (Vector3[])s.vertices.Clone(),
        normals = (Vector3[])s.normals.Clone(),
        colors = s.colors.Length == s.vertices.Length ? (Color[])s.colors.Clone() : Filled(s.vertices.Length, Color.white),
        uv = (Vector2[])s.uv.Clone(),
        triangles = (int[])s.triangles.Clone(),
    };

    private static Color[] Filled(int n, Color c)
    {
        var a = new Color[n];
        Array.Fill(a, c);
        return a;
    }

    /// <summary>
    /// Merges meshes, each placed by its matrix (row-vector convention, as <c>Transform.localToWorldMatrix</c>).
    /// With <paramref name="anchored"/>, each vertex keeps the middle of its placed part (<see cref="Mesh.anchors"/>).
    /// </summary>
    public static Mesh Merge(IReadOnlyList<(Mesh mesh, Matrix4x4 transform)> parts, string name = "merged", bool anchored = false)
    {
        int nv = 0, nt = 0;
        foreach (var (mesh, _) in parts) { if (mesh == null) continue; nv += mesh.vertices.Length; nt += mesh.triangles.Length; }
        var m = new Mesh
        {
            name = name, vertices = new Vector3[nv], normals = new Vector3[nv], colors = new Color[nv],
            uv = new Vector2[nv], triangles = new int[nt], anchors = anchored ? new Vector3[nv] : Array.Empty<Vector3>(),
        };
        int vo = 0, to = 0;
        foreach (var (mesh, tr) in parts)
        {
            if (mesh == null) continue;
            Matrix4x4.Invert(tr, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            bool mirrored = tr.GetDeterminant() < 0;
            int count = mesh.vertices.Length;
            for (int i = 0; i < count; i++)
            {
                m.vertices[vo + i] = Vector3.Transform(mesh.vertices[i], tr);
                var n = i < mesh.normals.Length ? Vector3.TransformNormal(mesh.normals[i], nm) : Vector3.UnitY;
                m.normals[vo + i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                m.colors[vo + i] = i < mesh.colors.Length ? mesh.colors[i] : Color.white;
                m.uv[vo + i] = i < mesh.uv.Length ? mesh.uv[i] : default;
            }
            if (anchored && count > 0)
            {
                // The middle of the placed part's bounds: inside it, whatever its own origin.
                Vector3 lo = m.vertices[vo], hi = lo;
                for (int i = 1; i < count; i++) { lo = Vector3.Min(lo, m.vertices[vo + i]); hi = Vector3.Max(hi, m.vertices[vo + i]); }
                Array.Fill(m.anchors, (lo + hi) * 0.5f, vo, count);
            }
            var tris = mesh.triangles;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                m.triangles[to++] = tris[i] + vo;
                m.triangles[to++] = (mirrored ? tris[i + 2] : tris[i + 1]) + vo;
                m.triangles[to++] = (mirrored ? tris[i + 1] : tris[i + 2]) + vo;
            }
            vo += count;
        }
        return m;
    }

    /// <summary>
    /// Cuts a mesh into square ground cells of <paramref name="cellSize"/> (by each triangle's centre in
    /// X and Z, or its anchor), so the parts of a wide merged mesh can be culled on their own. A mesh
    /// no wider than a cell comes back as it is.
    /// </summary>
    /// <summary>
    /// The mesh with the vertices no triangle uses left out and identical ones joined: same place,
    /// normal, colour and anchor, and the same texture coordinate unless <paramref name="keepUv"/> is
    /// false (for surfaces drawn without one, where a sphere's poles and seam are then one vertex).
    /// The software renderer shades each vertex of a draw once, however many triangles share it.
    /// </summary>
    public static Mesh Weld(Mesh m, bool keepUv = true)
    {
        int n = m.vertices.Length;
        bool normals = m.normals.Length == n, colors = m.colors.Length == n, uvs = m.uv.Length == n, anchors = m.anchors.Length == n && n > 0;
        var index = new int[n];
        Array.Fill(index, -1);
        var seen = new Dictionary<(Vector3, Vector3, Color, Vector2, Vector3), int>();
        var p = new List<Vector3>(); var nn = new List<Vector3>(); var c = new List<Color>(); var uv = new List<Vector2>(); var a = new List<Vector3>();
        var tris = new int[m.triangles.Length];
        for (int t = 0; t < tris.Length; t++)
        {
            int v = m.triangles[t];
            if (index[v] < 0)
            {
                var key = (m.vertices[v], normals ? m.normals[v] : default, colors ? m.colors[v] : Color.white,
                    uvs && keepUv ? m.uv[v] : default, anchors ? m.anchors[v] : default);
                if (!seen.TryGetValue(key, out int w))
                {
                    seen[key] = w = p.Count;
                    p.Add(key.Item1); nn.Add(key.Item2); c.Add(key.Item3); uv.Add(uvs ? m.uv[v] : default); a.Add(key.Item5);
                }
                index[v] = w;
            }
            tris[t] = index[v];
        }
        return new Mesh
        {
            name = m.name, cellSize = m.cellSize, triangles = tris, vertices = p.ToArray(),
            normals = normals ? nn.ToArray() : Array.Empty<Vector3>(), colors = colors ? c.ToArray() : Array.Empty<Color>(),
            uv = uvs ? uv.ToArray() : Array.Empty<Vector2>(), anchors = anchors ? a.ToArray() : Array.Empty<Vector3>(),
        };
    }

    public static List<Mesh> SplitByCells(Mesh mesh, float cellSize)
    {
        var result = new List<Mesh>();
        var (bmin, bmax) = mesh.LocalBounds;
        if (!(cellSize > 0) || (bmax.X - bmin.X <= cellSize && bmax.Z - bmin.Z <= cellSize)) { result.Add(mesh); return result; }
        var tris = mesh.triangles;
        var cells = new Dictionary<(int, int), List<int>>();
        var order = new List<(int, int)>();
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            // An anchored mesh keeps each object whole in the cell of its anchor.
            var c = mesh.anchors.Length == mesh.vertices.Length ? mesh.anchors[tris[i]] : (mesh.vertices[tris[i]] + mesh.vertices[tris[i + 1]] + mesh.vertices[tris[i + 2]]) / 3f;
            var key = ((int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
            if (!cells.TryGetValue(key, out var list)) { cells[key] = list = new List<int>(); order.Add(key); }
            list.Add(i);
        }
        if (order.Count <= 1) { result.Add(mesh); return result; }
        foreach (var key in order)
        {
            var b = new Builder();
            var remap = new Dictionary<int, int>();
            foreach (int i in cells[key])
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[i + k];
                    if (!remap.TryGetValue(v, out int nv))
                    {
                        nv = b.Copy(mesh, v);
                        remap[v] = nv;
                    }
                    b.triangles.Add(nv);
                }
            result.Add(b.ToMesh($"{mesh.name}@{key.Item1},{key.Item2}"));
        }
        return result;
    }

    /// <summary>
    /// Splits a mesh into parts of at most <paramref name="maxVertices"/> vertices each, keeping whole
    /// triangles; a mesh that fits is returned as it is.
    /// </summary>
    public static List<Mesh> Split(Mesh mesh, int maxVertices = MaxVerticesPerPart)
    {
        var result = new List<Mesh>();
        if (mesh.vertices.Length <= maxVertices) { result.Add(mesh); return result; }
        maxVertices = Math.Max(3, maxVertices);
        var remap = new int[mesh.vertices.Length];
        var stamp = new int[mesh.vertices.Length];
        int part = 0;
        var b = new Builder();
        void Flush()
        {
            if (b.triangles.Count == 0) return;
            var pm = b.ToMesh($"{mesh.name}#{result.Count}");
            result.Add(pm);
            b = new Builder();
        }
        part = 1;
        var tris = mesh.triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (stamp[tris[i + k]] != part) fresh++;
            if (b.positions.Count + fresh > maxVertices) { Flush(); part++; }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[i + k];
                if (stamp[v] != part)
                {
                    stamp[v] = part;
                    remap[v] = b.Copy(mesh, v);
                }
                b.triangles.Add(remap[v]);
            }
        }
        Flush();
        return result;
    }
}
