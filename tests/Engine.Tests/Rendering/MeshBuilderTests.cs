/*
 * Checks the geometry that MeshBuilder produces and the merged renderers that StaticBatcher makes
 * from it. The mesh tests work on plain arrays: they walk the triangles three indexes at a time,
 * rebuild each face from its corners and compare it with the normals, the bounds or the source
 * mesh. The batcher tests build objects in a scene, call Batch on their root and look at the
 * renderers that are left enabled. Box meshes with 24 vertices serve as the counting unit there.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Tests.Core;
using Xunit;

namespace RouteRunner.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string, Mesh> ClosedShapes() => new()
    {
        { "box", MeshBuilder.Box(2, 3, 4) },
        { "cylinder", MeshBuilder.Cylinder(1, 2, 12) },
        { "cone", MeshBuilder.Cone(1, 2, 12) },
        { "sphere", MeshBuilder.Sphere(1.5f, 12, 8) },
        { "ramp", MeshBuilder.Ramp(2, 1, 4) },
    };

    /// <summary>
    /// Winding is tested against the middle of the bounds: the cross product of two edges gives the
    /// side a triangle faces, and its dot product with the direction from the centre to the
    /// triangle is positive only when it faces away. A second dot product ties the stored normal to
    /// that same side.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_wind_outwards_and_carry_matching_normals(string shape, Mesh m)
    {
        Assert.NotEmpty(m.triangles);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.colors.Length);
        var (mn, mx) = m.LocalBounds;
        var centre = (mn + mx) / 2;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            Vector3 a = m.vertices[m.triangles[i]], b = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle of no area has no facing, and its dot products of about 0 would fail the
            // strict checks below. The cross product is twice the area, so this skips areas under
            // about 0.000005.
            if (face.LengthSquared() < 1e-10f) continue;
            var mid = (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{shape}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(face, m.normals[m.triangles[i]]) > 0, $"{shape}: triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void Box_has_the_asked_size_centred_on_its_origin()
    {
        var (mn, mx) = MeshBuilder.Box(2, 3, 4).LocalBounds;
        Assert.Equal(new Vector3(-1, -1.5f, -2), mn);
        Assert.Equal(new Vector3(1, 1.5f, 2), mx);
    }

    /// <summary>
    /// The mesh and the collider must read one height array the same way, row by row along X, or
    /// bodies would touch ground that is not where it is drawn. Unequal width and depth expose
    /// swapped axes.
    /// </summary>
    [Fact]
    public void Height_field_matches_the_collider_layout_and_faces_up()
    {
        var heights = new float[] { 0, 1, 2, 3, 4, 5 }; // 3 wide, 2 deep
        var m = MeshBuilder.HeightField(heights, 3, 2, 2f, Color.black, Color.white);
        var col = new GameObject("t").AddComponent<HeightFieldCollider>();
        col.heights = heights; col.resolutionX = 3; col.resolutionZ = 2; col.cellSize = 2f;
        // The collider is only asked for its heights here, so no scene has to be loaded.
        foreach (var v in m.vertices) Assert.InRange(v.Y - col.SampleLocal(v.X, v.Z), -0.01f, 0.01f);
        // Index 5 is x = 2, z = 1 in a grid 3 wide; with 2 m cells that is X = 4, Z = 2 and height
        // 5.
        Assert.Equal(new Vector3(4, 5, 2), m.vertices[5]);
        // 3 by 2 samples enclose two cells of two triangles each, so 12 indexes.
        Assert.Equal(4 * 3, m.triangles.Length);
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            Vector3 a = m.vertices[m.triangles[i]], b = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
        }
        Assert.Equal(Color.black, m.colors[0]);
        Assert.Equal(Color.white, m.colors[5]);
        Assert.Empty(MeshBuilder.HeightField(new float[3], 3, 2, 1, Color.white).vertices); // too few samples: empty, no throw
    }

    /// <summary>
    /// A negative scale turns triangles inside out, so Merge has to reverse their index order and
    /// still give outward normals. Without that the mirrored copy would be culled from the outside.
    /// </summary>
    [Fact]
    public void Merge_places_parts_and_keeps_winding_under_a_mirror()
    {
        var box = MeshBuilder.Box(1, 1, 1);
        var merged = MeshBuilder.Merge(new[]
        {
            (box, Matrix4x4.CreateTranslation(10, 0, 0)),
            (box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0)),
        });
        Assert.Equal(box.vertices.Length * 2, merged.vertices.Length);
        Assert.Equal(box.triangles.Length * 2, merged.triangles.Length);
        for (int i = 0; i < merged.triangles.Length; i += 3)
        {
            Vector3 a = merged.vertices[merged.triangles[i]], b = merged.vertices[merged.triangles[i + 1]], c = merged.vertices[merged.triangles[i + 2]];
            // The copies lie 10 m either side of the origin and are 1 m wide, so the sign of one
            // corner's X tells which of them the triangle belongs to.
            var centre = a.X > 0 ? new Vector3(10, 0, 0) : new Vector3(-10, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0);
            Assert.True(Vector3.Dot(merged.normals[merged.triangles[i]], (a + b + c) / 3 - centre) > 0);
        }
    }

    /// <summary>
    /// Cell borders lie at multiples of 200 m, so along one axis the ground falls into -600..-400
    /// up to 400..600, six cells with the outer two half filled. The 50 m squares fit the borders
    /// exactly, so no part may be wider than one cell.
    /// </summary>
    [Fact]
    public void Cutting_into_ground_cells_keeps_every_triangle_in_its_own_cell()
    {
        var ground = MeshBuilder.Plane(1000, 1000, subdivisions: 20); // 50 m squares, corner at -500
        var parts = MeshBuilder.SplitByCells(ground, 200f);
        Assert.Equal(36, parts.Count); // -500..500 touches six 200 m cells a side
        // Equal index totals show that no triangle was lost or put into two cells.
        Assert.Equal(ground.triangles.Length, parts.Sum(p => p.triangles.Length));
        foreach (var p in parts)
        {
            var (mn, mx) = p.LocalBounds;
            Assert.True(mx.X - mn.X <= 200.01f && mx.Z - mn.Z <= 200.01f, $"{p.name} spans {mx - mn}");
        }
        var box = MeshBuilder.Box(1, 1, 1);
        // A mesh that needs no cutting comes back as the same object, not as a copy.
        Assert.Same(box, Assert.Single(MeshBuilder.SplitByCells(box, 200f)));
    }

    /// <summary>
    /// 300 subdivisions give 301 * 301 vertices, more than one part may hold. Every part has its
    /// own vertex array, so its indexes must be renumbered to start from 0; the range check catches
    /// any that still refer to the whole grid.
    /// </summary>
    [Fact]
    public void Split_keeps_every_triangle_and_respects_the_vertex_limit()
    {
        var grid = MeshBuilder.Plane(10, 10, subdivisions: 300); // 90,601 vertices
        var parts = MeshBuilder.Split(grid);
        Assert.True(parts.Count >= 2);
        Assert.All(parts, p => Assert.True(p.vertices.Length <= MeshBuilder.MaxVerticesPerPart));
        Assert.Equal(grid.triangles.Length, parts.Sum(p => p.triangles.Length));
        Assert.All(parts, p => Assert.All(p.triangles, t => Assert.InRange(t, 0, p.vertices.Length - 1)));
        var small = MeshBuilder.Box(1, 1, 1);
        Assert.Same(small, Assert.Single(MeshBuilder.Split(small)));
    }

    /// <summary>
    /// Each case must have something to remove. The box has no two identical vertices, as its faces
    /// differ in their normals, so there it is the unused vertex at (9, 9, 9) that makes the count
    /// drop. That mesh also sets no uv, which covers welding with keepUv on and no uv present.
    /// </summary>
    public static TheoryData<string, Mesh, bool> WeldCases() => new()
    {
        { "sphere, textured", MeshBuilder.Sphere(1.5f, 8, 6), true },
        { "sphere, plain", MeshBuilder.Sphere(1.5f, 8, 6), false },
        { "two spheres merged, anchored", MeshBuilder.Merge(new List<(Mesh, Matrix4x4)>
            {
                (MeshBuilder.Sphere(1, 6, 4), Matrix4x4.Identity),
                (MeshBuilder.Sphere(1, 6, 4), Matrix4x4.CreateTranslation(3, 0, 0)),
            }, "pair", anchored: true), false },
        { "box with an unused vertex", new Mesh { vertices = MeshBuilder.Box(1, 1, 1).vertices.Append(new Vector3(9)).ToArray(),
            normals = MeshBuilder.Box(1, 1, 1).normals.Append(Vector3.UnitY).ToArray(), triangles = MeshBuilder.Box(1, 1, 1).triangles }, true },
    };

    /// <summary>
    /// Compares corner by corner: index t must lead to the same data before and after, so the order
    /// of triangles is kept too. A vertex may be shared only if all its kept attributes match.
    /// </summary>
    [Theory]
    [MemberData(nameof(WeldCases))]
    public void Welding_joins_identical_vertices_and_leaves_every_corner_as_it_was(string shape, Mesh m, bool keepUv)
    {
        var w = MeshBuilder.Weld(m, keepUv);
        Assert.Equal(m.triangles.Length, w.triangles.Length);
        Assert.True(w.vertices.Length < m.vertices.Length, $"{shape}: nothing joined");
        for (int t = 0; t < m.triangles.Length; t++)
        {
            int a = m.triangles[t], b = w.triangles[t];
            Assert.Equal(m.vertices[a], w.vertices[b]);
            // Normals, colours, uv and anchors are optional, and an empty array means the mesh has
            // none to compare.
            if (m.normals.Length > 0) Assert.Equal(m.normals[a], w.normals[b]);
            if (m.colors.Length > 0) Assert.Equal(m.colors[a], w.colors[b]);
            if (keepUv && m.uv.Length > 0) Assert.Equal(m.uv[a], w.uv[b]);
            if (m.anchors.Length > 0) Assert.Equal(m.anchors[a], w.anchors[b]);
        }
        // Every vertex left is used, and none twice over.
        Assert.Equal(w.vertices.Length, w.triangles.Distinct().Count());
        // Welding the result again must change nothing, which shows that no identical pair was
        // left behind.
        Assert.Equal(w.vertices.Length, MeshBuilder.Weld(w, keepUv).vertices.Length);
    }

    /// <summary>
    /// A top share of 1 gives a cylinder and 0 a cone. The builder must already produce the
    /// smallest vertex set, so welding finds nothing to join and no vertex is without a triangle.
    /// </summary>
    [Theory]
    [InlineData(1f, 6)]
    [InlineData(0f, 8)]
    public void Cylinders_and_cones_share_the_vertices_their_sides_and_caps_meet_at(float topShare, int segments)
    {
        var m = MeshBuilder.Cylinder(1, 2, segments, Color.white, topShare);
        Assert.Equal(m.vertices.Length, MeshBuilder.Weld(m).vertices.Length);
        Assert.Equal(m.vertices.Length, m.triangles.Distinct().Count());
    }
}

public class StaticBatcherTests : EngineTest
{
    /// <summary>
    /// Every third box of 30 is glass, which makes 10 glass and 20 brick. The bus shares the brick
    /// material but has a Rigidbody, so it must keep its own renderer: merged geometry could not
    /// follow it.
    /// </summary>
    [Fact]
    public void Batches_static_renderers_per_material_and_leaves_moving_ones_alone()
    {
        var brick = new Material("brick", Color.red);
        var glass = new Material("glass", Color.blue);
        GameObject root = null, mover = null;
        var originals = new List<MeshRenderer>();
        LoadScene("Batch", _ =>
        {
            root = new GameObject("City");
            for (int i = 0; i < 30; i++)
            {
                var b = new GameObject($"b{i}", root.transform);
                b.transform.localPosition = new Vector3(i * 5, 0, 0);
                b.AddComponent<BoxCollider>();
                b.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(2, 2, 2);
                var r = b.AddComponent<MeshRenderer>();
                r.material = i % 3 == 0 ? glass : brick;
                originals.Add(r);
            }
            mover = new GameObject("bus", root.transform);
            mover.AddComponent<Rigidbody>();
            mover.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(2, 2, 6);
            mover.AddComponent<MeshRenderer>().material = brick;
            StaticBatcher.Batch(root);
        });

        // The originals are still under the root, only disabled, so the batches are picked out by
        // being enabled and by their name.
        var batches = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled && r.gameObject.name.StartsWith("Batch")).ToList();
        Assert.Equal(2, batches.Count);
        Assert.Contains(batches, r => r.material == brick);
        Assert.Contains(batches, r => r.material == glass);
        Assert.All(originals, r => Assert.False(r.enabled));
        // Only the drawing is merged; the original objects stay, with the colliders that physics
        // needs.
        Assert.All(originals, r => Assert.NotNull(r.GetComponent<BoxCollider>()));
        Assert.True(mover.GetComponent<MeshRenderer>().enabled);

        // The merged brick mesh holds 20 boxes at their places.
        var brickMesh = batches.Single(r => r.material == brick).GetComponent<MeshFilter>().mesh;
        Assert.Equal(20 * 24, brickMesh.vertices.Length);
        // The last box, i = 29, is brick and stands at X = 145, so the merged bounds end at 146.
        Assert.Equal(new Vector3(5 * 29 + 1, 1, 1), brickMesh.LocalBounds.max);
        // Only the batches and the moving bus are left to draw.
        Assert.Equal(3, RenderRegistry.Renderers.Count);
    }

    [Fact]
    public void Batches_are_cut_into_ground_cells_so_far_parts_can_be_culled()
    {
        var brick = new Material("brick", Color.red);
        GameObject root = null;
        LoadScene("Cells", _ =>
        {
            root = new GameObject("Map");
            for (int i = 0; i < 40; i++)
            {
                var b = new GameObject($"b{i}", root.transform);
                b.transform.localPosition = new Vector3(i * 25, 0, (i % 2) * 300); // x 0..975, two rows of cells in z
                b.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(2, 2, 2);
                b.AddComponent<MeshRenderer>().material = brick;
            }
        });
        // Called after the scene has loaded, whereas the test above batches while it is being
        // built.
        var batches = StaticBatcher.Batch(root, 200f);
        Assert.Equal(10, batches.Count); // 5 cells along x, 2 along z
        // Some boxes straddle a cell border, such as the one at X = 200, yet the total stays at 40
        // * 24 = 960. A renderer therefore goes whole into one cell, four to each of the ten
        // batches.
        Assert.Equal(40 * 24, batches.Sum(r => r.GetComponent<MeshFilter>().mesh.vertices.Length));
        Assert.All(batches, r => Assert.False(r.castShadows));
        Assert.Empty(StaticBatcher.Batch(new GameObject("Lone"))); // nothing to merge: nothing made
    }

}
