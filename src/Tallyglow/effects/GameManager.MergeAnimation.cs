using System.Collections;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

// The merge animation: numbers fade, the group's blocks hop along the search path into the played
// cell while they take on the next number's colour, then the played cell's block is replaced.
public sealed partial class GameManager
{
    public IEnumerator MergeAnimation(Cell mergingPoint, List<Cell> mergingBlocks)
    {
        yield return AnimateBlockNoDisappearance(mergingBlocks, mergingPoint);
        animSequences.Clear();
        bool multipleHops = false;
        foreach (var v in mergingBlocks)
        {
            var parent = gameMatrix[v.x, v.y].parentNode;
            var source = BlockObjectAt(v);
            var destObj = BlockObjectAt(parent);
            var dest = destObj != null ? Plane(destObj.WorldPosition) : Plane(SlotAt(parent.x, parent.y)?.WorldPosition ?? Vector3.Zero);
            if (source != null) animSequences.Add(StartSequence(MoveTowardsAnimation(source, dest, mergingPoint, parent)));
            if (parent != mergingPoint) multipleHops = true;
        }
        Run(AnimateColor(mergingBlocks, mergingPoint, gameMatrix[mergingPoint.x, mergingPoint.y].value, multipleHops));
        for (int i = 0; i < animSequences.Count; i++) yield return animSequences[i];
        // every hop has ended: their handles are needed no more
        for (int i = 0; i < animSequences.Count; i++) animSequences[i].Release();
        animSequences.Clear();
        yield return Wait.EndOfFrame;
        yield return AnimateNIncreaseBlockNumberAndSpawnNew(mergingPoint.x, mergingPoint.y);
    }

    // the numbers a merge fades: the merge animation waits for the fade, and one merge animates at a time
    readonly List<TextLabel> fadingLabels = new(19);

    public IEnumerator AnimateBlockNoDisappearance(List<Cell> mergingBlocks, Cell mergingPoint)
    {
        var labels = fadingLabels;
        labels.Clear();
        foreach (var v in mergingBlocks) AddLabel(v);
        AddLabel(mergingPoint);
        float alpha = 1f;
        do
        {
            alpha -= 5f * DeltaTime;
            foreach (var l in labels)
                if (!l.IsDestroyed) l.Color = new Rgba(0, 0, 0, Math.Max(alpha, 0f));
            yield return Wait.EndOfFrame;
        }
        while (alpha > 0f);
        yield return null;

        void AddLabel(Cell c)
        {
            var b = BlockObjectAt(c);
            var label = b != null && b.ChildCount > 0 ? b.GetChild(0).GetComponent<TextLabel>() : null;
            if (label != null) labels.Add(label);
        }
    }

    public IEnumerator MoveTowardsAnimation(SceneObject source, Vector2 dest, Cell mergingPoint, Cell desCoordinates)
    {
        const float speed = 10f;
        var still = StillHopFor(source, dest, mergingPoint, desCoordinates);
        var at = still?.at ?? Plane(source.WorldPosition);
        while (!source.IsDestroyed && Vector2.Distance(at, dest) > 0.01f)
        {
            var next = MoveTowards(at, dest, speed * DeltaTime);
            if (still != null) still.Travel(Vector2.Distance(at, next), next);
            else source.WorldPosition = new Vector3(next, 0);
            at = next;
            yield return Wait.EndOfFrame;
        }
        if (!source.IsDestroyed)
        {
            if (desCoordinates == mergingPoint) RetireBlock(source);
            else
            {
                var next = gameMatrix[desCoordinates.x, desCoordinates.y].parentNode;
                var nextSlot = SlotAt(next.x, next.y);
                var nextDest = nextSlot != null ? Plane(nextSlot.WorldPosition) : dest;
                animSequences.Add(StartSequence(MoveTowardsAnimation(source, nextDest, mergingPoint, next)));
            }
        }
        yield return Wait.EndOfFrame;
    }

    // lists of overlays a colour fade had: nothing waits for a fade, so each fade takes a list of its own
    readonly Stack<List<SpriteRenderer>> spareOverlayLists = new(2);

    public IEnumerator AnimateColor(List<Cell> mergingBlocks, Cell mergingPoint, int no, bool multipleHops)
    {
        var overlays = spareOverlayLists.Count > 0 ? spareOverlayLists.Pop() : new List<SpriteRenderer>(19);
        var sprite = BlockSpawner.instance?.GetBlockSprite(no);
        foreach (var v in mergingBlocks) AddOverlay(v);
        AddOverlay(mergingPoint);
        float alpha = 0f;
        float rate = multipleHops ? 4f : 8f;
        while (alpha < 1f)
        {
            alpha += rate * DeltaTime;
            foreach (var o in overlays)
                if (!o.IsDestroyed && !o.Object.IsDestroyed) o.Color = new Rgba(1, 1, 1, Math.Min(alpha, 1f));
            yield return Wait.EndOfFrame;
        }
        overlays.Clear();
        if (spareOverlayLists.Count < 4) spareOverlayLists.Push(overlays);

        void AddOverlay(Cell c)
        {
            var b = BlockObjectAt(c);
            if (b == null || b.ChildCount < 2) return;
            var overlay = b.GetChild(1);
            var r = overlay.GetComponent<SpriteRenderer>();
            if (r == null) return;
            if (sprite != null) r.Sprite = sprite;
            r.Color = new Rgba(1, 1, 1, 0);
            overlay.SetActive(true);
            overlays.Add(r);
        }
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
        var slot = SlotAt(c.x, c.y);
        return slot != null && slot.ChildCount > 0 ? slot.GetChild(0) : null;
    }

    static Vector2 Plane(Vector3 v) => new(v.X, v.Y);

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }
}
