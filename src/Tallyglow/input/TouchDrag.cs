using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Drags the offered single block (or the bomb): it follows the pointer, drawn a little above and to
/// the left of it so the finger does not hide it, and on release it is fixed into the slot it counts
/// as being over, or jumps back to its resting place.
/// </summary>
public sealed class TouchDrag : Component
{
    /// <summary>The sprite a slot gets back when the block stops overlapping it.</summary>
    public Sprite? normalSlotSprite;

    /// <summary>The slot's tint at rest and while the block hovers over it (left alone when not set).</summary>
    public Rgba? normalSlotTint, hoverSlotTint;

    /// <summary>The block's screen position at the press; afterwards only its depth is used.</summary>
    public Vector3 screenPoint;

    /// <summary>Block position minus the pointer's world position at the press.</summary>
    public Vector3 offset;

    public float verticalDistanceBetweenTouchAndBlock = 1.2f;
    public float horizontalDistanceBetweenTouchAndBlock = 0.2f;

    /// <summary>The slot the block counts as being over.</summary>
    public CircleCollider2D? lastCollision;

    /// <summary>Where a drop puts this component to be used again (without one, a drop destroys it).</summary>
    public DragShelf? shelf;

    /// <summary>Every field as the fresh one has it: a kept component handed to the next offer.</summary>
    internal void RenewFrom(TouchDrag fresh)
    {
        normalSlotSprite = fresh.normalSlotSprite;
        normalSlotTint = fresh.normalSlotTint;
        hoverSlotTint = fresh.hoverSlotTint;
        screenPoint = fresh.screenPoint;
        offset = fresh.offset;
        verticalDistanceBetweenTouchAndBlock = fresh.verticalDistanceBetweenTouchAndBlock;
        horizontalDistanceBetweenTouchAndBlock = fresh.horizontalDistanceBetweenTouchAndBlock;
        lastCollision = fresh.lastCollision;
        shelf = fresh.shelf;
    }

    protected override void OnPointerPress()
    {
        var position = Object.WorldPosition;
        screenPoint = Engine.Camera.WorldToScreen(position);
        offset = position - SlotDrop.PointerWorld(Engine, screenPoint);
    }

    protected override void OnPointerHold()
    {
        var p = SlotDrop.PointerWorld(Engine, screenPoint) + offset;
        Object.WorldPosition = new Vector3(
            p.X - horizontalDistanceBetweenTouchAndBlock,
            p.Y + verticalDistanceBetweenTouchAndBlock,
            p.Z);
    }

    protected override void OnPointerRelease()
    {
        if (lastCollision != null) StickToSlot();
        else ResetPostition();
    }

    protected override void OnTriggerEnter2D(CircleCollider2D other)
    {
        if (SlotDrop.Enter(other, hoverSlotTint)) lastCollision = other;
    }

    protected override void OnTriggerExit2D(CircleCollider2D other)
    {
        if (other == lastCollision) lastCollision = null;
        SlotDrop.Exit(other, normalSlotSprite, normalSlotTint);
    }

    /// <summary>Back to the resting place at once.</summary>
    public void ResetPostition() => Object.LocalPosition = Vector3.Zero;

    /// <summary>Fixes the block into the remembered slot, tells the board, and stops taking input.</summary>
    public void StickToSlot()
    {
        var slotSensor = lastCollision;
        if (slotSensor == null) return;
        var slot = slotSensor.Object;
        SlotDrop.FixIntoSlot(Object, slotSensor);
        GameManager.instance?.Move(slot.Name, Object.Name);
        // a block in a slot takes no presses either
        var press = Object.GetComponent<PointerArea>();
        if (press != null) press.Enabled = false;
        if (shelf != null) shelf.Put(this);
        else Destroy(this);
    }
}
