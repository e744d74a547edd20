using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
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
    /// <summary>The buttons' faces, marked while their set is the one on the vehicle.</summary>
    public Image[] faces = Array.Empty<Image>();
    public Color markedEdge = Color.white, plainEdge = Color.clear;

    protected override void Update()
    {
        if (garage == null || row == null) return;
        var current = Current();
        bool show = current != null;
        if (row.activeSelf != show) row.SetActive(show);
        if (!show) return;
        for (int n = 0; n < faces.Length; n++)
        {
            if (faces[n] == null) continue;
            bool on = n < current.JeepAssets.Length && current.JeepAssets[n] != null && current.JeepAssets[n].activeSelf;
            var edge = on ? markedEdge : plainEdge;
            if (!faces[n].outlineColor.Equals(edge)) faces[n].outlineColor = edge;
            faces[n].outlineWidth = on ? 5 : 2;
        }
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
