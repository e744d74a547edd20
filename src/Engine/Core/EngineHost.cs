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

    /// <summary>
    /// When set, a window's frame hands its real time here instead of to <see cref="Runtime.StepLogic"/>
    /// (a replay being watched runs its own frames); false sends it on to the usual step.
    /// </summary>
    public static Func<double, bool> LogicOverride { get; set; }

    /// <summary>A window's frame logic: the override's, or the usual step.</summary>
    public static void StepWindowLogic(double realDelta)
    {
        if (LogicOverride is { } f && f(realDelta)) return;
        Runtime.StepLogic(realDelta);
    }

    public static void RunFrames(int n)
    {
        EnsureCoreSystems();
        for (int i = 0; i < n; i++) Runtime.Step(HeadlessFrame);
    }

    /// <summary>One frame of <paramref name="realDelta"/> seconds (a replay's own frame times).</summary>
    public static void RunFrame(double realDelta)
    {
        EnsureCoreSystems();
        Runtime.Step(realDelta);
    }

    /// <summary>Advances by whole frames covering <paramref name="seconds"/> of real time.</summary>
    public static void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / HeadlessFrame - 1e-9));
}
