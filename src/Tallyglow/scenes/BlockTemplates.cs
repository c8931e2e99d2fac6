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

    /// <summary>The offered single block (and the bomb); a single block a merge took off the board is renewed into one.</summary>
    public static Template Single(GameContent content, Action<SceneObject>? addDrag = null) => new("Block",
        parent => BuildBlock(content, parent, "Block", standalone: true, addDrag),
        block =>
        {
            if (!IsPlainSingle(block)) return false;
            SetParts(content, block, "Block", standalone: true);
            block.GetChild(0).GetComponent<ModifySortingLayer>()!.ApplySceneOrder();
            addDrag?.Invoke(block);
            return true;
        });

    /// <summary>
    /// The offered double block: a holder with two halves. The empty holder a drop left behind is
    /// renewed into one, its drag component and halves new or used again.
    /// </summary>
    /// <param name="addDrag">adds the double block's drag component to the holder</param>
    /// <param name="addHalfCollisions">adds the collision component to each half</param>
    /// <param name="usedHalf">a half used again, renewed under the holder, or null to build one</param>
    public static Template Double(
        GameContent content,
        Action<SceneObject>? addDrag = null,
        Action<SceneObject>? addHalfCollisions = null,
        Func<SceneObject, SceneObject?>? usedHalf = null)
    {
        return new(HolderName,
        parent =>
        {
            var holder = BuildHolder(parent);
            AddHalves(holder);
            return holder;
        },
        holder =>
        {
            if (ShapeOf(holder) != BlockShape.Holder) return false;
            // a drag still on it goes and comes new (the scene's drags leave with the holder's going,
            // to a shelf of their own): what it holds is the last drag's
            var comps = holder.Components;
            for (int i = comps.Count - 1; i >= OwnHolderComponents; i--) Component.Destroy(comps[i]);
            SetHolderParts(holder);
            AddHalves(holder);
            return true;
        });

        // the halves in the template's order (used again where there are), then the drag
        void AddHalves(SceneObject holder)
        {
            for (int i = 0; i < 2; i++)
            {
                var half = usedHalf?.Invoke(holder);
                if (half != null) addHalfCollisions?.Invoke(half);
                else half = BuildBlock(content, holder, HalfName, standalone: false, addHalfCollisions);
                half.Name = i == 0 ? "Half0" : "Half1";
                half.LocalPosition = new Vector3(i == 0 ? -HalfOffset : HalfOffset, 0, 0);
            }
            addDrag?.Invoke(holder);
        }
    }

    const string HolderName = "DoubleBlock";

    /// <summary>
    /// A double block's holder as its drop leaves it: no halves, no drag. Built ahead while the scene
    /// loads, for <see cref="Double"/> to renew into offers.
    /// </summary>
    public static Template EmptyHolder() => new(HolderName, BuildHolder);

    static SceneObject BuildHolder(SceneObject? parent)
    {
        var holder = SceneObject.Create(HolderName, parent);
        holder.ReserveChildren(2); // the halves come and go with every offer it makes
        holder.AddComponent<Animator>().Add(NewBlockClip());
        holder.AddComponent<PointerArea>();
        SetHolderParts(holder);
        return holder;
    }

    /// <summary>Components of a double block's holder that the template itself adds, before the drag.</summary>
    const int OwnHolderComponents = 2;

    static void SetHolderParts(SceneObject holder)
    {
        holder.Name = HolderName;
        holder.Tag = "Untagged";
        var animator = holder.GetComponent<Animator>()!;
        animator.Rewind();
        animator.Enabled = false;
        SetPress(holder.GetComponent<PointerArea>()!, HolderPressRadius);
    }

    /// <summary>The press area of an offered block or holder: a circle of this radius, on the blocks' layer.</summary>
    static void SetPress(PointerArea press, float radius)
    {
        press.Enabled = true;
        press.Size = System.Numerics.Vector2.One;
        press.Radius = radius;
        press.Layer = DrawLayers.Blocks;
        press.Order = OfferedSpriteOrder;
    }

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

    /// <summary>
    /// A block standing in a slot (a merge's result, a loaded board, an undo): a single block that takes
    /// no drops, no presses and no drag, drawn at the board's level with its number just above it. A
    /// single block a merge took off the board is renewed into one, whether it was made here or offered.
    /// </summary>
    public static Template InSlot(GameContent content) => new("Block",
        parent => SettleInSlot(BuildBlock(content, parent, "Block", standalone: true, null)),
        block =>
        {
            if (!IsPlainSingle(block)) return false;
            SetParts(content, block, "Block", standalone: true);
            SettleInSlot(block);
            return true;
        });

    /// <summary>
    /// A half of a double block as the double block's template builds it, before the holder's template
    /// adds its collision component; a half a merge took off the board is renewed into one.
    /// </summary>
    public static Template Half(GameContent content) => new(HalfName,
        parent => BuildBlock(content, parent, HalfName, standalone: false, null),
        block =>
        {
            if (ShapeOf(block) != BlockShape.Half) return false;
            SetParts(content, block, HalfName, standalone: false);
            block.GetChild(0).GetComponent<ModifySortingLayer>()!.ApplySceneOrder();
            return true;
        });

    const string HalfName = "Half";

    /// <summary>What a block fixed in a slot changes: no drop sensor, no presses, drawn at the board's level.</summary>
    public static SceneObject SettleInSlot(SceneObject block)
    {
        var sensor = block.GetComponent<CircleCollider2D>();
        if (sensor != null) sensor.Enabled = false;
        RemoveDrag(block);
        var sprite = block.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Order = 0;
        if (block.ChildCount > 0) block.GetChild(0).GetComponent<ModifySortingLayer>()?.DecreaseSortingLayer();
        return block;
    }

    /// <param name="standalone">a single block; a half leaves animation and presses to its holder</param>
    static SceneObject BuildBlock(GameContent content, SceneObject? parent, string name, bool standalone, Action<SceneObject>? addExtra)
    {
        var block = SceneObject.Create(name, parent);
        block.AddComponent<SpriteRenderer>();
        if (standalone) block.AddComponent<Animator>().Add(NewBlockClip());
        block.AddComponent<CircleCollider2D>();
        if (standalone) block.AddComponent<PointerArea>();
        block.AddComponent<BlockNumber>();
        // keep OwnRootComponents in step with the single block's components above

        var labelObj = SceneObject.Create(LabelName, block);
        labelObj.AddComponent<TextLabel>();
        labelObj.AddComponent<ModifySortingLayer>();
        var overlayObj = SceneObject.Create(OverlayName, block);
        overlayObj.AddComponent<SpriteRenderer>();

        SetParts(content, block, name, standalone);
        addExtra?.Invoke(block);
        return block;
    }

    static bool IsPlainSingle(SceneObject block) => ShapeOf(block) == BlockShape.Single;

    /// <summary>
    /// Which block <see cref="BuildBlock"/> put this object together as, without the drag or collision
    /// components added after its own, or a double block's holder its drop left empty: the only blocks
    /// that can be renewed.
    /// </summary>
    public static BlockShape ShapeOf(SceneObject block)
    {
        var c = block.Components;
        if (c.Count >= OwnHolderComponents && c[0] is Animator && c[1] is PointerArea && block.ChildCount == 0) return BlockShape.Holder;
        var shape = c.Count == OwnRootComponents && c[0] is SpriteRenderer && c[1] is Animator && c[2] is CircleCollider2D
            && c[3] is PointerArea && c[4] is BlockNumber ? BlockShape.Single
            : c.Count == 3 && c[0] is SpriteRenderer && c[1] is CircleCollider2D && c[2] is BlockNumber ? BlockShape.Half
            : BlockShape.None;
        return shape != BlockShape.None && HasPlainParts(block) ? shape : BlockShape.None;
    }

    static bool HasPlainParts(SceneObject block)
    {
        if (block.ChildCount != 2) return false;
        var label = block.GetChild(0);
        var overlay = block.GetChild(1);
        return label.Name == LabelName && label.ChildCount == 0 && label.Components.Count == 2
            && label.Components[0] is TextLabel && label.Components[1] is ModifySortingLayer
            && overlay.Name == OverlayName && overlay.ChildCount == 0 && overlay.Components.Count == 1
            && overlay.Components[0] is SpriteRenderer;
    }

    /// <summary>
    /// Every setting of a block's parts as it is built: on a new block, and on one that is used again
    /// (whatever a merge, an offer or a drag changed goes back: number, colours, sizes, places, switches).
    /// </summary>
    static void SetParts(GameContent content, SceneObject block, string name, bool standalone)
    {
        var sprites = content.Sprites;
        block.Name = name;
        block.Tag = "Untagged";
        block.SetActive(true);

        var sprite = block.GetComponent<SpriteRenderer>()!;
        sprite.Enabled = true;
        sprite.Sprite = sprites.Blocks.Length > 0 ? sprites.Blocks[0] : null;
        sprite.Color = Rgba.White;
        sprite.Size = null;
        sprite.Layer = DrawLayers.Blocks;
        sprite.Order = OfferedSpriteOrder;
        if (standalone)
        {
            var animator = block.GetComponent<Animator>()!;
            animator.Rewind();
            animator.Enabled = false;
        }
        var sensor = block.GetComponent<CircleCollider2D>()!;
        sensor.Radius = Theme.BlockSensorRadius;
        sensor.Offset = default;
        sensor.IsStatic = false;
        if (standalone)
        {
            sensor.Enabled = true;
            sensor.TakesPointer = true;
            SetPress(block.GetComponent<PointerArea>()!, PressRadius);
        }
        else
        {
            // a resting double block reports no slots; its drag switches the sensors on while held,
            // and the holder takes the presses
            sensor.Enabled = false;
            sensor.TakesPointer = false;
        }
        var number = block.GetComponent<BlockNumber>()!;
        number.Enabled = true;
        (number.number, number.bomb) = (0, false);

        var labelObj = block.GetChild(0);
        SetPlace(labelObj, LabelName, active: true);
        var label = labelObj.GetComponent<TextLabel>()!;
        label.Enabled = true;
        label.Text = "";
        label.Color = Rgba.White;
        label.FontSize = LabelFontSize;
        label.Weight = FontWeight.ExtraBold;
        label.Align = TextAlign.Center;
        label.MaxWidth = LabelMaxWidth;
        var sorting = labelObj.GetComponent<ModifySortingLayer>()!;
        sorting.Enabled = true;
        sorting.SortingLayerName = "Blocks";
        sorting.SortingOrder = OfferedLabelOrder;

        var overlayObj = block.GetChild(1);
        SetPlace(overlayObj, OverlayName, active: false);
        var overlay = overlayObj.GetComponent<SpriteRenderer>()!;
        overlay.Enabled = true;
        overlay.Sprite = sprites.Bomb;
        overlay.Color = Rgba.White;
        overlay.Size = null;
        overlay.Layer = DrawLayers.Blocks;
        overlay.Order = OverlayOrder;
    }

    static void SetPlace(SceneObject part, string name, bool active)
    {
        part.Name = name;
        part.Tag = "Untagged";
        part.LocalPosition = default;
        part.LocalRotation = System.Numerics.Quaternion.Identity;
        part.LocalScale = System.Numerics.Vector3.One;
        part.SetActive(active);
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

/// <summary>The kinds of block a template can renew.</summary>
public enum BlockShape { None, Single, Half, Holder }
