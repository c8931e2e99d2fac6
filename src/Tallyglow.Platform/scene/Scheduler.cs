using System.Collections;
using System.Reflection;

namespace Tallyglow.Platform;

/// <summary>A running timed sequence. It ends when its iterator ends, when stopped, or with its owner.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    internal IEnumerator Routine { get; }
    internal WaitState State;
    internal long DueTick;
    internal long YieldFrame;
    internal Func<bool>? Condition;
    internal Sequence? Awaited;
    internal List<Sequence>? Waiters;

    public bool IsDone { get; private set; }

    public void Stop() => Owner.Engine.Scheduler.Finish(this);

    internal void MarkDone() => IsDone = true;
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

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        engine.CheckThread();
        var seq = new Sequence(owner, routine);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            engine.Log.Warn($"sequence not started: '{owner.Object.Name}' is inactive");
            seq.MarkDone();
            return seq;
        }
        running.Add(seq);
        Advance(seq);
        return seq;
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
                more = seq.Routine.MoveNext();
            }
            catch (Exception e)
            {
                engine.Log.Error($"exception in a sequence of {seq.Owner.GetType().Name} on '{seq.Owner.Object.Name}': {e}");
                more = false;
            }
            if (seq.IsDone) return; // stopped from inside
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
                    (other.Waiters ??= new List<Sequence>(2)).Add(seq);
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
        if (seq.Awaited?.Waiters is { } w) w.Remove(seq);
        seq.Awaited = null;
        var waiters = seq.Waiters;
        if (waiters == null) return;
        seq.Waiters = null;
        foreach (var waiter in waiters)
        {
            waiter.Awaited = null;
            if (!waiter.IsDone) Advance(waiter);
        }
    }

    /// <summary>Frame step 4: due delayed calls, then sequences waiting on time, the next frame or a condition.</summary>
    internal void RunTimed()
    {
        RunDueCalls();
        long now = engine.Clock.Ticks;
        long frame = engine.Clock.Frame;
        int count = running.Count;
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var seq = running[i];
            if (seq.IsDone) continue;
            switch (seq.State)
            {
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
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    internal void StopOwnedBy(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner == owner) Finish(running[i]);
    }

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
        long lastSerial = callSerial;
        while (true)
        {
            // the earliest due call that was made before this step began
            int best = -1;
            for (int i = 0; i < calls.Count; i++)
            {
                var c = calls[i];
                if (c.DueTick > now || c.Serial > lastSerial) continue;
                if (best < 0 || c.DueTick < calls[best].DueTick || (c.DueTick == calls[best].DueTick && c.Serial < calls[best].Serial)) best = i;
            }
            if (best < 0) return;
            var call = calls[best];
            calls.RemoveAt(best);
            if (call.Owner.IsDestroyed) continue;
            try
            {
                call.Method.Invoke(call.Owner, null);
            }
            catch (TargetInvocationException e)
            {
                engine.Log.Error($"exception in delayed call {call.Owner.GetType().Name}.{call.Name}: {e.InnerException}");
            }
        }
    }
}
