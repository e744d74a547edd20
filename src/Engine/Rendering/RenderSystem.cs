using System.Numerics;
using System.Runtime.InteropServices;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace RouteRunner.Engine.Rendering;

/// <summary>
/// Draws the 3D world on raylib: cameras by depth (render-texture cameras first), the sky, lit and
/// unlit meshes with fog, weather particles and transparent meshes. Our world is left-handed and
/// OpenGL is right-handed, so everything is mirrored in Z on its way to the device; the image is the
/// same, and since a mirror keeps on-screen winding, our clockwise front faces are kept by culling
/// the device's "front" side instead of its back.
/// Only the window host adds this system; a headless run never draws and never touches raylib.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    public static RenderSystem Instance { get; private set; }

    /// <summary>Draw calls issued in the last frame (world meshes and particle batches).</summary>
    public int DrawCalls { get; private set; }
    public int CulledLastFrame { get; private set; }
    /// <summary>Vertices of the world meshes drawn last frame (the vertex work on the main thread).</summary>
    public int VerticesLastFrame { get; private set; }
    /// <summary>Main-thread time spent submitting the world and the UI last frame, in milliseconds.</summary>
    public double WorldMs { get; private set; }
    public double UiMs { get; private set; }
    /// <summary>Share of the window's width and height the world is drawn at now (see <see cref="RenderScaleSetting"/>).</summary>
    public float RenderScale => RenderScaleSetting.Current;

    private bool initialised;
    /// <summary>One compiled variant of the world shader and the uniforms it was last given.</summary>
    private sealed class Program
    {
        public Shader shader;
        public int locEmission, locSunDir, locSunColor, locAmbientSky, locAmbientGround, locFillDir, locFillColor, locViewPos,
            locFogColor, locFogDensity, locSkyTop, locSkyHorizon, locSkyBottom, locTexScale, locCloudOffset, locCloudColor, locCloudShape, locShowRange;
        public Vector2 lastShowRange;
        public Vector3 lastEmission = new(-1);
        public float lastTexScale = float.NaN;
        /// <summary>The camera pass whose uniforms it holds.</summary>
        public int pass = -1;
    }

    /// <summary>What every variant needs for one camera pass; uploaded to a variant when it is first used in the pass.</summary>
    private struct PassUniforms
    {
        public Vector3 sunDir, sunColor, ambientSky, ambientGround, fillDir, fillColor, viewPos, fogColor, skyTop, skyHorizon, skyBottom, cloudColor;
        public float fogDensity;
        public Vector2 cloudOffset, cloudShape;
    }

    private PassUniforms pass;
    private int passNumber;
    private Texture2D cloudTexture;
    private Texture2D whiteTexture;

    private readonly Program[] programs = new Program[WorldShader.VariantCount * 2];
    private Program current;
    private Raylib_cs.Material rlMaterial;
    private Mesh skyMesh;
    // The smoothing passes, compiled when the high level first wants one (not before the first screen).
    private Shader smoothShader, smoothFetchShader;
    private int locSmoothTexel, locFetchTexel;
    /// <summary>This frame's world picture, one of <see cref="screenTargets"/>.</summary>
    private RenderTexture2D screenTarget;
    private Camera[] cameraOrder = new Camera[8];
    private TransparentItem[] transparent = new TransparentItem[64];
    private float[] transparentKeys = new float[64];
    private int transparentCount;
    private readonly Vector4[] planes = new Vector4[6];
    private OpaqueItem[] opaque = new OpaqueItem[256];
    private long[] opaqueKeys = new long[256];
    private int opaqueCount;
    private readonly ParticleDrawer particles = new();
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);
    /// <summary>Ground cell size that wide meshes are cut into at upload.</summary>
    public const float UploadCellSize = 200f;

    private struct TransparentItem { public MeshRenderer renderer; public GpuMesh mesh; }
    private struct OpaqueItem { public MeshRenderer renderer; public GpuMesh mesh; public RendererState state; public float drawDistance; public int part; }

    public RenderSystem() => Instance = this;

    /// <summary>
    /// Bumped each time a window (and so a graphics device) is created. Everything uploaded under an
    /// earlier device is gone with its window and is uploaded again on first use.
    /// </summary>
    public static int DeviceGeneration { get; private set; }

    /// <summary>The window host calls this right after opening a window.</summary>
    public static void DeviceCreated()
    {
        DeviceGeneration++;
        if (Instance != null) Instance.initialised = false;
        UI.UISystem.Instance?.DeviceCreated();
    }

    // ---- frame ----

    public void Draw()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!initialised) Initialise();
        UI.UISystem.Instance?.PrepareCache();
        DrawCalls = 0;
        CulledLastFrame = 0;
        VerticesLastFrame = 0;
        int n = SortCameras();
        int fbw = RL.GetRenderWidth(), fbh = RL.GetRenderHeight();
        float scale = RenderScaleSetting.Current;
        bool drewScreen = false;
        // Edges are smoothed at the high level unless the player chose otherwise: the pass costs the
        // software renderer about a quarter of a medium frame.
        bool smooth = EdgeSmoothingSetting.Wanted(QualitySettings.GetQualityLevel());
        // The world goes into a picture first when it is smoothed or drawn at fewer pixels, then onto the screen.
        bool offscreen = (smooth || scale < 0.999f) && HasScreenCamera(n);
        int ww = offscreen ? Math.Max(1, (int)(fbw * scale + 0.5f)) : fbw, wh = offscreen ? Math.Max(1, (int)(fbh * scale + 0.5f)) : fbh;
        // Pictures first: a rear-view image must be ready before the screen camera's UI shows it.
        for (int i = 0; i < n; i++)
        {
            var cam = cameraOrder[i];
            if (cam.targetTexture == null) continue;
            var rt = EnsureTarget(cam.targetTexture);
            RL.BeginTextureMode(rt);
            RenderCamera(cam, 0, 0, cam.targetTexture.width, cam.targetTexture.height, cam.targetTexture.width, cam.targetTexture.height, false);
            RL.EndTextureMode();
        }
        bool lagged = false;
        if (offscreen)
        {
            if (smooth)
            {
                // Smoothing the picture drawn last frame, which is finished, spares the main thread
                // the wait for this frame's world before it can be read. The world then shows one
                // frame behind the HUD; after a cut, a new camera or a gap it is smoothed in step.
                var cam = FirstScreenCamera(n);
                var prev = screenTargets[(Time.frameCount + 1) & 1];
                if (cam == laggedCamera && laggedFrame == Time.frameCount - 1 && prev.Id != 0 && prev.Texture.Width == ww && prev.Texture.Height == wh)
                {
                    SmoothOnto(prev, ww, wh);
                    lagged = true;
                }
                screenTarget = Picture(Time.frameCount & 1, ww, wh);
                laggedCamera = cam;
                laggedFrame = Time.frameCount;
            }
            else
            {
                screenTarget = Picture(0, ww, wh);
                laggedCamera = null;
            }
            RL.BeginTextureMode(screenTarget);
            RL.ClearBackground(RColor.Black);
        }
        for (int i = 0; i < n; i++)
        {
            var cam = cameraOrder[i];
            if (cam.targetTexture != null) continue;
            var vp = cam.viewport;
            int x = (int)(vp.X * ww), y = (int)(vp.Y * wh), w = Math.Max(1, (int)(vp.Z * ww)), h = Math.Max(1, (int)(vp.W * wh));
            RenderCamera(cam, x, y, w, h, ww, wh, true);
            drewScreen = true;
        }
        if (offscreen)
        {
            RL.EndTextureMode();
            var src = new Rectangle(0, 0, ww, -wh);
            var dst = new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());
            if (smooth && !lagged) SmoothOnto(screenTarget, ww, wh);
            else if (!smooth) RL.DrawTexturePro(screenTarget.Texture, src, dst, Vector2.Zero, 0, RColor.White);
        }
        else
        {
            laggedCamera = null;
            if (!drewScreen) RL.ClearBackground(RColor.Black);
        }
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < n; i++) cameraOrder[i] = null;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        UI.UISystem.Instance?.Paint();
        // The world's last part and the HUD go to the rasterizer threads as one portion, filled in
        // while the next frame's logic runs: a portion of its own for the HUD cost a quarter of a
        // millisecond of waiting at the swap however little it held.
        Rlgl.DrawRenderBatchActive();
        GlFlush();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        WorldMs = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        UiMs = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    public void Reset() { }

    // Two world pictures when smoothing: one drawn this frame, last frame's read.
    private readonly RenderTexture2D[] screenTargets = new RenderTexture2D[2];
    private Camera laggedCamera;
    private int laggedFrame = -10;

    private void SmoothOnto(RenderTexture2D picture, int ww, int wh)
    {
        var src = new Rectangle(0, 0, ww, -wh);
        var dst = new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());
        // At full size each pixel reads its own texel and its neighbours exactly.
        bool fetch = ww == RL.GetScreenWidth() && wh == RL.GetScreenHeight();
        var shader = SmoothShader(fetch, out int locTexel);
        RL.SetShaderValue(shader, locTexel, new Vector2(1f / ww, 1f / wh), ShaderUniformDataType.Vec2);
        RL.BeginShaderMode(shader);
        RL.DrawTexturePro(picture.Texture, src, dst, Vector2.Zero, 0, RColor.White);
        RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    private Shader SmoothShader(bool fetch, out int locTexel)
    {
        ref var shader = ref fetch ? ref smoothFetchShader : ref smoothShader;
        ref int loc = ref fetch ? ref locFetchTexel : ref locSmoothTexel;
        if (shader.Id == 0)
        {
            shader = RL.LoadShaderFromMemory(null, fetch ? EdgeSmoothShader.FragmentFetch : EdgeSmoothShader.Fragment);
            loc = RL.GetShaderLocation(shader, "texel");
        }
        locTexel = loc;
        return shader;
    }

    private Camera FirstScreenCamera(int n)
    {
        for (int i = 0; i < n; i++) if (cameraOrder[i].targetTexture == null) return cameraOrder[i];
        return null;
    }

    private bool HasScreenCamera(int n)
    {
        for (int i = 0; i < n; i++) if (cameraOrder[i].targetTexture == null) return true;
        return false;
    }

    /// <summary>World picture <paramref name="slot"/> at the given size, made again when the size changed.</summary>
    private RenderTexture2D Picture(int slot, int w, int h)
    {
        ref var t = ref screenTargets[slot];
        if (t.Id != 0 && t.Texture.Width == w && t.Texture.Height == h) return t;
        if (t.Id != 0) RL.UnloadRenderTexture(t);
        t = RL.LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
        RL.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        return t;
    }

    private int SortCameras()
    {
        var list = RenderRegistry.Cameras;
        int n = list.Count;
        if (cameraOrder.Length < n) cameraOrder = new Camera[n * 2];
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && cameraOrder[j].depth > c.depth) { cameraOrder[j + 1] = cameraOrder[j]; j--; }
            cameraOrder[j + 1] = c;
        }
        return n;
    }

    // ---- one camera ----

    private void RenderCamera(Camera cam, int x, int y, int w, int h, int targetW, int targetH, bool toScreen)
    {
        var t = cam.transform;
        Vector3 eye = t.position, fwd = t.forward, up = t.up;
        Vector3 eyeR = Flip(eye), fwdR = Flip(fwd), upR = Flip(up);
        float aspect = w / (float)h;
        float near = Math.Max(0.01f, cam.nearClipPlane), far = Math.Max(near + 1, cam.farClipPlane);
        float fovRad = Math.Clamp(cam.fieldOfView, 1f, 170f) * MathUtil.Deg2Rad;

        Rlgl.DrawRenderBatchActive();
        // raylib's viewport origin is the bottom-left; ours is the top-left.
        Rlgl.Viewport(x, targetH - y - h, w, h);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixPerspective(fovRad, aspect, near, far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eyeR, eyeR + fwdR, upR));

        var view = Matrix4x4.CreateLookAt(eyeR, eyeR + fwdR, upR);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fovRad, aspect, near, far);
        ExtractPlanes(view * proj);

        float drawDistance = MathF.Min(QualitySettings.DrawDistance, far);
        SetPassUniforms(cam, eyeR, drawDistance);
        ClearViewport(cam, x, y, w, h);
        passView = Rlgl.GetMatrixModelview();
        passProjection = Rlgl.GetMatrixProjection();
        Rlgl.EnableDepthTest();

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // see the class note: device "front" = our back faces
        Rlgl.EnableDepthMask();
        transparentCount = 0;
        shadowCount = 0;
        // Pictures for the UI (the rear view) skip shadows; the low level has none.
        shadowsOn = QualitySettings.GetQualityLevel() >= 1 && toScreen;
        var renderers = RenderRegistry.Renderers;
        opaqueCount = 0;
        for (int i = 0; i < renderers.Count; i++) DrawRenderer(renderers[i], eye, drawDistance);
        DrawOpaque(eye, drawDistance);
        // The sky after the opaque world, at the far plane: only the pixels nothing covers are shaded.
        if (cam.clearFlags == CameraClear.Skybox && RenderSettings.skybox != null) DrawSky(eyeR);
        DrawShadows();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        particles.Draw(eye, cam.transform.right, up, h);
        DrawTransparent();

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, targetW, targetH);
    }

    /// <summary>Bands of the sky dome's 24 drawn, from the top: the last reaches 15 degrees below the horizon.</summary>
    private const int SkyRings = 14;

    private void ClearViewport(Camera cam, int x, int y, int w, int h)
    {
        if (cam.clearFlags == CameraClear.DepthOnly) { GlClearDepth(); return; }
        var bg = cam.clearFlags == CameraClear.Skybox && RenderSettings.fog && RenderSettings.skybox == null ? RenderSettings.fogColor : cam.backgroundColor;
        // Under the dome the sky is its bottom colour (the sun and the clouds never reach that low).
        if (cam.clearFlags == CameraClear.Skybox && RenderSettings.skybox != null) bg = new Color(pass.skyBottom.X, pass.skyBottom.Y, pass.skyBottom.Z, 1f);
        RL.BeginScissorMode(x, y, w, h);
        if (!GlClear(bg)) RL.ClearBackground(ToRl(bg));
        RL.EndScissorMode();
    }

    private void DrawRenderer(MeshRenderer r, Vector3 eye, float drawDistance)
    {
        float from = drawDistance * Math.Clamp(r.drawFromShare, 0f, 1f), from2 = from * from;
        drawDistance *= Math.Clamp(r.drawDistanceShare, 0f, 1f);
        var mat = r.material;
        if (mat == null || mat.Shading == ShadingMode.Sky) return;
        var state = r.native as RendererState ?? (RendererState)(r.native = new RendererState());
        var filter = state.filter;
        if (filter == null || filter.gameObject != r.gameObject) filter = state.filter = r.GetComponent<MeshFilter>();
        var mesh = filter?.mesh;
        if (mesh == null || mesh.triangles.Length == 0) return;
        var gpu = EnsureUploaded(mesh);
        if (gpu == null) return;
        var t = r.transform;
        if (state.transformVersion != t.Version || state.mesh != mesh || state.meshVersion != gpu.version || !state.valid)
        {
            var world = t.localToWorldMatrix;
            state.model = Matrix4x4.Transpose(world * FlipZ);
            state.mirrored = world.GetDeterminant() < 0;
            TransformBounds(gpu.min, gpu.max, world, out state.min, out state.max);
            if (gpu.parts.Length > 1)
            {
                if (state.partMin == null || state.partMin.Length != gpu.parts.Length)
                {
                    state.partMin = new Vector3[gpu.parts.Length];
                    state.partMax = new Vector3[gpu.parts.Length];
                }
                for (int k = 0; k < gpu.parts.Length; k++) TransformBounds(gpu.partMin[k], gpu.partMax[k], world, out state.partMin[k], out state.partMax[k]);
            }
            else state.partMin = state.partMax = null;
            state.transformVersion = t.Version;
            state.mesh = mesh;
            state.meshVersion = gpu.version;
            state.valid = true;
        }
        // Distance: from the eye to the nearest point of the bounds.
        var nearest = Vector3.Clamp(eye, state.min, state.max);
        float d2 = Vector3.DistanceSquared(nearest, eye);
        // An anchored mesh shows each object by its own distance, so a cell is drawn while any of it
        // could hold one in range, and the shader leaves out the rest.
        bool reach = gpu.anchored && from2 > 0;
        state.showRange = gpu.anchored ? new Vector2(from2, drawDistance * drawDistance) : Vector2.Zero;
        if (d2 > drawDistance * drawDistance || (state.partMin == null && (reach ? Farthest2(eye, state.min, state.max) : d2) < from2) || !InFrustum(state.min, state.max))
        {
            CulledLastFrame++;
            return;
        }
        if (mat.Transparent)
        {
            if (transparentCount == transparent.Length)
            {
                Array.Resize(ref transparent, transparent.Length * 2);
                Array.Resize(ref transparentKeys, transparentKeys.Length * 2);
            }
            transparent[transparentCount] = new TransparentItem { renderer = r, mesh = gpu };
            // Farthest first: negative distance sorts ascending.
            transparentKeys[transparentCount++] = -Vector3.DistanceSquared((state.min + state.max) * 0.5f, eye);
            return;
        }
        int variant = WorldShader.VariantOf(mat) + (gpu.anchored ? WorldShader.ShownOffset : 0);
        if (state.partMin != null)
        {
            for (int k = 0; k < gpu.parts.Length; k++)
            {
                var near = Vector3.Clamp(eye, state.partMin[k], state.partMax[k]);
                float pd2 = Vector3.DistanceSquared(near, eye);
                if (pd2 > drawDistance * drawDistance || (reach ? Farthest2(eye, state.partMin[k], state.partMax[k]) : pd2) < from2 || !InFrustum(state.partMin[k], state.partMax[k])) { CulledLastFrame++; continue; }
                // A cell drawn for its reach goes after what is nearer, which shows its near objects.
                AddOpaque(new OpaqueItem { renderer = r, mesh = gpu, state = state, drawDistance = drawDistance, part = k }, OpaqueKey(mat, variant, reach ? MathF.Max(pd2, from2) : pd2));
            }
        }
        else AddOpaque(new OpaqueItem { renderer = r, mesh = gpu, state = state, drawDistance = drawDistance, part = -1 }, OpaqueKey(mat, variant, reach ? MathF.Max(d2, from2) : d2));
        if (shadowsOn && r.castShadows && mat.Shading == ShadingMode.Lit) QueueShadow(r, gpu, state, eye);
    }

    /// <summary>Squared distance from the eye to the farthest corner of a box.</summary>
    private static float Farthest2(Vector3 eye, Vector3 min, Vector3 max) =>
        Vector3.Max(Vector3.Abs(eye - min), Vector3.Abs(eye - max)).LengthSquared();

    /// <summary>
    /// Where an opaque draw goes in the frame. By queue first; then in bands of distance, each eight
    /// times as deep as the last (under 8 m, to 64 m, to 512 m, beyond), nearest first, so hidden
    /// pixels still mostly fail the depth test before they are shaded; within a band by shader and
    /// material, which the software renderer pays to switch (on the maps this drew 1-3 % more frames
    /// than nearest first throughout); then nearest first. Each ground cell of a merged mesh takes
    /// its own place.
    /// </summary>
    internal static long OpaqueKey(Material m, int variant, float d2)
    {
        long queue = Math.Clamp(m.RenderQueue - Material.QueueGeometry + 1024, 0, 2047);
        long band = Math.Clamp((int)(MathF.Log2(MathF.Max(d2, 1f)) / 6f), 0, 15);
        // A square distance's bits order as the distances do: it is never negative.
        long near = BitConverter.SingleToInt32Bits(MathF.Max(d2, 0f));
        return queue << 52 | band << 48 | (long)(variant & 31) << 43 | (long)(m.sortId & 2047) << 32 | near;
    }

    private void AddOpaque(in OpaqueItem item, long key)
    {
        if (opaqueCount == opaque.Length)
        {
            Array.Resize(ref opaque, opaque.Length * 2);
            Array.Resize(ref opaqueKeys, opaqueKeys.Length * 2);
        }
        opaque[opaqueCount] = item;
        opaqueKeys[opaqueCount++] = key;
    }

    /// <summary>
    /// Milliseconds of opaque submission between flushes. The software renderer bins on this thread
    /// and rasterizes on its own threads only what was flushed, so handing the world over in portions
    /// lets the two overlap; a flush also has a cost of its own, and much shorter portions lose
    /// (0.4 ms and 1.5 ms both drew fewer frames than 0.8 ms on the maps).
    /// </summary>
    public const double FlushEveryMs = 0.8;
    private static readonly long flushTicks = (long)(FlushEveryMs * System.Diagnostics.Stopwatch.Frequency / 1000);

    private void DrawOpaque(Vector3 eye, float drawDistance)
    {
        if (opaqueCount == 0) return;
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        long lastFlush = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < opaqueCount; i++)
        {
            var item = opaque[i];
            if (item.state.mirrored) Rlgl.SetCullFace(1);
            Submit(item.mesh, item.renderer.material, item.state.model, item.state, eye, item.drawDistance, item.part);
            if (item.state.mirrored) Rlgl.SetCullFace(0);
            opaque[i] = default;
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (now - lastFlush > flushTicks) { GlFlush(); lastFlush = now; }
        }
        opaqueCount = 0;
        EndParts();
    }

    // ---- projected shadows ----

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
        if (m.native is GpuMesh g && g.generation == DeviceGeneration) foreach (var p in g.parts) RL.UnloadMesh(p);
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

    private void DrawTransparent()
    {
        if (transparentCount == 0) return;
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        RL.BeginBlendMode(BlendMode.Alpha);
        for (int i = 0; i < transparentCount; i++)
        {
            var item = transparent[i];
            var state = (RendererState)item.renderer.native;
            Submit(item.mesh, item.renderer.material, state.model, null, default, 0);
            transparent[i] = default;
        }
        EndParts();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private unsafe void Submit(GpuMesh gpu, Material mat, Matrix4x4 model, RendererState state, Vector3 eye, float drawDistance, int part = -1)
    {
        var c = mat.color;
        rlMaterial.Maps[0].Color = ToRl(c);
        int variant = WorldShader.VariantOf(mat);
        // Transparent meshes come without their state, and show whole.
        bool shown = gpu.anchored && state != null && variant != WorldShader.VariantSky;
        Use(shown ? variant + WorldShader.ShownOffset : variant);
        if (WorldShader.IsTextured(variant)) BindTexture(mat.Texture, mat.TextureScale);
        else rlMaterial.Maps[0].Texture = EnsureTexture(whiteTexture);
        var e = mat.GetColor(Material.EmissionProperty);
        SetEmission(new Vector3(e.r, e.g, e.b));
        if (shown) SetShowRange(state.showRange);
        if (part >= 0)
        {
            DrawPart(gpu.parts[part], model);
            DrawCalls++;
            VerticesLastFrame += gpu.parts[part].VertexCount;
            return;
        }
        var pmin = state?.partMin;
        for (int i = 0; i < gpu.parts.Length; i++)
        {
            if (pmin != null)
            {
                var near = Vector3.Clamp(eye, pmin[i], state.partMax[i]);
                if (Vector3.DistanceSquared(near, eye) > drawDistance * drawDistance || !InFrustum(pmin[i], state.partMax[i])) { CulledLastFrame++; continue; }
            }
            DrawPart(gpu.parts[i], model);
            DrawCalls++;
            VerticesLastFrame += gpu.parts[i].VertexCount;
        }
    }

    private Matrix4x4 passView, passProjection;

    /// <summary>
    /// One mesh part with the current material, as raylib draws a mesh but without unbinding the
    /// program, texture and vertex array after each one; <see cref="EndParts"/> unbinds after a run.
    /// </summary>
    private unsafe void DrawPart(Raylib_cs.Mesh mesh, Matrix4x4 transform)
    {
        var shader = rlMaterial.Shader;
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        int loc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (loc != -1)
        {
            var c = rlMaterial.Maps[0].Color;
            float* v = stackalloc float[4] { c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f };
            Rlgl.SetUniform(loc, v, (int)ShaderUniformDataType.Vec4, 1);
        }
        if ((loc = locs[(int)ShaderLocationIndex.MatrixView]) != -1) Rlgl.SetUniformMatrix(loc, passView);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixProjection]) != -1) Rlgl.SetUniformMatrix(loc, passProjection);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixModel]) != -1) Rlgl.SetUniformMatrix(loc, transform);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixNormal]) != -1) Rlgl.SetUniformMatrix(loc, Raymath.MatrixTranspose(Raymath.MatrixInvert(transform)));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(rlMaterial.Maps[0].Texture.Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixMvp]) != -1)
            Rlgl.SetUniformMatrix(loc, Raymath.MatrixMultiply(Raymath.MatrixMultiply(transform, passView), passProjection));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    private static void EndParts()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void Use(int variant)
    {
        current = programs[variant] ??= Compile(variant);
        if (current.pass != passNumber) Upload(current);
        rlMaterial.Shader = current.shader;
    }

    private unsafe void BindTexture(Texture2D texture, float scale)
    {
        rlMaterial.Maps[0].Texture = EnsureTexture(texture ?? whiteTexture);
        if (scale == current.lastTexScale || current.locTexScale < 0) return;
        current.lastTexScale = scale;
        RL.SetShaderValue(current.shader, current.locTexScale, scale, ShaderUniformDataType.Float);
    }

    private void Upload(Program p)
    {
        p.pass = passNumber;
        ref var u = ref pass;
        Set(p, p.locSunDir, u.sunDir);
        Set(p, p.locSunColor, u.sunColor);
        Set(p, p.locAmbientSky, u.ambientSky);
        Set(p, p.locAmbientGround, u.ambientGround);
        Set(p, p.locFillDir, u.fillDir);
        Set(p, p.locFillColor, u.fillColor);
        Set(p, p.locViewPos, u.viewPos);
        Set(p, p.locFogColor, u.fogColor);
        Set(p, p.locSkyTop, u.skyTop);
        Set(p, p.locSkyHorizon, u.skyHorizon);
        Set(p, p.locSkyBottom, u.skyBottom);
        Set(p, p.locCloudColor, u.cloudColor);
        if (p.locFogDensity >= 0) RL.SetShaderValue(p.shader, p.locFogDensity, u.fogDensity, ShaderUniformDataType.Float);
        if (p.locCloudOffset >= 0) RL.SetShaderValue(p.shader, p.locCloudOffset, u.cloudOffset, ShaderUniformDataType.Vec2);
        if (p.locCloudShape >= 0) RL.SetShaderValue(p.shader, p.locCloudShape, u.cloudShape, ShaderUniformDataType.Vec2);
    }

    private void SetEmission(Vector3 e)
    {
        if (e == current.lastEmission) return;
        current.lastEmission = e;
        Set(current, current.locEmission, e);
    }

    private void SetShowRange(Vector2 range)
    {
        if (range == current.lastShowRange || current.locShowRange < 0) return;
        current.lastShowRange = range;
        RL.SetShaderValue(current.shader, current.locShowRange, range, ShaderUniformDataType.Vec2);
    }

    private static void Set(Program p, int loc, Vector3 v) { if (loc >= 0) RL.SetShaderValue(p.shader, loc, v, ShaderUniformDataType.Vec3); }

    // ---- sky ----

    /// <summary>
    /// Everything a camera pass shares: the sun (the scene's first light, or a default), a sky-to-ground
    /// ambient and a fill from the side away from the sun; the sky's gradient from its material and the
    /// weather's tint; fog, whose colour is the horizon's so distant things melt into the sky. Without
    /// fog a light haze still reaches about half strength at the draw distance, so nothing pops in.
    /// </summary>
    private void SetPassUniforms(Camera cam, Vector3 eyeR, float drawDistance)
    {
        passNumber++;
        Vector3 sunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        Vector3 sunColor = new(1, 0.97f, 0.9f);
        var lights = RenderRegistry.Lights;
        if (lights.Count > 0)
        {
            var l = lights[0];
            sunDir = l.transform.forward;
            sunColor = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
        }
        sunDirection = Vector3.Normalize(sunDir);
        float cover = Math.Clamp(RenderSettings.cloudCover, 0f, 1f);
        // An overcast sky takes from the sun and gives some of it back as skylight.
        sunColor *= 1f - 0.35f * cover;

        var sky = RenderSettings.skybox;
        var baseColor = sky != null ? sky.color : cam.backgroundColor;
        var tint = sky != null && sky.HasProperty(Material.TintProperty) ? sky.GetColor(Material.TintProperty) : new Color(0.5f, 0.5f, 0.5f, 1);
        // A tint of mid-grey leaves the main colour as it is.
        var c = Vector3.Clamp(new Vector3(baseColor.r * tint.r * 2, baseColor.g * tint.g * 2, baseColor.b * tint.b * 2), Vector3.Zero, Vector3.One);
        var top = c * 0.78f;
        var horizon = Vector3.Lerp(c, Vector3.One, 0.3f);
        float fogDensity;
        if (RenderSettings.fog)
        {
            var f = RenderSettings.fogColor;
            horizon = new Vector3(f.r, f.g, f.b);
            top = Vector3.Lerp(top, horizon, 0.35f);
            fogDensity = Math.Max(0f, RenderSettings.fogDensity) * 1.442695f;
        }
        else fogDensity = 0.86f / MathF.Max(50f, drawDistance);
        var bottom = RenderSettings.fog ? horizon : horizon * 0.75f;

        var a = RenderSettings.ambientLight;
        var ambient = new Vector3(a.r, a.g, a.b) * (1f + 0.35f * cover);
        var sunR = Flip(sunDirection);
        var flat = new Vector3(sunR.X, 0, sunR.Z);
        var cc = RenderSettings.cloudColor;
        pass = new PassUniforms
        {
            sunDir = sunR,
            sunColor = sunColor,
            ambientSky = Vector3.Lerp(ambient * 1.08f, top * (ambient.X + ambient.Y + ambient.Z) / 3f * 1.6f, 0.2f),
            ambientGround = ambient * new Vector3(0.66f, 0.62f, 0.58f),
            fillDir = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitX,
            fillColor = sunColor * 0.16f,
            viewPos = eyeR,
            fogColor = horizon,
            fogDensity = fogDensity,
            skyTop = top,
            skyHorizon = horizon,
            skyBottom = bottom,
            cloudColor = new Vector3(cc.r, cc.g, cc.b),
            cloudShape = new Vector2(0.78f - 0.5f * cover, 3.5f + 2f * cover),
            cloudOffset = new Vector2(Time.realtimeSinceStartup * 0.004f, Time.realtimeSinceStartup * 0.0015f),
        };
    }

    private unsafe void DrawSky(Vector3 eyeR)
    {
        var gpu = EnsureUploaded(skyMesh);
        Use(WorldShader.VariantSky);
        cloudTexture ??= CloudTexture();
        BindTexture(cloudTexture, 1f);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        rlMaterial.Maps[0].Color = RColor.White;
        DrawPart(gpu.parts[0], Matrix4x4.Transpose(Matrix4x4.CreateTranslation(eyeR)));
        EndParts();
        DrawCalls++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    /// <summary>Tiling cloud noise: red is the density that the weather's cover cuts, green the clouds' own shading.</summary>
    internal static Texture2D CloudTexture() => Texture2D.Paint("clouds", 128, 128, (x, y) =>
    {
        float u = x / 128f, v = y / 128f;
        float d = TextureNoise.Fractal(u, v, 4, 4, 71);
        float shade = TextureNoise.Fractal(u + 0.37f, v + 0.11f, 4, 3, 13);
        return new Color(d, 0.4f + 0.6f * shade * d, 0, 1);
    });

    // ---- culling ----

    private void ExtractPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c3; planes[5] = c4 - c3;
    }

    /// <summary>Bounds in our world space, tested against the mirrored camera's planes.</summary>
    private bool InFrustum(Vector3 min, Vector3 max)
    {
        var mn = new Vector3(min.X, min.Y, -max.Z);
        var mx = new Vector3(max.X, max.Y, -min.Z);
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float px = p.X >= 0 ? mx.X : mn.X, py = p.Y >= 0 ? mx.Y : mn.Y, pz = p.Z >= 0 ? mx.Z : mn.Z;
            if (p.X * px + p.Y * py + p.Z * pz + p.W < 0) return false;
        }
        return true;
    }

    internal static void TransformBounds(Vector3 min, Vector3 max, Matrix4x4 m, out Vector3 outMin, out Vector3 outMax)
    {
        var c = Vector3.Transform((min + max) * 0.5f, m);
        var e = (max - min) * 0.5f;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        outMin = c - ex; outMax = c + ex;
    }

    // ---- device resources ----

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
        smoothShader = smoothFetchShader = default;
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
        if (gpu != null && gpu.generation == DeviceGeneration) foreach (var p in gpu.parts) RL.UnloadMesh(p);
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
        for (int k = 0; k < pieces.Count; k++)
        {
            var src = pieces[k];
            int nv = src.vertices.Length, nt = src.triangles.Length / 3;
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
            parts[k] = rm;
            (partMin[k], partMax[k]) = src.LocalBounds;
        }
        gpu = new GpuMesh { parts = parts, version = mesh.Version, generation = DeviceGeneration, min = bmin, max = bmax, partMin = partMin, partMax = partMax, anchored = mesh.anchors.Length == mesh.vertices.Length && mesh.vertices.Length > 0 };
        mesh.native = gpu;
        return gpu;
    }

    /// <summary>A texture on the device, with the device it was made on.</summary>
    private sealed class GpuTexture { public Raylib_cs.Texture2D texture; public int generation; }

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
        t.native = new GpuTexture { texture = created, generation = DeviceGeneration };
        return created;
    }

    /// <summary>A render target on the device, with the device it was made on.</summary>
    internal sealed class GpuTarget { public RenderTexture2D target; public int generation; }

    internal static GpuTarget TargetOf(RenderTexture rt) =>
        rt.native is GpuTarget g && g.generation == DeviceGeneration ? g : null;

    private static RenderTexture2D EnsureTarget(RenderTexture rt)
    {
        var existing = TargetOf(rt);
        if (existing != null) return existing.target;
        var created = RL.LoadRenderTexture(Math.Max(1, rt.width), Math.Max(1, rt.height));
        RL.SetTextureFilter(created.Texture, TextureFilter.Bilinear);
        rt.native = new GpuTarget { target = created, generation = DeviceGeneration };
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
    private const int GlLess = 0x0201, GlLequal = 0x0203;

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

/// <summary>A mesh on the device: one or more 16-bit-index parts.</summary>
internal sealed class GpuMesh
{
    public Raylib_cs.Mesh[] parts;
    public int version, generation;
    public Vector3 min, max;
    /// <summary>Local bounds of each part.</summary>
    public Vector3[] partMin, partMax;
    /// <summary>Its vertices carry their object's middle (see <see cref="Mesh.anchors"/>).</summary>
    public bool anchored;
}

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
