using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Files;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.App.Window;

/// <summary>
/// The windowed game loop on raylib: opens the window (size and mode remembered), installs the
/// device-backed systems, boots the first scene and steps the engine once per displayed frame.
/// </summary>
public static class WindowHost
{
    public const int DefaultWidth = 1280, DefaultHeight = 720, DefaultScreenshotFrames = 120;
    private const float MaxFrameTime = 0.1f;

    private static bool fullscreen;
    private static int windowedW, windowedH;
    /// <summary>The signal (SIGTERM, SIGINT) that asked the game to quit, or 0.</summary>
    private static volatile int stopSignal;

    public static int Run(LaunchOptions o) => Run(o, () =>
    {
        // The renderer's own test scene needs none of the game's start-up.
        if (o.Scene == RenderTestScene.Name) { BootRenderTest(); return; }
        var director = new StartupDirector(o);
        Runtime.AddSystem(director);
        Runtime.AddSystem(new MenuReadyProbe());
        GameBoot.Boot();
    });

    public static void BootRenderTest()
    {
        GameBoot.InstallSystems();
        Runtime.Reset();
        RenderTestScene.Register();
        SceneManager.LoadImmediately(RenderTestScene.Name);
    }

    /// <summary>Opens the window, runs <paramref name="bootFirstScene"/> and loops until the window closes.</summary>
    public static int Run(LaunchOptions o, Action bootFirstScene)
    {
        // raylib's window library crashes rather than fails when it cannot reach a display; ask first.
        if (!VirtualDisplay.Reachable(out var why))
        {
            Log.Error($"No display to open a window on: {why}");
            System.Console.Error.WriteLine($"route-runner: no display to open a window on ({why}); try --headless, or xvfb-run");
            return 1;
        }
        bool remember = o.Screenshot == null;
        var settings = WindowSettings.Load(AppPaths.WindowSettingsFile);
        int w = o.Width ?? settings.width, h = o.Height ?? settings.height;
        fullscreen = o.Fullscreen ?? settings.fullscreen;
        windowedW = w; windowedH = h;

        NativeOutput.RouteRaylibLog(o.Verbose);
        // Always-run: otherwise raylib parks inside the frame while minimised and the pause never fires.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        // raylib saves its own F12 capture into the directory that is current when the window opens;
        // point that at a private scratch folder so it never litters the user's directory.
        RemoveStaleScratch();
        string scratch = Path.Combine(Path.GetTempPath(), ScratchPrefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        string previous = Directory.GetCurrentDirectory();
        try
        {
            Directory.CreateDirectory(scratch);
            Directory.SetCurrentDirectory(scratch);
        }
        catch (Exception) { scratch = null; }
        NativeOutput.CaptureStandardError("window", o.Verbose, () => { RL.InitWindow(Math.Max(1, w), Math.Max(1, h), AppInfo.ProductName); return 0; });
        try { Directory.SetCurrentDirectory(previous); } catch (Exception) { }
        if (!RL.IsWindowReady())
        {
            System.Console.Error.WriteLine("route-runner: no window could be opened (is there a display?); try --headless");
            return 1;
        }
        RenderSystem.DeviceCreated();
        ReadMonitorSize();
        void Remember(int width, int height)
        {
            if (!remember) return;
            settings.fpsCap = DisplaySettings.FpsCap;
            settings.showFps = DisplaySettings.ShowFps;
            settings.fullscreen = fullscreen;
            (settings.width, settings.height) = WindowSettings.Usable(fullscreen ? windowedW : width, fullscreen ? windowedH : height);
            settings.Save(AppPaths.WindowSettingsFile);
        }
        void RemoveScratch()
        {
            if (scratch != null) try { Directory.Delete(scratch, true); } catch (Exception) { }
        }
        // Xlib ends the process when the X server goes away; save what can be saved first.
        NativeOutput.WatchDisplay(() => { Remember(Screen.width, Screen.height); RemoveScratch(); });
        // SIGTERM and Ctrl+C quit like the window's close button: window size saved, scratch removed.
        stopSignal = 0;
        void OnSignal(PosixSignalContext c)
        {
            // A second signal while the first is being handled ends the process the usual way.
            if (stopSignal != 0) return;
            stopSignal = (int)c.Signal;
            c.Cancel = true;
        }
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        // The cap is kept here, not by raylib: a frame's own time (without the wait for the cap) is
        // what the automatic render scale must judge, or a capped 60 FPS frame looks like a slow one.
        RL.SetTargetFPS(0);
        capFps = o.Fps ?? settings.fpsCap;
        lastFrameStart = 0;
        lastWorkMs = 0;
        if (fullscreen) { fullscreen = false; ToggleFullscreen(); }
        AppIcon.SetOnWindow();
        RaylibInput.LoadMappings(AppPaths.GamepadMappingsFile);
        Action applyDisplay = () => ApplyDisplaySettings(o);
        DisplaySettings.Changed += applyDisplay;

        Runtime.Headless = false;
        SceneManager.BuildOnWorkerThreads = true;
        InputSystem.DevicePoller = RaylibInput.Poll;
        var audio = o.AudioCapture != null ? SoundCapture.Install(o.AudioCapture) : NativeOutput.CaptureStandardError("audio", o.Verbose, DeviceMixer.Start);
        AudioBackend.Current = audio;
        AudioBackend.Current.SetMasterVolume(AudioMixer.DeviceMaster);
        EngineHost.EnsureCoreSystems();
        if (audio is IEngineSystem audioSystem) Runtime.AddSystem(audioSystem);
        if (Runtime.GetSystem<RenderSystem>() == null) Runtime.AddSystem(new RenderSystem());
        RenderTestScene.Register();
        UpdateScreenSize();

        bootFirstScene();

        int frames = 0;
        int screenshotFrames = o.Frames is int f && f > 0 ? f : DefaultScreenshotFrames;
        bool wasFocused = RL.IsWindowFocused(), everFocused = wasFocused, wasMinimised = false;
        int exit = 0;
        // A frame's logic: window keys, focus, then the engine's input, physics and updates.
        long Logic()
        {
            bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
            if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && RL.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
            UpdateScreenSize();

            // Losing focus or minimising pauses the app; a window that never had focus (a bare X
            // server) is not treated as paused.
            bool focused = RL.IsWindowFocused(), minimised = RL.IsWindowMinimized();
            // Judged before this frame's focus counts: the first focus a window gets is no return from a pause.
            bool wasPaused = (everFocused && !wasFocused) || wasMinimised;
            if (focused) everFocused = true;
            bool paused = (everFocused && !focused) || minimised;
            if (paused != wasPaused) Runtime.SetApplicationPaused(paused);
            wasFocused = focused; wasMinimised = minimised;
            Runtime.DrawSuspended = minimised; // nothing to see: run the game, skip the drawing

            long start = Stopwatch.GetTimestamp();
            float dt = lastFrameStart == 0 ? 1f / 60f : Math.Clamp((float)Stopwatch.GetElapsedTime(lastFrameStart, start).TotalSeconds, 0f, MaxFrameTime);
            lastFrameStart = start;
            EngineHost.StepWindowLogic(dt);
            return start;
        }

        bool Running() => !RL.WindowShouldClose() && !AppInfo.QuitRequested && stopSignal == 0;
        long frameStart = 0;
        bool logicAhead = false;
        while (Running())
        {
            if (!logicAhead) frameStart = Logic();
            RL.BeginDrawing();
            Runtime.StepDraw();
            frames++;
            if (o.Screenshot != null && frames >= screenshotFrames)
            {
                exit = SaveWindow(o.Screenshot, out var shotWhy, named: true) ? 0 : 1;
                if (shotWhy != null) System.Console.Error.WriteLine($"route-runner: the screenshot could not be saved to {o.Screenshot}: {shotWhy}");
                RL.EndDrawing();
                break;
            }
            bool f12 = RL.IsKeyPressed(KeyboardKey.F12);
            if (f12) TakeTimestampedScreenshot();
            Rlgl.DrawRenderBatchActive();
            long thisStart = frameStart;
            double aheadMs = 0;
            // The renderer's threads are still filling in this frame, and the buffer swap waits for
            // them: when frames have no time to spare, the next frame's input and logic run in that
            // time, then the swap. Under a cap that the frames make, the logic waits for the cap
            // instead, so what is shown is as fresh as the input allows.
            logicAhead = (capFps <= 0 || lastWorkMs >= 1000.0 / capFps) && Running();
            if (logicAhead)
            {
                RL.PollInputEvents();
                frameStart = Logic();
                aheadMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                RL.SwapScreenBuffer();
            }
            else
            {
                RL.SwapScreenBuffer();
                RL.PollInputEvents();
            }
            // With the logic ahead this counts two frames' logic: once behind, the loop stays ahead.
            lastWorkMs = Stopwatch.GetElapsedTime(thisStart).TotalMilliseconds;
            RenderScaleSetting.Observe(lastWorkMs - aheadMs);
            WaitForCap(thisStart);
        }
        if (stopSignal != 0)
            Log.Info($"Quitting on {((PosixSignal)stopSignal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT")}");

        DisplaySettings.Changed -= applyDisplay;
        Remember(RL.GetScreenWidth(), RL.GetScreenHeight());
        if (AudioBackend.Current is DeviceMixer) AudioBackend.Current.Close();
        SoundCapture.Finish();
        AudioBackend.Current = new SilentAudio();
        InputSystem.DevicePoller = null;
        RL.CloseWindow();
        Runtime.Headless = true;
        Runtime.DrawSuspended = false;
        RemoveScratch();
        return Runtime.ExceptionCount > 0 && o.Screenshot != null ? 1 : exit;
    }

