using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Input;

/// <summary>Reads the devices at the start of each frame, then applies simulated input.</summary>
public sealed class InputSystem : IEngineSystem
{
    /// <summary>Fills <see cref="Input"/> from real devices; set by the window backend.</summary>
    public static Action DevicePoller { get; set; }
    /// <summary>Runs after the devices and the simulation, before the UI reads them: a replay puts its frame here.</summary>
    public static Action AfterDevices { get; set; }

    public void BeginFrame()
    {
        Input.BeginFrame();
        UI.GUI.BeginFrame();
        DevicePoller?.Invoke();
        Input.ApplySimulation();
        AfterDevices?.Invoke();
        Input.NoteInputKind();
    }

    public void Reset() => Input.Reset();
}
