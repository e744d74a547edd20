using System.Collections;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;

namespace RouteRunner.Game.Level;

/// <summary>
/// Blinks a vehicle's two siren lamps. The materials are shared by the template and every copy,
/// so blinking them here lights the player's vehicle.
/// </summary>
public class PoliceSiren : Component
{
    private const float HalfPeriod = 0.2f;

    public Material[] siren = Array.Empty<Material>();

    /// <summary>True while the blinking sequence runs.</summary>
    public bool IsBlinking => blink != null && !blink.IsFinished && isActiveAndEnabled;
    private Coroutine blink;

    protected override void Start() => LampsOff();

    // A vehicle hidden mid-blink must not leave the shared lamps lit.
    protected override void OnDisable() => LampsOff();

    public void PlaySiren()
    {
        if (!isActiveAndEnabled) return;
        blink = StartCoroutine(sirenLight());
    }

    public void StopSiren()
    {
        StopAllCoroutines();
        blink = null;
        LampsOff();
    }

    public IEnumerator sirenLight()
    {
        yield return new WaitForSeconds(HalfPeriod);
        while (true)
        {
            for (int i = 0; i < 2 && i < siren.Length; i++)
                siren[i]?.SetColor(Material.EmissionProperty, siren[i].GetColor(Material.ColorProperty));
            yield return new WaitForSeconds(HalfPeriod);
            LampsOff();
            yield return new WaitForSeconds(HalfPeriod);
        }
    }

    private void LampsOff()
    {
        for (int i = 0; i < 2 && i < siren.Length; i++)
            siren[i]?.SetColor(Material.EmissionProperty, Color.black);
    }
}
