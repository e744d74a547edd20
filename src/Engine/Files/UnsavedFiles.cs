namespace RouteRunner.Engine.Files;

/// <summary>
/// Writes that did not reach the disk and are still owed: what the player's notice says, and what the
/// frame loop tries again every <see cref="RetryFrames"/> frames until space or permission returns. Each
/// owner (the store, the bindings, a ghost) reports under its own name and clears it once a write of
/// its goes through. Only the file system is touched by a retry, never the game's state, so runs stay
/// the same frame for frame.
/// </summary>
public static class UnsavedFiles
{
    public const int RetryFrames = 120;
    private static readonly object gate = new();
    private static readonly List<(string what, string reason, Action retry)> owed = new();
    [ThreadStatic] private static bool retrying;
    private static long failures;

    /// <summary>Writes asked for that failed (retries not counted): a caller compares it before and after an operation.</summary>
    public static long Failures => Interlocked.Read(ref failures);

    /// <summary>Raised (on the thread that reported) when the list of owed writes changes.</summary>
    public static event Action Changed;

    /// <summary>The reason of the oldest write still owed, or null when everything is saved.</summary>
    public static string Reason
    {
        get { lock (gate) return owed.Count == 0 ? null : owed[0].reason; }
    }

    public static bool Any
    {
        get { lock (gate) return owed.Count > 0; }
    }

    /// <summary>A write of <paramref name="what"/> failed; <paramref name="retry"/> (main thread) tries it again.</summary>
    public static void Failed(string what, string reason, Action retry)
    {
        if (!retrying) Interlocked.Increment(ref failures);
        bool changed;
        lock (gate)
        {
            int i = owed.FindIndex(o => o.what == what);
            changed = i < 0 || owed[i].reason != reason;
            if (i < 0) owed.Add((what, reason, retry));
            else owed[i] = (what, reason, retry);
        }
        if (changed) Changed?.Invoke();
    }

    /// <summary>A write of <paramref name="what"/> reached the disk.</summary>
    public static void Saved(string what)
    {
        bool changed;
        lock (gate) changed = owed.RemoveAll(o => o.what == what) > 0;
        if (changed) Changed?.Invoke();
    }

    /// <summary>Called by the frame loop every frame; retries the owed writes every <see cref="RetryFrames"/> frames.</summary>
    public static void Tick(long frame)
    {
        if (frame % RetryFrames != 0) return;
        RetryNow();
    }

    public static void RetryNow()
    {
        Action[] retries;
        lock (gate)
        {
            if (owed.Count == 0) return;
            retries = owed.Select(o => o.retry).ToArray();
        }
        retrying = true;
        try
        {
            foreach (var r in retries)
            {
                try { r?.Invoke(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        finally { retrying = false; }
    }

    /// <summary>Forgets everything owed (a fresh run in tests).</summary>
    public static void Clear()
    {
        lock (gate) owed.Clear();
        Changed?.Invoke();
    }
}
