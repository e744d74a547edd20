using System.Numerics;

namespace RouteRunner.Game.Records;

/// <summary>A run's path as its replay recorded it: run clock, position and Euler angles at every frame.</summary>
public sealed class GhostTrack
{
    private readonly List<(float clock, Vector3 pos, Vector3 rot)> samples;

    public GhostTrack(List<(float clock, Vector3 pos, Vector3 rot)> samples) => this.samples = samples;

    /// <summary>The vehicle's path in a replay, or null when it holds none.</summary>
    public static GhostTrack From(Replay replay)
    {
        var poses = replay?.Poses();
        return poses is { Count: > 0 } ? new GhostTrack(poses) : null;
    }

    public int Count => samples.Count;
    public float Duration => samples.Count == 0 ? 0 : samples[^1].clock;

    /// <summary>Where the run was at run time <paramref name="t"/>: the last frame at or before it, eased to the next.</summary>
    public (Vector3 pos, Vector3 rot) At(float t)
    {
        if (samples.Count == 0) return (Vector3.Zero, Vector3.Zero);
        int lo = 0, hi = samples.Count - 1;
        if (t <= samples[0].clock) return (samples[0].pos, samples[0].rot);
        if (t >= samples[hi].clock) return (samples[hi].pos, samples[hi].rot);
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (samples[mid].clock <= t) lo = mid; else hi = mid;
        }
        var a = samples[lo];
        var b = samples[hi];
        float span = b.clock - a.clock;
        float u = span > 0 ? (t - a.clock) / span : 0;
        return (Vector3.Lerp(a.pos, b.pos, u), new Vector3(Angle(a.rot.X, b.rot.X, u), Angle(a.rot.Y, b.rot.Y, u), Angle(a.rot.Z, b.rot.Z, u)));
    }

    private static float Angle(float a, float b, float u) => a + (((b - a) % 360 + 540) % 360 - 180) * u;
}
