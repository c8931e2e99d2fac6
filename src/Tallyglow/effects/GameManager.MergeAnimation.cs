/*
 * Plays one merge as a chain of pooled routines. MergeAnimation waits for the number fade, starts
 * one hop for each merging block and leaves the colour fade to run beside them. A hop covers a
 * single parentNode link and, short of the merging point, starts the next hop itself. The hops and
 * the merge share animSequences: hops append to it while the merge waits through it, so a merge's
 * hops have to end before another merge clears the list. Only then does the merge run the step
 * that replaces the played cell's block.
 */
using System.Collections;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

// The merge animation: numbers fade, the group's blocks hop along the search path into the played
// cell while they take on the next number's colour, then the played cell's block is replaced.
public sealed partial class GameManager
{
    // every merge plays these: each kind's routines are used again (see RoutinePool), so a turn makes none
    RoutinePool<(Cell point, List<Cell> blocks)>? merges;
    RoutinePool<(List<Cell> blocks, Cell point)>? numberFades;
    RoutinePool<(SceneObject source, Vector2 dest, Cell mergingPoint, Cell desCoordinates)>? hops;
    RoutinePool<(List<Cell> blocks, Cell point, int no, bool multipleHops)>? colourFades;

    /// <summary>
    /// Made on first use, because a field initializer cannot refer to an instance method such as
    /// MergeAnimationLaps.
    /// </summary>
    RoutinePool<(Cell point, List<Cell> blocks)> Merges => merges ??= new(MergeAnimationLaps);
    RoutinePool<(List<Cell> blocks, Cell point)> NumberFades => numberFades ??= new(NumberFadeLaps);
    RoutinePool<(SceneObject source, Vector2 dest, Cell mergingPoint, Cell desCoordinates)> Hops => hops ??= new(HopLaps);
    RoutinePool<(List<Cell> blocks, Cell point, int no, bool multipleHops)> ColourFades => colourFades ??= new(ColourFadeLaps);

    /// <summary>The routines of a chain's merges made ahead: a whole board's blocks may hop at once.</summary>
    void StockMergeRoutines()
    {
        ChainSteps.Stock(4);
        Raises.Stock(2);
        Merges.Stock(2);
        NumberFades.Stock(2);
        Hops.Stock(SlotBoard.SlotCount);
        ColourFades.Stock(2);
    }

    /// <summary>
    /// The list itself is passed on, not a copy: the number fade, the hops and the colour fade each
    /// read it at a different moment, so its cells must stay as they are while the merge runs.
    /// </summary>
    public IEnumerator MergeAnimation(Cell mergingPoint, List<Cell> mergingBlocks) => Merges.Take((mergingPoint, mergingBlocks));

    IEnumerator MergeAnimationLaps(PooledRoutine<(Cell point, List<Cell> blocks)> run)
    {
        while (true)
        {
            // The arguments are read after this yield, not before the loop, because one routine
            // body serves many merges and each lap has its own.
            yield return Lap.Next;
            var (mergingPoint, mergingBlocks) = run.Args;
            yield return AnimateBlockNoDisappearance(mergingBlocks, mergingPoint);
            animSequences.Clear();
            bool multipleHops = false;
            foreach (var v in mergingBlocks)
            {
                // The parent is the next cell on the way to the merging point. The hop aims at the
                // block shown there, or at the slot's own position if it shows none.
                var parent = gameMatrix[v.x, v.y].parentNode;
                var source = BlockObjectAt(v);
                var destObj = BlockObjectAt(parent);
                var dest = destObj != null ? Plane(destObj.WorldPosition) : Plane(SlotAt(parent.x, parent.y)?.WorldPosition ?? Vector3.Zero);
                if (source != null) animSequences.Add(StartSequence(MoveTowardsAnimation(source, dest, mergingPoint, parent)));
                // One block whose first link ends short of the merging point is enough to choose
                // the slower colour fade.
                if (parent != mergingPoint) multipleHops = true;
            }
            Run(AnimateColor(mergingBlocks, mergingPoint, gameMatrix[mergingPoint.x, mergingPoint.y].value, multipleHops));
            // Count is read again on each pass because a hop appends its successor before it ends.
            // With one block two links away, the list holds one entry at first and two by the time
            // the first wait is over; a foreach would throw on that change.
            for (int i = 0; i < animSequences.Count; i++) yield return animSequences[i];
            // every hop has ended: their handles are needed no more
            for (int i = 0; i < animSequences.Count; i++) animSequences[i].Release();
            animSequences.Clear();
            yield return Wait.EndOfFrame;
            yield return AnimateNIncreaseBlockNumberAndSpawnNew(mergingPoint.x, mergingPoint.y);
        }
    }

