/*
 * Checks the vehicle catalogue and the objects VehicleModels builds from it, from parsing with
 * fallback and clamping to driving on a flat pad. Tests that build objects first load a scene
 * through Scene, then instantiate templates by catalogue index. Tests that expect an error look
 * for its line in what Log.Drain returns. Several rely on catalogue order, for example on vehicle
 * 0 having neither sirens nor accessories.
 */
using System.Numerics;
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.Content;
using RouteRunner.Packages.Vehicles;
using Xunit;
using RouteRunner.Game.Geometry;

namespace RouteRunner.Game.Tests.Content;

public class VehicleContentTests : VehicleWorldTest
{
    /// <summary>
    /// Loads at once, so build has run by the time this returns and can hand objects out through
    /// captured locals.
    /// </summary>
    private static void Scene(Action build)
    {
        SceneManager.Register(new SceneDefinition("VehicleTest", _ => build()));
        SceneManager.LoadImmediately("VehicleTest");
    }

    /// <summary>
    /// Asks for at least five vehicles, three or more of them locked. Locked prices must equal
    /// their own sorted copy and hold no duplicates, which together means strictly rising in
    /// catalogue order.
    /// </summary>
    [Fact]
    public void CatalogueListsFiveVehiclesWithRisingPricesAndDistinctKeys()
    {
        var list = VehicleCatalog.Load();
        Assert.True(list.Count >= 5);
        Assert.False(list[0].locked);
        Assert.Equal(0, list[0].price);
        var locked = list.Where(v => v.locked).Select(v => v.price).ToList();
        Assert.True(locked.Count >= 3);
        Assert.Equal(locked.OrderBy(p => p), locked);
        Assert.Equal(locked.Count, locked.Distinct().Count());
        Assert.Equal(list.Count, list.Select(v => v.PurchaseKey).Distinct().Count());
        Assert.Equal("1Vehicle11", list[1].PurchaseKey);
        Assert.Contains(list, v => v.sirens);
        Assert.Contains(list, v => v.accessories.Length >= 3);
    }

    /// <summary>
    /// Broken syntax and a well-formed but empty list end the same way: one entry, so index 0
    /// exists even then.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{ \"vehicles\": [] }")]
    public void DamagedCatalogueFallsBackToOneBusWithAnErrorLine(string json)
    {
        var list = VehicleCatalog.Parse(json);
        Assert.Single(list);
        Assert.Contains(Log.Drain(), l => l.text.Contains("Vehicle catalogue is damaged"));
    }

    [Fact]
    public void OutOfRangeValuesAreClampedAndReported()
    {
        var list = VehicleCatalog.Parse("{ \"vehicles\": [ { \"name\": \"Odd\", \"mass\": -5, \"wheelRadius\": 9 } ] }");
        // The mass of -5 is raised to 200 and the radius of 9 cut to 1.2. Each clamp logs one line
        // naming the vehicle, hence two; fields absent from the JSON must add none.
        Assert.Equal(200, list[0].mass);
        Assert.Equal(1.2f, list[0].wheelRadius);
        Assert.Equal(2, Log.Drain().Count(l => l.text.Contains("Vehicle 'Odd'")));
    }

    [Fact]
    public void EveryPlayableTemplateIsARigidTaggedVehicleOfItsCataloguedSize()
    {
        Scene(() => { });
        for (int i = 0; i < VehicleCatalog.Count; i++)
        {
            var info = VehicleCatalog.Get(i);
            var v = EngineObject.Instantiate(VehicleModels.CreatePlayableTemplate(i));
            Assert.Equal("PlayerCar", v.tag);
            Assert.Equal(info.mass, v.GetComponent<Rigidbody>().mass);
            var col = v.GetComponent<BoxCollider>();
            Assert.NotNull(col);
            var vc = v.GetComponent<VehicleController>();
            // The full name keeps this apart from System.IO.DriveType.
            Assert.Equal(RouteRunner.Packages.Vehicles.DriveType.FrontWheel, vc.driveType);
            Assert.True(vc.wheels.Length >= 4);
            Assert.Contains(vc.wheels, w => w.front);
            Assert.Contains(vc.wheels, w => !w.front);
            Assert.All(vc.wheels, w => Assert.NotNull(w.visual));
            Assert.NotNull(v.GetComponent<AudioSource>().clip);

            // The drawn body matches the catalogue's size (mirrors and bumpers stick out a little).
            var (min, max) = MeshBounds(v.transform.Find("Body"));
            // The drawn body may exceed the catalogue by more than it may fall short, while the
            // collider's length must agree within 0.01. Height is taken from max.Y alone, so it
            // counts from the body's origin and not from its lowest vertex.
            Assert.InRange(max.Z - min.Z, info.length - 0.1f, info.length + 0.6f);
            Assert.InRange(max.X - min.X, info.width - 0.1f, info.width + 1.0f);
            Assert.InRange(max.Y, info.height - 0.05f, info.height + 0.5f);
            Assert.InRange(col.size.Z, info.length - 0.01f, info.length + 0.01f);

            // Walks the direct children by index, which also reaches inactive ones; these must
            // exist but start switched off.
            var cinematic = Enumerable.Range(0, v.transform.childCount).Select(k => v.transform.GetChild(k).gameObject)
                .Where(g => g.tag == "LevelEndCinematics").ToList();
            Assert.NotEmpty(cinematic);
            Assert.All(cinematic, g => Assert.False(g.activeSelf));
            // Removed on each pass so that vehicles do not pile up in the one scene.
            EngineObject.Destroy(v);
        }
    }

