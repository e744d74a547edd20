namespace RouteRunner.Engine.Core;

/// <summary>Game time is real time multiplied by the time scale. All delays count game time.</summary>
public static class Time
{
    internal static double gameTime, realTime, fixedAccumulator;
    internal static float dt, unscaledDt;
    internal static int frame;
    internal static bool inFixedStep;
    private static float scale = 1f;

    public const float FixedStep = 0.02f;

    public static float time => (float)gameTime;
    public static double timeAsDouble => gameTime;
    public static float deltaTime => inFixedStep ? FixedStep : dt;
    public static float unscaledDeltaTime => unscaledDt;
    public static float fixedDeltaTime => FixedStep;
    /// <summary>How far game time has run past the last fixed step, as a fraction of a step (0..1).</summary>
    public static float fixedStepFraction => (float)Math.Clamp(fixedAccumulator / FixedStep, 0, 1);
    /// <summary>Real seconds since the run began: the wall clock in a window, simulated frames headless.</summary>
    public static float realtimeSinceStartup => (float)realTime;
    public static double realtimeAsDouble => realTime;
    public static float unscaledTime => (float)realTime;
    public static int frameCount => frame;
    /// <summary>Game time gathered towards the next fixed step; a replay starts where its run started.</summary>
    public static double FixedPhase { get => fixedAccumulator; set => fixedAccumulator = value; }

    public static float timeScale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        gameTime = realTime = fixedAccumulator = 0;
        dt = unscaledDt = 0;
        frame = 0;
        scale = 1f;
        inFixedStep = false;
    }
}
