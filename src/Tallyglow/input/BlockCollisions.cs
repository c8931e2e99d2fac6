using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// One half of a double block: finds the slot under it by itself, with the same hover rules as a
/// single block, and fixes itself into that slot when the holder drops the pair. It never tells the
/// board; the holder does that once for both halves.
/// </summary>
public sealed class BlockCollisions : Component
{
    /// <summary>The sprite a slot gets back when this half stops overlapping it.</summary>
    public Sprite? normalSlotSprite;

    /// <summary>The slot's tint at rest and while a block hovers over it (left alone when not set).</summary>
    public Rgba? normalSlotTint, hoverSlotTint;

    /// <summary>The slot this half counts as being over.</summary>
    public CircleCollider2D? lastCollision;

    /// <summary>Where the holder puts this component to be used again once it goes (without one, a drop destroys it).</summary>
    public DragShelf? shelf;

    /// <summary>Every field as the fresh one has it: a kept component handed to the next double block's half.</summary>
    internal void RenewFrom(BlockCollisions fresh)
    {
        normalSlotSprite = fresh.normalSlotSprite;
        normalSlotTint = fresh.normalSlotTint;
        hoverSlotTint = fresh.hoverSlotTint;
        lastCollision = fresh.lastCollision;
        shelf = fresh.shelf;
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

    /// <summary>The half is over a slot that accepts it.</summary>
    public bool CanStick() => lastCollision is { IsActiveAndEnabled: true };

    /// <summary>The remembered slot's object name ("Slot_2_4"), or empty when there is none.</summary>
    public string LastCollisionSceneObject() => lastCollision?.Object.Name ?? "";

    /// <summary>
    /// Fixes the half into the remembered slot; afterwards it is a plain block of the board. The holder
    /// still names this component among its halves until it goes, and hands it to the shelf then.
    /// </summary>
    public void StickToSlot()
    {
        var slotSensor = lastCollision;
        if (slotSensor == null) return;
        SlotDrop.FixIntoSlot(Object, slotSensor);
        if (shelf != null) Object.RemoveComponent(this);
        else Destroy(this);
    }
}

/// <summary>
/// What a dragged single block and a double block's half share: the hover rules over slots, the
/// steps that fix a block into a slot, and the pointer's world position at the block's depth.
/// </summary>
internal static class SlotDrop
{
    public const string SlotTag = "Slot";

    /// <summary>How much a slot grows on each axis while a block is over it.</summary>
    public const float HoverGrowth = 0.1f;

    /// <summary>An overlap started; true when the other collider is a slot's (it grew, and is now the one remembered).</summary>
    public static bool Enter(CircleCollider2D other, Rgba? hoverTint)
    {
        var slot = other.Object;
        if (slot.Tag != SlotTag) return false;
        // added to the current scale: a second start without an end leaves the slot at 1.2
        slot.LocalScale += new Vector3(HoverGrowth);
        if (hoverTint is { } tint && slot.GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = tint;
        return true;
    }

    /// <summary>An overlap ended: a slot gets its normal look and exactly its normal size back.</summary>
    public static void Exit(CircleCollider2D other, Sprite? normalSprite, Rgba? normalTint)
    {
        var slot = other.Object;
        if (slot.Tag != SlotTag) return;
        if (slot.GetComponent<SpriteRenderer>() is { } sprite)
        {
            if (normalSprite != null) sprite.Sprite = normalSprite;
            if (normalTint is { } tint) sprite.Color = tint;
        }
        slot.LocalScale = Vector3.One;
    }

    /// <summary>
    /// The block becomes the slot's child at its centre, both drop sensors go off (the slot takes no
    /// further drop), and the block draws at the board's level with its number just above it.
    /// </summary>
    public static void FixIntoSlot(SceneObject block, CircleCollider2D slotSensor)
    {
        var slot = slotSensor.Object;
        block.SetParent(slot, keepWorldPosition: true);
        block.LocalPosition = Vector3.Zero;
        block.LocalScale = Vector3.One;
        // switching the block's sensor off ends its overlaps now, which also gives the slot its normal size back
        var own = block.GetComponent<CircleCollider2D>();
        if (own != null) own.Enabled = false;
        slotSensor.Enabled = false;
        var sprite = block.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Order = 0;
        if (block.ChildCount > 0) block.GetChild(0).GetComponent<ModifySortingLayer>()?.DecreaseSortingLayer();
    }

    /// <summary>Two different slots of the board side by side (a double block's halves land on such a pair).</summary>
    public static bool AreNeighbours(CircleCollider2D a, CircleCollider2D b) =>
        BoardRules.TryParseSlotName(a.Object.Name, out int r1, out int c1) &&
        BoardRules.TryParseSlotName(b.Object.Name, out int r2, out int c2) &&
        BoardRules.AreNeighbors(r1, c1, r2, c2);

    /// <summary>The pointer in world units, at the depth the block had on screen when it was pressed.</summary>
    public static Vector3 PointerWorld(Engine engine, in Vector3 screenPoint)
    {
        var pointer = engine.InputState.PointerScreen;
        return engine.Camera.ScreenToWorld(new Vector3(pointer.X, pointer.Y, screenPoint.Z));
    }
}
