using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace RouteRunner.Engine.Rendering;

// Projected shadows: the casters near the eye, squashed onto the ground under them.
public sealed partial class RenderSystem
{
    private struct ShadowItem { public GpuMesh mesh; public Mesh source; public MeshRenderer renderer; public Matrix4x4 world; public float groundY; public Physics.Rigidbody body; public bool grounded; }
    private ShadowItem[] shadows = new ShadowItem[32];
    private int shadowCount;
    private bool shadowsOn;
    private Vector3 sunDirection = new(0.3f, -1f, 0.4f);
    /// <summary>Objects farther than this from the eye cast no shadow.</summary>
    public const float ShadowDistance = 70f;

    private void QueueShadow(MeshRenderer r, GpuMesh gpu, RendererState state, Vector3 eye)
    {
        var size = state.max - state.min;
        // Flat or huge things (ground, roads, walls of a map) would shadow themselves.
        if (size.Y < 0.25f || size.X > 40f || size.Z > 40f) return;
        if (Vector3.DistanceSquared((state.min + state.max) * 0.5f, eye) > ShadowDistance * ShadowDistance) return;
        if (shadowCount == shadows.Length) Array.Resize(ref shadows, shadows.Length * 2);
        if (!state.bodyKnown) { state.body = r.GetComponentInParent<Physics.Rigidbody>(); state.bodyKnown = true; }
        shadows[shadowCount++] = new ShadowItem { mesh = gpu, source = state.mesh, renderer = r, world = r.transform.localToWorldMatrix, groundY = state.min.Y, body = state.body };
    }

    /// <summary>The shadow casters of one body merged in its own space, so the body casts with one draw.</summary>
    private sealed class BodyShadow
    {
        public readonly Mesh mesh = new() { name = "body shadow" };
        public readonly List<(MeshRenderer renderer, Mesh mesh, int version, Matrix4x4 toBody)> parts = new();
    }
    private readonly Dictionary<Physics.Rigidbody, BodyShadow> bodyShadows = new();
    private readonly List<(Mesh, Matrix4x4)> shadowParts = new();

    /// <summary>
    /// The merged caster of body <paramref name="i"/>'s parts: every part it has cast with (those out
    /// of view this frame too, so the set does not churn at the screen's edge), rebuilt when a part
    /// joins, changes or goes. Parts that move against the body (wheels) cast as they stood when they
    /// joined: a stain on the ground shows no difference, and each draw saved counts for the software
    /// renderer.
    /// </summary>
    private GpuMesh BodyCaster(int i)
    {
        var body = shadows[i].body;
        if (!bodyShadows.TryGetValue(body, out var cached))
        {
            if (bodyShadows.Count >= 64) SweepBodyShadows();
            bodyShadows[body] = cached = new BodyShadow();
        }
        var parts = cached.parts;
        bool dirty = false;
        for (int k = parts.Count - 1; k >= 0; k--)
        {
            var r = parts[k].renderer;
            if (r.IsDestroyed || !r.enabled || !r.gameObject.activeInHierarchy || !r.castShadows) { parts.RemoveAt(k); dirty = true; }
        }
        Matrix4x4 toBody = default;
        bool haveToBody = false;
        for (int j = i; j < shadowCount; j++)
        {
            if (!ReferenceEquals(shadows[j].body, body)) continue;
            var src = shadows[j].source;
            int at = -1;
            for (int k = 0; k < parts.Count; k++) if (ReferenceEquals(parts[k].renderer, shadows[j].renderer)) { at = k; break; }
            if (at >= 0 && ReferenceEquals(parts[at].mesh, src) && parts[at].version == src.Version) continue;
            if (!haveToBody) { Matrix4x4.Invert(body.transform.localToWorldMatrix, out toBody); haveToBody = true; }
            var entry = (shadows[j].renderer, src, src.Version, shadows[j].world * toBody);
            if (at >= 0) parts[at] = entry; else parts.Add(entry);
            dirty = true;
        }
        if (dirty || cached.mesh.triangles.Length == 0)
        {
            shadowParts.Clear();
            AddVisibleCasters(parts);
            var merged = MeshBuilder.Merge(shadowParts, cached.mesh.name);
            shadowParts.Clear();
            cached.mesh.vertices = merged.vertices; cached.mesh.normals = merged.normals; cached.mesh.colors = merged.colors;
            cached.mesh.uv = merged.uv; cached.mesh.triangles = merged.triangles;
            cached.mesh.MarkChanged();
        }
        return EnsureUploaded(cached.mesh);
    }

    /// <summary>A caster part's box in its body's space, and whether the part fills it.</summary>
    private struct PartBox { public Vector3 min, max; public float volume; public bool solid; }

