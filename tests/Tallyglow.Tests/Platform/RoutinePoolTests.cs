/*
 * Runs pooled iterators through a TestEngine and checks who holds which routine, and when it is
 * free again. Counter owns a lazily made pool over its endless Laps iterator; each pass of that
 * loop serves one run, waiting at Lap.Next and then working on the Target in run.Args. The tests
 * take routines with Pool.Take, start them on a Probe, step frames, and then read the targets'
 * steps, Pool.Spare and Made. The last test compares a pooled body with the same body written as a
 * plain iterator.
 */
using System.Collections;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Platform;

/// <summary>Routines used again: each run gets its own arguments and starts at the top, however the run before ended.</summary>
public class RoutinePoolTests
{
    /// <summary>What a run works on: it counts its steps into it, one a frame, for three frames.</summary>
    sealed class Target
    {
        /// <summary>
        /// Entries read "step@frame", so a test sees both the order of the steps and the frame each
        /// fell in.
        /// </summary>
        public readonly List<string> Steps = new();
    }

    sealed class Counter
    {
        public Counter(TestEngine t) => this.t = t;
        readonly TestEngine t;

        /// <summary>
        /// Made on first use because a field initializer could not refer to the instance method
        /// Laps.
        /// </summary>
        public RoutinePool<Target> Pool => pool ??= new(Laps);
        RoutinePool<Target>? pool;

        /// <summary>Set by a run to stop its own sequence in its second step (and take another run meanwhile).</summary>
        public Func<Target, bool>? StopsItself;
        public Sequence? Running;
        public Probe Owner = null!;
        /// <summary>
        /// Counts the Laps iterators that have begun, not the runs: a routine used again for a
        /// second run leaves it unchanged.
        /// </summary>
        public int Made;

        IEnumerator Laps(PooledRoutine<Target> run)
        {
            Made++;
            while (true)
            {
                // Marks the border between two runs. Args is read only after it, so each pass
                // picks up the target of its own run.
                yield return Lap.Next;
                var target = run.Args;
                for (int step = 1; step <= 3; step++)
                {
                    target.Steps.Add($"{step}@{t.Engine.Clock.Frame}");
                    if (step == 2 && StopsItself?.Invoke(target) == true)
                    {
                        // once stopped, the rest of this step still runs, on this run's own target
                        run.Args.Steps.Add("after stop");
                    }
                    // Also follows step 3, so the loop gets back to Lap.Next, and the run ends,
                    // one frame after its last step.
                    yield return null;
                }
            }
        }
    }

    public enum StopBy { Handle, OwnerDeactivated, OwnerComponentDestroyed }

    [Theory]
    [InlineData(StopBy.Handle)]
    [InlineData(StopBy.OwnerDeactivated)]
    [InlineData(StopBy.OwnerComponentDestroyed)]
    public void A_run_stopped_half_way_leaves_nothing_behind_for_the_next(StopBy how)
    {
        var t = new TestEngine();
        var counter = new Counter(t);
        var owner = t.Create("owner").AddComponent<Probe>();
        var first = new Target();
        var seq = owner.StartSequence(counter.Pool.Take(first));
        // The first step already ran inside StartSequence, so one frame brings the count to 2 and
        // the run is stopped with its third step outstanding.
        t.Host.Step();
        Assert.Equal(2, first.Steps.Count);

        switch (how)
        {
            case StopBy.Handle: seq.Stop(); break;
            case StopBy.OwnerDeactivated: owner.Object.SetActive(false); break;
            case StopBy.OwnerComponentDestroyed: Component.Destroy(owner); break;
        }
        t.Host.Step();
        // Whichever way the run was stopped, its routine must be back in the pool by now.
        Assert.Equal(1, counter.Pool.Spare);

        // the next run takes the same routine, and starts from its first step on its own target
        var next = new Target();
        // A different component runs the second one, since the first owner may be switched off or
        // destroyed.
        var runner = t.Create("runner").AddComponent<Probe>();
        long f = t.Engine.Clock.Frame;
        runner.StartSequence(counter.Pool.Take(next));
        t.Host.Frames(5);
        Assert.Equal(new[] { $"1@{f}", $"2@{f + 1}", $"3@{f + 2}" }, next.Steps);
        // Still 2: the stopped run neither got its third step later nor received steps of the new
        // run.
        Assert.Equal(2, first.Steps.Count);
        Assert.Equal(1, counter.Pool.Spare);
        // a stopped run's iterator is not resumed: the routine made its loop again
        Assert.Equal(2, counter.Made);
    }

    [Fact]
    public void A_run_that_ends_gives_its_routine_back_and_the_next_run_uses_it_with_its_own_target()
    {
        var t = new TestEngine();
        var counter = new Counter(t);
        var owner = t.Create("owner").AddComponent<Probe>();
        counter.Pool.Stock(1);
        // Already 1 before any run, so stocking has carried the iterator into its body, as far as
        // its first Lap.Next.
        Assert.Equal(1, counter.Made);

        var first = new Target();
        owner.Run(counter.Pool.Take(first));
        Assert.Equal(0, counter.Pool.Spare);
        // Step 1 came with Run; the frames then bring step 2, step 3 and the return to Lap.Next,
        // with one to spare.
        t.Host.Frames(4);
        Assert.Equal(1, counter.Pool.Spare);

        var second = new Target();
        long f = t.Engine.Clock.Frame;
        owner.Run(counter.Pool.Take(second));
        t.Host.Frames(4);
        Assert.Equal(new[] { $"1@{f}", $"2@{f + 1}", $"3@{f + 2}" }, second.Steps);
        Assert.Equal(3, first.Steps.Count);
        // The stocked iterator served both runs by going round its loop, so none was made besides
        // it.
        Assert.Equal(1, counter.Made);
    }

