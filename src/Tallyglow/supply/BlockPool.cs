using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow;

/// <summary>
/// Blocks a merge took off the board, kept to stand again instead of being destroyed while the game
/// builds new ones. A block taken off rests on an inactive shelf until its turn has ended: the turn's
/// animations (the hops, the colour, the fading numbers) may still hold it until then, and none may
/// touch it once it stands somewhere else. Blocks on the shelf are renewed by the template that takes
/// them (the offered block's, the one in a slot, a double block's half), so each stands as if it were new.
/// </summary>
public sealed class BlockPool
{
    /// <summary>Of each kind, more than a board holds: a full board merged away comes back whole.</summary>
    const int Most = 24;

    readonly List<SceneObject> resting = new(2 * Most);
    readonly List<SceneObject> singles = new(Most);
    readonly List<SceneObject> halves = new(Most);
    readonly List<SceneObject> holders = new(Most);
    SceneObject? shelf;

    /// <summary>Blocks of a kind that may be used again now.</summary>
    public int Ready(BlockShape shape) => shape switch
    {
        BlockShape.Single => singles.Count,
        BlockShape.Half => halves.Count,
        BlockShape.Holder => holders.Count,
        _ => 0,
    };

    /// <summary>Blocks taken off in the turn that is still running.</summary>
    public int Resting => resting.Count;

    /// <summary>Takes a block off the board: onto the shelf when it can be used again, else destroyed.</summary>
    public void Retire(SceneObject block)
    {
        if (block.IsDestroyed) return;
        var shape = BlockTemplates.ShapeOf(block);
        if (shape == BlockShape.None || Ready(shape) + resting.Count >= 2 * Most)
        {
            Component.Destroy(block);
            return;
        }
        block.SetParent(Shelf(), keepWorldPosition: false); // inactive from here: its own sequences end
        block.Name = ShelvedName;
        CancelCalls(block);
        resting.Add(block);
    }

    /// <summary>
    /// Builds blocks of a kind onto the shelf ahead, while the scene loads: a game's board fills up with
    /// blocks that only come back when they merge, and the offers in between are taken from here.
    /// </summary>
    public void Stock(Template template, BlockShape shape, int count)
    {
        var shelf = Shelf();
        var list = ListOf(shape);
        while (list.Count < Math.Min(count, Most))
        {
            var block = Component.Instantiate(template, shelf);
            block.Name = ShelvedName;
            list.Add(block);
        }
    }

    /// <summary>What a block on the shelf is called: a search for the offer or a block by its name
    /// ("DoubleBlock", "3") never finds one that is put away. The template names it again when it stands.</summary>
    public const string ShelvedName = "Shelved Block";

    /// <summary>The turn has ended: what it took off the board may be used again.</summary>
    public void TurnEnded()
    {
        for (int i = 0; i < resting.Count; i++)
        {
            var block = resting[i];
            var list = ListOf(BlockTemplates.ShapeOf(block));
            if (list.Count < Most && !block.IsDestroyed) list.Add(block);
            else Component.Destroy(block);
        }
        resting.Clear();
    }

    /// <summary>A block of the kind from the shelf, renewed under the parent by the template, or null when none is ready.</summary>
    public SceneObject? Take(Template template, BlockShape shape, SceneObject parent)
    {
        var list = ListOf(shape);
        while (list.Count > 0)
        {
            var block = list[^1];
            list.RemoveAt(list.Count - 1);
            if (block.IsDestroyed) continue;
            if (template.Renew(block, parent)) return block;
            Component.Destroy(block);
        }
        return null;
    }

    List<SceneObject> ListOf(BlockShape shape) => shape switch
    {
        BlockShape.Half => halves,
        BlockShape.Holder => holders,
        _ => singles,
    };

    SceneObject Shelf()
    {
        if (shelf == null || shelf.IsDestroyed)
        {
            resting.Clear();
            singles.Clear();
            halves.Clear();
            holders.Clear();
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
