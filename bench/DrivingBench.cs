using System.Numerics;
using System.Runtime.CompilerServices;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Store;
using RouteRunner.Game;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Bench;

/// <summary>
/// Headless frames of the gameplay scene on the city map with level 1 being driven: the bus weaves
/// along under a steady throttle, so wheels, contacts, triggers and the chase camera all work.
/// </summary>
public static class DrivingBench
{
    [ModuleInitializer]
    internal static void Add()
    {
        Benchmarks.All.Add(new Benchmark("drive-city", "headless gameplay frame, a map's level 1 driven by a weaving bus (ms per frame, p99, bytes per frame)", () => Run(0)));
        Benchmarks.All.Add(new Benchmark("drive-track", "the same on the racing track", () => Run(1), false));
        Benchmarks.All.Add(new Benchmark("drive-terrain", "the same on the terrain map (height-field ground)", () => Run(2), false));
    }

    public static IEnumerable<(string, double)> Run(int map)
    {
        GameBoot.InstallSystems();
        Runtime.Reset();
        KeyValueStore.Current = KeyValueStore.InMemory();
        SettingsStore.SetInt("EnvironmentType", map);
        SettingsStore.SetInt("SelectedLevel", 0);
        SettingsStore.SetInt("SelectedLevelNew", 0);
        SettingsStore.SetInt("SelectedLevelNew2", 0);
        SettingsStore.SetInt("SelectedVehicle", 0);
        GameScenes.RegisterAll();
        SceneManager.LoadImmediately(GameScenes.Splash);
        EngineHost.RunFrames(2);
        var load = System.Diagnostics.Stopwatch.StartNew();
        SceneManager.LoadImmediately(GameScenes.GamePlay);
        EngineHost.RunFrames(1);
        double loadMs = load.Elapsed.TotalMilliseconds;
        EngineHost.RunFrames(4);
        var vc = EngineObject.FindObjectOfType<VehicleController>();
        if (vc == null) throw new InvalidOperationException("no vehicle in the gameplay scene");
        int frame = 0;
        float driven = 0;
        var startPos = vc.transform.position;
        var startRot = vc.transform.rotation;
        void Step()
        {
            // Back to the start every 8 s, so it drives rather than leaning on a wall.
            if (frame % 480 == 479)
            {
                vc.body.MoveRotation(startRot);
                vc.body.MovePosition(startPos);
                vc.body.velocity = Vector3.Zero;
                vc.body.angularVelocity = Vector3.Zero;
            }
            // Weave: a slow sine on the steering, throttle held; keeps contacts and rays changing.
            float steer = MathF.Sin(frame++ * 0.01f) * 0.4f;
            VehicleInput.Override = new VehicleInputState(0.7f, 0, steer);
            var before = vc.transform.position;
            EngineHost.RunFrames(1);
            if (frame % 480 != 0) driven += Vector3.Distance(before, vc.transform.position);
        }
        var figures = Benchmarks.MeasureFrames(Step, 240, 1200).ToList();
        figures.Add(("distance-driven-m", driven));
        figures.Add(("scene-load-ms", loadMs));
        figures.Add(("colliders", (PhysicsWorld.Current as JitterPhysicsWorld)?.ColliderCount ?? 0));
        VehicleInput.Override = null;
        return figures;
    }
}
