/*
 * Loads a city level headless, runs some frames and reports how much memory is in use and how much
 * of it is mesh data. Mesh sizes are worked out from array lengths, the live heap comes from the
 * collector, and the resident size from the process status. RssMb is separate so that other code
 * in the assembly can read the resident size as well.
 */
using System.Runtime.CompilerServices;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Store;
using RouteRunner.Game;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;

namespace RouteRunner.Bench;

/// <summary>Where the managed memory of a loaded city level goes: live heap after a full collection, and the meshes' share.</summary>
public static class MemoryBench
{
    [ModuleInitializer]
    internal static void Add() =>
        Benchmarks.All.Add(new Benchmark("memory-city", "headless city level 1 loaded: live managed MB after a full collection, mesh data MB, meshes, vertices, process RSS MB", Run, false));

    public static IEnumerable<(string, double)> Run()
    {
        GameBoot.InstallSystems();
        Runtime.Reset();
        KeyValueStore.Current = KeyValueStore.InMemory();
        SettingsStore.SetInt("EnvironmentType", 0);
        SettingsStore.SetInt("SelectedLevel", 1);
        SettingsStore.SetInt("WeatherType", 1);
        GameScenes.RegisterAll();
        SceneManager.LoadImmediately(GameScenes.GamePlay);
        EngineHost.RunFrames(60);
        // Compared by reference, so a mesh shared by several filters counts once.
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var f in EngineObject.FindObjectsOfType<MeshFilter>(true)) if (f.mesh != null) meshes.Add(f.mesh);
        long bytes = 0, verts = 0;
        foreach (var m in meshes)
        {
            verts += m.vertices.Length;
            // Bytes per element times length. A mesh of 4 vertices with every attribute filled and
            // 6 triangle indices takes 48 + 48 + 64 + 32 + 24 = 216 bytes. The factors must follow
            // the element types.
            bytes += m.vertices.Length * 12L + m.normals.Length * 12L + m.colors.Length * 16L + m.uv.Length * 8L + m.triangles.Length * 4L;
        }
        // Passing true makes the collector run first, so garbage from loading is left out. These
        // are millions of bytes, while rss-mb divides kilobytes by 1,024.
        yield return ("managed-live-mb", GC.GetTotalMemory(true) / 1e6);
        yield return ("mesh-mb", bytes / 1e6);
        yield return ("meshes", meshes.Count);
        yield return ("vertices", verts);
        yield return ("objects", SceneManager.LiveObjectCount);
        yield return ("rss-mb", RssMb());
    }

    internal static double RssMb()
    {
        // Linux gives this value in kB: "VmRSS: 204800 kB" splits into three parts, and the second
        // gives 200. The result is NaN when the line is absent.
        foreach (var l in File.ReadLines("/proc/self/status"))
            if (l.StartsWith("VmRSS:")) return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return double.NaN;
    }
}
