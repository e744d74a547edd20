using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using Xunit;
using static RouteRunner.App.Tests.Window.WindowTestHost;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.App.Tests.Window;

/// <summary>Weather particles seen in a real window against a black sky.</summary>
[Collection(WindowCollection.Name)]
public sealed class ParticleTests : QualityWindowTest
{
    public ParticleTests(WindowTestHost host) : base(host) { }

    /// <summary>Pixels lit by the particles, and the widest run of lit pixels along a row.</summary>
    private static (int lit, int widest) Lit(Raylib_cs.Image img)
    {
        int lit = 0, widest = 0;
        for (int y = 0; y < img.Height; y++)
        {
            int run = 0;
            for (int x = 0; x < img.Width; x++)
            {
                if (Pixel(img, x, y).R > 60) { lit++; widest = Math.Max(widest, ++run); }
                else run = 0;
            }
        }
        return (lit, widest);
    }

    /// <summary>Weather of <paramref name="count"/> white particles in a box round a camera against black, as <see cref="Lit"/> sees it.</summary>
    private (int lit, int widest) Weather(ParticleKind kind, int count, float extent, float fall, float size)
    {
        host.Load("Weather", () =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClear.SolidColor;
            cam.backgroundColor = Color.black;
            cam.nearClipPlane = 0.05f;
            var fx = new GameObject("Weather").AddComponent<ParticleEffect>();
            fx.kind = kind;
            fx.count = count;
            fx.color = Color.white;
            fx.extent = new Vector3(extent);
            fx.velocity = new Vector3(0, -fall, 0);
            fx.particleSize = size;
        });
        var img = host.Frames(3);
        try { return Lit(img); }
        finally { RL.UnloadImage(img); }
    }

    [WindowTheory]
    [InlineData(ParticleKind.Snow)]
    [InlineData(ParticleKind.Dust)]
    [InlineData(ParticleKind.Rain)]
    public void Each_kind_of_weather_is_drawn_round_the_camera(ParticleKind kind)
    {
        var (lit, widest) = Weather(kind, 400, 10, 5, 0.1f);
        Assert.True(lit > 300, $"{kind}: only {lit} pixels lit");
        // Flakes and dust are squares of their size: the nearest span several pixels across,
        // while rain falls as thin streaks.
        if (kind == ParticleKind.Rain) Assert.True(widest <= 4, $"rain streaks {widest} pixels wide");
        else Assert.True(widest >= 6, $"the nearest {kind} particles are only {widest} pixels wide");
    }

    [WindowTheory]
    [InlineData(ParticleKind.Snow)]
    [InlineData(ParticleKind.Dust)]
    public void A_flake_or_mote_passing_right_by_the_eye_stays_a_small_square(ParticleKind kind)
    {
        // All within a metre of the eye: drawn to scale, the nearest would be a hundred pixels across or more.
        var (lit, widest) = Weather(kind, 60, 1, 0.01f, 0.12f);
        Assert.True(lit > 0, $"{kind}: nothing drawn");
        // A few may overlap along a row; one alone is at most a seventy-second of the height.
        Assert.True(widest <= 3 * Height / 72, $"{kind}: a run of {widest} lit pixels");
    }

    private static int Differing(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (Pixel(a, x, y).R != Pixel(b, x, y).R) n++;
        return n;
    }

    [WindowFact]
    public void Rain_falls_with_game_time_stands_still_in_a_pause_and_follows_the_camera()
    {
        Camera cam = null;
        host.Load("Rain", () =>
        {
            cam = new GameObject("Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClear.SolidColor;
            cam.backgroundColor = Color.black;
            var fx = new GameObject("Weather").AddComponent<ParticleEffect>();
            fx.kind = ParticleKind.Rain;
            fx.count = 400;
            fx.color = Color.white;
            fx.extent = new Vector3(10, 10, 10);
            fx.velocity = new Vector3(0, -15, 0);
        });
        var a = host.Frames(3);
        var b = host.Frames(3);
        Time.timeScale = 0;
        var c = host.Frames(3);
        var d = host.Frames(3);
        Time.timeScale = 1;
        cam.transform.position = new Vector3(4000, 300, -2500);
        var far = host.Frames(3);
        try
        {
            Assert.True(Differing(a, b) > 200, $"rain moved {Differing(a, b)} pixels in a twentieth of a second");
            Assert.Equal(0, Differing(c, d));
            var (lit, _) = Lit(far);
            Assert.True(lit > 300, $"4.7 km away only {lit} pixels lit");
        }
        finally
        {
            Time.timeScale = 1;
            foreach (var img in new[] { a, b, c, d, far }) RL.UnloadImage(img);
        }
    }
}
