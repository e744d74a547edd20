/*
 * Start reads the stored season and takes one of two paths, which switch the snow particles and
 * the trees and leave the rest to Dress. Dress picks the snow or desert material of each pair and
 * hands it to Give, which does the assignment. The ground's collider surface changes along with
 * its look.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Game.Content;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.State;

namespace RouteRunner.Game.World;

/// <summary>Gives the map a snow or a desert look, once, when the scene starts.</summary>
public class EnvironmentSetting : Component
{
    public GameObject snowParticles;
    public GameObject ground;
    public GameObject road;
    public GameObject[] rocks = Array.Empty<GameObject>();
    public GameObject[] houses = Array.Empty<GameObject>();
    public GameObject garageGround;
    public GameObject trees;

    public Material groundSnowMaterial, groundDesertMaterial;
    public Material roadSnowMaterial, roadDesertMaterial;
    public Material rockSnowMaterial, rockDesertMaterial;
    public Material houseSnowMaterial, houseDesertMaterial;
    public Material garageGroundSnowMaterial, garageGroundDesertMaterial;

    protected override void Start()
    {
        // Zero, also the default when no season is stored, means winter; any other value, such as
        // 2, means desert.
        if (SettingsStore.GetInt(GameConstants.SelectedSeason, 0) == 0) winterEnvironment();
        else desertEnvironment();
    }

    public void winterEnvironment()
    {
        if (snowParticles != null) snowParticles.SetActive(true);
        Dress(snow: true);
        if (trees != null) trees.SetActive(true);
    }

    public void desertEnvironment()
    {
        // Destroyed, not hidden, so a later winterEnvironment call cannot bring the snow back.
        if (snowParticles != null) Destroy(snowParticles);
        Dress(snow: false);
        if (trees != null) trees.SetActive(false);
    }

    private void Dress(bool snow)
    {
        Give(ground, snow ? groundSnowMaterial : groundDesertMaterial);
        // The ground's far version lies under it.
        if (ground != null)
            for (int i = 0; i < ground.transform.childCount; i++) Give(ground.transform.GetChild(i).gameObject, snow ? groundSnowMaterial : groundDesertMaterial);
        // Only the ground object's own collider changes surface; its children get just the
        // material.
        var groundCollider = ground != null ? ground.GetComponent<Collider>() : null;
        if (groundCollider != null) groundCollider.material = snow ? Surfaces.Snow : Surfaces.Dirt;
        Give(road, snow ? roadSnowMaterial : roadDesertMaterial);
        // A null array counts as empty, and Give skips null entries.
        foreach (var r in rocks ?? Array.Empty<GameObject>()) Give(r, snow ? rockSnowMaterial : rockDesertMaterial);
        foreach (var h in houses ?? Array.Empty<GameObject>()) Give(h, snow ? houseSnowMaterial : houseDesertMaterial);
        Give(garageGround, snow ? garageGroundSnowMaterial : garageGroundDesertMaterial);
    }

    private static void Give(GameObject go, Material m)
    {
        if (go == null) return;
        // Looks on the object itself, not its children, which is why Dress walks the ground's
        // direct children separately.
        var r = go.GetComponent<MeshRenderer>();
        if (r != null) r.material = m;
    }
}
