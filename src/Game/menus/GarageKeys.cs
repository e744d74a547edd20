using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.Menus;

/// <summary>
/// Left and Right (A and D, the pad's d-pad) step through the garage's vehicles, as the arrow
/// buttons do; Up and Down still move the focus. A dialog over the garage keeps all the keys.
/// </summary>
public class GarageKeys : Component
{
    public Carselection garage;

    protected override void OnEnable() => UISystem.HorizontalNavigationEnabled = false;
    protected override void OnDisable() => UISystem.HorizontalNavigationEnabled = true;

    protected override void Update()
    {
        if (garage == null || UISystem.Instance?.ActiveModal != null) return;
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A) || Input.GetButtonDown(GamepadButton.DpadLeft)) garage.PrevVehicle();
        else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D) || Input.GetButtonDown(GamepadButton.DpadRight)) garage.NextVehicle();
    }
}
