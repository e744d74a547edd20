using Xunit;

namespace RouteRunner.App.Tests;

/// <summary>A locked vehicle tried out from the garage, through the console as a player would.</summary>
public class TestDriveTests : ConsoleTest
{
    [Fact]
    public void A_locked_vehicle_drives_free_on_the_city_for_a_minute_then_the_garage_returns_with_nothing_changed()
    {
        var (lines, status) = Run(
            "store set RemovedAds 1", "store set EnvironmentType 2", "store set SelectedVehicle 0", "store set TotalCoins 100",
            "boot", "wait 3", "load VehicleSelection",
            "get Carselection.TestDriveBtn.activeSelf",
            "click NextButton", "get Carselection.TestDriveBtn.activeSelf",
            "key T", "wait 4",
            "scene", "get GameController.isFreeMode", "get GameController.currentVehicle", "get Timer.isRunning", "get TestDrive.hiddenDuringDrive[0].name", "get TestDrive.hiddenDuringDrive[0].activeSelf",
            // The player's own choices are back once the level start has read the test drive's.
            "store get SelectedVehicle", "store get EnvironmentType", "store get FreeMode",
            // The minute waits while the key screen is read.
            "wait 5", "get TestDrive.TimerText.text", "get LevelHud.LevelLabel.text", "key Return",
            "wait 40", "scene", "get TestDrive.TimerText.text",
            "wait 22", "scene", "store get TotalCoins", "store get 1Vehicle11", "store get rr.testDrive.vehicle");
        Assert.True(status == 0, string.Join("\n", lines));
        var values = lines.Where(l => l.StartsWith("= ")).ToList();
        Assert.Equal(new[]
        {
            "= false", "= true",
            "= \"GamePlay\"", "= true", "= \"Police Bus\"", "= false", "= \"PauseRestartBtn\"", "= false",
            "= 0", "= 2", "= 0",
            "= \"01:00\"", "= \"TEST DRIVE\"",
            "= \"GamePlay\"", "= \"00:20\"",
            "= \"VehicleSelection\"", "= 100", "= absent", "= 0",
        }, values);
    }
}