    public IEnumerator AnimateBlockNoDisappearance(List<Cell> mergingBlocks, Cell mergingPoint) => NumberFades.Take((mergingBlocks, mergingPoint));

    IEnumerator NumberFadeLaps(PooledRoutine<(List<Cell> blocks, Cell point)> run)
    {
        // the numbers this fade darkens
        var labels = new List<TextLabel>(SlotBoard.SlotCount);
        while (true)
        {
            // Cleared before the wait for the next lap, so an idle routine holds no labels of
            // blocks that are gone.
            labels.Clear();
            yield return Lap.Next;
            var (mergingBlocks, mergingPoint) = run.Args;
            foreach (var v in mergingBlocks) AddNumberLabel(labels, v);
            AddNumberLabel(labels, mergingPoint);
            float alpha = 1f;
            // Alpha falls by 5 a second, so the numbers are gone in about 0.2 seconds. The body
            // runs before the test, and the clamp keeps the last step from writing a negative
            // alpha.
            do
            {
                alpha -= 5f * DeltaTime;
                foreach (var l in labels)
                    if (!l.IsDestroyed) l.Color = new Rgba(0, 0, 0, Math.Max(alpha, 0f));
                yield return Wait.EndOfFrame;
            }
            while (alpha > 0f);
            yield return null;
        }
    }

    void AddNumberLabel(List<TextLabel> labels, Cell c)
    {
        // A block's first child carries its number and its second the colour overlay; cells
        // without a block or label are skipped.
        var b = BlockObjectAt(c);
        var label = b != null && b.ChildCount > 0 ? b.GetChild(0).GetComponent<TextLabel>() : null;
        if (label != null) labels.Add(label);
    }

    public IEnumerator MoveTowardsAnimation(SceneObject source, Vector2 dest, Cell mergingPoint, Cell desCoordinates) =>
        Hops.Take((source, dest, mergingPoint, desCoordinates));

    IEnumerator HopLaps(PooledRoutine<(SceneObject source, Vector2 dest, Cell mergingPoint, Cell desCoordinates)> run)
    {
        const float speed = 10f;
        while (true)
        {
            yield return Lap.Next;
            var (source, dest, mergingPoint, desCoordinates) = run.Args;
            var still = StillHopFor(source, dest, mergingPoint, desCoordinates);
            // With reduced motion the block itself stays put, so the position reached is kept in
            // StillHop and carried from one hop to the next. The hop then takes as many frames as
            // a moving one.
            var at = still?.at ?? Plane(source.WorldPosition);
            while (!source.IsDestroyed && Vector2.Distance(at, dest) > 0.01f)
            {
                var next = MoveTowards(at, dest, speed * DeltaTime);
                if (still != null) still.Travel(Vector2.Distance(at, next), next);
                else source.WorldPosition = new Vector3(next, 0);
                at = next;
                yield return Wait.EndOfFrame;
            }
            // A block destroyed on the way starts no further hop, so the merge is not kept waiting
            // for it.
            if (!source.IsDestroyed)
            {
                if (desCoordinates == mergingPoint) RetireBlock(source);
                else
                {
                    // Apart from destruction, only reaching mergingPoint ends the chain, so the
                    // parent links must lead there and stay unchanged until the hops are over.
                    var next = gameMatrix[desCoordinates.x, desCoordinates.y].parentNode;
                    var nextSlot = SlotAt(next.x, next.y);
                    // Without a slot the next target is the point just reached, so that hop has no
                    // distance to cover and goes straight on to the following link.
                    var nextDest = nextSlot != null ? Plane(nextSlot.WorldPosition) : dest;
                    animSequences.Add(StartSequence(MoveTowardsAnimation(source, nextDest, mergingPoint, next)));
                }
            }
            yield return Wait.EndOfFrame;
        }
    }

