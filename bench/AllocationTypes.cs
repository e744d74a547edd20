/*
 * Drives a city level with the autopilot and adds up the runtime's sampled allocations by type
 * name. The session calls back into a step that runs one frame and opens or shuts the sampler's
 * gate by whether the pilot is driving. Allocation events reach the listener from the runtime and
 * fill the dictionary while the gate is open. The totals are read once the gate is shut, under the
 * lock the callback also takes.
 */
using System.Diagnostics.Tracing;
using System.Runtime.CompilerServices;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Store;
using RouteRunner.Game;
using RouteRunner.Game.Autopilot;
using RouteRunner.Game.Level;

namespace RouteRunner.Bench;

/// <summary>
/// What steady driving allocates, by type: the runtime's allocation samples (one about every
/// 100 KB) while the autopilot drives city level 1. A guide for finding per-frame garbage.
/// </summary>
public static class AllocationTypes
{
    [ModuleInitializer]
    internal static void Add() =>
        Benchmarks.All.Add(new Benchmark("drive-city-allocs", "types allocated while the autopilot drives city level 1 (sampled KB per frame, top types on standard error)", Run, false));

    private sealed class Sampler : EventListener
    {
        /// <summary>
        /// Field initialisers run before the base constructor, which can already call
        /// OnEventSourceCreated, so the dictionary exists before the first event.
        /// </summary>
        public readonly Dictionary<string, long> bytes = new();
        public volatile bool on;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Keyword 0x1 selects the runtime's GC events; allocation ticks are raised at verbose
            // level, so a lower level would leave the table empty.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!on || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int ti = e.PayloadNames!.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
            if (ti < 0) return;
            string type = e.Payload[ti] as string ?? "?";
            long amount = ai >= 0 ? Convert.ToInt64(e.Payload[ai]) : 100_000;
            lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + amount;
        }
    }

    public static IEnumerable<(string, double)> Run()
    {
        GameBoot.InstallSystems();
        Runtime.Reset();
        KeyValueStore.Current = KeyValueStore.InMemory();
        using var sampler = new Sampler();
        int frames = 0;
        Autopilot pilot = null;
        void Step()
        {
            EngineHost.RunFrames(1);
            // The pilot is looked up again after it is destroyed, so a stale reference cannot hold
            // the gate open.
            if (pilot == null || pilot.IsDestroyed) pilot = GameController.Instance != null ? EngineObject.FindObjectOfType<Autopilot>() : null;
            sampler.on = pilot != null && pilot.IsDriving;
            if (sampler.on) frames++;
        }
        AutopilotSession.Play(0, 1, 0, Step);
        sampler.on = false;
        long total;
        lock (sampler.bytes)
        {
            total = sampler.bytes.Values.Sum();
            foreach (var (type, b) in sampler.bytes.OrderByDescending(kv => kv.Value).Take(25))
                Console.Error.WriteLine($"  {b / 1024.0 / Math.Max(1, frames),10:0.0} KB/frame  {type}");
        }
        // At least one frame is assumed, so a session that never drove divides by 1. For example,
        // 3,072,000 sampled bytes over 600 frames are 3,000 KB, or 5 KB per frame.
        yield return ("sampled-kb-per-frame", total / 1024.0 / Math.Max(1, frames));
    }
}
