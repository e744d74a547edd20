/*
 * Exercises the vehicle garage by clicking its buttons and reading back the components, the
 * settings store and the log. Select opens a confirmation for a locked vehicle that the balance
 * covers and a notice for one it does not; for an owned one it stores the choice and asks for the
 * next scene. Balance, ownership and choice live in SettingsStore, so tests set them there before
 * or between clicks. The last tests cover the follow camera, a separate stepping camera and
 * closing the garage.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Menus;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using Xunit;

namespace RouteRunner.Game.Tests.Menus;

public class GarageTests : MenuTest
{
    private static Carselection Garage => Find<Carselection>();
    /// <summary>
    /// Child order matters here: child 0 of the select button is the price marker and child 1 holds
    /// the text, which is either a price or "Select".
    /// </summary>
    private static string SelectText => Garage.SelectBtn.transform.GetChild(1).gameObject.GetComponent<Engine.UI.Text>().text;
    private static bool PriceMarker => Garage.SelectBtn.transform.GetChild(0).gameObject.activeSelf;

    /// <summary>Shows locked vehicle 1 (the first one for sale) with the given balance.</summary>
    private static VehicleLockController ShowForSale(int coins)
    {
        // The scene opens on vehicle 0 when no choice is stored, so one step reaches vehicle 1.
        // Callers that need the price first can pass 0 and store the balance afterwards, since the
        // click on select reads the store again.
        SettingsStore.SetInt("TotalCoins", coins);
        Enter("VehicleSelection");
        Click("NextButton");
        return Garage.Vehicles[1].GetComponent<VehicleLockController>();
    }

    [Fact]
    public void Garage_shows_the_gameplay_vehicles_in_order_one_at_a_time()
    {
        Enter("VehicleSelection");
        var g = Garage;
        Assert.Equal(GarageCatalog.Count, g.Vehicles.Length);
        Assert.True(g.Vehicles.Length >= 5);
        Assert.Equal(new[] { true, false, false, false, false }, g.Vehicles.Select(v => v.activeSelf).ToArray());
        Assert.Equal("Select", SelectText);
        Assert.False(PriceMarker);
        Assert.False(g.VehicleLockIcon.activeSelf);
        // Comparing the prices with their own sorted copy proves they do not fall from one locked
        // vehicle to the next; equal neighbours would pass.
        var prices = GarageCatalog.Vehicles.Where(v => v.StartsLocked).Select(v => v.Price).ToArray();
        Assert.True(prices.Length >= 3);
        Assert.Equal(prices.OrderBy(p => p), prices);
        // A key shared by two vehicles would let one purchase open both, so there must be as many
        // distinct keys as vehicles.
        Assert.Equal(GarageCatalog.Count, GarageCatalog.Vehicles.Select(v => v.PurchaseKey).Distinct().Count());
    }

    [Fact]
    public void Garage_order_is_the_gameplay_scenes_vehicle_order()
    {
        Enter("VehicleSelection");
        // The choice is stored as an index, so both scenes must list the vehicles in the same
        // order or the garage's pick would mean another vehicle in gameplay. The names are copied
        // before the scene is replaced.
        var names = Garage.VehicleNames.ToArray();
        SceneManager.LoadImmediately("GamePlay");
        var templates = Find<RouteRunner.Game.Level.GameController>().vehicleArray;
        Assert.Equal(names, templates.Select(t => t.Name).ToArray());
    }

    [Fact]
    public void Stepping_wraps_around_both_ways()
    {
        Enter("VehicleSelection");
        var g = Garage;
        int last = g.Vehicles.Length - 1;
        Click("PrevButton");
        Assert.Equal(last, g.vehicleIndex);
        Assert.True(g.Vehicles[last].activeSelf);
        LogLines();
        Click("NextButton");
        Assert.Equal(0, g.vehicleIndex);
        Assert.Contains(LogLines(), l => l == "Seleced vehicle index is ......0");
        Assert.True(g.Vehicles[0].activeSelf && !g.Vehicles[last].activeSelf);
    }

    [Fact]
    public void Left_and_right_step_through_the_vehicles_unless_a_dialog_is_up()
    {
        Enter("VehicleSelection");
        void Press(Engine.Input.KeyCode k) { Engine.Input.Input.SimulatePress(k); Frames(2); }
        // With five vehicles the index goes 0, 1, 0, 4 and then 0 again: right, left, left, D.
        Press(Engine.Input.KeyCode.RightArrow);
        Assert.Equal(1, Garage.vehicleIndex);
        Press(Engine.Input.KeyCode.LeftArrow);
        Press(Engine.Input.KeyCode.LeftArrow);
        Assert.Equal(Garage.Vehicles.Length - 1, Garage.vehicleIndex);
        Press(Engine.Input.KeyCode.D);
        Assert.Equal(0, Garage.vehicleIndex);

        // Vehicle 1 is locked and the balance is empty, so select raises the notice; the arrow
        // pressed under it must leave the index at 1.
        Press(Engine.Input.KeyCode.RightArrow);
        Click("SelectButton");
        Frames(1);
        Assert.True(Garage.NotEnoughCoinsDialog.activeSelf);
        Press(Engine.Input.KeyCode.RightArrow);
        Assert.Equal(1, Garage.vehicleIndex);
    }

    [Fact]
    public void Showing_a_locked_vehicle_shows_its_price_and_records_it_as_current()
    {
        SettingsStore.SetInt("SelectedVehicle", 0);
        var v = ShowForSale(0);
        Assert.Equal(v.price.ToString(), SelectText);
        Assert.True(PriceMarker);
        Assert.True(Garage.VehicleLockIcon.activeSelf);
        // Looking at a vehicle writes CurrentCar only; SelectedVehicle keeps its old value until
        // select is pressed on an owned vehicle.
        Assert.Equal(1, SettingsStore.GetInt("CurrentCar"));
        Assert.Equal(0, SettingsStore.GetInt("SelectedVehicle"));
    }

    [Fact]
    public void Too_few_coins_opens_the_notice_and_changes_nothing()
    {
        var v = ShowForSale(1000);
        Assert.True(v.price > 1000);
        Click("SelectButton");
        Assert.True(Garage.NotEnoughCoinsDialog.activeSelf);
        Assert.False(Garage.AreYouSureDialog.activeSelf);
        Click("OkButton");
        Assert.False(Garage.NotEnoughCoinsDialog.activeSelf);
        Assert.Equal(1000, SettingsStore.GetInt("TotalCoins"));
        Assert.Equal(0, SettingsStore.GetInt(v.Key));
        Assert.Equal(0, SettingsStore.GetInt("SelectedVehicle"));
        Assert.Equal("VehicleSelection", ActiveScene);
    }

    [Fact]
    public void Exactly_the_price_buys_it_then_select_chooses_it_and_leaves()
    {
        var v = ShowForSale(0);
        // A balance equal to the price must count as enough, and the purchase then leaves exactly
        // 0.
        SettingsStore.SetInt("TotalCoins", v.price);
        Click("SelectButton");
        Assert.True(Garage.AreYouSureDialog.activeSelf);
        Click("NoButton");
        Assert.False(Garage.AreYouSureDialog.activeSelf);
        Assert.True(v.islocked);

        Click("SelectButton");
        Click("YesButton");
        Assert.Equal(0, SettingsStore.GetInt("TotalCoins"));
        Assert.Equal(1, SettingsStore.GetInt(v.Key));
        Assert.Equal("0", Garage.TotalCoins.text);
        Assert.Equal("Select", SelectText);
        Assert.False(PriceMarker);
        Assert.False(Garage.VehicleLockIcon.activeSelf);
        Assert.False(Garage.AreYouSureDialog.activeSelf);

        // The vehicle is owned now, so the same button chooses it. FreeMode is not set, which
        // sends the player to the level grid rather than to gameplay.
        Click("SelectButton");
        Assert.Equal(1, SettingsStore.GetInt("SelectedVehicle"));
        Assert.Equal("LevelSelection", SettingsStore.GetString("SceneToLoad"));
        Frames(1);
        Assert.Equal("Loading", ActiveScene);
    }

    [Fact]
    public void A_purchase_the_balance_no_longer_covers_is_refused()
    {
        var v = ShowForSale(0);
        SettingsStore.SetInt("TotalCoins", v.price);
        Click("SelectButton");
        // A payout or another purchase lowered the balance while the confirmation was up.
        SettingsStore.SetInt("TotalCoins", v.price - 1);
        // The balance is checked again on yes: one coin short at this point, the purchase must
        // leave coins, key and lock as they were.
        Click("YesButton");
        Assert.Equal(v.price - 1, SettingsStore.GetInt("TotalCoins"));
        Assert.Equal(0, SettingsStore.GetInt(v.Key, 0));
        Assert.True(v.islocked);
        Assert.Contains(LogLines(), l => l.Contains("refused"));
    }

    [Fact]
    public void A_purchase_survives_a_restart()
    {
        string path = Path.Combine(Path.GetTempPath(), $"rr-garage-{Guid.NewGuid():N}.json");
        try
        {
            KeyValueStore.Current = KeyValueStore.Open(path);
            var v = ShowForSale(5000);
            Click("SelectButton");
            Click("YesButton");
            int left = 5000 - v.price;

            Runtime.Reset();
            KeyValueStore.Current = KeyValueStore.Open(path);
            Enter("VehicleSelection");
            Assert.Equal(left.ToString(), Garage.TotalCoins.text);
            // The vehicle was bought but not chosen, so the garage reopens on vehicle 0 and one
            // step is needed to reach it.
            Click("NextButton");
            Assert.False(Garage.Vehicles[1].GetComponent<VehicleLockController>().islocked);
            Assert.Equal("Select", SelectText);
            Click("NextButton");
            Assert.True(Garage.Vehicles[2].GetComponent<VehicleLockController>().islocked);
        }
        finally
        {
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + "*")) File.Delete(f);
        }
    }

    [Theory]
    [InlineData(1, "GamePlay")]
    [InlineData(0, "LevelSelection")]
    public void Choosing_leads_to_the_level_grid_or_straight_to_free_driving(int freeMode, string next)
    {
        SettingsStore.SetInt("FreeMode", freeMode);
        Enter("VehicleSelection");
        Click("SelectButton");
        Assert.Equal(next, SettingsStore.GetString("SceneToLoad"));
        Frames(1);
        Assert.Equal("Loading", ActiveScene);
    }

    [Fact]
    public void Back_goes_to_the_main_menu_without_the_loading_scene()
    {
        SettingsStore.SetString("SceneToLoad", "GamePlay");
        Enter("VehicleSelection");
        Click("BackButton");
        Frames(1);
        Assert.Equal("MainMenu", ActiveScene);
        Assert.Equal("GamePlay", SettingsStore.GetString("SceneToLoad"));
    }

    [Fact]
    public void Coin_display_follows_a_later_payout()
    {
        SettingsStore.SetInt("TotalCoins", 100);
        Enter("VehicleSelection");
        Click("FreeCoinsButton");
        // Asking for free coins pays nothing yet; the text changes only when the stored balance
        // does, within one frame.
        Assert.Equal("100", Garage.TotalCoins.text);
        SettingsStore.SetInt("TotalCoins", 600);
        Frames(1);
        Assert.Equal("600", Garage.TotalCoins.text);
    }

    [Fact]
    public void Garage_opens_on_the_current_vehicle_and_survives_a_bad_stored_index()
    {
        SettingsStore.SetInt("SelectedVehicle", 3);
        Enter("VehicleSelection");
        Assert.Equal(3, Garage.vehicleIndex);
        Assert.True(Garage.Vehicles[3].activeSelf);

        // No vehicle has index 42, so the garage falls back to 0, writes that back to the store
        // and logs the bad value.
        SettingsStore.SetInt("SelectedVehicle", 42);
        Enter("VehicleSelection");
        Assert.Equal(0, Garage.vehicleIndex);
        Assert.Equal(0, SettingsStore.GetInt("SelectedVehicle"));
        Assert.Contains(LogLines(), l => l.Contains("SelectedVehicle 42"));
    }

    [Fact]
    public void Follow_camera_rests_within_a_tenth_of_its_viewpoint_and_glides_otherwise()
    {
        Enter("VehicleSelection");
        var follow = Find<CameraMovement>();
        var cam = follow.MainCam.transform;
        var vp = follow.camPositions[0];
        // An offset of 0.05 is inside the 0.1 rest distance, so the camera must hold still for the
        // five frames, keeping even the rotation set here.
        cam.position = vp.position + new Vector3(0.05f, 0, 0);
        var turned = MathUtil.FromEuler(0, 90, 0);
        cam.rotation = turned;
        Frames(5);
        Assert.Equal(vp.position + new Vector3(0.05f, 0, 0), cam.position);
        Assert.True(Quaternion.Dot(turned, cam.rotation) > 0.99999f);

        // Two steps back from vehicle 0 go to 4 and then 3, which is why viewpoint 3 is the
        // target.
        Click("PrevButton");
        Click("PrevButton");
        var jeep = follow.camPositions[3].position;
        var before = Vector3.Distance(cam.position, jeep);
        Assert.True(before > 1);
        Frames(30);
        Assert.True(Vector3.Distance(cam.position, jeep) < before / 2);
    }

    [Fact]
    public void Stepping_camera_visits_1_2_3_then_1_and_takes_distance_over_speed()
    {
        GarageCameraMovement rig = null;
        SceneManager.Register(new SceneDefinition("RigProbe", _ =>
        {
            rig = new GameObject("Rig").AddComponent<GarageCameraMovement>();
            rig.CameraPosition = new GameObject("CameraRig");
            rig.CameraCarPositions = new[] { Vector3.Zero, new Vector3(5, 0, 0), new Vector3(5, 0, 5), new Vector3(0, 0, 5) };
            rig.speed = 1;
        }));
        Enter("RigProbe");
        Assert.Equal(Vector3.Zero, rig.CameraPosition.transform.position);
        var visited = new List<Vector3>();
        for (int i = 0; i < 4; i++)
        {
            rig.ChangeCameraPositiontoNextVehicle();
            // At 60 frames a second, 480 frames last 8 s. The longest leg, from (0, 0, 5) back to
            // (5, 0, 0), is about 7.07 units and takes 7.07 s at speed 1, so every glide has
            // ended.
            Frames(480);
            Assert.False(rig.MakeMovement);
            visited.Add(rig.CameraPosition.transform.position);
        }
        // After position 3 the rig returns to 1, not 0: position 0 serves only as the start.
        Assert.Equal(new[] { new Vector3(5, 0, 0), new Vector3(5, 0, 5), new Vector3(0, 0, 5), new Vector3(5, 0, 0) }, visited);

        // A 5-unit glide at speed 1: still under way after 4.5 s, there after 5 s.
        rig.CameraPosition.transform.position = Vector3.Zero;
        // Position and index are put back so the next leg is again the 5 units from 0 to 1; the
        // checks fall at 4.5 s and 5.1 s, either side of arrival.
        rig.NextPosition = 1;
        rig.ChangeCameraPositiontoNextVehicle();
        EngineHost.RunSeconds(4.5);
        Assert.True(rig.MakeMovement);
        EngineHost.RunSeconds(0.6);
        Assert.False(rig.MakeMovement);
        Assert.Equal(new Vector3(5, 0, 0), rig.CameraPosition.transform.position);
    }

    [Fact]
    public void Close_covers_the_garage_and_clicks()
    {
        Enter("VehicleSelection");
        var g = Garage;
        g.Close();
        Assert.True(g.BlackOut.activeSelf);
        Assert.False(g.gameObject.activeSelf);
    }
}