    public IEnumerator AnimateColor(List<Cell> mergingBlocks, Cell mergingPoint, int no, bool multipleHops) =>
        ColourFades.Take((mergingBlocks, mergingPoint, no, multipleHops));

    IEnumerator ColourFadeLaps(PooledRoutine<(List<Cell> blocks, Cell point, int no, bool multipleHops)> run)
    {
        // the overlays this fade brightens: nothing waits for a fade, so each routine has a list of its own
        var overlays = new List<SpriteRenderer>(SlotBoard.SlotCount);
        while (true)
        {
            overlays.Clear();
            yield return Lap.Next;
            var (mergingBlocks, mergingPoint, no, multipleHops) = run.Args;
            var sprite = BlockSpawner.instance?.GetBlockSprite(no);
            foreach (var v in mergingBlocks) AddOverlay(overlays, v, sprite);
            AddOverlay(overlays, mergingPoint, sprite);
            float alpha = 0f;
            // The fade lasts about 0.25 seconds when some block needs several hops, and about
            // 0.125 otherwise.
            float rate = multipleHops ? 4f : 8f;
            while (alpha < 1f)
            {
                alpha += rate * DeltaTime;
                // Hops run at the same time and may retire or destroy a block, so both the
                // renderer and its object are checked every frame.
                foreach (var o in overlays)
                    if (!o.IsDestroyed && !o.Object.IsDestroyed) o.Color = new Rgba(1, 1, 1, Math.Min(alpha, 1f));
                yield return Wait.EndOfFrame;
            }
        }
    }

    /// <summary>Shows the overlay of the block in c, clear, in the colour the merge turns it into.</summary>
    void AddOverlay(List<SpriteRenderer> overlays, Cell c, Sprite? sprite)
    {
        var b = BlockObjectAt(c);
        if (b == null || b.ChildCount < 2) return;
        var overlay = b.GetChild(1);
        var r = overlay.GetComponent<SpriteRenderer>();
        if (r == null) return;
        if (sprite != null) r.Sprite = sprite;
        // Made clear before it is switched on, so the overlay does not flash at an earlier alpha.
        r.Color = new Rgba(1, 1, 1, 0);
        overlay.SetActive(true);
        overlays.Add(r);
    }

    /// <summary>A block a merge took off the board: kept for the next block a slot needs, where it can be.</summary>
    internal void RetireBlock(SceneObject block)
    {
        if (BlockSpawner.instance is { } spawner) spawner.Retire(block);
        else Destroy(block);
    }

    /// <summary>The block object shown in a cell: the first child of its slot.</summary>
    SceneObject? BlockObjectAt(Cell c)
    {
        // A hop changes a block's position but not its parent, so the colour fade still finds
        // blocks here after their hops have begun.
        var slot = SlotAt(c.x, c.y);
        return slot != null && slot.ChildCount > 0 ? slot.GetChild(0) : null;
    }

    static Vector2 Plane(Vector3 v) => new(v.X, v.Y);

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        // Within maxStep it lands exactly on the target, so a hop cannot overshoot and swing back.
        // From (0, 0) to (3, 4) with a step of 2, the length is 5 and the result (1.2, 1.6).
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }
}
