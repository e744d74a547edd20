using RouteRunner.Engine.Core;
using RouteRunner.Game.World;

namespace RouteRunner.Game.Menus;

/// <summary>
/// The garage's accessory buttons: shown while the vehicle on the turntable has accessory sets,
/// each button showing one set on it.
/// </summary>
public class AccessoryPanel : Component
{
    public Carselection garage;
    /// <summary>The row of buttons; button n shows set n.</summary>
    public GameObject row;

    protected override void Update()
    {
        if (garage == null || row == null) return;
        bool show = Current() != null;
        if (row.activeSelf != show) row.SetActive(show);
    }

    /// <summary>The accessory sets of the vehicle shown now, or none.</summary>
    public JeepAssetsImplementation Current()
    {
        int i = garage.vehicleIndex;
        if (i < 0 || i >= garage.Vehicles.Length || garage.Vehicles[i] == null) return null;
        return garage.Vehicles[i].GetComponent<JeepAssetsImplementation>();
    }

    public void ShowSet(int n) => Current()?.AssetShow(n);
}
