using System.Numerics;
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
public sealed partial class RenderSystem : IEngineSystem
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
    /// <summary>
    /// Off, cameras draw only the sky (and the UI goes over it as usual): the frame's floor, which the
    /// frame bench sets the full frame against.
    /// </summary>
    public static bool DrawWorld { get; set; } = true;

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
    private readonly Shader[] smoothShaders = new Shader[3];
    private readonly int[] smoothTexelLocs = new int[3];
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

    static RenderSystem() => SceneManager.sceneLoaded += _ => Instance?.SceneChanged();

    /// <summary>
    /// The old scene is gone: let go of what was kept for its bodies (a shadow holds its body's
    /// renderers, and through them the whole scene). A game that allocates nothing in play may not
    /// collect for a long time; the collection a few frames on (see <see cref="MemoryUpkeep"/>) lets
    /// the old scene's meshes and pictures leave the device (see <see cref="DeviceObject"/>).
    /// </summary>
    private void SceneChanged()
    {
        SweepBodyShadows();
        if (!Runtime.Headless) MemoryUpkeep.SceneChanged();
    }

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
        DeviceObject.ReleaseOrphans();
        MemoryUpkeep.Frame();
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
        var texel = new Vector2(1f / ww, 1f / wh);
        Rlgl.DrawRenderBatchActive();
        // Every pixel is written whole: blending would only read the screen back.
        Rlgl.DisableColorBlend();
        if (fetch)
        {
            // The software renderer runs both sides of a branch for every pixel, so the filter along an
            // edge would cost every pixel. The first pass copies each pixel and marks those on an edge
            // in the depth buffer (free here: the world is drawn in its picture): edges far, the rest
            // near. The second filters only pixels whose mark its quad (drawn deep, near the far
            // plane) does not lie behind, and groups of pixels with none are skipped before shading.
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            GlDepthFunc(GlAlways);
            DrawSmoothing(SmoothShader(SmoothPass.Mark), texel, picture, src, dst);
            GlDepthFunc(GlLequal);
            Rlgl.DisableDepthMask();
            DrawSmoothing(SmoothShader(SmoothPass.Edges), texel, picture, src, dst);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
        else DrawSmoothing(SmoothShader(SmoothPass.Filtered), texel, picture, src, dst);
        Rlgl.EnableColorBlend();
    }

    private static void DrawSmoothing((Shader shader, int locTexel) s, Vector2 texel, RenderTexture2D picture, Rectangle src, Rectangle dst)
    {
        RL.SetShaderValue(s.shader, s.locTexel, texel, ShaderUniformDataType.Vec2);
        RL.BeginShaderMode(s.shader);
        RL.DrawTexturePro(picture.Texture, src, dst, Vector2.Zero, 0, RColor.White);
        RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The smoothing shaders: filtered reads for a picture of another size; for one of the screen's size, the marking pass and the filter read texel by texel.</summary>
    private enum SmoothPass { Filtered, Mark, Edges }

    private (Shader, int) SmoothShader(SmoothPass pass)
    {
        ref var shader = ref smoothShaders[(int)pass];
        if (shader.Id == 0)
        {
            shader = RL.LoadShaderFromMemory(null, pass switch
            {
                SmoothPass.Filtered => EdgeSmoothShader.Fragment,
                SmoothPass.Mark => EdgeSmoothShader.FragmentMark,
                _ => EdgeSmoothShader.FragmentFetch,
            });
            smoothTexelLocs[(int)pass] = RL.GetShaderLocation(shader, "texel");
        }
        return (shader, smoothTexelLocs[(int)pass]);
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
}
