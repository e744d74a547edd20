using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Level;

// The driving HUD's operations: control scheme, drive type, rear view, lift, siren, promoted titles.
public partial class GameController
{
    public const string CarControlsKey = "CarControls";
    /// <summary>How far the lift button raises the vehicle.</summary>
    public const float LiftHeight = 3f;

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
        if (SettingsStore.GetInt(CarControlsKey, 0) != 0) ActivatetheArrowControls();
        else ActivatetheSteering();
    }

    public void WheelDriveWrapper()
    {
        if (WheeltypetoggleVal > 3) WheeltypetoggleVal = 1;
        WHeelDrive(WheeltypetoggleVal);
        WheeltypetoggleVal++;
    }

    public void WHeelDrive(int wheeltypestate)
    {
        switch (wheeltypestate)
        {
            case 1: SetDriveType("FrontWheel"); ShowIndicator(0, 2); break;
            case 2: SetDriveType("RearWheel"); ShowIndicator(1, 0); break;
            case 3: SetDriveType("AllWheel"); ShowIndicator(2, 1); break;
            default: SetDriveType("FrontWheel"); break;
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
        var p = t.position + new Vector3(0, LiftHeight, 0);
        var body = currentVehicle.GetComponent<RouteRunner.Engine.Physics.Rigidbody>();
        if (body != null) body.MovePosition(p);
        else t.position = p;
    }

    public void sirenLightbuttonPressed()
    {
        var siren = PlayerSiren();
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

    public void Crossadpromotionlinkgp() => WebOpener.Open(BuildSetting("StoreDetailsPrefix") + BuildSetting("CrossPromotionFirstAppId"));

    public void CrosspromotionSecondTitle() => WebOpener.Open(BuildSetting("StoreDetailsPrefix") + BuildSetting("CrossPromotionSecondAppId"));

    /// <summary>The stored vehicle index if it indexes an array of <paramref name="length"/>; otherwise logged and -1.</summary>
    private int SelectedVehicleIndex(int length)
    {
        int v = SettingsStore.GetInt(GameConstants.SelectedVehicle, 0);
        if (v >= 0 && v < length) return v;
        Log.Error($"Vehicle {v} has no entry in an array of {length}");
        return -1;
    }

    // ---- the vehicle package and the build settings ----

    private void SetDriveType(string driveType)
    {
        var controller = currentVehicle == null ? null : FindComponentByTypeName(currentVehicle, "VehicleController");
        if (controller == null) { Log.Error("Vehicle controller missing"); return; }
        var member = controller.GetType().GetField("driveType") as System.Reflection.MemberInfo ?? controller.GetType().GetProperty("driveType");
        var type = (member as System.Reflection.FieldInfo)?.FieldType ?? (member as System.Reflection.PropertyInfo)?.PropertyType;
        if (type == null) return;
        var value = Enum.Parse(type, driveType);
        if (member is System.Reflection.FieldInfo f) f.SetValue(controller, value);
        else ((System.Reflection.PropertyInfo)member).SetValue(controller, value);
    }

    private static void SetSteeringWheelOption(bool on)
    {
        var type = FindType("VehicleSettings");
        var p = type?.GetProperty("UseSteeringWheel");
        if (p != null) p.SetValue(null, on);
        else type?.GetField("UseSteeringWheel")?.SetValue(null, on);
    }

    private static string BuildSetting(string name)
    {
        var type = FindType("BuildSettings");
        object v = type?.GetProperty(name)?.GetValue(null) ?? type?.GetField(name)?.GetValue(null);
        return v as string ?? "";
    }

    private static Component FindComponentByTypeName(GameObject go, string typeName)
    {
        foreach (var c in go.GetComponentsInChildren<Component>(true))
            if (c.GetType().Name == typeName) return c;
        return null;
    }

    private static Type FindType(string name)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!a.GetName().Name!.StartsWith("RouteRunner")) continue;
            foreach (var t in a.GetTypes()) if (t.Name == name) return t;
        }
        return null;
    }
}
