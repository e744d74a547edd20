using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Rendering;

/// <summary>The mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh mesh;
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with its material slots.</summary>
public sealed class MeshRenderer : Component, ISwapListMember
{
    /// <summary>Material slots; slot 0 is the main one.</summary>
    public Material[] materials = Array.Empty<Material>();
    public bool castShadows = true;
    /// <summary>Whether <see cref="StaticBatcher"/> may merge this renderer into its root's batches.</summary>
    public bool staticBatching = true;
    /// <summary>Share of the quality level's draw distance beyond which this is not drawn: small scenery
    /// nobody could make out far away is left out sooner (1 = the whole draw distance).</summary>
    public float drawDistanceShare = 1f;
    /// <summary>Share of the draw distance before which this is not drawn: the far, plainer version of
    /// scenery that a near version (drawn up to the same share) stands in for up close (0 = from the eye).</summary>
    public float drawFromShare;
    /// <summary>Renderer-owned cache (world matrix, bounds).</summary>
    internal object native;
    int ISwapListMember.SwapListSlot { get; set; } = -1;

    protected override void OnEnable() => RenderRegistry.Renderers.Add(this);
    protected override void OnDisable() => RenderRegistry.Renderers.Remove(this);

    /// <summary>The first slot. Shared: changing its colours changes every object that uses it.</summary>
    public Material material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) materials = new Material[1];
            materials[0] = value;
        }
    }

    public Material sharedMaterial { get => material; set => material = value; }
}

public enum CameraClear { Skybox, SolidColor, DepthOnly }

/// <summary>A perspective camera placed by its object's transform.</summary>
public sealed class Camera : Component, ISwapListMember
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Cameras draw in ascending depth; the highest one drawn to the screen is the main view.</summary>
    public float depth;
    public CameraClear clearFlags = CameraClear.Skybox;
    public Color backgroundColor = new(0.3f, 0.45f, 0.65f, 1f);
    /// <summary>When set, the camera draws into this picture instead of the screen.</summary>
    public RenderTexture targetTexture;
    /// <summary>Normalised viewport on the screen (x, y, width, height), y from the top.</summary>
    public Vector4 viewport = new(0, 0, 1, 1);
    int ISwapListMember.SwapListSlot { get; set; } = -1;

    protected override void OnEnable() => RenderRegistry.Cameras.Add(this);
    protected override void OnDisable() => RenderRegistry.Cameras.Remove(this);

    public static Camera main
    {
        get
        {
            Camera best = null;
            var list = RenderRegistry.Cameras;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.targetTexture == null && (best == null || c.depth >= best.depth)) best = c;
            }
            return best;
        }
    }
}

/// <summary>A picture that a camera draws into; shown on screen through a UI image.</summary>
public sealed class RenderTexture
{
    public readonly int width, height;
    public object native;
    public RenderTexture(int width, int height) { this.width = width; this.height = height; }
}

/// <summary>The scene's sun: direction from its transform's forward axis.</summary>
public sealed class Light : Component, ISwapListMember
{
    public Color color = Color.white;
    public float intensity = 1f;
    int ISwapListMember.SwapListSlot { get; set; } = -1;

    protected override void OnEnable() => RenderRegistry.Lights.Add(this);
    protected override void OnDisable() => RenderRegistry.Lights.Remove(this);
}

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    public static bool fog;
    public static Color fogColor = new(0.6f, 0.65f, 0.7f, 1f);
    public static float fogDensity = 0.01f;
    public static Color ambientLight = new(0.45f, 0.45f, 0.5f, 1f);
    /// <summary>The sky material, drawn behind everything.</summary>
    public static Material skybox;
    /// <summary>Share of the sky under cloud (0 clear, 1 overcast); an overcast sky also dims the sun.</summary>
    public static float cloudCover = DefaultCloudCover;
    public static Color cloudColor = DefaultCloudColor;
    public const float DefaultCloudCover = 0.35f;
    public static readonly Color DefaultCloudColor = new(0.97f, 0.97f, 0.99f, 1f);

    public static void Reset()
    {
        fog = false;
        fogColor = new(0.6f, 0.65f, 0.7f, 1f);
        fogDensity = 0.01f;
        ambientLight = new(0.45f, 0.45f, 0.5f, 1f);
        skybox = null;
        cloudCover = DefaultCloudCover;
        cloudColor = DefaultCloudColor;
    }
}

/// <summary>Three levels: 0 low, 1 medium, 2 high. A change applies at once.</summary>
public static class QualitySettings
{
    public static readonly string[] names = { "Low", "Medium", "High" };
    private static int level = 1;
    public static event Action<int> Changed;

    public static int GetQualityLevel() => level;

    public static void SetQualityLevel(int index)
    {
        level = Math.Clamp(index, 0, names.Length - 1);
        Changed?.Invoke(level);
    }

    /// <summary>Draw distance in world units for the current level.</summary>
    public static float DrawDistance => level switch { 0 => 250f, 1 => 450f, _ => 800f };
}

/// <summary>The window's size in pixels (the reference size when headless).</summary>
public static class Screen
{
    public static int width = 1920;
    public static int height = 1080;
    public static bool fullScreen;
}
