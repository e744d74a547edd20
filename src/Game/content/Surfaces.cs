using RouteRunner.Engine.Physics;

namespace RouteRunner.Game.Content;

/// <summary>
/// What the maps' ground is made of, for grip: a multiplier on each tyre's own grip, dry and wet.
/// The packed snow and dirt of the terrain map are its roads as well as its fields.
/// </summary>
public static class Surfaces
{
    public static readonly PhysicsMaterial Asphalt = new("asphalt", 1f, 0.72f);
    public static readonly PhysicsMaterial Concrete = new("concrete", 0.95f, 0.7f);
    public static readonly PhysicsMaterial Metal = new("metal", 0.6f, 0.45f);
    public static readonly PhysicsMaterial Wood = new("wood", 0.8f, 0.55f);
    public static readonly PhysicsMaterial Grass = new("grass", 0.6f, 0.45f);
    public static readonly PhysicsMaterial Dirt = new("dirt", 0.8f, 0.65f);
    public static readonly PhysicsMaterial Snow = new("snow", 0.7f, 0.6f);

    /// <summary>How wet the roads are in each weather ("WeatherType": 0 dust, 1 rain, 2 fog).</summary>
    public static float WetnessOf(int weather) => weather switch { 1 => 1f, 2 => 0.3f, _ => 0f };
}
