using RouteRunner.Engine.Platform;

namespace RouteRunner.Engine.Core;

/// <summary>
/// A subsystem that takes part in the frame: input, physics, drawing, ad networks and so on.
/// Every method is optional.
/// </summary>
public interface IEngineSystem
{
    /// <summary>First in the frame: read input devices.</summary>
    void BeginFrame() { }
    /// <summary>One fixed physics step of game time (after the components' FixedUpdate).</summary>
    void FixedStep(float dt) { }
    /// <summary>After the frame's fixed steps, before the updates (physics poses for drawing).</summary>
    void AfterFixedSteps() { }
    /// <summary>After late updates: things that advance on real time.</summary>
    void AfterUpdate() { }
    /// <summary>Draw the world, then the canvas and immediate labels. Not called headless.</summary>
    void Draw() { }
    /// <summary>Last in the frame, after destruction and scene loads.</summary>
    void EndFrame() { }
    /// <summary>A fresh run of the app starts (console boot, tests).</summary>
    void Reset() { }
}

/// <summary>The frame loop. One frame: input; due fixed steps; updates; due delayed calls and
/// sequence steps; late updates; drawing; destruction; a requested scene load.</summary>
public static class Runtime
{
    private static readonly List<IEngineSystem> systems = new();
    private const int MaxFixedStepsPerFrame = 8;

    public static bool Headless { get; set; } = true;
    /// <summary>Frames run without drawing (a minimised window).</summary>
    public static bool DrawSuspended { get; set; }
    public static int ExceptionCount { get; private set; }
    /// <summary>Raised on a fresh run so that static state elsewhere can be cleared.</summary>
    public static event Action Resetting;

    public static void AddSystem(IEngineSystem s) { if (!systems.Contains(s)) systems.Add(s); }
    public static void RemoveSystem(IEngineSystem s) => systems.Remove(s);
    public static T GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    private static readonly Action<Component> callFixed = c => c.FixedUpdate();
    private static readonly Action<Component> callUpdate = c => c.Update();
    private static readonly Action<Component> callLate = c => c.LateUpdate();
    private static readonly Action<Component> callGui = c => c.OnGUI();

    /// <summary>Advances one frame by <paramref name="realDelta"/> seconds of real time.</summary>
    public static void Step(double realDelta)
    {
        StepLogic(realDelta);
        StepDraw();
    }

    /// <summary>
    /// The first part of a frame: time, input, fixed steps, updates, delayed calls and late updates.
    /// A window runs it while the renderer's threads still fill in the frame before; <see cref="StepDraw"/> follows.
    /// </summary>
    public static void StepLogic(double realDelta)
    {
        Time.frame++;
        Time.realTime += realDelta;
        Time.unscaledDt = (float)realDelta;
        Time.dt = (float)(realDelta * Time.timeScale);
        Time.gameTime += Time.dt;

        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].BeginFrame(); } catch (Exception e) { ReportException(null, "input", e); }
        }
        SceneManager.FlushStarts();

        Time.fixedAccumulator += Time.dt;
        int steps = 0;
        while (Time.fixedAccumulator >= Time.FixedStep - 1e-9)
        {
            if (steps == MaxFixedStepsPerFrame) { Time.fixedAccumulator = 0; break; }
            Time.inFixedStep = true;
            SceneManager.fixedUpdaters.ForEach(callFixed, "FixedUpdate");
            for (int i = 0; i < systems.Count; i++)
            {
                var s = systems[i];
                try { s.FixedStep(Time.FixedStep); } catch (Exception e) { ReportException(null, "physics", e); }
            }
            Time.inFixedStep = false;
            Time.fixedAccumulator -= Time.FixedStep;
            steps++;
        }
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].AfterFixedSteps(); } catch (Exception e) { ReportException(null, "after physics", e); }
        }
        SceneManager.FlushStarts();

        SceneManager.updaters.ForEach(callUpdate, "Update");
        Scheduler.RunDue();
        SceneManager.lateUpdaters.ForEach(callLate, "LateUpdate");
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].AfterUpdate(); } catch (Exception e) { ReportException(null, "after update", e); }
        }
        Files.UnsavedFiles.Tick(Time.frame);
    }

    /// <summary>The rest of a frame after <see cref="StepLogic"/>: drawing, destruction, a requested scene load.</summary>
    public static void StepDraw()
    {
        if (!Headless && !DrawSuspended)
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].Draw(); } catch (Exception e) { ReportException(null, "draw", e); }
            }
        SceneManager.FlushDestroys();
        SceneManager.ApplyPendingLoads();
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].EndFrame(); } catch (Exception e) { ReportException(null, "end of frame", e); }
        }
    }

    /// <summary>The immediate-mode pass; the renderer calls it after the canvas.</summary>
    public static void RunGui() => SceneManager.guiDrawers.ForEach(callGui, "OnGUI");

    /// <summary>Tells every component that the app went to the background or came back.</summary>
    public static void SetApplicationPaused(bool paused) =>
        SceneManager.pausers.ForEach(c => c.OnApplicationPause(paused), "OnApplicationPause");

    /// <summary>A fresh run: every scene and survivor goes, time and the queue start over; systems reset.</summary>
    public static void Reset()
    {
        ExceptionCount = 0;
        SceneManager.Reset();
        Scheduler.Reset();
        Time.Reset();
        Audio.AudioListener.volume = 1f;
        Rendering.RenderSettings.Reset();
        // A fresh run owes nothing yet; an owner whose write still fails says so again at its next write.
        Files.UnsavedFiles.Clear();
        foreach (var s in systems.ToArray()) Guard(s.Reset, "reset");
        Resetting?.Invoke();
    }

    private static void Guard(Action a, string phase)
    {
        try { a(); } catch (Exception e) { ReportException(null, phase, e); }
    }

    public static void ReportError(string message) => Log.Error(message);

    public static void ReportException(Component c, string phase, Exception e)
    {
        ExceptionCount++;
        string where = c is null ? phase : $"{c.GetType().Name}.{phase} on '{c.name}'";
        Log.Error($"Exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
