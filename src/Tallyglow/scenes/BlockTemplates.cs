using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>
/// The block templates: a single block, and a double block (a holder with two halves). The drag
/// components come from the placement input and are handed in by the scene, so a template can be
/// built and tested without them.
/// </summary>
/// <remarks>
/// A single block: root (sprite, animator, trigger collider, pointer area, its number, then the drag components);
/// child 0 the number label with its draw-order component; child 1 the overlay sprite, hidden, showing
/// the bomb. A double block: holder (animator, pointer area, then its drag component) with two halves
/// built like single blocks, each with its collision component in place of the drag.
/// </remarks>
public static class BlockTemplates
{
    public const string NewBlockAnimation = "NewBlockAnimation";
    public const string NextBlockAnim = "nextBlockAnim";

    /// <summary>Label and overlay are children 0 and 1; the board and the merge animation find them there.</summary>
    public const string LabelName = "Number";
    public const string OverlayName = "Overlay";

    // Draw orders within the blocks layer. A block in a slot draws at 0 and its number at 1; the offered
    // block stays above those while it is dragged over the board.
    public const int OfferedSpriteOrder = 2;
    public const int OverlayOrder = 3;
    public const int OfferedLabelOrder = 4;

    /// <summary>Line height of a block's number; longer numbers shrink to <see cref="LabelMaxWidth"/>.</summary>
    public const float LabelFontSize = 0.72f;

    /// <summary>Four digits stay inside the hexagon's flat sides (1.39 apart at a circumradius of 0.8).</summary>
    public const float LabelMaxWidth = 1.05f;

    /// <summary>Presses anywhere on the hexagon pick the block up, not only on its small drop sensor.</summary>
    public const float PressRadius = 0.72f;

    /// <summary>The halves sit one cell apart, each half a step from the holder's centre, its pivot.</summary>
    public static readonly float HalfOffset = BoardLayout.ColumnStep;

    /// <summary>The holder's press circle covers both halves.</summary>
    public static readonly float HolderPressRadius = HalfOffset + PressRadius;

    /// <summary>Components of a single block's root that the template itself adds, before the drag ones.</summary>
    const int OwnRootComponents = 5;

    public static Template Single(GameContent content, Action<SceneObject>? addDrag = null) => new("Block", parent =>
    {
        return BuildBlock(content, parent, "Block", standalone: true, addDrag);
    });

    /// <param name="addDrag">adds the double block's drag component to the holder</param>
    /// <param name="addHalfCollisions">adds the collision component to each half</param>
    public static Template Double(
        GameContent content,
        Action<SceneObject>? addDrag = null,
        Action<SceneObject>? addHalfCollisions = null) => new("DoubleBlock", parent =>
    {
        var holder = SceneObject.Create("DoubleBlock", parent);
        var animator = holder.AddComponent<Animator>();
        animator.Add(NewBlockClip());
        animator.Enabled = false;
        var press = holder.AddComponent<PointerArea>();
        press.Radius = HolderPressRadius;
        press.Layer = DrawLayers.Blocks;
        press.Order = OfferedSpriteOrder;

        for (int i = 0; i < 2; i++)
        {
            var half = BuildBlock(content, holder, "Half" + i, standalone: false, addHalfCollisions);
            half.LocalPosition = new Vector3(i == 0 ? -HalfOffset : HalfOffset, 0, 0);
        }

        addDrag?.Invoke(holder);
        return holder;
    });

    /// <summary>
    /// Takes a single block's drag components away (a block fixed in a slot can no longer be picked up):
    /// everything the scene's drag callback added after the template's own components.
    /// </summary>
    public static void RemoveDrag(SceneObject block)
    {
        var comps = block.Components;
        for (int i = comps.Count - 1; i >= OwnRootComponents; i--)
            Component.Destroy(comps[i]);
        // a block in a slot takes no presses either
        var press = block.GetComponent<PointerArea>();
        if (press != null) press.Enabled = false;
    }

    /// <param name="standalone">a single block; a half leaves animation and presses to its holder</param>
    static SceneObject BuildBlock(GameContent content, SceneObject? parent, string name, bool standalone, Action<SceneObject>? addExtra)
    {
        var sprites = content.Sprites;
        var block = SceneObject.Create(name, parent);

        var sprite = block.AddComponent<SpriteRenderer>();
        sprite.Sprite = sprites.Blocks.Length > 0 ? sprites.Blocks[0] : null;
        sprite.Layer = DrawLayers.Blocks;
        sprite.Order = OfferedSpriteOrder;
        if (standalone)
        {
            var animator = block.AddComponent<Animator>();
            animator.Add(NewBlockClip());
            animator.Enabled = false;
        }
        var sensor = block.AddComponent<CircleCollider2D>();
        sensor.Radius = Theme.BlockSensorRadius;
        if (standalone)
        {
            var press = block.AddComponent<PointerArea>();
            press.Radius = PressRadius;
            press.Layer = DrawLayers.Blocks;
            press.Order = OfferedSpriteOrder;
        }
        else
        {
            // a resting double block reports no slots; its drag switches the sensors on while held,
            // and the holder takes the presses
            sensor.Enabled = false;
            sensor.TakesPointer = false;
        }
        block.AddComponent<BlockNumber>();
        // keep OwnRootComponents in step with the single block's components above

        var labelObj = SceneObject.Create(LabelName, block);
        var label = labelObj.AddComponent<TextLabel>();
        label.Text = "";
        label.Color = Rgba.White;
        label.FontSize = LabelFontSize;
        label.Weight = FontWeight.ExtraBold;
        label.MaxWidth = LabelMaxWidth;
        var sorting = labelObj.AddComponent<ModifySortingLayer>();
        sorting.SortingLayerName = "Blocks";
        sorting.SortingOrder = OfferedLabelOrder;

        var overlayObj = SceneObject.Create(OverlayName, block);
        var overlay = overlayObj.AddComponent<SpriteRenderer>();
        overlay.Sprite = sprites.Bomb;
        overlay.Layer = DrawLayers.Blocks;
        overlay.Order = OverlayOrder;
        overlayObj.SetActive(false);

        addExtra?.Invoke(block);
        return block;
    }

    /// <summary>The offered block arrives: a quick ease-out from 0.6 to full size with a slight overshoot.</summary>
    public static AnimationClip NewBlockClip() => new(NewBlockAnimation, 0.3f, static (o, t) =>
    {
        float k = Ease.OutBack(Math.Clamp(t / 0.3f, 0f, 1f));
        o.LocalScale = Vector3.One * (0.6f + 0.4f * k);
    });

    /// <summary>The preview pops: from 0.7 to full size with a slight overshoot.</summary>
    public static AnimationClip NextBlockClip() => new(NextBlockAnim, 0.25f, static (o, t) =>
    {
        float k = Ease.OutBack(Math.Clamp(t / 0.25f, 0f, 1f));
        o.LocalScale = Vector3.One * (0.7f + 0.3f * k);
    });
}