    private static void UpdateScreenSize()
    {
        Screen.width = Math.Max(1, RL.GetScreenWidth());
        Screen.height = Math.Max(1, RL.GetScreenHeight());
        Screen.fullScreen = fullscreen;
        if (fullscreen) DisplaySettings.Report(windowedW, windowedH, true);
        else DisplaySettings.Report(Screen.width, Screen.height, false);
    }

    /// <summary>The monitor the window is on, so the settings page offers only sizes that fit it.</summary>
    private static void ReadMonitorSize()
    {
        int m = RL.GetCurrentMonitor();
        DisplaySettings.MonitorWidth = RL.GetMonitorWidth(m);
        DisplaySettings.MonitorHeight = RL.GetMonitorHeight(m);
    }

    /// <summary>Applies a change from the settings page at once: mode, then size, then the cap.</summary>
    private static void ApplyDisplaySettings(LaunchOptions o)
    {
        ReadMonitorSize();
        if (DisplaySettings.Fullscreen != fullscreen) ToggleFullscreen();
        if (!fullscreen && (RL.GetScreenWidth() != DisplaySettings.Width || RL.GetScreenHeight() != DisplaySettings.Height))
        {
            windowedW = DisplaySettings.Width; windowedH = DisplaySettings.Height;
            RL.SetWindowSize(windowedW, windowedH);
        }
        else if (fullscreen) { windowedW = DisplaySettings.Width; windowedH = DisplaySettings.Height; }
        if (o.Fps == null) capFps = DisplaySettings.FpsCap;
    }

