using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using Xunit;
using static RouteRunner.App.Tests.Window.WindowTestHost;
using RL = Raylib_cs.Raylib;
using RouteRunner.Game.Geometry;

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

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Merged_scenery_shows_every_object_in_one_version_or_the_other_whatever_the_cells(bool anchored)
    {
        // A row of blocks down the view: near versions (red) in small cells, far ones (blue) in cells
        // as large as the default, as the maps merge them. Unanchored, a far cell that holds the eye
        // is left out while the near cells reach only part of it, and a stretch of the row is missing.
        host.Load("Row", () =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClear.SolidColor;
            cam.backgroundColor = Color.black;
            cam.farClipPlane = 1000f;
            // From high up, so distance along the row spreads up the picture.
            cam.transform.position = new Vector3(0, 40, 0);
            cam.transform.LookAt(new Vector3(0, 0, 200));
            var near = new List<(Mesh, Matrix4x4)>();
            var far = new List<(Mesh, Matrix4x4)>();
            for (float z = 6; z < 440; z += 3)
            {
                near.Add((MeshBuilder.Box(2, 2, 2), Matrix4x4.CreateTranslation(0, 1, z)));
                far.Add((MeshBuilder.Box(2, 2, 2), Matrix4x4.CreateTranslation(0, 1, z)));
            }
            GameObject Version(string name, List<(Mesh, Matrix4x4)> parts, float cell, Color c)
            {
                var mesh = MeshBuilder.Merge(parts, name, anchored);
                mesh.cellSize = cell;
                var v = new GameObject(name);
                v.AddComponent<MeshFilter>().mesh = mesh;
                v.AddComponent<MeshRenderer>().material = new Material(name, c, ShadingMode.Unlit);
                return v;
            }
            Version("Near", near, 30f, Color.red).GetComponent<MeshRenderer>().drawDistanceShare = 0.15f;
            Version("Far", far, RenderSystem.UploadCellSize, Color.blue).GetComponent<MeshRenderer>().drawFromShare = 0.15f;
        });
        var img = host.Frames(2);
        try
        {
            // Up the middle column from the bottom: drawn blocks, then the black beyond the row.
            int x = Width / 2, top = -1, bottom = -1;
            for (int y = Height - 1; y >= 0; y--)
                if (Pixel(img, x, y).R > 100 || Pixel(img, x, y).B > 100) { if (bottom < 0) bottom = y; top = y; }
            Assert.True(bottom > 0, "no block drawn");
            int gaps = 0;
            for (int y = top; y <= bottom; y++)
                if (Pixel(img, x, y).R < 40 && Pixel(img, x, y).B < 40) gaps++;
            if (anchored) Assert.True(gaps == 0, $"{gaps} pixels of the row missing between {top} and {bottom}");
            else Assert.True(gaps > 0, "the unanchored row shows whole: the case no longer shows what anchoring mends");
        }
        finally { RL.UnloadImage(img); }
    }
}
