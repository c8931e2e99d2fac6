/*
 * Checks circle overlaps and pointer input against a headless engine. Each test builds its objects
 * in a fresh TestEngine, moves them or sends pointer input, and steps the host so that the
 * callbacks run. Components on the objects record what reached them, and the test compares those
 * records. Positions and radii are chosen so that the distances decide the result.
 */
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Platform;

public class TriggerAndPointerTests
{
    /// <summary>
    /// Places the object before the collider is added, so the collider never exists at the default
    /// position. Both are returned because tests move the object but switch the collider.
    /// </summary>
    static (SceneObject obj, CircleCollider2D col) Circle(TestEngine t, string name, Vector2 at, float r, bool isStatic)
    {
        var o = t.Create(name);
        o.LocalPosition = new Vector3(at, 0);
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = r;
        c.IsStatic = isStatic;
        return (o, c);
    }

    [Fact]
    public void Overlaps_start_and_end_as_a_circle_moves_over_two_slots()
    {
        var t = new TestEngine();
        Circle(t, "SlotA", new Vector2(0, 0), 0.5f, true);
        Circle(t, "SlotB", new Vector2(1.2f, 0), 0.5f, true);
        var (block, _) = Circle(t, "Block", new Vector2(-3, 0), 0.2f, false);
        var probe = block.AddComponent<Probe>();
        t.Host.Step();
        // Circles overlap here below a centre distance of 0.5 + 0.2 = 0.7. At x = 0.6 the block is
        // 0.6 from both slots; at 1.2 it is 1.2 from A and right on B.
        block.LocalPosition = new Vector3(0.6f, 0, 0); // over both at once
        t.Host.Step();
        Assert.Equal(new[] { "enter SlotA", "enter SlotB" }, probe.Seen); // the last one entered is B
        block.LocalPosition = new Vector3(1.2f, 0, 0);
        t.Host.Step();
        Assert.Equal("exit SlotA", probe.Seen[^1]);
        block.LocalPosition = new Vector3(5, 0, 0);
        t.Host.Step();
        Assert.Equal("exit SlotB", probe.Seen[^1]);
        Assert.Equal(4, probe.Seen.Count);
    }

    [Fact]
    public void A_collider_switched_off_reports_no_overlap_and_ends_those_it_had()
    {
        var t = new TestEngine();
        var (_, slot) = Circle(t, "Slot", Vector2.Zero, 0.5f, true);
        var (block, _) = Circle(t, "Block", new Vector2(3, 0), 0.2f, false);
        var probe = block.AddComponent<Probe>();
        // The slot goes off before the block moves onto it, so the two frames that follow have a
        // real overlap to ignore.
        slot.Enabled = false;
        block.LocalPosition = Vector3.Zero;
        t.Host.Frames(2);
        Assert.Empty(probe.Seen);
        slot.Enabled = true;
        t.Host.Step();
        Assert.Equal(new[] { "enter Slot" }, probe.Seen);
        slot.Enabled = false; // ends at once, not a frame later
        // No step comes between the switch and this check, so the exit has to be raised while
        // Enabled is being set.
        Assert.Equal(new[] { "enter Slot", "exit Slot" }, probe.Seen);
    }

    [Fact]
    public void A_partner_destroyed_by_an_earlier_callback_is_skipped()
    {
        var t = new TestEngine();
        var (slotA, _) = Circle(t, "A", Vector2.Zero, 0.5f, true);
        var (slotB, _) = Circle(t, "B", new Vector2(0.3f, 0), 0.5f, true);
        var (block, _) = Circle(t, "Block", new Vector2(5, 0), 0.2f, false);
        var killer = block.AddComponent<Killer>();
        killer.Victim = slotB;
        // At 0.15 the block is 0.15 from both centres, so both overlaps begin in the same step.
        // The callback for A destroys B before its turn comes, which is why only "enter A" is
        // recorded.
        block.LocalPosition = new Vector3(0.15f, 0, 0);
        t.Host.Step();
        Assert.Equal(new[] { "enter A" }, killer.Seen);
        Assert.True(slotB.IsDestroyed);
        Assert.DoesNotContain(t.Engine.Log.Lines, l => l.Contains("exception"));
    }

    sealed class Killer : Component
    {
        public SceneObject? Victim;
        public readonly List<string> Seen = new();

        protected override void OnTriggerEnter2D(CircleCollider2D other)
        {
            Seen.Add("enter " + other.Object.Name);
            Destroy(Victim);
        }
    }

    [Fact]
    public void An_open_panel_takes_a_press_that_would_reach_a_collider_beneath_it()
    {
        var t = new TestEngine();
        var (block, _) = Circle(t, "Block", Vector2.Zero, 0.5f, false);
        var probe = block.AddComponent<Probe>();
        var panel = t.Create("Panel");
        // The 20 by 20 area covers the whole circle at the origin. The same tap is repeated with
        // the panel inactive, to show that it was the panel that kept the press away.
        panel.AddComponent<PointerArea>().Size = new Vector2(20, 20);
        t.Host.TapWorld(Vector2.Zero);
        Assert.Empty(probe.Seen);
        panel.SetActive(false);
        t.Host.TapWorld(Vector2.Zero);
        Assert.Equal(new[] { "press", "release" }, probe.Seen);
    }

    [Fact]
    public void A_click_within_one_frame_counts_and_a_button_is_clicked_only_when_released_over_it()
    {
        var t = new TestEngine();
        var obj = t.Create("Button");
        obj.AddComponent<Image>().Size = new Vector2(2, 1);
        var button = obj.AddComponent<Button>();
        int clicks = 0;
        button.OnClick = () => clicks++;
        var at = t.Host.WorldToView(Vector2.Zero);
        // Press and release both arrive before the step, so one frame has to handle the two
        // together.
        t.Host.PointerDown(at);
        t.Host.PointerUp(at);
        t.Host.Step();
        Assert.Equal(1, clicks);
        // The button reaches 1 unit sideways and 0.5 up from its centre, so a release at (4, 4) is
        // well outside it and the count stays at 1.
        t.Host.DragWorld(Vector2.Zero, new Vector2(4, 4));
        Assert.Equal(1, clicks);
        button.Interactable = false;
        t.Host.TapWorld(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hold_goes_each_frame_to_the_object_pressed_until_release()
    {
        var t = new TestEngine();
        var (block, _) = Circle(t, "Block", Vector2.Zero, 0.5f, false);
        var holder = block.AddComponent<HoldCounter>();
        // The drag ends 3 units out, far beyond the radius of 0.5, so the holds must follow the
        // pressed object and not whatever lies under the pointer.
        t.Host.DragWorld(Vector2.Zero, new Vector2(3, 0), steps: 5);
        Assert.Equal(6, holder.Holds); // the press frame and five moves; the release frame holds no more
        Assert.True(holder.Released);
    }

    sealed class HoldCounter : Component
    {
        public int Holds;
        public bool Released;
        protected override void OnPointerHold() => Holds++;
        protected override void OnPointerRelease() => Released = true;
    }
}
