/*
 * Builds a scene with one tagged landing spot and a player vehicle far away, lets a small flock
 * settle over simulated time, then moves the vehicle next to the spot and checks that no bird is
 * left sitting.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using Xunit;
using FlockOfBirds = RouteRunner.Packages.Flock.Flock;

namespace RouteRunner.Packages.Tests.Flock;

public class FlockTests : PackagesTest
{
    [Fact]
    public void BirdsLandOnTaggedSpotsAndFlyOffWhenTheVehicleComes()
    {
        FlockOfBirds flock = null;
        GameObject car = null, roof = null;
        LoadScene(() =>
        {
            roof = new GameObject("roof") { tag = FlockOfBirds.LandingTag };
            roof.transform.position = new Vector3(10, 5, 0);
            roof.AddComponent<BoxCollider>().size = new Vector3(6, 1, 6);
            car = new GameObject("car") { tag = "PlayerCar" };
            car.transform.position = new Vector3(200, 0, 0);
            flock = new GameObject("flock").AddComponent<FlockOfBirds>();
            flock.birdCount = 4;
            flock.minFlight = 0.5f; flock.maxFlight = 1f;
            // Rests are longer than the whole 12.5 s the test runs, so a bird that leaves its spot
            // was driven off by the car and did not just finish its rest.
            flock.minRest = 30f; flock.maxRest = 40f;
        });
        EngineHost.RunSeconds(12);
        Assert.Equal(4, flock.Birds.Count);
        var landed = flock.Birds.Where(b => b.state == FlockOfBirds.BirdState.Landed).ToList();
        Assert.NotEmpty(landed);
        foreach (var b in landed)
        {
            // The roof is centred at y 5 and is 1 high, so its top is at 5.5. Along X it reaches 3
            // either side of 10.
            Assert.InRange(b.transform.position.Y, 5.5f, 5.7f); // on top of the roof
            Assert.InRange(b.transform.position.X, 7f, 13f);
        }
        car.transform.position = new Vector3(10, 0, 3);
        EngineHost.RunSeconds(0.5);
        Assert.DoesNotContain(flock.Birds, b => b.state == FlockOfBirds.BirdState.Landed);
    }
}
