/*
 * Builds the shared materials once, when the class is first used, and hands out the same instances
 * from then on. The fields are readonly, but that fixes only the reference: a property set on one
 * material reaches every holder of it. Signal colours come from Glow, see-through ones pair an
 * alpha below 1 with the Transparent flag, and solid props keep the constructor's default shading.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Game.Level;

/// <summary>The course's materials: gates, items, the finish, the barrier, the sheep and the guide arrow.</summary>
internal static class CourseLook
{
    public static readonly Material Gate = Glow("gate", new Color(0.2f, 0.95f, 0.35f));
    /// <summary>
    /// The fourth number is the opacity, here 0.22; change it together with the Transparent flag,
    /// as the two are set as a pair.
    /// </summary>
    public static readonly Material GateCurtain = new("gate curtain", new Color(0.3f, 1f, 0.45f, 0.22f), ShadingMode.Unlit) { Transparent = true };
    public static readonly Material Beacon = new("gate beacon", new Color(0.3f, 1f, 0.45f, 0.18f), ShadingMode.Unlit) { Transparent = true };
    public static readonly Material StonesGate = Glow("stones gate", new Color(1f, 0.55f, 0.1f));
    public static readonly Material StonesCurtain = new("stones curtain", new Color(1f, 0.6f, 0.15f, 0.22f), ShadingMode.Unlit) { Transparent = true };
    public static readonly Material Stone = new("stone", new Color(0.5f, 0.48f, 0.45f));
    public static readonly Material Clock = Glow("time bonus", new Color(0.25f, 0.6f, 1f));
    public static readonly Material Ticket = Glow("ticket", new Color(1f, 0.82f, 0.15f));
    public static readonly Material Forbidden = new("forbidden ground", new Color(0.9f, 0.15f, 0.1f, 0.28f), ShadingMode.Unlit) { Transparent = true };
    public static readonly Material Finish = Glow("finish", new Color(1f, 0.9f, 0.2f));
    public static readonly Material FinishBeacon = new("finish beacon", new Color(1f, 0.9f, 0.2f, 0.2f), ShadingMode.Unlit) { Transparent = true };
    /// <summary>
    /// No shading mode is passed, unlike the unlit markers above.
    /// </summary>
    public static readonly Material BarrierArm = new("barrier arm", new Color(0.9f, 0.15f, 0.12f));
    public static readonly Material BarrierPost = new("barrier post", new Color(0.85f, 0.85f, 0.85f));
    public static readonly Material Wool = new("sheep wool", new Color(0.93f, 0.92f, 0.88f));
    public static readonly Material SheepFace = new("sheep face", new Color(0.12f, 0.1f, 0.1f));
    public static readonly Material Guide = Glow("guide arrow", new Color(1f, 0.75f, 0.1f));

    /// <summary>
    /// Safe to call from the field initialisers above because it reads no other static field, so
    /// their order is free.
    /// </summary>
    private static Material Glow(string name, Color c)
    {
        var m = new Material(name, c, ShadingMode.Unlit);
        // Emission repeats the base colour, so one argument sets both.
        m.SetColor(Material.EmissionProperty, c);
        return m;
    }
}
