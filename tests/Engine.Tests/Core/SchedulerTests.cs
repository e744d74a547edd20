/*
 * Tests when delayed calls and coroutines run, in what order, and what ends them. The components
 * write short tags into Probe.Journal, a static list; a test schedules work, steps the engine with
 * Frames at sixty frames to the second, and then reads the list. As the list is shared, it is
 * emptied before each test, and often again after the scene has loaded so that only scheduled work
 * is counted.
 */
using System.Collections;
using RouteRunner.Engine.Core;
using Xunit;

namespace RouteRunner.Engine.Tests.Core;

public class SchedulerTests : EngineTest
{
    /// <summary>
    /// xUnit runs the constructor before each test, so no tags carry over from the one before.
    /// </summary>
    public SchedulerTests() => Probe.Journal.Clear();

    private static Probe MakeProbe()
    {
        Probe p = null;
        // The build callback runs before LoadScene returns, so the probe is set by the time it is
        // handed back.
        LoadScene("S", _ => p = new GameObject("p").AddComponent<Probe>());
        Probe.Journal.Clear();
        return p;
    }

    private class Seq : Component
    {
        public readonly List<string> log;
        /// <summary>
        /// Takes the shared list itself, not a copy, so coroutine tags and probe tags land in one
        /// order.
        /// </summary>
        public Seq() => log = Probe.Journal;
        public IEnumerator WaitThenLog(float s, string tag)
        {
            yield return new WaitForSeconds(s);
            log.Add(tag);
        }
        /// <summary>
        /// Has no end of its own; it runs until the scheduler drops it.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            for (int i = 0; ; i++) { log.Add($"f{Time.frameCount}"); yield return null; }
        }
        /// <summary>
        /// Reached by its name through Invoke, so renaming it means changing the strings too.
        /// </summary>
        public void Mark() => log.Add("invoke");
    }

    [Fact]
    public void SameDueCallsAndSequenceWaitsRunInSchedulingOrder()
    {
        Seq s = null;
        LoadScene("S", _ => s = new GameObject("s").AddComponent<Seq>());
        Probe.Journal.Clear();
        s.StartCoroutine(s.WaitThenLog(1f, "seq-first"));
        s.Invoke("Mark", 1f);
        s.StartCoroutine(s.WaitThenLog(1f, "seq-last"));
        // The three are all due after 60 frames; one more leaves room for rounding.
        Frames(61);
        Assert.Equal(new[] { "seq-first", "invoke", "seq-last" }, Probe.Journal);
    }

    [Fact]
    public void DelayedCallsSurviveDeactivationAndDieWithDestruction()
    {
        var p = MakeProbe();
        p.Invoke("Ping", 0.5f);
        p.gameObject.SetActive(false);
        // 40 frames are 0.67 s, past the 0.5 s delay, and the object is inactive all that time.
        Frames(40);
        Assert.Contains(Probe.Journal, l => l.StartsWith("p.Ping"));

        Probe.Journal.Clear();
        p.gameObject.SetActive(true);
        p.Invoke("Pong", 0.5f);
        EngineObject.Destroy(p.gameObject);
        Frames(40);
        Assert.DoesNotContain(Probe.Journal, l => l.StartsWith("p.Pong"));
    }

    [Fact]
    public void SequencesStopOnDeactivation()
    {
        Seq s = null;
        LoadScene("S", _ => s = new GameObject("s").AddComponent<Seq>());
        s.StartCoroutine(s.EveryFrame());
        Frames(3);
        int before = Probe.Journal.Count;
        s.gameObject.SetActive(false);
        Frames(3);
        s.gameObject.SetActive(true);
        Frames(3);
        // Switching the object on again does not revive the coroutine: the count stays what it was
        // before deactivation.
        Assert.Equal(before, Probe.Journal.Count(l => l.StartsWith("f")));
    }

    [Fact]
    public void RepeatingCallsAndCancelByName()
    {
        var p = MakeProbe();
        p.InvokeRepeating("Ping", 1f, 1f);
        // 182 frames reach just past 3 s, so the calls due at 1, 2 and 3 s have run and the fourth
        // has not.
        Frames(60 * 3 + 2);
        Assert.Equal(3, Probe.Journal.Count(l => l.StartsWith("p.Ping")));
        Assert.True(p.IsInvoking("Ping"));
        p.CancelInvoke("Ping");
        // Two more seconds would bring two more calls had the cancel not worked.
        Frames(120);
        Assert.Equal(3, Probe.Journal.Count(l => l.StartsWith("p.Ping")));
        Assert.False(p.IsInvoking("Ping"));
    }

    [Fact]
    public void TimeScaleStretchesEveryDelay()
    {
        var p = MakeProbe();
        Time.timeScale = 0.001f;
        p.Invoke("Ping", 0.01f);           // 10 s of real time at this scale
        // 9 s pass without the call, then 2 more carry the clock over the 10 s mark.
        Frames(60 * 9);
        Assert.DoesNotContain(Probe.Journal, l => l.StartsWith("p.Ping"));
        Frames(60 * 2);
        Assert.Single(Probe.Journal, l => l.StartsWith("p.Ping"));
    }

    [Fact]
    public void SequenceWaitingOneFrameResumesNextFrame()
    {
        Seq s = null;
        LoadScene("S", _ => s = new GameObject("s").AddComponent<Seq>());
        Probe.Journal.Clear();
        int f0 = Time.frameCount;
        s.StartCoroutine(s.EveryFrame());
        Frames(2);
        // Three tags from two frames: StartCoroutine runs the body up to its first yield at once,
        // in frame f0.
        Assert.Equal(new[] { $"f{f0}", $"f{f0 + 1}", $"f{f0 + 2}" }, Probe.Journal);
    }

    [Fact]
    public void DestroyedComponentsWithLongWaitsAreNotKeptAliveByTheQueue()
    {
        var weak = MakeDoomed();
        Frames(2);
        // The first collection may leave objects waiting for finalizers; once those have run, the
        // second can free what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Without inlining, the strong local dies with this method's stack frame. Inlined into the
    /// test, it could keep the component alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference MakeDoomed()
    {
        LoadScene("S", _ => { });
        var s = new GameObject("doomed").AddComponent<Seq>();
        // All three waits lie thousands of seconds ahead, so they cannot leave the queue by coming
        // due; only the destruction can release the component.
        s.Invoke("Mark", 10_000f);
        s.InvokeRepeating("Mark", 5_000f, 5_000f);
        s.StartCoroutine(s.WaitThenLog(10_000f, "never"));
        EngineObject.Destroy(s.gameObject);
        return new WeakReference(s);
    }

    [Fact]
    public void UnknownOperationNameIsLogged()
    {
        var p = MakeProbe();
        p.Invoke("NoSuchThing", 0);
        // No frame is stepped in between, so the name is looked up when the call is scheduled, not
        // when it falls due.
        Assert.Contains(RouteRunner.Engine.Platform.Log.Drain(), l => l.text.Contains("NoSuchThing"));
    }

    private sealed class Counter : Component
    {
        public int calls;
        public void Count() => calls++;
        /// <summary>
        /// Adds 10 where Count adds 1, so the final 11 shows that each ran exactly once.
        /// </summary>
        private int Hidden() => calls += 10; // not void: called all the same
    }

    [Fact]
    public void A_delayed_call_found_ahead_allocates_nothing_when_first_scheduled_and_run_and_any_operation_still_runs()
    {
        Counter c = null;
        LoadScene("S", _ => c = new GameObject("c").AddComponent<Counter>());
        // Does the lookup by name ahead of the measured stretch, and the two frames after it let
        // the loop settle.
        c.PrepareInvoke(nameof(Counter.Count));
        Frames(2);
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        c.Invoke(nameof(Counter.Count), 0.05f);
        Frames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, c.calls);
        c.Invoke("Hidden", 0);
        Frames(2);
        Assert.Equal(11, c.calls);
    }
}
