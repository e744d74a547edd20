using RouteRunner.Engine.Core;

namespace RouteRunner.Game.World;

/// <summary>Shows one of a vehicle's accessory sets; bound to buttons that pass the set's index.</summary>
public class JeepAssetsImplementation : Component
{
    public GameObject[] JeepAssets = Array.Empty<GameObject>();

    public void AssetShow(int n)
    {
        for (int i = 0; i < JeepAssets.Length; i++)
            if (JeepAssets[i] != null) JeepAssets[i].SetActive(i == n);
    }
}
