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
public sealed class BlockSpawner : Component
{
    /// <summary>The live spawner of the scene.</summary>
    public static BlockSpawner? instance { get => Live<BlockSpawner>(); set => Register(value); }

    public bool blocksOfTwoSpawned;
    public bool isNextBlockOfTwo, isCurrentBlockOfTwo, wasPrevBlockOfTwo;
    public Template? blockTemplate;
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

    /// <summary>How long the offer animation may run before it is switched off again.</summary>
    const float OfferAnimationTime = 0.5f;

    // the game's supply stream, bound once per game: a method group converted at every draw would allocate
    Func<int, int, int>? range;
    GameRandom? rangeOf;
    readonly List<SceneObject> halves = new(2);

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void Start()
    {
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

    /// <summary>Two different numbers for a double block, always in a new array.</summary>
    int[] DrawPair(int maxNo, int minNo)
    {
        var gm = board;
        var record = gm?.record;
        var (first, second) = NumberDraw.DrawPair(maxNo, minNo,
            record?.HistoryLast ?? PrefsManager.GetMaxBlockLastGame(), record?.HistoryAll ?? PrefsManager.GetMaxBlockAllGames(),
            gm?.gameMode ?? 1, gm?.merge7Count ?? 0, Range());
        return new[] { first, second };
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

    // ---- offering ----

    /// <summary>Puts the previewed block on offer and draws a new preview.</summary>
    public void SpawnBlock(int maxNo, int minNo)
    {
        if (isNextBlockOfTwo) SpawnMultipleBlocks(maxNo, minNo);
        else SpawnSingleBlock(maxNo, minNo);
    }

    public void SpawnSingleBlock(int maxNo, int minNo)
    {
        blocksOfTwoSpawned = false;
        if (nextBlockNo == 0) nextBlockNo = 1;
        prevToPrevBlockNo = prevBlockNo;
        prevBlockNo = nextBlockNo;
        OfferSingle(nextBlockNo);
        NextPreview(maxNo, minNo);
    }

    public void SpawnMultipleBlocks(int maxNo, int minNo)
    {
        blocksOfTwoSpawned = true;
        if (nextBlockNo == 0) nextBlockNo = 1;
        prevToPrevBlockNo = prevBlockNo;
        prevBlockNo = nextBlockNo;
        var holder = CreateDouble();
        if (holder != null)
        {
            prevBlocks ??= new int[halves.Count];
            prevToPrevBlocks ??= new int[halves.Count];
            currentBlocks ??= DrawPair(maxNo, minNo);
            for (int i = 0; i < PairLength(prevBlocks, prevToPrevBlocks, currentBlocks); i++)
            {
                prevToPrevBlocks[i] = prevBlocks[i];
                prevBlocks[i] = currentBlocks[i];
                DressHalf(halves[i], currentBlocks[i]);
            }
            StartOfferAnimation(holder);
        }
        NextPreview(maxNo, minNo);
    }

    /// <summary>The tutorial's double block with two given numbers; the kinds and the history stay.</summary>
    public void SpawnDoubleBlockForTut(int first, int second)
    {
        blocksOfTwoSpawned = true;
        var holder = CreateDouble();
        prevBlocks ??= new int[2];
        currentBlocks = new[] { first, second };
        if (holder != null)
        {
            for (int i = 0; i < PairLength(prevBlocks, currentBlocks); i++)
            {
                prevBlocks[i] = currentBlocks[i];
                DressHalf(halves[i], currentBlocks[i]);
            }
            StartOfferAnimation(holder);
        }
        nextBlockNo = 1;
        isNextBlockOfTwo = false;
        ShowNextBlock();
    }

    /// <summary>Shows a pair as the preview (the first-time tutorial's step 1 previews the pair step 2 brings).</summary>
    public void PreviewPair(int first, int second)
    {
        isNextBlockOfTwo = true;
        currentBlocks = [first, second];
        ShowNextBlock();
    }

    /// <summary>Decides the next kind, draws the preview and shows it (the tail of every offer).</summary>
    void NextPreview(int maxNo, int minNo)
    {
        IsNextBlockOfTwo();
        if (isNextBlockOfTwo) currentBlocks = DrawPair(maxNo, minNo);
        else nextBlockNo = NextBlockAlgorithm(maxNo, minNo);
        ShowNextBlock();
    }

    /// <summary>Refreshes the preview images and numbers.</summary>
    public void ShowNextBlock()
    {
        if (nextBlockUI.Length < 2 || nextBlockNoUI.Length < 2) return;
        if (isNextBlockOfTwo && currentBlocks is { Length: >= 2 })
        {
            nextBlockUI[1].Object.SetActive(true);
            for (int i = 0; i < 2; i++) ShowPreview(i, currentBlocks[i]);
        }
        else
        {
            nextBlockUI[1].Object.SetActive(false);
            ShowPreview(0, nextBlockNo);
        }
    }

    void ShowPreview(int i, int number)
    {
        nextBlockNoUI[i].Text = Decimal(number);
        nextBlockUI[i].Sprite = SpriteOf(number);
        nextBlockUI[i].Object.GetComponent<Animator>()?.PlayFromStart(BlockTemplates.NextBlockAnim);
    }

    /// <summary>
    /// Ends the offer animation; an offered double block that finds no two neighbouring empty slots is
    /// swapped for the preview, free.
    /// </summary>
    public IEnumerator DiableBlockAnimator(SceneObject b, float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        var gm = board;
        // only the block this wait belongs to, still on offer: one dropped within the wait is on the board,
        // and swapping then would offer a second block in the middle of the turn
        bool stillOffered = !b.IsDestroyed && b.Parent == Object;
        if (gm != null && stillOffered && !gm.AreOneAdjacentBlocksEmpty() && isCurrentBlockOfTwo)
            DestroyCurrSpawnNewBlock(gm.maximumBlockNumber, gm.minimumBlockNumber);
        if (!b.IsDestroyed)
        {
            var animator = b.GetComponent<Animator>();
            if (animator != null) animator.Enabled = false;
            if (b.Parent == Object) settledOffer = b;
        }
    }

    SceneObject? settledOffer;

    /// <summary>
    /// The block on offer has stood its first half second, so the free swap of a double block without
    /// room is behind it: what is on offer now stays until the player acts. A player's hand that acts
    /// only on a settled offer plays the same game again from the same moves.
    /// </summary>
    public bool OfferSettled => Object.ChildCount > 0 && Object.GetChild(Object.ChildCount - 1) == settledOffer;

    /// <summary>Removes the offered block.</summary>
    public void DestroyCurrentBlock()
    {
        for (int i = Object.ChildCount - 1; i >= 0; i--) Destroy(Object.GetChild(i));
    }

    /// <summary>Offers the preview in place of the offered block; the history stays as it was.</summary>
    public void DestroyCurrSpawnNewBlock(int maxNo, int minNo)
    {
        if (Object.ChildCount == 0) return;
        DestroyCurrentBlock();
        if (isNextBlockOfTwo)
        {
            currentBlocks ??= DrawPair(maxNo, minNo);
            var holder = CreateDouble();
            if (holder != null)
            {
                for (int i = 0; i < PairLength(currentBlocks); i++) DressHalf(halves[i], currentBlocks[i]);
                StartOfferAnimation(holder);
            }
        }
        else
        {
            OfferSingle(nextBlockNo);
        }
        NextPreview(maxNo, minNo);
    }

    /// <summary>
    /// Gives the previously offered block back (undo), and the undone offer back to the preview, single or
    /// double; nothing new is drawn. (A preview drawn after the undone turn could hold a number that the
    /// board it restores has not reached.)
    /// </summary>
    public void DestroyCurrSpawnPrevBlock()
    {
        if (Object.ChildCount == 0) return;
        isNextBlockOfTwo = isCurrentBlockOfTwo;
        isCurrentBlockOfTwo = wasPrevBlockOfTwo;
        wasPrevBlockOfTwo = false;
        // A double block that came by a swap left no pair in the history (the swap keeps it as it was):
        // with none to give back, the single block of the history comes back, as after any swap.
        if (isCurrentBlockOfTwo && !HasPair(isNextBlockOfTwo ? prevToPrevBlocks : prevBlocks)) isCurrentBlockOfTwo = false;
        DestroyCurrentBlock();

        SceneObject? block;
        if (isCurrentBlockOfTwo)
        {
            block = CreateDouble();
            prevBlocks ??= new int[2];
            prevToPrevBlocks ??= new int[2];
            currentBlocks ??= new int[2];
            if (block != null)
            {
                for (int i = 0; i < PairLength(currentBlocks, prevBlocks, prevToPrevBlocks); i++)
                {
                    currentBlocks[i] = prevBlocks[i];
                    prevBlocks[i] = prevToPrevBlocks[i];
                    DressHalf(halves[i], isNextBlockOfTwo ? prevBlocks[i] : currentBlocks[i]);
                }
            }
            if (!isNextBlockOfTwo)
            {
                // the undone single block goes back to the preview
                nextBlockNo = prevBlockNo;
                prevBlockNo = prevToPrevBlockNo;
            }
        }
        else
        {
            if (isNextBlockOfTwo && HasPair(prevBlocks) && currentBlocks != null && prevToPrevBlocks != null)
            {
                // the undone double block goes back to the preview
                for (int i = 0; i < Math.Min(currentBlocks.Length, Math.Min(prevBlocks!.Length, prevToPrevBlocks.Length)); i++)
                {
                    currentBlocks[i] = prevBlocks[i];
                    prevBlocks[i] = prevToPrevBlocks[i];
                }
            }
            nextBlockNo = prevBlockNo;
            prevBlockNo = prevToPrevBlockNo;
            block = CreateSingle(Object);
            if (block != null) Dress(block, prevBlockNo);
        }
        if (block != null) StartOfferAnimation(block);
        ShowNextBlock();
    }

    /// <summary>Offers a bomb in place of the offered block; kinds, history and preview stay.</summary>
    public void SpawnBomb()
    {
        DestroyCurrentBlock();
        var bomb = CreateSingle(Object);
        if (bomb == null) return;
        bomb.Name = "Bomb";
        settledOffer = bomb; // a bomb is never swapped by itself
        if (bomb.GetComponent<BlockNumber>() is { } shown) (shown.number, shown.bomb) = (0, true);
        var sprite = bomb.GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            if (blockSprites.Length > 0) sprite.Sprite = blockSprites[0];
            sprite.Enabled = false;
        }
        if (bomb.ChildCount > 1) bomb.GetChild(1).SetActive(true);
    }

    /// <summary>What stands on offer now, as a saved game keeps it; null when nothing does.</summary>
    public SavedOffer? CurrentOffer()
    {
        if (Object.ChildCount == 0) return null;
        var offered = Object.GetChild(Object.ChildCount - 1);
        if (BlockNumber.IsBomb(offered)) return SavedOffer.Bomb;
        // a double block's halves are the holder's descendants with a drop sensor, in the template's order
        var halfNumbers = new List<int>(2);
        foreach (var sensor in offered.GetComponentsInChildren<CircleCollider2D>())
            if (sensor.Object != offered && BlockNumber.Of(sensor.Object) is int half and >= 1) halfNumbers.Add(half);
        if (halfNumbers.Count == 2) return SavedOffer.Double(halfNumbers[0], halfNumbers[1]);
        return BlockNumber.Of(offered) is int n and >= 1 ? SavedOffer.Single(n) : null;
    }

    /// <summary>
    /// A resumed game's first offer is what the player had bought when it was saved: the bomb, or the
    /// block a swap brought. The preview is drawn as at every offer.
    /// </summary>
    public void OfferSaved(SavedOffer offer, int maxNo, int minNo)
    {
        switch (offer.Kind)
        {
            case SavedOfferKind.Single:
                isNextBlockOfTwo = false;
                nextBlockNo = offer.First;
                SpawnSingleBlock(maxNo, minNo);
                break;
            case SavedOfferKind.Double:
                isNextBlockOfTwo = true;
                currentBlocks = [offer.First, offer.Second];
                SpawnMultipleBlocks(maxNo, minNo);
                break;
            default:
                SpawnBlock(maxNo, minNo);
                SpawnBomb();
                break;
        }
    }

    static bool HasPair(int[]? pair) => pair is { Length: >= 2 } && pair[0] >= 1 && pair[1] >= 1;

    // ---- blocks in slots ----

    /// <summary>Puts a fixed block showing blockNo into a slot (a load, an undo, the tutorial).</summary>
    public void SpawnSpecificBlock(int blockNo, SceneObject trans) => CreateInSlot(blockNo, trans);

    /// <summary>The same, for the block a merge raised: its number fades in and it swells once.</summary>
    public void SpawnSpecificBlockAnimateText(int blockNo, SceneObject trans)
    {
        var block = CreateInSlot(blockNo, trans);
        if (block == null) return;
        var label = block.ChildCount > 0 ? block.GetChild(0).GetComponent<TextLabel>() : null;
        if (label != null) StartSequence(AnimateText(label));
        StartSequence(AnimateBlockSize(block));
    }

    SceneObject? CreateInSlot(int blockNo, SceneObject trans)
    {
        var block = CreateSingle(trans);
        if (block == null) return null;
        Dress(block, blockNo);
        var sensor = block.GetComponent<CircleCollider2D>();
        if (sensor != null) sensor.Enabled = false;
        BlockTemplates.RemoveDrag(block);
        var sprite = block.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Order = 0;
        if (block.ChildCount > 0) block.GetChild(0).GetComponent<ModifySortingLayer>()?.DecreaseSortingLayer();
        return block;
    }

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
        return Instantiate(blockTemplate, parent);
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
        var holder = Instantiate(doubleBlockTemplate, Object);
        // the halves are the holder's descendants with a drop sensor, in the template's order
        foreach (var sensor in holder.GetComponentsInChildren<CircleCollider2D>())
            if (sensor.Object != holder) halves.Add(sensor.Object);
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
        StartSequence(DiableBlockAnimator(block, OfferAnimationTime));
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

    int PairLength(params int[][] arrays)
    {
        int n = halves.Count;
        foreach (var a in arrays) n = Math.Min(n, a.Length);
        return n;
    }
}
