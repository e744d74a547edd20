namespace RouteRunner.Engine.Physics;

/// <summary>
/// How a surface grips: tyres and feet read <see cref="Grip"/> from the collider they stand on.
/// Friction is a multiplier on a tyre's own grip (1 = dry asphalt); a wet surface blends toward
/// <see cref="wetFriction"/> by the world's <see cref="PhysicsWorld.Wetness"/>.
/// </summary>
public sealed class PhysicsMaterial
{
    public string name;
    public float friction = 1f;
    public float wetFriction = 1f;

    public PhysicsMaterial(string name, float friction, float wetFriction)
    {
        this.name = name;
        this.friction = friction;
        this.wetFriction = wetFriction;
    }

    /// <summary>The grip multiplier at a wetness from 0 (dry) to 1 (soaked).</summary>
    public float Grip(float wetness) => friction + (wetFriction - friction) * Math.Clamp(wetness, 0f, 1f);

    /// <summary>What a collider without a material of its own is made of: dry asphalt, somewhat less when wet.</summary>
    public static readonly PhysicsMaterial Default = new("default", 1f, 0.75f);

    /// <summary>The grip multiplier of <paramref name="c"/> in the current world's weather.</summary>
    public static float GripOf(Collider c) => (c?.material ?? Default).Grip(PhysicsWorld.Current?.Wetness ?? 0f);
}
