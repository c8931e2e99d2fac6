using System.Collections;
using System.Reflection;

namespace Tallyglow.Platform;

/// <summary>A running timed sequence. It ends when its iterator ends, when stopped, or with its owner.</summary>
public sealed class Sequence
{
    public Component Owner { get; private set; } = null!;
    internal IEnumerator Routine { get; private set; } = null!;
    internal WaitState State;
    internal long DueTick;
    internal long YieldFrame;
    internal Func<bool>? Condition;
    internal Sequence? Awaited;

    // the sequences waiting for this one, in the order they began to wait: nearly always one
    Sequence? waiter;
    List<Sequence>? moreWaiters;

    /// <summary>
    /// No handle of it went out (a sequence started without one, or one yielded straight from another):
    /// once it has ended and left the running list, it is used again.
    /// </summary>
    internal bool Unshared;

    /// <summary>In the scheduler's running list (an ended sequence leaves it at the next step).</summary>
    internal bool Listed;

    /// <summary>Its routine is being stepped: one stopped from inside hears of its end once the step is over.</summary>
    internal bool Stepping;

    public bool IsDone { get; private set; }

    /// <summary>
    /// Stopping counts as ending, so sequences that wait for this one are resumed, not stopped.
    /// </summary>
    public void Stop() => Owner.Engine.Scheduler.Finish(this);

    /// <summary>
    /// The holder of this handle lets go of it for good (it will not stop it, wait for it or read it
    /// again): the sequence runs on, and is used again once it has ended.
    /// </summary>
    public void Release() => Owner?.Engine.Scheduler.Release(this);

    internal void Begin(Component owner, IEnumerator routine, bool unshared)
    {
        Owner = owner;
        Routine = routine;
        Unshared = unshared;
        IsDone = false;
        State = WaitState.Running;
        DueTick = YieldFrame = 0;
    }

    /// <summary>Lets go of everything it held, to wait unused until it begins again.</summary>
    internal void Clear()
    {
        Owner = null!;
        Routine = null!;
        Condition = null;
        Awaited = null;
        waiter = null;
        moreWaiters?.Clear();
    }

    internal void MarkDone() => IsDone = true;

    internal void AddWaiter(Sequence seq)
    {
        if (waiter == null && (moreWaiters == null || moreWaiters.Count == 0)) waiter = seq;
        else (moreWaiters ??= new List<Sequence>(2)).Add(seq);
    }

    internal void RemoveWaiter(Sequence seq)
    {
        if (waiter == seq) waiter = null;
        else moreWaiters?.Remove(seq);
    }

    /// <summary>The waiters, first to last, handed over once: the sequence has ended and is waited for no more.</summary>
    internal (Sequence? first, Sequence[]? more) TakeWaiters()
    {
        var first = waiter;
        waiter = null;
        Sequence[]? more = null;
        if (moreWaiters is { Count: > 0 })
        {
            more = moreWaiters.ToArray();
            moreWaiters.Clear();
        }
        return (first, more);
    }
}

internal enum WaitState : byte { Running, NextFrame, Seconds, Condition, EndOfFrame, Other }

/// <summary>
/// Runs timed sequences and delayed calls against the one clock. Sequences wake in the frame step
/// their wait belongs to: time, next-frame and condition waits after Update, end-of-frame waits after
/// drawing, a wait for another sequence as soon as that one ends.
/// </summary>
public sealed class Scheduler
{
    readonly Engine engine;
    readonly List<Sequence> running = new(64);
    readonly List<DelayedCall> calls = new(16);
    readonly Dictionary<(Type, string), MethodInfo> methods = new();

    internal Scheduler(Engine engine) => this.engine = engine;

    // ended sequences nobody holds any more (no handle went out, or its holder let go), to begin again
    readonly Stack<Sequence> spare = new(32);
    const int MostSpare = 64;

