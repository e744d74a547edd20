using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.Content;
using RouteRunner.Game.Geometry;

namespace RouteRunner.Game.Scenes;

/// <summary>
/// What the menus show of the vehicles: names, prices, purchase-key parts and display models, read
/// from the shared vehicle catalogue, so the garage lists the gameplay scene's vehicles in the same order.
/// </summary>
public static class GarageCatalog
{
    public sealed record Entry(string Name, int Price, bool StartsLocked, int JeepNumer, string Prefix, int Id, float Length, Color Paint,
        float TopSpeed, float Mass, VehicleFigures Figures)
    {
        /// <summary>The card: "0-50 km/h 6.5 s  ·  top speed 70 km/h  ·  10.0 t" over "stops from 70 in 25 m  ·  turning circle 22.5 m".</summary>
        public string StatLine => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"0-50 km/h {Figures.zeroToFifty:0.0} s  ·  top speed {TopSpeed:0} km/h  ·  {Mass / 1000f:0.0} t\nstops from 70 km/h in {Figures.stopFrom70:0.#} m  ·  turning circle {Figures.turningCircle:0.#} m");

        public string PurchaseKey => JeepNumer.ToString(System.Globalization.CultureInfo.InvariantCulture) + Prefix
            + Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static IReadOnlyList<Entry> Vehicles =>
        VehicleCatalog.Load().Select(v => new Entry(v.name, v.price, v.locked, v.jeepNumer, v.prefix, v.id, v.length,
            v.Colour("body", Color.white), v.topSpeed, v.mass, v.figures)).ToList();

    public static int Count => VehicleCatalog.Count;

    /// <summary>A display-only model of vehicle <paramref name="index"/> (no physics), standing on y = 0, facing +Z.</summary>
    public static GameObject CreateDisplayModel(int index) => VehicleModels.CreateDisplayModel(index);
}
