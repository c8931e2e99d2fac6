/*
 * Pins down when the engine runs sequences, delayed calls, scene loads and component lifecycle
 * methods. Each test builds a TestEngine, starts work on a Probe component and steps the host a
 * known number of frames. The work records the clock's frame number or a log entry, and the
 * expected values are given relative to the frame in which it started. Timing is therefore exact
 * to the frame, and a change in the order of steps within a frame shows up as a failed test.
 */
using System.Collections;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Platform;

public class FrameLoopTests
{
    /// <summary>
    /// Records the frame in which the wait ends; a second resume would add a second entry.
    /// </summary>
    static IEnumerator WaitThen(float seconds, List<long> frames, Engine e)
    {
        yield return Wait.Seconds(seconds);
        frames.Add(e.Clock.Frame);
    }

    /// <summary>
    /// The expected count is the wait divided by the frame time, rounded up: 0.25 / 0.1 = 2.5 gives
    /// 3 frames. In the rows that divide evenly, such as 0.7 at 1/60, float rounding must not cost
    /// a 43rd frame. A wait of zero still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 1f / 60f, 42)]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(0.1f, 1f / 60f, 6)]
    [InlineData(0.7f, 0.1f, 7)]
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(0f, 1f / 60f, 1)]
    public void A_timed_wait_resumes_in_the_first_frame_whose_time_reaches_it(float wait, float frameTime, int expectedFrames)
    {
        var t = new TestEngine();
        t.Host.FrameTime = frameTime;
        var probe = t.Create("p").AddComponent<Probe>();
        var frames = new List<long>();
        long startFrame = t.Engine.Clock.Frame;
        probe.StartSequence(WaitThen(wait, frames, t.Engine));
        // The five extra frames let a late resume be recorded, so the failure shows the wrong
        // frame instead of an empty list.
        t.Host.Frames(expectedFrames + 5);
        Assert.Equal(startFrame + expectedFrames, Assert.Single(frames));
    }

    [Fact]
    public void Next_frame_and_end_of_frame_waits_resume_in_their_own_steps()
    {
        var t = new TestEngine();
        var log = new List<string>();
        var probe = t.Create("p").AddComponent<Probe>();
        IEnumerator Run()
        {
            // Runs inside StartSequence itself, up to the first yield, hence the expected start@f
            // with no frame passed.
            log.Add("start@" + t.Engine.Clock.Frame);
            yield return null;
            log.Add("next@" + t.Engine.Clock.Frame + (t.Engine.InEndOfFrame ? " eof" : ""));
            // Asked for during the frame's normal step, this wait ends later in the same frame, f
            // + 1.
            yield return Wait.EndOfFrame;
            log.Add("eof@" + t.Engine.Clock.Frame + (t.Engine.InEndOfFrame ? " eof" : ""));
            // Asked for while the end-of-frame step is already running, so it has to wait for that
            // step of the next frame, f + 2.
            yield return Wait.EndOfFrame;
            log.Add("eof@" + t.Engine.Clock.Frame + (t.Engine.InEndOfFrame ? " eof" : ""));
        }
        long f = t.Engine.Clock.Frame;
        probe.StartSequence(Run());
        t.Host.Frames(4);
        Assert.Equal(new[] { $"start@{f}", $"next@{f + 1}", $"eof@{f + 1} eof", $"eof@{f + 2} eof" }, log);
    }

    [Fact]
    public void A_condition_is_tested_once_a_frame_from_the_next_frame()
    {
        var t = new TestEngine();
        var probe = t.Create("p").AddComponent<Probe>();
        int tests = 0;
        bool done = false;
        IEnumerator Run()
        {
            yield return Wait.Until(() => ++tests >= 3);
            done = true;
        }
        probe.StartSequence(Run());
        // Yielding the condition does not test it; the first test belongs to the next frame. Two
        // frames give two tests, and the third step reaches 3 and lets the sequence finish.
        Assert.Equal(0, tests);
        t.Host.Frames(2);
        Assert.False(done);
        t.Host.Step();
        Assert.True(done);
        Assert.Equal(3, tests);
    }

    [Fact]
    public void Waiting_for_another_sequence_resumes_as_soon_as_it_ends()
    {
        var t = new TestEngine();
        var a = t.Create("a").AddComponent<Probe>();
        var b = t.Create("b").AddComponent<Probe>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            // At the test host's 1/60 second a frame, 0.2 seconds end 12 frames after the start.
            yield return Wait.Seconds(0.2f);
            log.Add("inner done@" + t.Engine.Clock.Frame);
        }
        IEnumerator Outer()
        {
            yield return b.StartSequence(Inner());
            log.Add("outer resumed@" + t.Engine.Clock.Frame);
            yield return b.StartSequence(Empty()); // already over when yielded: no frame is lost
            log.Add("outer end@" + t.Engine.Clock.Frame);
        }
        static IEnumerator Empty() { yield break; }
        long f = t.Engine.Clock.Frame;
        a.StartSequence(Outer());
        t.Host.Frames(20);
        // All three entries carry the same frame: the waiter resumes in the frame its target ends,
        // and yielding a finished sequence costs nothing.
        Assert.Equal(new[] { $"inner done@{f + 12}", $"outer resumed@{f + 12}", $"outer end@{f + 12}" }, log);
    }

    [Fact]
    public void A_stopped_sequence_never_resumes_and_its_waiter_goes_on()
    {
        var t = new TestEngine();
        var p = t.Create("p").AddComponent<Probe>();
        var log = new List<string>();
        IEnumerator Forever()
        {
            while (true)
            {
                log.Add("tick");
                yield return null;
            }
        }
        var forever = p.StartSequence(Forever());
        IEnumerator Waiter()
        {
            yield return forever;
            log.Add("waiter resumed");
        }
        p.StartSequence(Waiter());
        t.Host.Frames(2);
        // Stopping marks the sequence done at once. Its waiter must be released too, or it would
        // hang on something that can no longer finish.
        forever.Stop();
        Assert.True(forever.IsDone);
        t.Host.Frames(3);
        // Three ticks: one on starting and one for each of the two frames before the stop.
        Assert.Equal(new[] { "tick", "tick", "tick", "waiter resumed" }, log);
    }

    /// <summary>
    /// The sequence belongs to the component that started it, so it must end whether the component,
    /// its object or the object's parent goes, and also when the object is merely switched off.
    /// </summary>
    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy parent")]
    [InlineData("deactivate object")]
    [InlineData("remove component")]
    public void An_owner_going_away_ends_its_sequences(string how)
    {
        var t = new TestEngine();
        var parent = t.Create("parent");
        var obj = t.Create("child", parent);
        var p = obj.AddComponent<Probe>();
        int ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var seq = p.StartSequence(Count());
        t.Host.Frames(2);
        switch (how)
        {
            case "destroy object": Component.Destroy(obj); break;
            case "destroy parent": Component.Destroy(parent); break;
            case "deactivate object": obj.SetActive(false); break;
            case "remove component": Component.Destroy(p); break;
        }
        // Taken right after the owner went, so even one more tick in the following frames is
        // caught.
        int seen = ticks;
        t.Host.Frames(3);
        Assert.Equal(seen, ticks);
        Assert.True(seq.IsDone);
        if (how == "deactivate object")
        {
            obj.SetActive(true);
            t.Host.Frames(2);
            Assert.Equal(seen, ticks); // ended for good, not paused
        }
    }

    [Fact]
    public void Delayed_calls_run_when_due_and_can_be_cancelled_by_name()
    {
        var t = new TestEngine();
        var p = t.Create("p").AddComponent<Probe>();
        long f = t.Engine.Clock.Frame;
        // Two calls of the same method are pending together, due after 30 and 60 frames.
        p.Invoke(nameof(Probe.Mark), 0.5f);
        p.Invoke(nameof(Probe.Mark), 1.0f);
        Assert.True(p.IsInvoking(nameof(Probe.Mark)));
        t.Host.Frames(30);
        Assert.Equal(new[] { $"called@{f + 30}" }, p.Seen);
        // The first call has already run, so this cancels the one still pending. The 60 frames
        // that follow go well past its due time.
        p.CancelInvoke(nameof(Probe.Mark));
        Assert.False(p.IsInvoking(nameof(Probe.Mark)));
        t.Host.Frames(60);
        Assert.Single(p.Seen);
    }

    [Fact]
    public void A_delayed_call_of_a_destroyed_owner_never_runs_and_a_wrong_name_is_refused_at_once()
    {
        var t = new TestEngine();
        var obj = t.Create("p");
        var p = obj.AddComponent<Probe>();
        p.Invoke(nameof(Probe.Mark), 0.1f);
        Component.Destroy(obj);
        t.Host.Frames(20);
        Assert.Empty(p.Seen);
        var q = t.Create("q").AddComponent<Probe>();
        // The name is looked up when the call is scheduled, so a misspelt one fails here and not a
        // second later.
        Assert.Throws<ArgumentException>(() => q.Invoke("NoSuchMethod", 1f));
    }

    /// <summary>
    /// Asks for another scene in the middle of its own Update and notes what it still sees
    /// afterwards. The Seen list outlives the component's destruction, so the test can read it at
    /// the end.
    /// </summary>
    sealed class Loader : Component
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            // Testing for one exact frame keeps the request from being repeated.
            if (Engine.Clock.Frame == 3)
            {
                Engine.Scenes.Load("Other");
                Seen.Add("after load request, scene " + Engine.Scenes.ActiveScene);
                Seen.Add("root still there: " + (Engine.Scenes.Find("LoaderRoot") != null));
            }
        }

        protected override void OnDestroy() => Seen.Add("destroyed@" + Engine.Clock.Frame);
    }

    [Fact]
    public void A_scene_load_asked_for_mid_frame_lets_the_rest_of_the_frame_run_in_the_old_scene()
    {
        Loader? loader = null;
        // LoaderRoot is built as part of the scene, so it goes with it; Keeper is exempted below
        // and must survive the change.
        var t = new TestEngine(e => loader = SceneObject.Create("LoaderRoot").AddComponent<Loader>());
        var keeper = t.Create("Keeper");
        Component.DontDestroyOnLoad(keeper);
        while (t.Engine.Clock.Frame < 3) t.Host.Step();
        Assert.Equal("Test", t.Engine.Scenes.ActiveScene);
        // The load takes effect in this step, which is why OnDestroy reports frame 4 for a request
        // made in frame 3.
        t.Host.Step();
        Assert.Equal("Other", t.Engine.Scenes.ActiveScene);
        Assert.Equal(new[] { "after load request, scene Test", "root still there: True", "destroyed@4" }, loader!.Seen);
        Assert.NotNull(t.Engine.Scenes.Find("OtherRoot"));
        Assert.NotNull(t.Engine.Scenes.Find("Keeper"));
        Assert.Null(t.Engine.Scenes.Find("LoaderRoot"));
    }

    sealed class Lifecycle : Component
    {
        /// <summary>
        /// Shared by all instances so that calls on different components land in one ordered list.
        /// Being static, it has to be locked and cleared by the test that uses it.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Label = "";
        protected override void Awake() => Calls.Add(Label + ".Awake");
        protected override void OnEnable() => Calls.Add(Label + ".OnEnable");
        protected override void Start() => Calls.Add(Label + ".Start");
    }

    [Fact]
    public void A_built_scene_wakes_every_component_before_any_starts()
    {
        lock (Lifecycle.Calls)
        {
            Lifecycle.Calls.Clear();
            var t = new TestEngine(e =>
            {
                var a = SceneObject.Create("a").AddComponent<Lifecycle>();
                // The label is set after AddComponent and yet is expected in "a.Awake", so while a
                // scene is being built Awake must wait until the builder has returned.
                a.Label = "a";
                var b = SceneObject.Create("b").AddComponent<Lifecycle>();
                b.Label = "b";
            });
            // Awake and OnEnable run as a pair for each component, and Start follows only when all
            // pairs are done.
            Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start" }, Lifecycle.Calls);
        }
    }
}
