using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.Scenes.Maps;
using Xunit;
using static RouteRunner.App.Tests.Window.WindowTestHost;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.App.Tests.Window;

/// <summary>Scenery with a near version and a plainer far one, seen from a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class DetailLevelTests : QualityWindowTest
{
    public DetailLevelTests(WindowTestHost host) : base(host) { }

    [WindowFact]
    public void Up_close_the_near_version_shows_and_beyond_its_share_the_far_one_with_no_distance_showing_neither()
    {
        const float share = 0.15f;
        Camera cam = null;
        host.Load("Detail", () =>
        {
            var go = new GameObject("Camera");
            cam = go.AddComponent<Camera>();
            cam.clearFlags = CameraClear.SolidColor;
            cam.farClipPlane = 1000f;
            GameObject Version(string name, Color c)
            {
                var v = new GameObject(name);
                v.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(4, 4, 4);
                v.AddComponent<MeshRenderer>().material = new Material(name, c, ShadingMode.Unlit);
                return v;
            }
            Version("Near", Color.red).GetComponent<MeshRenderer>().drawDistanceShare = share;
            var far = Version("Far", Color.blue).GetComponent<MeshRenderer>();
            far.drawFromShare = share;
            far.drawDistanceShare = 0.6f;
        });
        float edge = QualitySettings.DrawDistance * share;
        foreach (float d in new[] { 10f, edge - 1f, edge + 1.5f, edge + 3f, 200f })
        {
            // The eye looks at the box's face from d metres in front of it (its nearest point).
            cam.transform.position = new Vector3(0, 0, -(d + 2f));
            var img = host.Frames(1);
            var c = Pixel(img, Width / 2, Height / 2);
            RL.UnloadImage(img);
            bool near = c.R > 150 && c.B < 100, far = c.B > 150 && c.R < 100;
            Assert.True(near || far, $"nothing drawn at {d} m: {c}");
            if (d < edge - 0.5f) Assert.True(near, $"the far version shows at {d} m, inside {edge} m");
            if (d > edge + 2f) Assert.True(far, $"the near version shows at {d} m, beyond {edge} m");
        }
    }

    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void From_high_over_the_terrain_the_ground_shows_no_gap_between_its_near_and_far_versions(int quality)
    {
        QualitySettings.SetQualityLevel(quality);
        Camera cam = null;
        host.Load("Terrain from above", () =>
        {
            EngineObject.Instantiate(TerrainMap.CreateTemplate());
            cam = new GameObject("Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClear.SolidColor;
            cam.backgroundColor = new Color(1, 0, 1, 1);
            cam.farClipPlane = 1000f;
        });
        // Looking down across the map from above its middle and from two corners: the lower half of
        // the view is all ground, so any clear colour there is a gap where neither version is drawn.
        foreach (var (from, toward) in new[] { (new Vector3(0, 0, 0), new Vector3(-75, 0, -240)), (new Vector3(-180, 0, -180), new Vector3(100, 0, 100)), (new Vector3(150, 0, -160), new Vector3(-120, 0, 60)) })
        {
            var eye = from; eye.Y = TerrainMap.HeightAt(from.X, from.Z) + 70f;
            var look = toward; look.Y = TerrainMap.HeightAt(toward.X, toward.Z);
            cam.transform.position = eye;
            cam.transform.LookAt(Vector3.Lerp(eye, look, 0.5f) - new Vector3(0, 25f, 0));
            var img = host.Frames(2);
            int gaps = 0;
            for (int y = img.Height / 2; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    var c = Pixel(img, x, y);
                    if (c.R > 200 && c.G < 40 && c.B > 200) gaps++;
                }
            RL.UnloadImage(img);
            Assert.True(gaps == 0, $"quality {quality}, from {from} toward {toward}: {gaps} sampled pixels show through the ground");
        }
    }
}
