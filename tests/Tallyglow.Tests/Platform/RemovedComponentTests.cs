/*
 * Moves components between objects of a running TestEngine and checks what the engine still does
 * with them. Small probe components record their own callbacks, and the tests step the host and
 * read those records. Covered are the callbacks on leaving and joining, the place in the update
 * order after a move, and a removal made from inside the update loop.
 */
using Tallyglow.Platform;

namespace Tallyglow.Tests.Platform;

/// <summary>A component taken off its object and put on another begins there as a new one.</summary>
public class RemovedComponentTests
{
    /// <summary>
    /// Lifecycle callbacks go into Calls in the order they come; updates are only counted, so Calls
    /// can be compared as a short exact list.
    /// </summary>
    sealed class Counted : Component
    {
        public readonly List<string> Calls = new();
        public int Updates;
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Updates++;
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
        public void Ring() => Calls.Add("rang");
    }

    sealed class Order : Component
    {
        /// <summary>
        /// Static, so that components on different objects write into one list and their relative
        /// order shows.
        /// </summary>
        public static readonly List<string> Updated = new();
        public string Label = "";
        protected override void Update() => Updated.Add(Label);
    }

    [Fact]
    public void It_ends_as_a_destroyed_one_and_wakes_starts_and_updates_once_a_frame_on_its_new_object()
    {
        var t = new TestEngine();
        var first = t.Create("first");
        var second = t.Create("second");
        var c = first.AddComponent<Counted>();
        t.Host.Frames(2);
        c.Invoke(nameof(Counted.Ring), 0.05f);
        c.StartSequence(Forever());
        c.Enabled = false;
        c.Enabled = true;
        // Drops the callbacks of setup and of the switch off and on, so the list below holds what
        // the removal alone caused.
        c.Calls.Clear();

        first.RemoveComponent(c);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, c.Calls);
        Assert.True(c.IsRemoved);
        Assert.True(c.IsDestroyed);
        Assert.Null(first.GetComponent<Counted>());
        int updates = c.Updates;
        // Ring was asked for with a delay of 0.05 s and is still pending at the removal; these
        // frames give it time to show up if it had survived.
        t.Host.Frames(10);
        Assert.Equal(updates, c.Updates);
        Assert.DoesNotContain("rang", c.Calls);

        c.Calls.Clear();
        t.Engine.MakeCurrent();
        second.AddComponent(c);
        Assert.Same(second, c.Object);
        Assert.False(c.IsRemoved || c.IsDestroyed);
        Assert.True(c.Enabled);
        t.Host.Frames(3);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, c.Calls);
        // Three frames add exactly three, so the first frame on the new object already updates it,
        // and no leftover listing updates it twice.
        Assert.Equal(updates + 3, c.Updates);
        int live = t.Engine.LiveComponentCount;
        // taken off and put back many times, it is listed once: updated once a frame, counted once
        for (int i = 0; i < 100; i++)
        {
            second.RemoveComponent(c);
            second.AddComponent(c);
            t.Host.Step();
        }
        updates = c.Updates;
        t.Host.Frames(5);
        Assert.Equal(updates + 5, c.Updates);
        Assert.Equal(live, t.Engine.LiveComponentCount);
    }

    [Fact]
    public void Put_on_again_it_updates_after_the_components_added_before_it_as_a_new_one_would()
    {
        // The list is shared by all Order instances, so it is held from setup to the last check.
        lock (Order.Updated)
        {
            var t = new TestEngine();
            var a = t.Create("a").AddComponent(new Order { Label = "a" });
            t.Create("b").AddComponent(new Order { Label = "b" });
            t.Host.Step();
            a.Object.RemoveComponent(a);
            t.Create("c").AddComponent(a);
            // The first frame recorded a's old place; only the frame after the move counts, where
            // a must come behind b.
            Order.Updated.Clear();
            t.Host.Step();
            Assert.Equal(new[] { "b", "a" }, Order.Updated);
        }
    }

    [Fact]
    public void Taken_off_inside_the_update_loop_it_leaves_the_others_updated_in_that_frame()
    {
        var t = new TestEngine();
        var holder = t.Create("holder");
        var quitter = holder.AddComponent<Quitter>();
        var after = t.Create("after").AddComponent<Counted>();
        t.Host.Step();
        int before = after.Updates;
        // Set between frames, so the removal happens during the next update loop. The component in
        // after was added later, and would miss its update if the loop lost its place.
        quitter.Quit = true;
        t.Host.Step();
        Assert.Equal(before + 1, after.Updates);
        Assert.True(quitter.IsRemoved);
        Assert.False(t.Engine.Log.Contains("exception"));
    }

    sealed class Quitter : Component
    {
        public bool Quit;
        protected override void Update()
        {
            if (Quit) Object.RemoveComponent(this);
        }
    }

    /// <summary>
    /// Has no end of its own, so it is still running when its component is taken off.
    /// </summary>
    static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }
}
