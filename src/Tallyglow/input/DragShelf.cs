using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The offers' drag components, kept instead of destroyed: a drop takes them off the block (a block in
/// a slot has none), and the next offer gets one back set exactly as a new one (the fresh one each kind
/// is made from). A single block's drag comes back at its drop; a double block's, with its halves',
/// when the empty holder goes.
/// </summary>
public sealed class DragShelf
{
    /// <summary>Of each kind, more than can be on the board at once (holders stay a while after their drop).</summary>
    const int Most = 24;

    readonly TouchDrag single;
    readonly TouchDragMultipleBlock pair;
    readonly BlockCollisions half;
    readonly Stack<TouchDrag> singles = new(Most);
    readonly Stack<TouchDragMultipleBlock> pairs = new(Most);
    readonly Stack<BlockCollisions> halves = new(2 * Most);
    readonly Stack<BlockCollisions[]> halfLists = new(Most);

    /// <param name="single">the offered single block's drag as a new one is set</param>
    /// <param name="pair">the double block's</param>
    /// <param name="half">each half's</param>
    public DragShelf(TouchDrag single, TouchDragMultipleBlock pair, BlockCollisions half)
    {
        (this.single, this.pair, this.half) = (single, pair, half);
        single.shelf = pair.shelf = half.shelf = this;
    }

    /// <summary>The fresh components the shelf's are set from (to compare with).</summary>
    internal TouchDrag FreshSingle => single;
    internal TouchDragMultipleBlock FreshPair => pair;
    internal BlockCollisions FreshHalf => half;

    public void AddSingle(SceneObject block)
    {
        var drag = singles.Count > 0 ? singles.Pop() : new TouchDrag();
        drag.RenewFrom(single);
        block.AddComponent(drag);
    }

    public void AddPair(SceneObject holder)
    {
        var drag = pairs.Count > 0 ? pairs.Pop() : new TouchDragMultipleBlock();
        drag.RenewFrom(pair);
        holder.AddComponent(drag);
    }

    public void AddHalf(SceneObject block)
    {
        var collisions = halves.Count > 0 ? halves.Pop() : new BlockCollisions();
        collisions.RenewFrom(half);
        block.AddComponent(collisions);
    }

    /// <summary>
    /// Makes components ahead, while the scene loads: a single block's drag for the offer and the one
    /// being dropped, and as many double blocks' as holders may stand at once.
    /// </summary>
    public DragShelf Stock(int doubleBlocks)
    {
        while (singles.Count < 2) singles.Push(new TouchDrag());
        while (pairs.Count < Math.Min(doubleBlocks + 1, Most)) pairs.Push(new TouchDragMultipleBlock());
        while (halves.Count < Math.Min(2 * (doubleBlocks + 1), 2 * Most)) halves.Push(new BlockCollisions());
        while (halfLists.Count < Math.Min(doubleBlocks + 1, Most)) halfLists.Push(new BlockCollisions[2]);
        return this;
    }

    /// <summary>A single block was dropped: its drag comes off it.</summary>
    public void Put(TouchDrag drag)
    {
        drag.Object.RemoveComponent(drag);
        if (singles.Count < Most) singles.Push(drag);
    }

    /// <summary>The empty holder goes: its drag comes off it, and the halves' components its drop took off come back with it.</summary>
    public void Put(TouchDragMultipleBlock drag)
    {
        var list = drag.blockchildren;
        for (int i = 0; i < list.Length; i++)
            if (list[i] is { IsRemoved: true } removed && removed.shelf == this && halves.Count < 2 * Most) halves.Push(removed);
        if (list.Length > 0 && halfLists.Count < Most)
        {
            Array.Clear(list);
            halfLists.Push(list);
        }
        drag.Object.RemoveComponent(drag);
        if (pairs.Count < Most) pairs.Push(drag);
    }

    /// <summary>A list for a double block's halves, emptied, of that length.</summary>
    internal BlockCollisions[] HalfList(int length)
    {
        if (halfLists.Count > 0 && halfLists.Peek().Length == length) return halfLists.Pop();
        return new BlockCollisions[length];
    }
}
