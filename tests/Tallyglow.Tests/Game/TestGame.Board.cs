using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Tests;

namespace Tallyglow.Tests.Game;

// The board, seen and set the way the tests need it.
internal sealed partial class TestGame
{
    public GameManager Gm => GameManager.instance ?? throw new Xunit.Sdk.XunitException("no GameManager in the scene");
    public BlockSpawner Spawner => BlockSpawner.instance ?? throw new Xunit.Sdk.XunitException("no BlockSpawner in the scene");

    /// <summary>
    /// Starts a game of a mode straight away, on a store that has seen the tutorials, so the first block
    /// is on offer when this returns.
    /// </summary>
    public static TestGame StartPlaying(int mode = 1, int seed = 7, PrefStore? store = null, Action<PrefStore>? prepareStore = null,
        PlatformKind platform = PlatformKind.Desktop, AdService? ads = null)
    {
        var game = Start(seed, store, platform, ads,
            options: new GameStartOptions { SkipLoading = true, StartMode = mode },
            prepareStore: s =>
            {
                MarkTutorialsDone(s);
                prepareStore?.Invoke(s);
            });
        game.Step();
        return game;
    }

    /// <summary>The keys a returning player's store holds, so no tutorial runs.</summary>
    public static void MarkTutorialsDone(PrefStore s)
    {
        if (!s.HasKey("DeletedOnce"))
        {
            s.SetInt("DeletedOnce", 1);
            if (!s.HasKey("Coins")) s.SetInt("Coins", 0);
            if (!s.HasKey("HighScore1")) s.SetInt("HighScore1", 0);
            if (!s.HasKey("MaxBlockAllGames")) s.SetInt("MaxBlockAllGames", 0);
        }
        s.SetInt("ShowTutorial", 1);
        s.SetInt("ShowTutorial1", 1);
        s.SetInt("ShowTutorial2", 1);
    }

    public int Cell(int row, int col) => Gm.gameMatrix[row, col].value;

    public string Board() => BoardPicture.Render(Gm.gameMatrix);

    /// <summary>Lays a board picture out as it would stand after a load, through the board's cell writer: blocks in the slots, sensors closed.</summary>
    public void SetBoard(string picture)
    {
        Engine.MakeCurrent();
        var grid = BoardPicture.Parse(picture);
        var gm = Gm;
        for (int r = 0; r < BoardRules.Rows; r++)
        {
            for (int c = 0; c < BoardRules.Columns; c++)
            {
                if (!BoardRules.IsSlot(r, c)) continue;
                int v = grid[r, c].value;
                gm.Board.Put(r, c, v);
                if (v > gm.maximumBlockNumber) gm.maximumBlockNumber = v;
            }
        }
        gm.IsGameOver(); // recomputes the smallest number, as a turn's end would
    }

    /// <summary>The object on offer (a block, a double block's holder or the bomb), or null.</summary>
    public SceneObject? Offered
    {
        get
        {
            var spawnerObj = Spawner.Object;
            return spawnerObj.ChildCount > 0 ? spawnerObj.GetChild(spawnerObj.ChildCount - 1) : null;
        }
    }

    /// <summary>Puts a single block of this number on offer in place of whatever is offered.</summary>
    public void Offer(int number)
    {
        Engine.MakeCurrent();
        var s = Spawner;
        s.DestroyCurrentBlock();
        s.isNextBlockOfTwo = false;
        s.SetNextBlockNo(number);
        s.SpawnBlock(Gm.maximumBlockNumber, Gm.minimumBlockNumber);
    }

    /// <summary>
    /// Places the offered single block on a slot the way the drag code fixes a dropped block, and tells
    /// the board (for tests of the rules that do not need a hand).
    /// </summary>
    public void PlaceOffered(int row, int col)
    {
        Engine.MakeCurrent();
        var block = Offered ?? throw new Xunit.Sdk.XunitException("nothing is on offer");
        var gm = Gm;
        var slot = gm.SlotAt(row, col) ?? throw new Xunit.Sdk.XunitException($"no slot at {row},{col}");
        block.SetParent(slot, true);
        block.LocalPosition = System.Numerics.Vector3.Zero;
        block.LocalScale = System.Numerics.Vector3.One;
        var own = block.GetComponent<CircleCollider2D>();
        if (own != null) own.Enabled = false;
        slot.GetComponent<CircleCollider2D>()!.Enabled = false; // as the drag code closes the slot
        gm.Move(slot.Name, block.Name);
    }

    /// <summary>
    /// Places a double block's two numbers on two cells, the smaller number first as the drag code orders
    /// them: each half's block stands fixed in its slot with the slot closed, as the drag code leaves
    /// them, and the board learns of both through the placement itself.
    /// </summary>
    public void PlaceDouble(int a, (int r, int c) cellA, int b, (int r, int c) cellB)
    {
        Engine.MakeCurrent();
        var gm = Gm;
        var s = Spawner;
        s.DestroyCurrentBlock();
        foreach (var (v, (r, c)) in new[] { (a, cellA), (b, cellB) })
        {
            var slot = gm.SlotAt(r, c) ?? throw new Xunit.Sdk.XunitException($"no slot at {r},{c}");
            s.SpawnSpecificBlock(v, slot);
            slot.GetComponent<CircleCollider2D>()!.Enabled = false;
        }
        var names = new[] { BoardRules.SlotName(cellA.r, cellA.c), BoardRules.SlotName(cellB.r, cellB.c) };
        var numbers = new[] { a.ToString(CultureInfo.InvariantCulture), b.ToString(CultureInfo.InvariantCulture) };
        if (b < a)
        {
            (names[0], names[1]) = (names[1], names[0]);
            (numbers[0], numbers[1]) = (numbers[1], numbers[0]);
        }
        gm.StartSequence(gm.MoveMultipleBlocks(names, numbers));
    }

    /// <summary>Runs until the placement's chain has ended (buttons back on, block offered or game over).</summary>
    public void WaitForTurnEnd(int turnsBefore, double maxSeconds = 30) =>
        RunUntil(() => Gm.turnsEnded > turnsBefore, maxSeconds, "the end of the turn");

    /// <summary>Places the offered block and waits for the turn to end.</summary>
    public void PlayTurn(int row, int col)
    {
        int before = Gm.turnsEnded;
        PlaceOffered(row, col);
        WaitForTurnEnd(before);
    }
}
