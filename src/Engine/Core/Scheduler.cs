using System.Collections;
using System.Reflection;

namespace RouteRunner.Engine.Core;

/// <summary>
/// One queue for delayed calls, repeating calls and sequence waits, ordered by due game time and
/// then by the order of scheduling. Entries are pooled so steady play allocates nothing here.
/// </summary>
public static class Scheduler
{
    /// <summary>
    /// Absorbs rounding in the summed frame times, so a call due at 0.3 still runs when the clock
    /// reads 0.29999999.
    /// </summary>
    private const double Epsilon = 1e-7;

    internal sealed class Entry
    {
        public double due;
        public long seq;
        public int minFrame;
        public Component owner;
        public string method;
        public Action<Component> call;
        public float rate;          // < 0: one-shot call
        public Coroutine coroutine; // set for sequence waits
        public Func<bool> until;    // sequence waiting on a condition
        public bool cancelled;
    }

    // Sized up front for a busy level, so that a first busy moment in play does not grow them.
    private const int Room = 256;
    private static readonly PriorityQueue<Entry, (double, long)> queue = new(Room);
    private static readonly List<Entry> liveInvokes = new(Room);
    private static readonly Stack<Entry> pool = Pool();
    private static readonly List<(Entry, (double, long))> kept = new(Room);
    private static readonly Dictionary<(Type, string), Action<Component>> methodCache = new();
    private static long nextSeq;

    private static Stack<Entry> Pool()
    {
        var s = new Stack<Entry>(Room);
        for (int i = 0; i < Room; i++) s.Push(new Entry());
        return s;
    }

    /// <summary>
    /// Includes cancelled calls and stopped sequences that haven't been swept out yet.
    /// </summary>
    public static int PendingCount => queue.Count;

    internal static void Reset()
    {
        compactAt = 256;
        queue.Clear();
        liveInvokes.Clear();
        nextSeq = 0;
    }

    private static Entry Rent()
    {
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        // rate may be left over from an earlier use; ScheduleInvoke sets it, and sequence waits
        // don't read it.
        e.cancelled = false;
        return e;
    }

    private static void Return(Entry e)
    {
        e.owner = null; e.method = null; e.call = null; e.coroutine = null; e.until = null;
        pool.Push(e);
    }

    private static void Enqueue(Entry e, double due)
    {
        e.due = due;
        e.seq = nextSeq++;
        // Work queued now waits for the next frame at the earliest, so a zero delay can't keep
        // RunDue looping within one frame.
        e.minFrame = Time.frameCount + 1;
        queue.Enqueue(e, (due, e.seq));
    }

