using System.Numerics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Rendering;

public enum ParticleKind { Rain, Dust, Snow, Sparks }

/// <summary>
/// A cheap weather-style particle field that follows the camera: falling rain, blowing dust,
/// drifting snow. Drawn only while its object is active.
/// </summary>
public sealed class ParticleEffect : Component, ISwapListMember
{
    public ParticleKind kind = ParticleKind.Rain;
    public int count = 1500;
    public Color color = new(0.7f, 0.75f, 0.85f, 0.6f);
    /// <summary>Half size of the box around the camera that particles fill.</summary>
    public Vector3 extent = new(40, 25, 40);
    public Vector3 velocity = new(0, -18, 0);
    public float particleSize = 0.05f;
    /// <summary>Renderer-owned state.</summary>
    public object native;
    int ISwapListMember.SwapListSlot { get; set; } = -1;

    protected override void OnEnable() => RenderRegistry.Particles.Add(this);
    protected override void OnDisable() => RenderRegistry.Particles.Remove(this);
}
