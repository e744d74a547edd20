using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Game.World;

/// <summary>Plants a copy of the tree model at each marker, every time it is activated.</summary>
public class TreeSetting : Component
{
    public GameObject[] TreesTransform = Array.Empty<GameObject>();
    public Template ModelTemplate;

    protected override void OnEnable()
    {
        if (ModelTemplate == null) return;
        foreach (var marker in TreesTransform ?? Array.Empty<GameObject>())
        {
            if (marker == null) continue;
            Log.Error("trees");
            Instantiate(ModelTemplate, marker.transform.position, marker.transform.rotation);
        }
    }
}
