using RouteRunner.App.Window;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Store;
using Raylib_cs;
using Xunit;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.App.Tests.Window;

/// <summary>A test that needs a real window; skipped with the reason when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // A Skip text that is not null makes xUnit report the test as skipped with that reason
        // instead of running it.
        if (!VirtualDisplay.Ensure(out var why)) Skip = "No display for window checks: " + why;
    }
}

/// <summary>A table of cases that needs a real window; skipped likewise.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!VirtualDisplay.Ensure(out var why)) Skip = "No display for window checks: " + why;
    }
}

/// <summary>
/// Classes in one collection run one after another and share a single fixture, as the single window
/// requires.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowTestHost>
{
    public const string Name = "window";
}

/// <summary>One 1280x720 window for all window checks; each frame is stepped and read back by hand.</summary>
public sealed class WindowTestHost : IDisposable
{
    public const int Width = 1280, Height = 720;
    private bool open;

    public void Open()
    {
        // The window is opened here and not in a constructor, so a run that skips all window tests
        // never creates one.
        if (!open)
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.InitWindow(Width, Height, "Route Runner checks");
            // A target of 0 lifts the frame limit, so tests are not slowed to real time.
            RL.SetTargetFPS(0);
            open = RL.IsWindowReady();
            Assert.True(open, "the window did not open");
            RenderSystem.DeviceCreated();
        }
        EngineHost.EnsureCoreSystems();
        if (Runtime.GetSystem<RenderSystem>() == null) Runtime.AddSystem(new RenderSystem());
        // Without a poller, real devices cannot disturb the simulated mouse.
        InputSystem.DevicePoller = null;
        // From here on, what the previous test left in the runtime, the store, the input and the
        // log is cleared.
        Runtime.Reset();
        KeyValueStore.Current = KeyValueStore.InMemory();
        Input.Reset();
        Log.Drain();
        Runtime.Headless = false;
        Screen.width = RL.GetScreenWidth();
        Screen.height = RL.GetScreenHeight();
    }

    public void Load(string name, Action build)
    {
        SceneManager.Register(new SceneDefinition(name, _ => build()));
        SceneManager.LoadImmediately(name);
    }

    /// <summary>Runs frames of 1/60 s; returns the last one's pixels.</summary>
    public Image Frames(int n)
    {
        // With n = 0 no frame runs and the image stays empty. Otherwise the caller owns it and
        // must unload it.
        Image img = default;
        for (int i = 0; i < n; i++)
        {
            RL.BeginDrawing();
            Runtime.Step(1.0 / 60.0);
            if (i == n - 1)
            {
                // raylib collects draw calls in a batch, so they are flushed before the screen is
                // read, and the read comes before EndDrawing swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                img = RL.LoadImageFromScreen();
            }
            RL.EndDrawing();
        }
        return img;
    }

    public static Raylib_cs.Color Pixel(Image img, int x, int y) => RL.GetImageColor(img, x, y);

    /// <summary>Bounding box (x0, y0, x1, y1) of the pixels that pass <paramref name="test"/>, or null.</summary>
    public static (int x0, int y0, int x1, int y1)? Find(Image img, Func<Raylib_cs.Color, bool> test)
    {
        // The limits start inverted so that the first match sets all four. A single match at (5,
        // 7) gives (5, 7, 5, 7), as both ends are inclusive, and x1 stays -1 when nothing matches.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (test(RL.GetImageColor(img, x, y)))
                {
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    public void Release() => Runtime.Headless = true;

    public void Dispose()
    {
        Runtime.Headless = true;
        if (open) RL.CloseWindow();
        open = false;
    }
}
