/*
 * Carries out the driving HUD's buttons on the vehicle in currentVehicle. The control scheme is
 * written to the settings store, where ApplyStoredControls reads it at the next start, and also to
 * the vehicle package's static setting. Drive type, rear view and siren are kept only in this
 * controller's fields and last as long as the scene. Vehicle components are looked up on each
 * press, so the buttons follow whatever vehicle is current.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Content;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Level;

// The driving HUD's operations: control scheme, drive type, rear view, lift, siren, promoted titles.
public partial class GameController
{
    /// <summary>
    /// Holds 0 for the arrow buttons and any other value for the steering wheel.
    /// ApplyStoredControls reads the same key as a literal, so the two must change together.
    /// </summary>
    public const string CarControlsKey = "CarControls";
    /// <summary>How far the lift button raises the vehicle.</summary>
    public const float LiftHeight = 3f;

    /// <summary>
    /// Screen buttons, stored choice and vehicle package must agree on the scheme, so all three are
    /// set here; ActivatetheSteering is the mirror image.
    /// </summary>
    public void ActivatetheArrowControls()
    {
        SteeringBtn?.SetActive(false);
        ArrowBtn?.SetActive(true);
        SelectCarControls(0);
        SetSteeringWheelOption(false);
    }

    public void ActivatetheSteering()
    {
        SteeringBtn?.SetActive(true);
        ArrowBtn?.SetActive(false);
        SelectCarControls(1);
        SetSteeringWheelOption(true);
    }

    public void SelectCarControls(int SetPref) => SettingsStore.SetInt(CarControlsKey, SetPref);

    /// <summary>Switches between the arrow buttons and the steering wheel (the HUD's scheme button).</summary>
    public void ToggleCarControls()
    {
        // With nothing stored the scheme counts as arrows, so the first press goes to the wheel.
        if (SettingsStore.GetInt(CarControlsKey, 0) != 0) ActivatetheArrowControls();
        else ActivatetheSteering();
    }

    public void WheelDriveWrapper()
    {
        // WheeltypetoggleVal is the state the next press will apply. It starts at 2 because
        // initVehicles has already set front-wheel drive, state 1. Presses then give 2 (rear), 3
        // (all), and 4 wraps to 1 (front).
        if (WheeltypetoggleVal > 3) WheeltypetoggleVal = 1;
        WHeelDrive(WheeltypetoggleVal);
        WheeltypetoggleVal++;
    }

    public void WHeelDrive(int wheeltypestate)
    {
        // Each state lights its own indicator and puts out only that of the state before it in the
        // cycle: state 1 hides indicator 2, left by state 3. Jumping between states out of order
        // would leave two lit.
        switch (wheeltypestate)
        {
            case 1: SetDriveType(DriveType.FrontWheel); ShowIndicator(0, 2); break;
            case 2: SetDriveType(DriveType.RearWheel); ShowIndicator(1, 0); break;
            case 3: SetDriveType(DriveType.AllWheel); ShowIndicator(2, 1); break;
            default: SetDriveType(DriveType.FrontWheel); break;
        }
    }

    private void ShowIndicator(int shown, int hidden)
    {
        if (WheelTypeToggles == null) return;
        if (shown < WheelTypeToggles.Length) WheelTypeToggles[shown]?.SetActive(true);
        if (hidden < WheelTypeToggles.Length) WheelTypeToggles[hidden]?.SetActive(false);
    }

    public void ToggleRearCamera()
    {
        // A null or empty RearCameras gives length 0 and so index -1, which keeps the lookups
        // below from running.
        int v = SelectedVehicleIndex(RearCameras?.Length ?? 0);
        if (v >= 0)
        {
            bool show = !rearcameratoggle;
            RearCameras[v]?.SetActive(show);
            if (RearCameraPlanners != null && v < RearCameraPlanners.Length) RearCameraPlanners[v]?.SetActive(show);
        }
        rearcameratoggle = !rearcameratoggle;
    }

    public void resetCar()
    {
        if (currentVehicle == null) return;
        var t = currentVehicle.transform;
        // Raises the vehicle from where it is now and leaves its rotation alone: at height 1 it
        // goes to 4. With a Rigidbody the move goes through the physics body instead of the
        // transform.
        var p = t.position + new Vector3(0, LiftHeight, 0);
        var body = currentVehicle.GetComponent<RouteRunner.Engine.Physics.Rigidbody>();
        if (body != null) body.MovePosition(p);
        else t.position = p;
    }

    public void sirenLightbuttonPressed()
    {
        var siren = PlayerSiren();
        // isSirenLight must match the sound, because RemoveVehicle stops sirenAudio only while the
        // flag is set.
        if (!isSirenLight)
        {
            isSirenLight = true;
            sirenAudio?.Play();
            siren?.PlaySiren();
        }
        else
        {
            sirenAudio?.Stop();
            siren?.StopSiren();
            isSirenLight = false;
        }
    }

    /// <summary>The siren of the player's vehicle: the live copy's component, which shares the template's lamp materials.</summary>
    private PoliceSiren PlayerSiren() => currentVehicle == null ? null : currentVehicle.GetComponentInChildren<PoliceSiren>(true);

    public void Crossadpromotionlinkgp() => Menus.MenuServices.OpenWebPage(BuildSettings.Current.StorePage(BuildSettings.Current.CrossPromotionFirstAppId));

    public void CrosspromotionSecondTitle() => Menus.MenuServices.OpenWebPage(BuildSettings.Current.StorePage(BuildSettings.Current.CrossPromotionSecondAppId));

    /// <summary>The stored vehicle index if it indexes an array of <paramref name="length"/>; otherwise logged and -1.</summary>
    private int SelectedVehicleIndex(int length)
    {
        // Unlike ValidVehicleIndex, this neither falls back to 0 nor rewrites the setting, since
        // entry 0 would belong to another vehicle. Index 5 with 3 entries returns -1, and the
        // caller skips its work.
        int v = SettingsStore.GetInt(GameConstants.SelectedVehicle, 0);
        if (v >= 0 && v < length) return v;
        Log.Error($"Vehicle {v} has no entry in an array of {length}");
        return -1;
    }

    // ---- the vehicle package ----

    private VehicleController PlayerVehicleController() =>
        currentVehicle != null ? currentVehicle.GetComponentInChildren<VehicleController>(true) : null;

    private void SetDriveType(DriveType type)
    {
        var vc = PlayerVehicleController();
        if (vc != null) vc.SetDriveType(type);
        else LevelServices.ReportOnce("The vehicle has no VehicleController; drive type left as built");
    }

    /// <summary>
    /// A static setting of the package, so it can be set without a vehicle in the scene.
    /// </summary>
    private static void SetSteeringWheelOption(bool on) => VehicleSettings.UseSteeringWheel = on;
}