    /// <summary>
    /// Box around the vertices of the meshes under body, in each mesh's own coordinates. Child
    /// transforms are not applied, so a part that is placed by its transform would be measured in
    /// the wrong spot. With no vertices the extents come out negative and the range checks fail.
    /// </summary>
    private static (Vector3 min, Vector3 max) MeshBounds(Transform body)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var f in body.gameObject.GetComponentsInChildren<MeshFilter>())
            foreach (var p in f.mesh.vertices) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    [Fact]
    public void DisplayModelHasNoPhysicsOrSound()
    {
        Scene(() => { });
        var d = VehicleModels.CreateDisplayModel(2);
        Assert.Null(d.GetComponent<Rigidbody>());
        Assert.Empty(d.GetComponentsInChildren<Collider>(true));
        Assert.Null(d.GetComponent<VehicleController>());
        Assert.Null(d.GetComponent<AudioSource>());
        Assert.NotEmpty(d.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void PoliceLampsAreSharedUnlitRedAndBlue()
    {
        Scene(() => { });
        // FindIndex gives -1 when no vehicle has sirens; the catalogue test asserts that one does.
        int police = VehicleCatalog.Load().ToList().FindIndex(v => v.sirens);
        var lamps = VehicleModels.SirenLamps(police);
        Assert.Equal(2, lamps.Length);
        Assert.All(lamps, m => Assert.Equal(ShadingMode.Unlit, m.Shading));
        Assert.True(lamps[0].color.r > 0.8f && lamps[0].color.b < 0.2f);
        Assert.True(lamps[1].color.b > 0.8f && lamps[1].color.r < 0.2f);
        Assert.Equal(Color.black, lamps[0].GetColor(Material.EmissionProperty));
        var bus = EngineObject.Instantiate(VehicleModels.CreatePlayableTemplate(police));
        var display = VehicleModels.CreateDisplayModel(police);
        // Both models must use the very materials SirenLamps returns, so that a colour set on a
        // lamp shows on either.
        foreach (var go in new[] { bus, display })
        {
            var used = go.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.materials).ToList();
            Assert.Contains(lamps[0], used);
            Assert.Contains(lamps[1], used);
        }
        // A vehicle without sirens gives an empty array, not null.
        Assert.Empty(VehicleModels.SirenLamps(0));
    }

    [Fact]
    public void JeepShowsItsFirstAccessorySet()
    {
        Scene(() => { });
        // Picks the first entry that has accessories, whatever it is called.
        int jeep = VehicleCatalog.Load().ToList().FindIndex(v => v.accessories.Length > 0);
        var v = EngineObject.Instantiate(VehicleModels.CreatePlayableTemplate(jeep));
        var sets = VehicleModels.AccessorySets(v);
        Assert.True(sets.Length >= 3);
        Assert.True(sets[0].activeSelf);
        // Just one set may show at a time, and the first is the default.
        Assert.All(sets.Skip(1), s => Assert.False(s.activeSelf));
        Assert.Empty(VehicleModels.AccessorySets(EngineObject.Instantiate(VehicleModels.CreatePlayableTemplate(0))));
    }

    /// <summary>
    /// An index past the end does not throw: it yields vehicle 0 and a log line that names the bad
    /// index.
    /// </summary>
    [Fact]
    public void IndexOutsideTheCatalogueBuildsTheFirstVehicleWithAnErrorLine()
    {
        Scene(() => { });
        var v = EngineObject.Instantiate(VehicleModels.CreatePlayableTemplate(99));
        Assert.Equal(VehicleCatalog.Get(0).name, v.name);
        Assert.Contains(Log.Drain(), l => l.text.Contains("Vehicle index 99"));
    }

    /// <summary>
    /// Each row gives a catalogue index and the range its top speed must fall in, in km/h.
    /// </summary>
    [Theory]
    [InlineData(0, 66f, 71f)]
    [InlineData(3, 100f, 116f)]
    [InlineData(4, 60f, 66f)]
    public void CataloguedVehiclesDriveToTheirTopSpeedUpright(int index, float lo, float hi)
    {
        VehicleController vc = null;
        Scene(() =>
        {
            var g = new GameObject("ground");
            // The box is 1 thick, so centring it at -0.5 puts its top at y 0. The run starts at z
            // -1500 on a pad that reaches 2000, and 45 s at even 116 km/h is about 1450 m, so the
            // vehicle does not run off.
            g.transform.position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().size = new Vector3(4000, 1, 4000);
            vc = EngineObject.Instantiate(VehicleModels.CreatePlayableTemplate(index)).GetComponent<VehicleController>();
            vc.transform.position = new Vector3(0, 0.05f, -1500);
        });
        // Lets the vehicle settle before its height is measured.
        EngineHost.RunSeconds(1);
        Assert.InRange(vc.transform.position.Y, -0.15f, 0.2f); // rests on its wheels, root at the ground
        VehicleInput.Override = new VehicleInputState(1, 0, 0);
        EngineHost.RunSeconds(45);
        Assert.InRange(vc.currentSpeed, lo, hi);
        // An up.Y of 0.99 is a tilt of about 8 degrees; the 0.85 allowed in the turn is about 32.
        Assert.True(vc.transform.up.Y > 0.99f);
        // A hard turn at speed keeps it on its wheels.
        VehicleInput.Override = new VehicleInputState(1, 0, 1);
        // Checked after every frame, so a vehicle that tips and rights itself again still fails.
        for (int i = 0; i < 300; i++) { EngineHost.RunFrames(1); Assert.True(vc.transform.up.Y > 0.85f, $"rolled at frame {i}"); }
    }
}