    private static int capFps;
    /// <summary>The last frame's work (logic, drawing, swap), without the wait for the cap.</summary>
    private static double lastWorkMs;
    private static long lastFrameStart;

    /// <summary>Holds the frame to the cap: sleeps most of what is left, then yields to the exact time.</summary>
    private static void WaitForCap(long frameStart)
    {
        if (capFps <= 0) return;
        double period = 1.0 / capFps;
        while (true)
        {
            double left = period - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep((int)((left - 0.0015) * 1000));
            else Thread.Yield();
        }
    }

    private static void ToggleFullscreen()
    {
        if (!fullscreen) { windowedW = RL.GetScreenWidth(); windowedH = RL.GetScreenHeight(); }
        RL.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
        if (!fullscreen && windowedW > 0 && windowedH > 0) RL.SetWindowSize(windowedW, windowedH);
        Log.Info(fullscreen ? "Window: fullscreen" : $"Window: windowed {windowedW}x{windowedH}");
    }

    /// <summary>Saves what has been drawn this frame (call before the buffers swap).</summary>
    public static bool SaveWindow(string file) => SaveWindow(file, out _);

    /// <summary>Saves the frame to <paramref name="file"/>; <paramref name="named"/> when the player named the path (nothing standing there is moved).</summary>
    public static bool SaveWindow(string file, out string why, bool named = false)
    {
        why = null;
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return ScreenshotFailed(file, why = e.Message); }
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            PngImage.Save(img, full, FileKind.Screenshot, named);
            Log.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ScreenshotFailed(full, why = SafeFile.ReasonOf(e)); }
        finally { RL.UnloadImage(img); }
    }

    private static bool ScreenshotFailed(string file, string why)
    {
        Log.Error($"Screenshot could not be saved to {file}: {why}");
        return false;
    }

    private static void TakeTimestampedScreenshot()
    {
        string name = "route-runner-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        string path = Path.Combine(AppPaths.ScreenshotsDir, name);
        bool ok = SaveWindow(path, out var why);
        Game.Menus.ScreenNotice.Show(ok ? $"Screenshot saved to {Path.GetFullPath(path)}" : $"The screenshot could not be saved in {AppPaths.ScreenshotsDir}: {why}", 3f);
    }

    private const string ScratchPrefix = "route-runner-";

    /// <summary>Scratch folders left by runs that were killed outright (their process is gone).</summary>
    private static void RemoveStaleScratch()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), ScratchPrefix + "*"))
            {
                var tail = Path.GetFileName(dir).Substring(ScratchPrefix.Length);
                if (!int.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid == Environment.ProcessId) continue;
                if (ProcessAlive(pid)) continue;
                try { Directory.Delete(dir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool ProcessAlive(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
