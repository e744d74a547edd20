using RouteRunner.Engine.Input;

namespace RouteRunner.Engine.Core;

/// <summary>Runs the frame loop without a window: each frame is 1/60 s on a simulated clock.</summary>
public static class EngineHost
{
    public const double HeadlessFrame = 1.0 / 60.0;
    private static bool installed;

    /// <summary>Installs the systems every run has (input, then UI routing); idempotent.</summary>
    public static void EnsureCoreSystems()
    {
        if (installed) return;
        installed = true;
        Runtime.AddSystem(new InputSystem());
        Runtime.AddSystem(new UI.UISystem());
    }

    public static void RunFrames(int n)
    {
        EnsureCoreSystems();
        for (int i = 0; i < n; i++) Runtime.Step(HeadlessFrame);
    }

    /// <summary>Advances by whole frames covering <paramref name="seconds"/> of real time.</summary>
    public static void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / HeadlessFrame - 1e-9));
}