    [Fact]
    public void Runs_at_the_same_time_each_have_a_routine_of_their_own()
    {
        var t = new TestEngine();
        var counter = new Counter(t);
        var owner = t.Create("owner").AddComponent<Probe>();
        var a = new Target();
        var b = new Target();
        long f = t.Engine.Clock.Frame;
        owner.Run(counter.Pool.Take(a));
        t.Host.Step();
        // Taken while a is between its steps 2 and 3, so the pool has no spare and has to make a
        // second routine; both are spare at the end.
        owner.Run(counter.Pool.Take(b));
        t.Host.Frames(5);
        Assert.Equal(new[] { $"1@{f}", $"2@{f + 1}", $"3@{f + 2}" }, a.Steps);
        Assert.Equal(new[] { $"1@{f + 1}", $"2@{f + 2}", $"3@{f + 3}" }, b.Steps);
        Assert.Equal(2, counter.Pool.Spare);
    }

    [Fact]
    public void A_run_that_stops_its_own_sequence_keeps_its_routine_until_its_step_is_over()
    {
        var t = new TestEngine();
        var counter = new Counter(t);
        var owner = t.Create("owner").AddComponent<Probe>();
        var first = new Target();
        var other = new Target();
        counter.StopsItself = target =>
        {
            // The other run passes through the same hook in its own second step and must go on
            // undisturbed to step 3.
            if (target != first) return false;
            counter.Running!.Stop();
            // a run taken in the middle of the stopped one's step must not get the routine still stepping
            owner.Run(counter.Pool.Take(other));
            return true;
        };
        // Step 1 runs inside this call, before Running is assigned; the hook uses Running only in
        // step 2, a frame later.
        counter.Running = owner.StartSequence(counter.Pool.Take(first));
        t.Host.Frames(5);

        // No "3", as the run was stopped in step 2, yet "after stop" is there: run.Args still
        // pointed to this target although another run had been taken meanwhile. The split drops
        // the frame numbers and leaves "after stop" whole.
        Assert.Equal(new[] { "1", "2", "after stop" }, first.Steps.Select(s => s.Split('@')[0]));
        Assert.Equal(new[] { "1", "2", "3" }, other.Steps.Select(s => s.Split('@')[0]));
        Assert.Equal(2, counter.Pool.Spare);
    }

    [Fact]
    public void A_run_waits_frame_for_frame_as_the_iterator_it_is_written_from()
    {
        var t = new TestEngine();
        var owner = t.Create("owner").AddComponent<Probe>();
        var log = new List<(string what, long frame, bool endOfFrame)>();
        void Mark(string what) => log.Add((what, t.Engine.Clock.Frame, t.Engine.InEndOfFrame));

        IEnumerator Inner()
        {
            Mark("inner");
            yield return Wait.EndOfFrame;
            Mark("inner end");
        }
        // The reference: the same waits and marks as in Laps below, without the pool. A change to
        // one body has to be made in the other too.
        IEnumerator Body()
        {
            Mark("start");
            yield return null;
            Mark("next");
            yield return Wait.EndOfFrame;
            Mark("eof");
            yield return Wait.Seconds(0.1f);
            Mark("later");
            yield return Inner();
            Mark("after inner");
        }
        IEnumerator Laps(PooledRoutine<int> run)
        {
            while (true)
            {
                yield return Lap.Next;
                Mark("start");
                yield return null;
                Mark("next");
                yield return Wait.EndOfFrame;
                Mark("eof");
                yield return Wait.Seconds(0.1f);
                Mark("later");
                yield return Inner();
                Mark("after inner");
            }
        }
        var pool = new RoutinePool<int>(Laps);

        var runs = new List<List<(string, long, bool)>>();
        // The plain iterator goes first, then two pooled runs one after the other, the second on
        // the routine the first gave back.
        foreach (var routine in new[] { Body, () => pool.Take(1), () => pool.Take(2) })
        {
            log.Clear();
            owner.Run(routine());
            t.Host.Frames(12);
            // frames counted from the run's first, so runs begun at different frames compare
            long start = log[0].frame;
            runs.Add(log.Select(l => (l.what, l.frame - start, l.endOfFrame)).ToList());
        }
        // Seven marks mean the reference got as far as "after inner" within the 12 frames; without
        // this check, runs cut short alike would still compare equal.
        Assert.Equal(7, runs[0].Count);
        Assert.Equal(runs[0], runs[1]);
        Assert.Equal(runs[0], runs[2]);
        // One spare after two pooled runs shows that they shared a single routine.
        Assert.Equal(1, pool.Spare);
    }
}
