/*
 * Checks the accessory row of the vehicle selection menu: clicking a set's button shows that set
 * alone on the jeep, and moving on to a vehicle without accessories hides the row.
 */
using RouteRunner.Game.Menus;
using RouteRunner.Game.State;
using RouteRunner.Game.World;
using Xunit;

namespace RouteRunner.Game.Tests.Menus;

public class AccessoryPanelTests : MenuTest
{
    [Fact]
    public void The_jeeps_accessory_buttons_show_one_set_and_hide_for_other_vehicles()
    {
        // Has to be stored before the menu is entered, so that it opens on the jeep.
        SettingsStore.SetInt("SelectedVehicle", 3);
        Enter("VehicleSelection");
        Frames(2);
        var panel = Find<AccessoryPanel>();
        var jeep = panel.Current();
        Assert.NotNull(jeep);
        Assert.True(Obj("Accessories").activeInHierarchy);
        Click("Accessory1");
        Frames(1);
        for (int i = 0; i < jeep.JeepAssets.Length; i++)
        {
            Assert.Equal(i == 1, jeep.JeepAssets[i].activeSelf);
            // The button of the set on the vehicle is marked.
            Assert.Equal(i == 1, panel.faces[i].outlineColor.Equals(panel.markedEdge));
        }
        Click("NextButton");
        Frames(2);
        // Current gives null for a vehicle without accessories, and the row hides with it.
        Assert.Null(panel.Current());
        Assert.False(panel.row.activeSelf);
    }
}
