using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Game.Scenes;

/// <summary>
/// What the menus know about the vehicles: names, prices, purchase-key parts and display models,
/// in the order of the gameplay scene's vehicle templates. The one place that switches over to the
/// shared vehicle catalogue and models.
/// </summary>
public static class GarageCatalog
{
    public sealed record Entry(string Name, int Price, bool StartsLocked, int JeepNumer, string Prefix, int Id, float Length,
        Color Paint, Color Trim);

    private static readonly Entry[] entries =
    {
        new("City Bus", 0, false, 0, "Vehicle", 0, 12f, Color.FromHex(0xF2B51D), Color.FromHex(0x2B2B2B)),
        new("Police Bus", 1500, true, 1, "Vehicle", 1, 12f, Color.FromHex(0xF4F6F8), Color.FromHex(0x1D3E8C)),
        new("School Bus", 3000, true, 2, "Vehicle", 2, 11f, Color.FromHex(0xF5A300), Color.FromHex(0x111111)),
        new("Off-road Jeep", 4500, true, 3, "Vehicle", 3, 4.6f, Color.FromHex(0x4E6B3A), Color.FromHex(0x222222)),
        new("Coach", 6000, true, 4, "Vehicle", 4, 13f, Color.FromHex(0xB3262E), Color.FromHex(0xE9E9E9)),
    };

    public static IReadOnlyList<Entry> Vehicles => entries;
    public static int Count => entries.Length;

    /// <summary>A display-only model of vehicle <paramref name="index"/> (no physics), standing on y = 0, facing +Z.</summary>
    public static GameObject CreateDisplayModel(int index)
    {
        var e = entries[Math.Clamp(index, 0, entries.Length - 1)];
        var go = new GameObject(e.Name.Replace(" ", ""));
        go.AddComponent<MeshFilter>().mesh = e.Length < 6 ? JeepMesh(e) : BusMesh(e, police: index == 1);
        go.AddComponent<MeshRenderer>().material = new Material("Vehicle" + index, Color.white);
        return go;
    }

    private static Mesh BusMesh(Entry e, bool police)
    {
        var k = new MeshKit();
        float L = e.Length, W = 2.55f, H = 3.1f, floor = 0.55f;
        var glass = new Color(0.12f, 0.17f, 0.24f);
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        k.Box(new Vector3(0, floor + H / 2, 0), new Vector3(W, H, L), e.Paint);
        k.Box(new Vector3(0, floor + 0.35f, 0), new Vector3(W + 0.04f, 0.5f, L + 0.04f), e.Trim);
        // Window band down both sides and across the ends; the windscreen reaches lower.
        k.Box(new Vector3(0, floor + 2.05f, -0.2f), new Vector3(W + 0.06f, 1.1f, L - 2.2f), glass);
        k.Box(new Vector3(0, floor + 1.85f, L / 2 + 0.01f), new Vector3(W - 0.3f, 1.6f, 0.04f), glass);
        k.Box(new Vector3(0, floor + 2.05f, -L / 2 - 0.01f), new Vector3(W - 0.5f, 0.9f, 0.04f), glass);
        k.Box(new Vector3(W / 2 + 0.04f, floor + 1.3f, L / 2 - 1.4f), new Vector3(0.04f, 2.4f, 1.0f), glass);
        k.Box(new Vector3(0, floor + H + 0.15f, -0.5f), new Vector3(W * 0.7f, 0.3f, L * 0.3f), e.Trim * 0.9f);
        // Lights, destination sign, bumpers.
        foreach (var x in new[] { -W / 2 + 0.35f, W / 2 - 0.35f })
        {
            k.Box(new Vector3(x, floor + 0.55f, L / 2 + 0.03f), new Vector3(0.4f, 0.22f, 0.05f), new Color(1f, 0.97f, 0.85f));
            k.Box(new Vector3(x, floor + 0.55f, -L / 2 - 0.03f), new Vector3(0.35f, 0.3f, 0.05f), new Color(0.85f, 0.08f, 0.08f));
        }
        k.Box(new Vector3(0, floor + H - 0.3f, L / 2 + 0.03f), new Vector3(W - 0.6f, 0.35f, 0.05f), new Color(1f, 0.6f, 0.1f));
        k.Box(new Vector3(0, floor + 0.12f, L / 2 + 0.1f), new Vector3(W, 0.25f, 0.2f), e.Trim);
        k.Box(new Vector3(0, floor + 0.12f, -L / 2 - 0.1f), new Vector3(W, 0.25f, 0.2f), e.Trim);
        if (police)
        {
            k.Box(new Vector3(0, floor + 1.0f, 0), new Vector3(W + 0.05f, 0.35f, L - 0.4f), e.Trim);
            k.Box(new Vector3(-0.45f, floor + H + 0.45f, L / 2 - 1.2f), new Vector3(0.8f, 0.25f, 0.4f), new Color(0.95f, 0.1f, 0.1f));
            k.Box(new Vector3(0.45f, floor + H + 0.45f, L / 2 - 1.2f), new Vector3(0.8f, 0.25f, 0.4f), new Color(0.1f, 0.3f, 1f));
        }
        var wheel = MathUtil.FromEuler(0, 0, 90);
        foreach (var z in new[] { L / 2 - 2.3f, -L / 2 + 2.6f })
        foreach (var x in new[] { -W / 2 + 0.1f, W / 2 - 0.1f })
        {
            k.Cylinder(new Vector3(x, 0.52f, z), 0.52f, 0.4f, 14, tyre, wheel);
            k.Cylinder(new Vector3(x * 1.04f, 0.52f, z), 0.28f, 0.38f, 10, new Color(0.75f, 0.75f, 0.78f), wheel);
        }
        return k.ToMesh("Bus");
    }

    private static Mesh JeepMesh(Entry e)
    {
        var k = new MeshKit();
        float L = e.Length, W = 1.9f;
        var glass = new Color(0.12f, 0.17f, 0.24f);
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        k.Box(new Vector3(0, 1.05f, 0), new Vector3(W, 0.9f, L), e.Paint);
        k.Box(new Vector3(0, 1.85f, -0.4f), new Vector3(W - 0.1f, 0.75f, L * 0.55f), e.Paint * 0.95f);
        k.Box(new Vector3(0, 1.85f, -0.4f), new Vector3(W - 0.04f, 0.5f, L * 0.5f), glass);
        k.Box(new Vector3(0, 2.3f, -0.4f), new Vector3(W - 0.2f, 0.12f, L * 0.5f), e.Trim);
        k.Box(new Vector3(0, 0.75f, L / 2 + 0.12f), new Vector3(W + 0.1f, 0.3f, 0.25f), e.Trim);
        foreach (var x in new[] { -W / 2 + 0.3f, W / 2 - 0.3f })
            k.Box(new Vector3(x, 1.2f, L / 2 + 0.02f), new Vector3(0.3f, 0.2f, 0.05f), new Color(1f, 0.97f, 0.85f));
        var wheel = MathUtil.FromEuler(0, 0, 90);
        foreach (var z in new[] { L / 2 - 0.9f, -L / 2 + 0.9f })
        foreach (var x in new[] { -W / 2, W / 2 })
            k.Cylinder(new Vector3(x, 0.45f, z), 0.45f, 0.35f, 14, tyre, wheel);
        return k.ToMesh("Jeep");
    }
}
