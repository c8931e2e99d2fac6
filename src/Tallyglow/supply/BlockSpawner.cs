using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow;

/// <summary>
/// Offers blocks. Its object is where the offered block rests, and the block on offer is its child.
/// It puts the previewed block on offer at the end of a turn, draws and shows the next preview, keeps
/// one step of history for undo, swaps the offer for the preview or a bomb, and makes the blocks that
/// stand in slots.
/// </summary>
public sealed partial class BlockSpawner : Component
{
    /// <summary>The live spawner of the scene.</summary>
    public static BlockSpawner? instance { get => Live<BlockSpawner>(); set => Register(value); }

    public bool blocksOfTwoSpawned;
    public bool isNextBlockOfTwo, isCurrentBlockOfTwo, wasPrevBlockOfTwo;
    public Template? blockTemplate;
    /// <summary>The block that stands in a slot; without it a block is made from the offered one's template and fixed.</summary>
    public Template? slotBlockTemplate;
    /// <summary>A double block's half, for halves merges took off the board to be used again.</summary>
    public Template? halfTemplate;
    public Template? doubleBlockTemplate;
    public Sprite[] blockSprites = Array.Empty<Sprite>();
    public Image[] nextBlockUI = Array.Empty<Image>();
    public TextLabel[] nextBlockNoUI = Array.Empty<TextLabel>();
    public int nextBlockNo;
    public int prevBlockNo;
    public int prevToPrevBlockNo;
    public int[]? prevBlocks;
    public int[]? prevToPrevBlocks;
    public int[]? currentBlocks;

    /// <summary>The board this supplies (its mode, its records and its room): the board hands itself over when it starts.</summary>
    public GameManager? board;

    /// <summary>Double blocks dropped within a holder's stay after its drop, in quick play: the holders built ahead.</summary>
    public const int HoldersAtOnce = 16;

    /// <summary>How long the offer animation may run before it is switched off again.</summary>
    const float OfferAnimationTime = 0.5f;

    // the game's supply stream, bound once per game: a method group converted at every draw would allocate
    Func<int, int, int>? range;
    GameRandom? rangeOf;
    readonly List<SceneObject> halves = new(2);

    /// <summary>Blocks merges took off the board, to stand in slots again.</summary>
    public BlockPool Pool { get; } = new();

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void Start()
    {
        // a board's worth of blocks, so a game's offers and merges build none while it is played
        if (slotBlockTemplate != null) Pool.Stock(slotBlockTemplate, BlockShape.Single, 19);
        if (halfTemplate != null) Pool.Stock(halfTemplate, BlockShape.Half, 19);
        // the empty holders double blocks leave behind stay a while after their drop
        if (doubleBlockTemplate != null) Pool.Stock(BlockTemplates.EmptyHolder(), BlockShape.Holder, HoldersAtOnce);
        // and the routines of its offers and raised blocks: each offer waits half a second, and a quick
        // hand (the built-in player's, a replay's) may drop a new one every few frames
        OfferSettles.Stock(16);
        NumberFadeIns.Stock(2);
        Swells.Stock(2);
        if (nextBlockUI.Length > 0 && nextBlockUI[0] != null) nextBlockUI[0].Object.SetActive(true);
    }

    // ---- the number of the next block ----

    /// <summary>One block's number, from the board's range, the player's history and the mode.</summary>
    public int NextBlockAlgorithm(int maxNoOnBoard, int minNoOnBoard)
    {
        var gm = board;
        var record = gm?.record;
        return NumberDraw.Next(maxNoOnBoard, minNoOnBoard,
            record?.HistoryLast ?? PrefsManager.GetMaxBlockLastGame(), record?.HistoryAll ?? PrefsManager.GetMaxBlockAllGames(),
            gm?.gameMode ?? 1, gm?.merge7Count ?? 0, Range());
    }

    /// <summary>Moves the kinds on by one offer and decides whether the next block is a double block.</summary>
    public void IsNextBlockOfTwo()
    {
        wasPrevBlockOfTwo = isCurrentBlockOfTwo;
        isCurrentBlockOfTwo = isNextBlockOfTwo;
        var gm = board;
        isNextBlockOfTwo = gm != null
            && gm.blocksOfTwo
            && gm.AreTwoAdjacentBlocksEmpty()
            && gm.record.Supply.Value() <= gm.blocksOfTwoFreq;
    }

    /// <summary>
    /// Two different numbers for a double block, written into <paramref name="pair"/> when it holds two
    /// (the preview's own pair: the history keeps copies of the numbers, never the array), else into a new array.
    /// </summary>
    int[] DrawPair(int maxNo, int minNo, int[]? pair = null)
    {
        var gm = board;
        var record = gm?.record;
        var (first, second) = NumberDraw.DrawPair(maxNo, minNo,
            record?.HistoryLast ?? PrefsManager.GetMaxBlockLastGame(), record?.HistoryAll ?? PrefsManager.GetMaxBlockAllGames(),
            gm?.gameMode ?? 1, gm?.merge7Count ?? 0, Range());
        if (pair is not { Length: 2 }) return [first, second];
        (pair[0], pair[1]) = (first, second);
        return pair;
    }

    /// <summary>The supply stream of the game on the board: the one source of its block numbers.</summary>
    Func<int, int, int> Range()
    {
        var supply = board?.record.Supply ?? Engine.Random;
        if (range == null || rangeOf != supply)
        {
            rangeOf = supply;
            range = supply.Range;
        }
        return range;
    }
}
