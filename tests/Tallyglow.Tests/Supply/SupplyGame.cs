using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Supply;

/// <summary>
/// The game scene with the spawner driven directly: what is on offer and in the preview, read the way
/// the player sees it (names, labels, pictures), and the preview forced as if the draw had given it.
/// </summary>
internal sealed class SupplyGame
{
    SupplyGame(TestGame game)
    {
        Game = game;
        Gm = GameManager.instance ?? throw new Xunit.Sdk.XunitException("no game controller in the scene");
        Spawner = BlockSpawner.instance ?? throw new Xunit.Sdk.XunitException("no spawner in the scene");
        // numbers and kinds are forced by the tests that need them; no double block unless asked for
        Gm.blocksOfTwo = false;
        // the board as in play: the main menu would lie over it
        MenuManager.instance?.mainMenu?.SetActive(false);
    }

    public TestGame Game { get; }
    public GameManager Gm { get; }
    public BlockSpawner Spawner { get; }
    public SceneObject SpawnerObject => Spawner.Object;
    public Sprite[] Sprites => GameContent.Shared.Sprites.Blocks;

    /// <summary>The game scene of a returning player (no tutorial), with nothing chosen yet.</summary>
    public static SupplyGame Start(int seed = 7, Action<PrefStore>? prepareStore = null) =>
        new(TestGame.Start(seed, prepareStore: s =>
        {
            TestGame.MarkTutorialsDone(s);
            prepareStore?.Invoke(s);
        }));

    /// <summary>Offers the previewed block at the board's current numbers.</summary>
    public void Spawn() => Spawner.SpawnBlock(Gm.maximumBlockNumber, Gm.minimumBlockNumber);

    /// <summary>The player placed the offered block: it leaves the spawner and the turn's end offers the next.</summary>
    public void Place()
    {
        Spawner.DestroyCurrentBlock();
        Spawn();
    }

    /// <summary>"4" for a single block, "2/3" for a double block (halves in order), "" for nothing.</summary>
    public string Offered()
    {
        if (SpawnerObject.ChildCount == 0) return "";
        Assert.Equal(1, SpawnerObject.ChildCount);
        var block = SpawnerObject.GetChild(0);
        if (IsDouble(block))
        {
            Assert.Equal(2, block.ChildCount);
            return NumberOf(block.GetChild(0)) + "/" + NumberOf(block.GetChild(1));
        }
        return NumberOf(block);
    }

    public SceneObject OfferedObject() => SpawnerObject.GetChild(0);

    /// <summary>The holder of a double block carries no sprite of its own.</summary>
    public static bool IsDouble(SceneObject block) => block.GetComponent<SpriteRenderer>() == null;

    /// <summary>A block's number, checked against its label and its picture.</summary>
    public string NumberOf(SceneObject block)
    {
        var label = block.GetChild(0).GetComponent<TextLabel>()!;
        Assert.Equal(block.Name, label.Text);
        int n = int.Parse(block.Name, CultureInfo.InvariantCulture);
        Assert.Same(Sprites[(n - 1) % Sprites.Length], block.GetComponent<SpriteRenderer>()!.Sprite);
        return block.Name;
    }

    /// <summary>"5" or "3/4", from the preview's labels, checked against its pictures.</summary>
    public string Preview()
    {
        var images = Spawner.nextBlockUI;
        var labels = Spawner.nextBlockNoUI;
        int shown = images[1].Object.ActiveSelf ? 2 : 1;
        var parts = new List<string>();
        for (int i = 0; i < shown; i++)
        {
            int n = int.Parse(labels[i].Text, CultureInfo.InvariantCulture);
            Assert.Same(Sprites[(n - 1) % Sprites.Length], images[i].Sprite);
            parts.Add(labels[i].Text);
        }
        return string.Join("/", parts);
    }

    /// <summary>
    /// Sets the preview as the draw might have made it: a single number, or a pair. While a pair is
    /// previewed no single number is drawn, so the single number is the last one offered.
    /// </summary>
    public void ForcePreview(string preview)
    {
        var parts = preview.Split('/');
        if (parts.Length == 2)
        {
            Spawner.isNextBlockOfTwo = true;
            Spawner.currentBlocks = [int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)];
            Spawner.nextBlockNo = Spawner.prevBlockNo;
        }
        else
        {
            Spawner.isNextBlockOfTwo = false;
            Spawner.nextBlockNo = int.Parse(parts[0], CultureInfo.InvariantCulture);
        }
        Spawner.ShowNextBlock();
    }

    /// <summary>Fills every slot with a number except the given cells, through the board's cell writer.</summary>
    public void FillBoardExcept(params (int row, int col)[] empty)
    {
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c))
                    Gm.Board.Put(r, c, empty.Contains((r, c)) ? 0 : 1 + (r * 3 + c) % 9);
    }

    public SceneObject Slot(int row, int col) => Gm.SlotAt(row, col) ?? throw new Xunit.Sdk.XunitException($"no slot {row},{col}");

    public static Vector2 Plane(SceneObject o) => new(o.WorldPosition.X, o.WorldPosition.Y);
}
