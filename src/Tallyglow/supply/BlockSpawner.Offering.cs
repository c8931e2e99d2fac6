using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow;

// Offering: the block on offer, its preview and the history undo uses.
public sealed partial class BlockSpawner
{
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
        if (isNextBlockOfTwo) currentBlocks = DrawPair(maxNo, minNo, currentBlocks);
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
    public IEnumerator DiableBlockAnimator(SceneObject b, float waitTime) => OfferSettles.Take((b, waitTime));

    // every offer plays it (see RoutinePool: its routines are used again)
    RoutinePool<(SceneObject block, float waitTime)>? offerSettles;
    RoutinePool<(SceneObject block, float waitTime)> OfferSettles => offerSettles ??= new(OfferSettleLaps);

    IEnumerator OfferSettleLaps(PooledRoutine<(SceneObject block, float waitTime)> run)
    {
        while (true)
        {
            yield return Lap.Next;
            var (b, waitTime) = run.Args;
            long serial = b.Serial; // the block as this offer made it, not as it may be used again
            yield return Wait.Seconds(waitTime);
            var gm = board;
            // only the block this wait belongs to, still on offer: one dropped within the wait is on the board,
            // and swapping then would offer a second block in the middle of the turn
            bool stillOffered = !b.IsDestroyed && b.Parent == Object && b.Serial == serial;
            if (gm != null && stillOffered && !gm.AreOneAdjacentBlocksEmpty() && isCurrentBlockOfTwo)
                DestroyCurrSpawnNewBlock(gm.maximumBlockNumber, gm.minimumBlockNumber);
            if (!b.IsDestroyed && b.Serial == serial)
            {
                var animator = b.GetComponent<Animator>();
                if (animator != null) animator.Enabled = false;
                if (b.Parent == Object) Settled(b);
            }
        }
    }

    // the settled offer, with its number: a block used again comes back as the same object
    SceneObject? settledOffer;
    long settledSerial;

    void Settled(SceneObject offer)
    {
        settledOffer = offer;
        settledSerial = offer.Serial;
    }

    /// <summary>
    /// The block on offer has stood its first half second, so the free swap of a double block without
    /// room is behind it: what is on offer now stays until the player acts. A player's hand that acts
    /// only on a settled offer plays the same game again from the same moves.
    /// </summary>
    public bool OfferSettled =>
        Object.ChildCount > 0 && Object.GetChild(Object.ChildCount - 1) is var offer && offer == settledOffer && offer.Serial == settledSerial;

    /// <summary>
    /// The offered block once it has settled and stands at rest in its place (no animation moving it),
    /// where a hand can take it; otherwise null.
    /// </summary>
    public SceneObject? OfferAtRest()
    {
        if (!OfferSettled) return null;
        var offer = Object.GetChild(Object.ChildCount - 1);
        if (offer.LocalPosition != System.Numerics.Vector3.Zero) return null;
        if (offer.GetComponent<Animator>() is { Enabled: true, IsPlaying: true }) return null;
        return offer;
    }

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
        Settled(bomb); // a bomb is never swapped by itself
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
}