    /// <param name="unshared">no handle goes out: the sequence is used again once it has ended</param>
    internal Sequence Start(Component owner, IEnumerator routine, bool unshared = false)
    {
        engine.CheckThread();
        var seq = spare.Count > 0 ? spare.Pop() : new Sequence();
        seq.Begin(owner, routine, unshared);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            engine.Log.Warn($"sequence not started: '{owner.Object.Name}' is inactive");
            seq.MarkDone();
            RoutineEnded(seq);
            if (unshared) Recycle(seq);
            return seq;
        }
        running.Add(seq);
        seq.Listed = true;
        Advance(seq);
        return seq;
    }

    /// <summary>
    /// Tops the spare sequences up. A handle its holder never lets go of is not used again, so without
    /// this a scene that keeps a few every time it is loaded would leave the turns of play to make them.
    /// </summary>
    internal void StockSpare()
    {
        while (spare.Count < MostSpare) spare.Push(new Sequence());
    }

    internal void Release(Sequence seq)
    {
        if (seq.Unshared) return;
        seq.Unshared = true;
        if (seq.IsDone && !seq.Listed) Recycle(seq);
    }

    void Recycle(Sequence seq)
    {
        seq.Clear();
        if (spare.Count < MostSpare) spare.Push(seq);
    }

    /// <summary>Runs the sequence until its next wait.</summary>
    void Advance(Sequence seq)
    {
        while (!seq.IsDone)
        {
            bool more;
            try
            {
                seq.State = WaitState.Running;
                seq.Stepping = true;
                more = seq.Routine.MoveNext();
            }
            catch (Exception e)
            {
                engine.Log.Error($"exception in a sequence of {seq.Owner.GetType().Name} on '{seq.Owner.Object.Name}': {e}");
                more = false;
            }
            finally
            {
                seq.Stepping = false;
            }
            if (seq.IsDone)
            {
                // stopped from inside
                RoutineEnded(seq);
                return;
            }
            if (!more)
            {
                Finish(seq);
                return;
            }
            seq.YieldFrame = engine.Clock.Frame;
            switch (seq.Routine.Current)
            {
                case null:
                    seq.State = WaitState.NextFrame;
                    return;
                case WaitSeconds w:
                    seq.State = WaitState.Seconds;
                    seq.DueTick = engine.Clock.Ticks + GameClock.ToTicks(w.Seconds);
                    return;
                case WaitEndOfFrame:
                    seq.State = WaitState.EndOfFrame;
                    seq.YieldFrame = engine.InEndOfFrame ? engine.Clock.Frame : -1;
                    return;
                case WaitUntil u:
                    seq.State = WaitState.Condition;
                    seq.Condition = u.Condition;
                    return;
                case Sequence other:
                    if (other.IsDone) continue;
                    seq.State = WaitState.Other;
                    seq.Awaited = other;
                    other.AddWaiter(seq);
                    return;
                case IEnumerator nested:
                    // another sequence yielded straight: it runs as one of the same owner, and this one waits for its end
                    var child = Start(seq.Owner, nested, unshared: true);
                    if (child.IsDone) continue;
                    seq.State = WaitState.Other;
                    seq.Awaited = child;
                    child.AddWaiter(seq);
                    return;
                default:
                    engine.Log.Warn($"a sequence of {seq.Owner.GetType().Name} yielded {seq.Routine.Current}; waiting one frame");
                    seq.State = WaitState.NextFrame;
                    return;
            }
        }
    }

    internal void Finish(Sequence seq)
    {
        if (seq.IsDone) return;
        seq.MarkDone();
        if (!seq.Stepping) RoutineEnded(seq);
        seq.Awaited?.RemoveWaiter(seq);
        seq.Awaited = null;
        var (first, more) = seq.TakeWaiters();
        if (first != null) Resume(first);
        if (more == null) return;
        foreach (var waiter in more) Resume(waiter);

        void Resume(Sequence waiter)
        {
            waiter.Awaited = null;
            if (!waiter.IsDone) Advance(waiter);
        }
    }

    /// <summary>A routine that is used again hears that its sequence is over, before anyone waiting for it goes on.</summary>
    static void RoutineEnded(Sequence seq)
    {
        if (seq.Routine is ReusedRoutine reused) reused.SequenceEnded();
    }

    /// <summary>Frame step 4: due delayed calls, then sequences waiting on time, the next frame or a condition.</summary>
    internal void RunTimed()
    {
        RunDueCalls();
        long now = engine.Clock.Ticks;
        long frame = engine.Clock.Frame;
        // Counted after the delayed calls, so sequences they start are scanned now, while those
        // started during the scan wait for a later one.
        int count = running.Count;
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var seq = running[i];
            if (seq.IsDone) continue;
            switch (seq.State)
            {
                // A null yielded in Update of frame 10 is passed over in this step of frame 10 and
                // resumes in frame 11.
                case WaitState.NextFrame when seq.YieldFrame < frame:
                    Advance(seq);
                    break;
                case WaitState.Seconds when seq.DueTick <= now:
                    Advance(seq);
                    break;
                case WaitState.Condition when seq.YieldFrame < frame:
                    bool ready;
                    try { ready = seq.Condition!(); }
                    catch (Exception e)
                    {
                        engine.Log.Error($"exception in a wait condition of {seq.Owner.GetType().Name}: {e}");
                        // A condition that throws ends its sequence instead of being asked again
                        // every frame.
                        Finish(seq);
                        break;
                    }
                    if (ready)
                    {
                        seq.Condition = null;
                        Advance(seq);
                    }
                    break;
            }
        }
        Compact();
    }

    /// <summary>Frame step 8: sequences waiting for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        long frame = engine.Clock.Frame;
        int count = running.Count;
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var seq = running[i];
            if (!seq.IsDone && seq.State == WaitState.EndOfFrame && seq.YieldFrame < frame) Advance(seq);
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var s = running[r];
            if (!s.IsDone) running[w++] = s;
            else
            {
                s.Listed = false;
                if (s.Unshared) Recycle(s);
            }
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    internal void StopOwnedBy(Component owner)
    {
        // Finish may resume waiters that start new sequences; these are appended, and the count
        // read afresh each round covers them too.
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner == owner) Finish(running[i]);
    }

    /// <summary>
    /// Matches the object's own components only; sequences of child objects are untouched.
    /// </summary>
    internal void StopOwnedBy(SceneObject obj)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner.Object == obj) Finish(running[i]);
    }

    // ---- delayed calls ----

    struct DelayedCall
    {
        public Component Owner;
        public string Name;
        public MethodInfo Method;
        public long DueTick;
        /// <summary>
        /// Rises with each call made; it breaks ties between equal due ticks and marks off calls
        /// made during the current step.
        /// </summary>
        public long Serial;
    }

    long callSerial;

    internal void Invoke(Component owner, string methodName, float seconds)
    {
        engine.CheckThread();
        var type = owner.GetType();
        if (!methods.TryGetValue((type, methodName), out var method))
        {
            method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new ArgumentException($"{type.Name} has no method {methodName}() to call later", nameof(methodName));
            methods[(type, methodName)] = method;
        }
        calls.Add(new DelayedCall
        {
            Owner = owner,
            Name = methodName,
            Method = method,
            DueTick = engine.Clock.Ticks + GameClock.ToTicks(seconds),
            Serial = ++callSerial,
        });
    }

    // plain loops, not predicates: every destroyed object cancels its calls, and a lambda that captures
    // is garbage each time
    internal void CancelInvoke(Component owner, string? methodName)
    {
        for (int i = calls.Count - 1; i >= 0; i--)
            if (calls[i].Owner == owner && (methodName == null || calls[i].Name == methodName)) calls.RemoveAt(i);
    }

    internal bool IsInvoking(Component owner, string methodName)
    {
        foreach (var c in calls)
            if (c.Owner == owner && c.Name == methodName) return true;
        return false;
    }

    internal void CancelCallsOf(SceneObject obj)
    {
        for (int i = calls.Count - 1; i >= 0; i--)
            if (calls[i].Owner.Object == obj) calls.RemoveAt(i);
    }

    void RunDueCalls()
    {
        if (calls.Count == 0) return;
        long now = engine.Clock.Ticks;
        // A method that schedules itself again with zero delay gets a higher serial and waits for
        // the next step; without this limit the loop would not end.
        long lastSerial = callSerial;
        while (true)
        {
            // the earliest due call that was made before this step began
            int best = -1;
            for (int i = 0; i < calls.Count; i++)
            {
                var c = calls[i];
                if (c.DueTick > now || c.Serial > lastSerial) continue;
                // With ticks 50, 40 and 50 under serials 2, 7 and 3, all due, the order is 7, 2,
                // 3.
                if (best < 0 || c.DueTick < calls[best].DueTick || (c.DueTick == calls[best].DueTick && c.Serial < calls[best].Serial)) best = i;
            }
            if (best < 0) return;
            var call = calls[best];
            // Removed before it runs, because the method may add or cancel calls and shift the
            // indexes; the list is searched afresh after each call.
            calls.RemoveAt(best);
            if (call.Owner.IsDestroyed) continue;
            try
            {
                call.Method.Invoke(call.Owner, null);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw, so the inner exception is logged, and
                // the remaining due calls still run.
                engine.Log.Error($"exception in delayed call {call.Owner.GetType().Name}.{call.Name}: {e.InnerException}");
            }
        }
    }
}