    /// <summary>
    /// The parts that cast a stain of their own. A part inside the box of a larger part that fills
    /// its box (seats in the body, a hub in its tyre) is left out: its stain falls within that part's,
    /// and the renderer is spared its triangles. A part that only outlines its box (a stripe along
    /// the side) encloses nothing.
    /// </summary>
    private void AddVisibleCasters(List<(MeshRenderer renderer, Mesh mesh, int version, Matrix4x4 toBody)> parts)
    {
        const float Slack = 0.05f;
        var boxes = new PartBox[parts.Count];
        for (int k = 0; k < parts.Count; k++)
        {
            var (lmin, lmax) = parts[k].mesh.LocalBounds;
            TransformBounds(lmin, lmax, parts[k].toBody, out var min, out var max);
            boxes[k] = new PartBox { min = min, max = max, volume = Volume(min, max), solid = FillsBox(parts[k].mesh, parts[k].toBody, min, max) };
        }
        for (int i = 0; i < parts.Count; i++)
        {
            var a = boxes[i];
            bool enclosed = false;
            for (int j = 0; j < parts.Count && !enclosed; j++)
            {
                var b = boxes[j];
                // Of two parts with the same box, the first one listed stays.
                if (j == i || !b.solid || b.volume < a.volume || (b.volume == a.volume && j > i)) continue;
                enclosed = a.min.X >= b.min.X - Slack && a.min.Y >= b.min.Y - Slack && a.min.Z >= b.min.Z - Slack &&
                    a.max.X <= b.max.X + Slack && a.max.Y <= b.max.Y + Slack && a.max.Z <= b.max.Z + Slack;
            }
            if (!enclosed) shadowParts.Add((parts[i].mesh, parts[i].toBody));
        }
    }

    /// <summary>Whether a mesh's surface is most of its box's: a closed, box-like shape.</summary>
    private static bool FillsBox(Mesh mesh, Matrix4x4 toBody, Vector3 min, Vector3 max)
    {
        var d = max - min;
        float boxArea = 2 * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
        if (boxArea <= 0) return false;
        var v = mesh.vertices;
        var t = mesh.triangles;
        float area = 0;
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            var p0 = Vector3.Transform(v[t[k]], toBody);
            area += Vector3.Cross(Vector3.Transform(v[t[k + 1]], toBody) - p0, Vector3.Transform(v[t[k + 2]], toBody) - p0).Length() * 0.5f;
        }
        return area >= 0.6f * boxArea;
    }

    private static float Volume(Vector3 min, Vector3 max) => MathF.Max(0, max.X - min.X) * MathF.Max(0, max.Y - min.Y) * MathF.Max(0, max.Z - min.Z);

    private static void ReleaseMesh(Mesh m)
    {
        (m.native as GpuMesh)?.Release();
        m.native = null;
    }

    private void SweepBodyShadows()
    {
        var gone = new List<Physics.Rigidbody>();
        foreach (var b in bodyShadows.Keys) if (b.IsDestroyed) gone.Add(b);
        foreach (var b in gone) { ReleaseMesh(bodyShadows[b].mesh); bodyShadows.Remove(b); }
    }

    /// <summary>Each caster flattened onto the ground under its lowest point along the sun, as a soft dark stain.</summary>
    private unsafe void DrawShadows()
    {
        if (shadowCount == 0) return;
        var l = sunDirection;
        if (l.Y > -0.2f) l = Vector3.Normalize(new Vector3(l.X, -0.2f, l.Z));
        float kx = l.X / l.Y, kz = l.Z / l.Y;
        // The parts of one body (a vehicle's panels, seats, wheels) all fall on the ground found under
        // it, so together they make one stain instead of a stack of offset ones.
        for (int i = 0; i < shadowCount; i++)
        {
            var body = shadows[i].body;
            if (body == null || body.IsDestroyed || shadows[i].grounded) continue;
            float low = shadows[i].groundY;
            for (int j = i; j < shadowCount; j++) if (ReferenceEquals(shadows[j].body, body)) low = MathF.Min(low, shadows[j].groundY);
            var at = body.transform.position;
            float ground = Physics.Physics.Raycast(new Vector3(at.X, low + 1f, at.Z), -Vector3.UnitY, out var hit, 3f, body) ? hit.point.Y : low;
            for (int j = i; j < shadowCount; j++)
                if (ReferenceEquals(shadows[j].body, body)) { shadows[j].groundY = ground; shadows[j].grounded = true; }
        }
        Rlgl.DrawRenderBatchActive();
        // Each pixel is darkened once: the first stain writes its depth on the ground plane and later
        // ones on the same plane fail the strict test.
        GlDepthFunc(GlLess);
        RL.BeginBlendMode(BlendMode.Alpha);
        Use(WorldShader.VariantUnlit);
        rlMaterial.Maps[0].Texture = EnsureTexture(whiteTexture);
        SetEmission(Vector3.Zero);
        rlMaterial.Maps[0].Color = new RColor((byte)0, (byte)0, (byte)0, (byte)90);
        for (int i = 0; i < shadowCount; i++)
        {
            var item = shadows[i];
            if (item.source == null) continue; // drawn with its body's merged caster
            float h = item.groundY + 0.04f;
            var flatten = new Matrix4x4(
                1, 0, 0, 0,
                -kx, 0, -kz, 0,
                0, 0, 1, 0,
                kx * h, h, kz * h, 1);
            var mesh = item.mesh;
            var world = item.world;
            if (item.body != null && !item.body.IsDestroyed)
            {
                mesh = BodyCaster(i);
                world = item.body.transform.localToWorldMatrix;
                for (int j = i + 1; j < shadowCount; j++) if (ReferenceEquals(shadows[j].body, item.body)) shadows[j].source = null;
            }
            var model = Matrix4x4.Transpose(world * flatten * FlipZ);
            for (int k = 0; k < mesh.parts.Length; k++) { DrawPart(mesh.parts[k], model); DrawCalls++; }
        }
        for (int i = 0; i < shadowCount; i++) shadows[i] = default;
        shadowCount = 0;
        EndParts();
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        GlDepthFunc(GlLequal);
    }
}
