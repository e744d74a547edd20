using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Content;
using RouteRunner.Packages.Vehicles;
using Xunit;

namespace RouteRunner.Game.Tests.Content;

/// <summary>What the garage card says of each vehicle is what it does on the flat, and the surfaces grip as they should.</summary>
public class VehicleFiguresTests : VehicleWorldTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void GarageFiguresAreWhatTheVehicleDoes(int index)
    {
        var stated = VehicleCatalog.Get(index).figures;
        float accel = ProvingGround.ZeroToFifty(ProvingGround.Spawn(index));
        float stop = ProvingGround.StopDistance(ProvingGround.Spawn(index));
        float circle = ProvingGround.TurningCircle(ProvingGround.Spawn(index));
        Assert.InRange(accel, stated.zeroToFifty * 0.9f, stated.zeroToFifty * 1.1f);
        Assert.InRange(stop, stated.stopFrom70 * 0.93f, stated.stopFrom70 * 1.07f);
        Assert.InRange(circle, stated.turningCircle * 0.94f, stated.turningCircle * 1.06f);
    }

    public static TheoryData<string, float, float, float> Grounds => new()
    {
        // surface, wetness, metres from 70 km/h to a stop (city bus, brake held)
        { "asphalt", 0f, 23f, 27f },
        { "asphalt", 1f, 26.5f, 30f },
        { "dirt", 0f, 25.5f, 29f },
        { "snow", 0f, 26.5f, 31f },
        { "grass", 0f, 31f, 36f },
        { "snow", 1f, 31f, 36f },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void StopDistanceGrowsAsTheGroundGripsLess(string surface, float wetness, float lo, float hi)
    {
        var material = typeof(Surfaces).GetField(char.ToUpperInvariant(surface[0]) + surface[1..])!.GetValue(null) as PhysicsMaterial;
        var bus = ProvingGround.Spawn(0, g =>
        {
            g.GetComponent<BoxCollider>().material = material;
            PhysicsWorld.Current.Wetness = wetness;
        });
        float stop = ProvingGround.StopDistance(bus);
        Assert.InRange(stop, lo, hi);
        Assert.True(bus.transform.up.Y > 0.99f);
    }

    [Fact]
    public void TheFiveVehiclesFeelDifferent()
    {
        var list = VehicleCatalog.Load();
        int city = 0, school = Index("school"), jeep = Index("jeep"), decker = Index("doubledecker");
        int Index(string kind) => list.ToList().FindIndex(v => v.kind == kind);
        // The school bus is the slowest bus to pull away and to top out, and stops shortest.
        Assert.True(list[school].figures.zeroToFifty > list[city].figures.zeroToFifty);
        Assert.True(list[school].topSpeed < list[city].topSpeed);
        Assert.True(list[school].figures.stopFrom70 < list[city].figures.stopFrom70);
        // The jeep is quickest and turns tightest.
        Assert.All(list.Where(v => v.kind != "jeep"), v => Assert.True(list[jeep].figures.zeroToFifty < v.figures.zeroToFifty && list[jeep].figures.turningCircle < v.figures.turningCircle));
        // The double-decker leans most in the same turn, the school bus least.
        float cityRoll = ProvingGround.Roll(ProvingGround.Spawn(city));
        float deckerRoll = ProvingGround.Roll(ProvingGround.Spawn(decker));
        float schoolRoll = ProvingGround.Roll(ProvingGround.Spawn(school));
        Assert.True(deckerRoll > cityRoll * 1.3f, $"double-decker {deckerRoll:0.0} vs city {cityRoll:0.0} degrees");
        Assert.True(schoolRoll < cityRoll, $"school {schoolRoll:0.0} vs city {cityRoll:0.0} degrees");
    }
}
