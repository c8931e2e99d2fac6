using System.Collections;

namespace Tallyglow.Platform;

/// <summary>What a pooled routine's iterator yields where it rests between runs (see <see cref="RoutinePool{TArgs}"/>).</summary>
public static class Lap
{
    public static readonly object Next = new();
}

/// <summary>
/// A routine the scheduler tells when the sequence running it has ended (run to its end, stopped, or
/// gone with its owner), once nothing steps it any more, so that it can be used again.
/// </summary>
public abstract class ReusedRoutine : IEnumerator
{
    private protected ReusedRoutine() { }

    public abstract object? Current { get; }

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException("a pooled routine starts again only by being taken from its pool");

    internal abstract void SequenceEnded();
}

/// <summary>
/// Routines of one kind, used again so that a sequence a game starts every turn makes no object once the
/// pool is stocked. The kind is an ordinary iterator method written as an endless loop, one lap for each
/// run: it rests at the top of the loop (<c>yield return Lap.Next</c>), reads the run's arguments and
/// plays the run with the waits of any sequence; <c>continue</c> ends a run early. What it makes before
/// the loop (a list to work in) is made once, when the routine is made.
/// <code>
/// IEnumerator FadeLaps(PooledRoutine&lt;TextLabel&gt; run)
/// {
///     while (true)
///     {
///         yield return Lap.Next;
///         var label = run.Args;
///         ... the fade, with its waits ...
///     }
/// }
/// </code>
/// A run stopped before its end (its sequence stopped, its owner gone) leaves its iterator behind: the
/// next run of that routine starts with a fresh one, so nothing of the stopped run (its target, how far
/// it had got) comes back.
/// </summary>
public sealed class RoutinePool<TArgs>
{
    readonly Func<PooledRoutine<TArgs>, IEnumerator> laps;
    readonly Stack<PooledRoutine<TArgs>> spare = new();
    const int MostSpare = 32;

    /// <param name="laps">the kind's iterator method, looping for ever, one lap a run</param>
    public RoutinePool(Func<PooledRoutine<TArgs>, IEnumerator> laps) => this.laps = laps;

    /// <summary>A routine for one run with these arguments, to start or yield at once.</summary>
    public IEnumerator Take(TArgs args)
    {
        var routine = spare.Count > 0 ? spare.Pop() : new PooledRoutine<TArgs>(this);
        routine.Begin(args);
        return routine;
    }

    /// <summary>Makes routines ahead (at most 32 wait), so the first runs of this many at once make none.</summary>
    public void Stock(int count)
    {
        while (spare.Count < Math.Min(count, MostSpare))
        {
            var routine = new PooledRoutine<TArgs>(this);
            routine.Prepare();
            spare.Push(routine);
        }
    }

    /// <summary>Routines waiting to be taken again.</summary>
    public int Spare => spare.Count;

    internal IEnumerator NewLaps(PooledRoutine<TArgs> routine) => laps(routine);

    internal void Return(PooledRoutine<TArgs> routine)
    {
        if (spare.Count < MostSpare) spare.Push(routine);
    }
}

/// <summary>One routine of a <see cref="RoutinePool{TArgs}"/>: the arguments of its run, and the iterator it keeps between runs.</summary>
public sealed class PooledRoutine<TArgs> : ReusedRoutine
{
    readonly RoutinePool<TArgs> pool;
    // the pool's iterator, resting at the top of its loop between runs
    IEnumerator? laps;
    bool inRun;
    bool taken;

    internal PooledRoutine(RoutinePool<TArgs> pool) => this.pool = pool;

    /// <summary>The arguments of the run in progress.</summary>
    public TArgs Args { get; private set; } = default!;

    public override object? Current => laps?.Current;

    internal void Begin(TArgs args)
    {
        Args = args;
        taken = true;
    }

    /// <summary>Makes the iterator and runs it to its first rest.</summary>
    internal void Prepare()
    {
        laps = pool.NewLaps(this);
        if (!laps.MoveNext() || laps.Current != Lap.Next)
        {
            laps = null;
            throw new InvalidOperationException("a pooled routine's loop begins by resting: `yield return Lap.Next` first");
        }
    }

    public override bool MoveNext()
    {
        if (!taken) throw new InvalidOperationException("a pooled routine runs only in the sequence it was taken for");
        if (laps == null) Prepare();
        inRun = true;
        if (!laps!.MoveNext())
        {
            // the iterator ended for good: the next run makes it again
            laps = null;
            inRun = false;
            return false;
        }
        if (laps.Current != Lap.Next) return true;
        inRun = false;
        return false;
    }

    internal override void SequenceEnded()
    {
        if (!taken) return;
        taken = false;
        // stopped in the middle of a run, or it threw: that iterator is left where it stopped
        if (inRun) laps = null;
        inRun = false;
        Args = default!;
        pool.Return(this);
    }
}
