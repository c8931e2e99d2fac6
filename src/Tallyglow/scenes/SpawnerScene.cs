using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>
/// The spawner's place under the board, where the offered block rests, and the preview to its right:
/// a "Next" caption over one small block picture, or two side by side for a double block.
/// </summary>
public static class SpawnerScene
{
    /// <summary>The preview is drawn at this fraction of a block's size.</summary>
    public const float PreviewScale = 0.5f;

    /// <summary>Where the first preview picture stands, from the spawn point.</summary>
    public static readonly Vector2 PreviewOffset = new(2.7f, 0f);

    /// <summary>
    /// Builds the spawner with its templates and preview. The drag components of the placement input
    /// go in through the callbacks: <paramref name="addDrag"/> on a single block (and the bomb),
    /// <paramref name="addDoubleDrag"/> on the double block's holder, <paramref name="addHalfCollisions"/>
    /// on each of its halves.
    /// </summary>
    public static SceneObject Build(
        GameContent content,
        Action<SceneObject>? addDrag = null,
        Action<SceneObject>? addDoubleDrag = null,
        Action<SceneObject>? addHalfCollisions = null)
    {
        var spawnerObj = SceneObject.Create("BlockSpawner");
        spawnerObj.LocalPosition = new Vector3(BoardLayout.SpawnPoint, 0);

        var preview = SceneObject.Create("NextBlock");
        var home = BoardLayout.SpawnPoint + PreviewOffset;
        preview.LocalPosition = new Vector3(home, 0);

        var captionObj = SceneObject.Create("NextText", preview);
        captionObj.LocalPosition = new Vector3(0f, 0.78f, 0f);
        var caption = captionObj.AddComponent<TextLabel>();
        caption.Text = "Next";
        caption.FontSize = 0.36f;
        caption.Weight = FontWeight.SemiBold;
        caption.Color = Theme.TextDim;
        LocalizedText.Attach(captionObj, "Next_Text");

        // the second picture is the double block's other half, one (small) cell to the right
        float step = 2f * BoardLayout.ColumnStep * PreviewScale;
        var images = new Image[2];
        var labels = new TextLabel[2];
        for (int i = 0; i < 2; i++)
        {
            var imageObj = SceneObject.Create("NextBlockImage" + i, preview);
            imageObj.LocalPosition = new Vector3(i * step, 0f, 0f);
            var image = imageObj.AddComponent<Image>();
            float size = content.Sprites.BlockWorldSize * PreviewScale;
            image.Size = new Vector2(size, size);
            imageObj.AddComponent<Animator>().Add(BlockTemplates.NextBlockClip());
            images[i] = image;

            var labelObj = SceneObject.Create("NextBlockNo" + i, imageObj);
            var label = labelObj.AddComponent<TextLabel>();
            label.Text = "";
            label.Color = Rgba.White;
            label.FontSize = BlockTemplates.LabelFontSize * PreviewScale;
            label.Weight = FontWeight.ExtraBold;
            label.MaxWidth = BlockTemplates.LabelMaxWidth * PreviewScale;
            label.Order = 1;
            labels[i] = label;
        }
        images[1].Object.SetActive(false);

        var spawner = spawnerObj.AddComponent<BlockSpawner>();
        spawner.blockTemplate = BlockTemplates.Single(content, addDrag);
        spawner.slotBlockTemplate = BlockTemplates.InSlot(content);
        spawner.doubleBlockTemplate = BlockTemplates.Double(content, addDoubleDrag, addHalfCollisions, spawner.UsedHalf);
        spawner.halfTemplate = BlockTemplates.Half(content);
        spawner.blockSprites = content.Sprites.Blocks;
        spawner.nextBlockUI = images;
        spawner.nextBlockNoUI = labels;
        return spawnerObj;
    }
}