    internal static void ScheduleInvoke(Component owner, string methodName, float delay, float rate)
    {
        if (owner == null) return;
        var call = Resolve(owner.GetType(), methodName);
        if (call == null)
        {
            Runtime.ReportError($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        var e = Rent();
        e.owner = owner; e.method = methodName; e.call = call; e.rate = rate;
        liveInvokes.Add(e);
        Enqueue(e, Time.timeAsDouble + Math.Max(0f, delay));
    }

    internal static void Prepare(Type type, string name) => Resolve(type, name);

    private static Action<Component> Resolve(Type type, string name)
    {
        if (!methodCache.TryGetValue((type, name), out var call))
        {
            var info = Component.FindNamedOperation(type, name);
            call = info == null ? null : Call(info);
            methodCache[(type, name)] = call;
        }
        return call;
    }

    /// <summary>
    /// A direct call of a method found by name, made when it is first scheduled: reflection's own
    /// invocation allocates the first time each method runs, which would land in a frame of play.
    /// </summary>
    private static Action<Component> Call(MethodInfo info)
    {
        if (info.ReturnType == typeof(void) && !info.ContainsGenericParameters && info.DeclaringType is { ContainsGenericParameters: false } owner)
            return (Action<Component>)typeof(Scheduler).GetMethod(nameof(Open), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(owner).Invoke(null, new object[] { info })!;
        return c => info.Invoke(c, null);
    }

    private static Action<Component> Open<T>(MethodInfo info) where T : Component
    {
        var call = info.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    internal static void CancelInvoke(Component owner, string methodName)
    {
        for (int i = liveInvokes.Count - 1; i >= 0; i--)
        {
            var e = liveInvokes[i];
            if (ReferenceEquals(e.owner, owner) && (methodName == null || e.method == methodName))
            {
                // The entry may wait in the queue long after this; it must not keep its component alive.
                e.cancelled = true;
                e.owner = null;
                e.call = null;
                liveInvokes.RemoveAt(i);
            }
        }
    }

    internal static bool IsInvoking(Component owner, string methodName)
    {
        // A call stays listed while its method runs, so the method sees itself as still invoking
        // unless it was cancelled.
        foreach (var e in liveInvokes)
            if (ReferenceEquals(e.owner, owner) && (methodName == null || e.method == methodName) && !e.cancelled) return true;
        return false;
    }

    internal static void CancelAllFor(Component owner) => CancelInvoke(owner, null);

    /// <summary>Steps a sequence until its next wait, or its end.</summary>
    internal static void Resume(Coroutine co)
    {
        while (!co.stopped)
        {
            // The stack holds nested enumerators with the innermost on top; an empty stack means
            // the outermost has ended.
            if (co.stack.Count == 0) { Finish(co); return; }
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Runtime.ReportException(co.owner, "sequence", ex);
                // An exception ends the whole sequence, including the outer enumerators that were
                // waiting for this one.
                Finish(co);
                return;
            }
            // The step just run may have stopped its own sequence, in which case nothing more may
            // be queued for it.
            if (co.stopped) return;
            // When an inner enumerator ends, its parent goes on at once, without losing a frame.
            if (!moved) { co.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                case WaitForNextFrame:
                    WaitFrame(co, null);
                    return;
                case WaitForSeconds w:
                    {
                        var e = Rent();
                        e.coroutine = co;
                        Enqueue(e, Time.timeAsDouble + Math.Max(0f, w.seconds));
                        return;
                    }
                case WaitUntil u:
                    // A condition that already holds costs no wait; otherwise RunDue tests it once
                    // per frame.
                    if (u.condition()) continue;
                    WaitFrame(co, u.condition);
                    return;
                case Coroutine nested:
                    // The nested sequence runs on its own entries; this one only polls for its
                    // end.
                    if (nested.IsFinished || nested.stopped) continue;
                    WaitFrame(co, UntilDone(nested));
                    return;
                case IEnumerator inner:
                    // The inner enumerator takes its first step in this same call.
                    co.stack.Push(inner);
                    continue;
                default:
                    WaitFrame(co, null);
                    return;
            }
        }
    }

    // Its own method: a lambda in the loop above would make the compiler allocate its closure on every step of every sequence.
    private static Func<bool> UntilDone(Coroutine nested) => () => nested.IsFinished || nested.stopped;

    private static void WaitFrame(Coroutine co, Func<bool> until)
    {
        var e = Rent();
        e.coroutine = co;
        e.until = until;
        // Due immediately, so only minFrame holds it back until the next frame.
        Enqueue(e, Time.timeAsDouble);
    }

    private static void Finish(Coroutine co)
    {
        // Sequences waiting on this one poll the flag, so it is set on failure as well as on a
        // normal end.
        co.IsFinished = true;
        co.owner?.coroutines.Remove(co);
    }

    /// <summary>Runs everything due by now, in order; entries scheduled during this step wait for a later frame.</summary>
    private static int compactAt = 256;

    /// <summary>Drops cancelled calls and stopped sequences that wait far ahead, so the queue stays the size of what is live.</summary>
    private static void Compact()
    {
        var keep = kept;
        keep.Clear();
        foreach (var (e, prio) in queue.UnorderedItems)
        {
            bool live = e.coroutine != null ? !e.coroutine.stopped : !e.cancelled && e.owner is not null && !e.owner.destroyed;
            if (live) keep.Add((e, prio));
            else if (e.coroutine != null || e.cancelled) Return(e);
        }
        queue.Clear();
        foreach (var (e, prio) in keep) queue.Enqueue(e, prio);
        compactAt = Math.Max(Room, keep.Count * 2);
        keep.Clear();
    }

    internal static void RunDue()
    {
        if (queue.Count > compactAt) Compact();
        double now = Time.timeAsDouble + Epsilon;
        int frame = Time.frameCount;
        while (queue.TryPeek(out var e, out var prio))
        {
            if (prio.Item1 > now || e.minFrame > frame) break;
            queue.Dequeue();
            if (e.coroutine != null)
            {
                var co = e.coroutine;
                var until = e.until;
                Return(e);
                if (co.stopped) continue;
                if (until != null && !until()) { WaitFrame(co, until); continue; }
                Resume(co);
                continue;
            }
            if (e.cancelled || e.owner is null || e.owner.destroyed)
            {
                liveInvokes.Remove(e);
                Return(e);
                continue;
            }
            try { e.call(e.owner); }
            catch (TargetInvocationException ex) { Runtime.ReportException(e.owner, e.method, ex.InnerException ?? ex); }
            catch (Exception ex) { Runtime.ReportException(e.owner, e.method, ex); }
            if (e.rate > 0 && !e.cancelled && e.owner is not null && !e.owner.destroyed)
            {
                e.due += e.rate;
                e.seq = nextSeq++;
                e.minFrame = frame + 1;
                queue.Enqueue(e, (e.due, e.seq));
            }
            else
            {
                liveInvokes.Remove(e);
                Return(e);
            }
        }
    }
}
