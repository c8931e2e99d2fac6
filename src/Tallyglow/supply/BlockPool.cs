using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Blocks a merge took off the board, kept to stand in a slot again instead of being destroyed while
/// the merge builds a new one. A block taken off rests on an inactive shelf until its turn has ended:
/// the turn's animations (the hops, the colour, the fading numbers) may still hold it until then, and
/// none may touch it once it stands somewhere else. Blocks on the shelf are renewed by the template
/// that takes them (the offered block's or the one in a slot), so each stands as if it were new.
/// </summary>
public sealed class BlockPool
{
    /// <summary>More than a board holds: a full board merged away comes back whole.</summary>
    const int Most = 24;

    readonly List<SceneObject> resting = new(Most);
    readonly List<SceneObject> ready = new(Most);
    SceneObject? shelf;

    /// <summary>Blocks that may be used again now.</summary>
    public int Ready => ready.Count;

    /// <summary>Blocks taken off in the turn that is still running.</summary>
    public int Resting => resting.Count;

    /// <summary>Takes a block off the board: onto the shelf when it can be used again, else destroyed.</summary>
    public void Retire(SceneObject block, Template? template)
    {
        if (block.IsDestroyed) return;
        if (template == null || !template.CanRenew || resting.Count + ready.Count >= Most)
        {
            Component.Destroy(block);
            return;
        }
        block.SetParent(Shelf(), keepWorldPosition: false); // inactive from here: its own sequences end
        CancelCalls(block);
        resting.Add(block);
    }

    /// <summary>
    /// Builds blocks onto the shelf ahead, while the scene loads: a game's board fills up with blocks
    /// that only come back when they merge, and the offers in between are taken from here.
    /// </summary>
    public void Stock(Template template, int count)
    {
        var shelf = Shelf();
        while (resting.Count + ready.Count < Math.Min(count, Most)) ready.Add(Component.Instantiate(template, shelf));
    }

    /// <summary>The turn has ended: what it took off the board may be used again.</summary>
    public void TurnEnded()
    {
        for (int i = 0; i < resting.Count; i++) ready.Add(resting[i]);
        resting.Clear();
    }

    /// <summary>A block from the shelf renewed into the slot by the template, or null when none is ready.</summary>
    public SceneObject? Take(Template template, SceneObject slot)
    {
        while (ready.Count > 0)
        {
            var block = ready[^1];
            ready.RemoveAt(ready.Count - 1);
            if (block.IsDestroyed) continue;
            if (template.Renew(block, slot)) return block;
            Component.Destroy(block);
        }
        return null;
    }

    SceneObject Shelf()
    {
        if (shelf == null || shelf.IsDestroyed)
        {
            resting.Clear();
            ready.Clear();
            shelf = SceneObject.Create("Block Shelf");
            shelf.SetActive(false);
        }
        return shelf;
    }

    static void CancelCalls(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].CancelInvoke();
        for (int i = 0; i < obj.ChildCount; i++) CancelCalls(obj.GetChild(i));
    }
}
