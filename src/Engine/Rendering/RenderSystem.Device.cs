using System.Numerics;
using System.Runtime.InteropServices;
using RouteRunner.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace RouteRunner.Engine.Rendering;

// What lives on the graphics device: shader variants, meshes, textures and targets uploaded on first use, and the GL calls raylib does not wrap.
public sealed partial class RenderSystem
{
    private unsafe void Initialise()
    {
        initialised = true;
        screenTarget = default;
        Array.Clear(screenTargets);
        // Variants compile on first use: the first screen needs only a few, and start-up waits for none of the rest.
        Array.Clear(programs);
        rlMaterial = RL.LoadMaterialDefault();
        whiteTexture ??= Texture2D.Paint("white", 1, 1, (_, _) => Color.white);
        current = programs[WorldShader.VariantLit] = Compile(WorldShader.VariantLit);
        rlMaterial.Shader = current.shader;
        Array.Clear(smoothShaders);
        // Down to 15 degrees below the horizon: further down the sky is its plain bottom colour, and
        // the clear under it gives the same for a small share of the sky's cost.
        skyMesh = MeshBuilder.Sphere(10f, 32, 24, SkyRings);
        skyMesh.name = "sky";
    }

    private static unsafe Program Compile(int variant)
    {
        var shader = RL.LoadShaderFromMemory(WorldShader.VertexFor(variant), WorldShader.FragmentFor(variant));
        if (shader.Id == 0 || shader.Locs == null)
        {
            Log.Error($"World shader variant {variant} failed to compile; drawing it with raylib's default shader");
            shader = RL.LoadShaderFromMemory((string)null, (string)null);
        }
        if (shader.Locs != null)
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(shader, "matNormal");
        }
        return new Program
        {
            shader = shader,
            locEmission = RL.GetShaderLocation(shader, "emission"),
            locSunDir = RL.GetShaderLocation(shader, "sunDir"),
            locSunColor = RL.GetShaderLocation(shader, "sunColor"),
            locAmbientSky = RL.GetShaderLocation(shader, "ambientSky"),
            locAmbientGround = RL.GetShaderLocation(shader, "ambientGround"),
            locFillDir = RL.GetShaderLocation(shader, "fillDir"),
            locFillColor = RL.GetShaderLocation(shader, "fillColor"),
            locTexScale = RL.GetShaderLocation(shader, "texScale"),
            locCloudOffset = RL.GetShaderLocation(shader, "cloudOffset"),
            locCloudColor = RL.GetShaderLocation(shader, "cloudColor"),
            locCloudShape = RL.GetShaderLocation(shader, "cloudShape"),
            locViewPos = RL.GetShaderLocation(shader, "viewPos"),
            locFogColor = RL.GetShaderLocation(shader, "fogColor"),
            locFogDensity = RL.GetShaderLocation(shader, "fogDensity"),
            locSkyTop = RL.GetShaderLocation(shader, "skyTop"),
            locSkyHorizon = RL.GetShaderLocation(shader, "skyHorizon"),
            locSkyBottom = RL.GetShaderLocation(shader, "skyBottom"),
            locShowRange = RL.GetShaderLocation(shader, "showRange"),
        };
    }

    /// <summary>Uploads a mesh on first use (and again when it changed); parts keep to 16-bit indices.</summary>
    internal static unsafe GpuMesh EnsureUploaded(Mesh mesh)
    {
        var gpu = mesh.native as GpuMesh;
        if (gpu != null && gpu.version == mesh.Version && gpu.generation == DeviceGeneration) return gpu;
        gpu?.Release();
        var (bmin, bmax) = mesh.LocalBounds;
        // A wide merged mesh (a whole map's scenery) is cut into ground cells so unseen parts are culled.
        List<Mesh> pieces;
        float cell = mesh.cellSize > 0 ? mesh.cellSize : UploadCellSize;
        if (bmax.X - bmin.X > 2 * cell || bmax.Z - bmin.Z > 2 * cell)
        {
            pieces = new List<Mesh>();
            foreach (var c in MeshBuilder.SplitByCells(mesh, cell)) pieces.AddRange(MeshBuilder.Split(c));
        }
        else pieces = MeshBuilder.Split(mesh);
        var partMin = new Vector3[pieces.Count];
        var partMax = new Vector3[pieces.Count];
        var parts = new Raylib_cs.Mesh[pieces.Count];
        long bytes = 0;
        for (int k = 0; k < pieces.Count; k++)
        {
            var src = pieces[k];
            int nv = src.vertices.Length, nt = src.triangles.Length / 3;
            bytes += nv * (src.anchors.Length == nv && nv > 0 ? 52L : 36L) + nt * 6L;
            var rm = new Raylib_cs.Mesh(nv, nt);
            rm.AllocVertices(); rm.AllocNormals(); rm.AllocColors(); rm.AllocIndices(); rm.AllocTexCoords();
            bool anchored = src.anchors.Length == nv && nv > 0;
            // Objects' middles go where raylib puts tangents, which the world shader has no other use for.
            if (anchored) rm.AllocTangents();
            var v = rm.VerticesAs<Vector3>();
            var n = rm.NormalsAs<Vector3>();
            var c = rm.ColorsAs<RColor>();
            var uv = rm.TexCoordsAs<Vector2>();
            var idx = rm.IndicesAs<ushort>();
            for (int i = 0; i < nv; i++)
            {
                v[i] = src.vertices[i];
                n[i] = i < src.normals.Length ? src.normals[i] : Vector3.UnitY;
                c[i] = i < src.colors.Length ? ToRl(src.colors[i]) : RColor.White;
                uv[i] = i < src.uv.Length ? src.uv[i] : default;
            }
            for (int i = 0; i < nt * 3; i++) idx[i] = (ushort)src.triangles[i];
            if (anchored)
            {
                var an = rm.TangentsAs<Vector4>();
                for (int i = 0; i < nv; i++) an[i] = new Vector4(src.anchors[i], 1);
            }
            RL.UploadMesh(ref rm, false);
            // The device keeps its own copy; the processor-side one would only double the memory.
            FreeProcessorCopy(ref rm);
            parts[k] = rm;
            (partMin[k], partMax[k]) = src.LocalBounds;
        }
        gpu = new GpuMesh(bytes) { parts = parts, version = mesh.Version, min = bmin, max = bmax, partMin = partMin, partMax = partMax, anchored = mesh.anchors.Length == mesh.vertices.Length && mesh.vertices.Length > 0 };
        mesh.native = gpu;
        return gpu;
    }

    /// <summary>A texture on the device, with the device it was made on.</summary>
    private static unsafe void FreeProcessorCopy(ref Raylib_cs.Mesh rm)
    {
        RL.MemFree(rm.Vertices); rm.Vertices = null;
        RL.MemFree(rm.Normals); rm.Normals = null;
        RL.MemFree(rm.Colors); rm.Colors = null;
        RL.MemFree(rm.TexCoords); rm.TexCoords = null;
        RL.MemFree(rm.Tangents); rm.Tangents = null;
        RL.MemFree(rm.Indices); rm.Indices = null;
    }

    private sealed class GpuTexture : DeviceObject
    {
        public Raylib_cs.Texture2D texture;
        public GpuTexture(long bytes) : base(DeviceKind.Texture, bytes) { }
        protected override void Unload() => RL.UnloadTexture(texture);
    }

    /// <summary>Uploads a texture on first use (and under a new device), with mipmaps for distance.</summary>
    internal static unsafe Raylib_cs.Texture2D EnsureTexture(Texture2D t)
    {
        if (t.native is GpuTexture g && g.generation == DeviceGeneration) return g.texture;
        Raylib_cs.Texture2D created;
        // The mip chain is made on the processor and uploaded with the picture (see Texture2D.MipChain).
        var (chain, levels) = t.MipChain();
        fixed (byte* data = chain)
        {
            var img = new Image { Data = data, Width = t.width, Height = t.height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            created = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(created, TextureFilter.Bilinear);
        RL.SetTextureWrap(created, TextureWrap.Repeat);
        (t.native as GpuTexture)?.Release();
        t.native = new GpuTexture(chain.Length) { texture = created };
        return created;
    }

    /// <summary>A render target on the device, with the device it was made on.</summary>
    internal sealed class GpuTarget : DeviceObject
    {
        public RenderTexture2D target;
        public GpuTarget(long bytes) : base(DeviceKind.Target, bytes) { }
        protected override void Unload() => RL.UnloadRenderTexture(target);
    }

    internal static GpuTarget TargetOf(RenderTexture rt) =>
        rt.native is GpuTarget g && g.generation == DeviceGeneration ? g : null;

    private static RenderTexture2D EnsureTarget(RenderTexture rt)
    {
        var existing = TargetOf(rt);
        if (existing != null) return existing.target;
        var created = RL.LoadRenderTexture(Math.Max(1, rt.width), Math.Max(1, rt.height));
        RL.SetTextureFilter(created.Texture, TextureFilter.Bilinear);
        (rt.native as GpuTarget)?.Release();
        // Colour and depth, four bytes a pixel each.
        rt.native = new GpuTarget(8L * created.Texture.Width * created.Texture.Height) { target = created };
        return created;
    }

    // ---- helpers ----

    internal static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static RColor ToRl(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    // Stencil goes with depth though nothing uses it: the two share each 32-bit word, and clearing
    // only the depth makes the software renderer mask every word of every tile one by one.
    private const int GL_DEPTH_BUFFER_BIT = 0x100, GL_STENCIL_BUFFER_BIT = 0x400, GL_COLOR_BUFFER_BIT = 0x4000;
    [DllImport("libGL.so.1", EntryPoint = "glClear")] private static extern void glClear(int mask);
    [DllImport("libGL.so.1", EntryPoint = "glClearColor")] private static extern void glClearColor(float r, float g, float b, float a);
    private static bool glUnavailable;

    [DllImport("libGL.so.1", EntryPoint = "glFlush")] private static extern void glFlush();
    [DllImport("libGL.so.1", EntryPoint = "glDepthFunc")] private static extern void glDepthFunc(int func);
    private const int GlLess = 0x0201, GlLequal = 0x0203, GlAlways = 0x0207;

    private static void GlDepthFunc(int func)
    {
        if (glUnavailable) return;
        try { glDepthFunc(func); }
        catch (Exception) { glUnavailable = true; }
    }

    private static void GlFlush()
    {
        if (glUnavailable) return;
        try { glFlush(); }
        catch (Exception) { glUnavailable = true; }
    }

    private static void GlClearDepth()
    {
        if (glUnavailable) return;
        try { Rlgl.DrawRenderBatchActive(); glClear(GL_DEPTH_BUFFER_BIT | GL_STENCIL_BUFFER_BIT); }
        catch (Exception) { glUnavailable = true; }
    }

    /// <summary>Clears colour, depth and stencil in one call; false where GL cannot be reached.</summary>
    private static bool GlClear(Color bg)
    {
        if (glUnavailable) return false;
        try
        {
            Rlgl.DrawRenderBatchActive();
            var c = ToRl(bg);
            glClearColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            glClear(GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT | GL_STENCIL_BUFFER_BIT);
            return true;
        }
        catch (Exception) { glUnavailable = true; return false; }
    }
}
