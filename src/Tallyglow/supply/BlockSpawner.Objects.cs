using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow;

// Block objects: blocks in slots, and making and dressing block objects.
public sealed partial class BlockSpawner
{
    /// <summary>Puts a fixed block showing blockNo into a slot (a load, an undo, the tutorial).</summary>
    public void SpawnSpecificBlock(int blockNo, SceneObject trans) => CreateInSlot(blockNo, trans);

    /// <summary>The same, for the block a merge raised: its number fades in and it swells once.</summary>
    public void SpawnSpecificBlockAnimateText(int blockNo, SceneObject trans)
    {
        var block = CreateInSlot(blockNo, trans);
        if (block == null) return;
        var label = block.ChildCount > 0 ? block.GetChild(0).GetComponent<TextLabel>() : null;
        if (label != null) Run(AnimateText(label));
        Run(AnimateBlockSize(block));
    }

    SceneObject? CreateInSlot(int blockNo, SceneObject trans)
    {
        var block = slotBlockTemplate != null
            ? Pool.Take(slotBlockTemplate, BlockShape.Single, trans) ?? Instantiate(slotBlockTemplate, trans)
            : FixedFromOffered(trans);
        if (block == null) return null;
        Dress(block, blockNo);
        return block;
    }

    /// <summary>A block in a slot made from the offered block's template, its drag taken away.</summary>
    SceneObject? FixedFromOffered(SceneObject trans)
    {
        var block = CreateSingle(trans);
        return block != null ? BlockTemplates.SettleInSlot(block) : null;
    }

    /// <summary>A merge took a block off the board: kept to stand in a slot again where it can be.</summary>
    public void Retire(SceneObject block)
    {
        if (slotBlockTemplate != null) Pool.Retire(block);
        else Destroy(block);
    }

    /// <summary>A half for a double block being built: one a merge took off the board, renewed, or null.</summary>
    public SceneObject? UsedHalf(SceneObject holder) => halfTemplate != null ? Pool.Take(halfTemplate, BlockShape.Half, holder) : null;

    /// <summary>The number fades from black to white in about half a second.</summary>
    public IEnumerator AnimateText(TextLabel label)
    {
        label.Color = Rgba.Black;
        float level = 0f;
        while (true)
        {
            level += 2f * DeltaTime;
            if (label.IsDestroyed) yield break;
            float c = Math.Min(level, 1f);
            label.Color = new Rgba(c, c, c, 1f);
            yield return Wait.EndOfFrame;
            if (level >= 1f) yield break;
        }
    }

    /// <summary>The block swells by about a tenth for about a tenth of a second.</summary>
    public IEnumerator AnimateBlockSize(SceneObject obj)
    {
        float step = 0f;
        while (true)
        {
            step += 1f * DeltaTime;
            if (obj.IsDestroyed) yield break;
            obj.LocalScale = Vector3.One * (1f + step);
            yield return Wait.EndOfFrame;
            if (step >= 0.1f)
            {
                if (!obj.IsDestroyed) obj.LocalScale = Vector3.One;
                yield return null;
                yield break;
            }
        }
    }

    // ---- accessors ----

    public void SetNextBlockNo(int value) => nextBlockNo = value;

    /// <summary>The sprite of number no + 1 (the colour a merge of no turns into).</summary>
    public Sprite? GetBlockSprite(int no) => blockSprites.Length == 0 ? null : blockSprites[Mod(no, blockSprites.Length)];

    // ---- making and dressing block objects ----

    SceneObject? CreateSingle(SceneObject parent)
    {
        if (blockTemplate == null)
        {
            Log.Warn("the spawner has no block template");
            return null;
        }
        return Pool.Take(blockTemplate, BlockShape.Single, parent) ?? Instantiate(blockTemplate, parent);
    }

    /// <summary>A double block under the spawner's object; its halves are gathered into <see cref="halves"/>.</summary>
    SceneObject? CreateDouble()
    {
        halves.Clear();
        if (doubleBlockTemplate == null)
        {
            Log.Warn("the spawner has no double block template");
            return null;
        }
        var holder = Pool.Take(doubleBlockTemplate, BlockShape.Holder, Object) ?? Instantiate(doubleBlockTemplate, Object);
        // the halves are the holder's parts with a drop sensor, in the template's order
        for (int i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).GetComponent<CircleCollider2D>() != null) halves.Add(holder.GetChild(i));
        return holder;
    }

    void OfferSingle(int number)
    {
        var block = CreateSingle(Object);
        if (block == null) return;
        Dress(block, number);
        StartOfferAnimation(block);
    }

    void StartOfferAnimation(SceneObject block)
    {
        var animator = block.GetComponent<Animator>();
        if (animator != null)
        {
            animator.Enabled = true;
            animator.PlayFromStart(BlockTemplates.NewBlockAnimation);
        }
        Run(DiableBlockAnimator(block, OfferAnimationTime));
    }

    /// <summary>Name, sprite and label of a block showing n.</summary>
    void Dress(SceneObject block, int n)
    {
        string text = Decimal(n);
        block.Name = text;
        if (block.GetComponent<BlockNumber>() is { } shown) (shown.number, shown.bomb) = (n, false);
        var sprite = block.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Sprite = SpriteOf(n);
        var label = block.ChildCount > 0 ? block.GetChild(0).GetComponent<TextLabel>() : null;
        if (label != null) label.Text = text;
    }

    void DressHalf(SceneObject half, int n)
    {
        Dress(half, n);
        var label = half.ChildCount > 0 ? half.GetChild(0).GetComponent<TextLabel>() : null;
        if (label != null) label.Color = Rgba.White;
    }

    /// <summary>Number n wears entry (n - 1) mod count, so the colours repeat past the last one.</summary>
    Sprite? SpriteOf(int n) => blockSprites.Length == 0 ? null : blockSprites[Mod(n - 1, blockSprites.Length)];

    static int Mod(int a, int n)
    {
        int r = a % n;
        return r < 0 ? r + n : r;
    }

    static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    int PairLength(params ReadOnlySpan<int[]> arrays)
    {
        int n = halves.Count;
        foreach (var a in arrays) n = Math.Min(n, a.Length);
        return n;
    }
}
