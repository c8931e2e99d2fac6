/*
 * Drives the block spawner through a scripted game and checks what is on offer, what is previewed
 * and which turn records change. Spawn and Place both move the preview up to the offer and draw a
 * new preview, so a test that needs known numbers calls ForcePreview before the step that offers
 * them. Offers and previews are compared as text, "7" for a single block and "2/3" for a double
 * one. Game time moves only through Advance and Step, which lets the timed rules be read just
 * before and just after their moment.
 */
using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow.Tests.Supply;

public class BlockSpawnerTests
{
    /// <summary>
    /// A nextBlockNo of 0 means that no preview has been drawn, so there is no number to move up
    /// and the offer becomes 1. prevBlockNo then holds the number just offered, not the one
    /// previewed.
    /// </summary>
    [Fact]
    public void The_first_single_block_is_a_1_when_nothing_has_been_drawn_yet()
    {
        var s = SupplyGame.Start();
        Assert.Equal(0, s.Spawner.nextBlockNo);

        s.Spawn();

        Assert.Equal("1", s.Offered());
        Assert.Equal(1, s.Spawner.prevBlockNo);
    }

    [Fact]
    public void The_offered_block_grows_in_and_its_animation_is_switched_off_after_half_a_second()
    {
        var s = SupplyGame.Start();
        s.Spawn();
        var block = s.OfferedObject();
        var animator = block.GetComponent<Animator>()!;

        Assert.True(animator.Enabled);
        Assert.Equal(BlockTemplates.NewBlockAnimation, animator.CurrentState);
        // The small starting size has to be there as soon as the block is spawned, or it would
        // flash at full size before growing.
        Assert.Equal(0.6f, block.LocalScale.X, 3);

        // The growing is over by 0.35 s, yet the animator stays on until the half second is up;
        // full size alone does not mean that the animation has been switched off.
        s.Game.Advance(0.35);
        Assert.Equal(1f, block.LocalScale.X, 4);
        Assert.True(animator.Enabled);

        // 0.35 + 0.2 = 0.55 s, just past the half second. Switching the animator off must leave
        // the same object on offer.
        s.Game.Advance(0.2);
        Assert.False(animator.Enabled);
        Assert.Same(block, s.OfferedObject());
    }

    [Theory]
    //           mode  M   m
    [InlineData(1, 1, 1)]
    [InlineData(1, 6, 2)]
    [InlineData(2, 7, 3)]
    // mode 2 with every number at 8 or more: the draw's range is closed, the pair must still end
    [InlineData(2, 15, 15)]
    public void A_double_block_and_a_pair_in_the_preview_never_show_two_equal_numbers(int mode, int M, int m)
    {
        var s = SupplyGame.Start(seed: 11);
        s.Gm.gameMode = mode;
        s.Gm.maximumBlockNumber = M;
        s.Gm.minimumBlockNumber = m;
        s.Gm.blocksOfTwo = true;
        s.Gm.blocksOfTwoFreq = 1f; // the board is empty, so every preview is a pair
        s.Spawn();

        // Each turn offers the pair previewed the turn before, so a pair is checked first as the
        // preview and then again as the offer. The offer made by Spawn itself is left out, because
        // no pair had been previewed for it.
        for (int i = 0; i < 300; i++)
        {
            s.Place();
            var offered = s.Offered().Split('/');
            Assert.Equal(2, offered.Length);
            Assert.NotEqual(offered[0], offered[1]);
            var preview = s.Preview().Split('/');
            Assert.Equal(2, preview.Length);
            Assert.NotEqual(preview[0], preview[1]);
        }
    }

    /// <summary>
    /// The second and third rows share the same board (M 5, m 2) and differ only in the records:
    /// with 10 and 12 the lowest number drawn is 2, with 0 and 0 it is 1. In the first row the draw
    /// still reaches 3, although the highest number on the board is 1.
    /// </summary>
    [Theory]
    //           M  m   L   A  mode  lo  hi   (the worked values of the draw)
    [InlineData(1, 1, 0, 0, 1, 1, 3)]
    [InlineData(5, 2, 10, 12, 1, 2, 5)]
    [InlineData(5, 2, 0, 0, 1, 1, 5)]
    [InlineData(20, 15, 20, 25, 1, 14, 20)]
    [InlineData(7, 3, 7, 7, 2, 1, 7)]
    public void The_preview_is_drawn_from_the_board_and_the_records_of_finished_games(
        int M, int m, int L, int A, int mode, int lo, int hi)
    {
        // the records of finished games as the store holds them when the game is set up: a sitting reads them once
        var s = SupplyGame.Start(seed: 3, prepareStore: store =>
        {
            store.SetInt("MaxBlockLastGame", L);
            store.SetInt("MaxBlockAllGames", A);
        });
        s.Game.Engine.MakeCurrent();
        s.Gm.gameMode = mode;
        s.Gm.maximumBlockNumber = M;
        s.Gm.minimumBlockNumber = m;
        s.Spawn();

        var seen = new HashSet<int>();
        // The range must fit exactly: a number outside it fails, and so does an end that never
        // turns up. Hence the many draws, and a fixed seed to keep the outcome the same on each
        // run. The preview has to stay a single number here, since int.Parse would throw on "2/3".
        for (int i = 0; i < 400; i++)
        {
            s.Place();
            seen.Add(int.Parse(s.Preview(), CultureInfo.InvariantCulture));
        }

        Assert.Equal(lo, seen.Min());
        Assert.Equal(hi, seen.Max());
    }

    /// <summary>
    /// For 45 that is 44 mod 20 = 4, the fifth picture.
    /// </summary>
    [Theory]
    // with 20 pictures, number n wears picture (n - 1) mod 20
    [InlineData(1, 0)]
    [InlineData(20, 19)]
    [InlineData(21, 0)]
    [InlineData(22, 1)]
    [InlineData(45, 4)]
    public void Block_pictures_repeat_after_the_last_one(int number, int picture)
    {
        var s = SupplyGame.Start();
        // Cutting the set to twenty puts the wrap at a known number, however many pictures the
        // game has. The same list is then checked on a block in a slot, in the preview and as the
        // merge colour, which must agree on it.
        var twenty = s.Sprites[..20];
        s.Spawner.blockSprites = twenty;

        s.Spawner.SpawnSpecificBlock(number, s.Slot(2, 4));
        s.Spawner.SetNextBlockNo(number);
        s.Spawner.ShowNextBlock();

        Assert.Same(twenty[picture], s.Slot(2, 4).GetChild(0).GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(twenty[picture], s.Spawner.nextBlockUI[0].Sprite);
        // the merge colour of a number is the picture of the next one
        Assert.Same(twenty[(picture + 1) % 20], s.Spawner.GetBlockSprite(number));
    }

    /// <summary>
    /// GetBlockSprite(n) answers with the picture of n + 1, at index n mod 20: 19 gives index 19,
    /// the last one, and 20 wraps to index 0. The two calls stand on either side of the wrap.
    /// </summary>
    [Fact]
    public void GetBlockSprite_of_20_with_20_pictures_is_the_first_picture()
    {
        var s = SupplyGame.Start();
        s.Spawner.blockSprites = s.Sprites[..20];

        Assert.Same(s.Sprites[0], s.Spawner.GetBlockSprite(20));
        Assert.Same(s.Sprites[19], s.Spawner.GetBlockSprite(19));
    }

    [Fact]
    public void An_offered_double_block_with_no_room_is_swapped_for_the_preview_half_a_second_later_for_free()
    {
        // The player starts with coins, so that a charge for the swap would show in the balance.
        var s = SupplyGame.Start(prepareStore: store => store.SetInt("Coins", 200));
        // Pairs are switched on, so a single preview later on comes from the lack of room and not
        // from the setting.
        s.Gm.blocksOfTwo = true;
        s.Spawn();
        s.ForcePreview("2/3");
        // one empty slot: no two neighbouring empty cells anywhere
        s.FillBoardExcept((2, 4));
        int coinsBefore = CoinManager.instance!.GetTotalCoins();
        // PrefsManager is static and is not told which game is meant, so this game's engine is
        // made the current one before the stored coins are read.
        s.Game.Engine.MakeCurrent();
        int storedBefore = PrefsManager.GetCoins();

        s.Place();
        Assert.Equal("2/3", s.Offered());
        // the next one cannot be a pair: the board has no room for one
        Assert.False(s.Spawner.isNextBlockOfTwo);
        // Kept now because the swap moves this very preview up to the offer and draws another
        // behind it.
        string preview = s.Preview();

        s.Game.Advance(0.45);
        Assert.Equal("2/3", s.Offered());

        // 0.45 + 0.1 = 0.55 s since the double block was offered, so the swap falls between the
        // two readings.
        s.Game.Advance(0.1);
        Assert.Equal(preview, s.Offered());
        Assert.False(s.Spawner.isNextBlockOfTwo);
        Assert.Equal(coinsBefore, CoinManager.instance!.GetTotalCoins());
        Assert.Equal(storedBefore, PrefsManager.GetCoins());

        // the single block that took its place stays
        s.Game.Advance(1.0);
        Assert.Equal(preview, s.Offered());
    }

    [Fact]
    public void An_offered_double_block_with_room_stays()
    {
        var s = SupplyGame.Start();
        s.Spawn();
        s.ForcePreview("4/1");
        // Cells next to each other in a row are two columns apart, so (2,4) and (2,6) are
        // neighbours and leave room for exactly this one pair.
        s.FillBoardExcept((2, 4), (2, 6));

        s.Place();
        // Twice the half second after which a double block without room would have been swapped.
        s.Game.Advance(1.0);

        Assert.Equal("4/1", s.Offered());
        Assert.False(s.OfferedObject().GetComponent<Animator>()!.Enabled);
    }

    /// <summary>
    /// Traced for the first row: 4 is on offer with 2 previewed; placing it offers 2 with 5
    /// previewed; the undo offers 4 again, puts 2 back in the preview and drops the 5. The other
    /// rows mix single and double blocks, since each kind has to be restored as what it was.
    /// </summary>
    [Theory]
    // first offer, the preview drawn with it (offered next), the preview after that; after one undo:
    // what is offered, what is previewed (the undone offer, whatever the kinds)
    [InlineData("4", "2", "5", "4", "2")]
    [InlineData("2/3", "6", "5", "2/3", "6")]
    [InlineData("4", "1/3", "2", "4", "1/3")]
    [InlineData("4", "1/3", "2/5", "4", "1/3")]
    [InlineData("1/2", "3/4", "5", "1/2", "3/4")]
    [InlineData("1/2", "3/4", "5/6", "1/2", "3/4")]
    public void Undo_gives_the_previous_block_back(
        string first, string second, string thirdPreview, string offeredAfterUndo, string previewAfterUndo)
    {
        var s = SupplyGame.Start();
        s.ForcePreview(first);
        s.Spawn();
        s.ForcePreview(second);
        Assert.Equal(first, s.Offered());
        Assert.Equal(second, s.Preview());

        s.Place();
        // Forced only after Place, which draws a preview of its own and would overwrite an earlier
        // one.
        s.ForcePreview(thirdPreview);
        Assert.Equal(second, s.Offered());
        Assert.Equal(thirdPreview, s.Preview());

        s.Spawner.DestroyCurrSpawnPrevBlock();

        Assert.Equal(offeredAfterUndo, s.Offered());
        Assert.Equal(previewAfterUndo, s.Preview());
        // given back with the offer animation, and nothing new drawn
        Assert.True(s.OfferedObject().GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void New_block_with_a_pair_previewed_offers_the_pair_and_draws_a_fresh_preview()
    {
        var s = SupplyGame.Start();
        s.ForcePreview("6");
        s.Spawn();
        s.ForcePreview("2/5");
        // Swapping the offer is not a turn, so these records must come out of it unchanged
        // although both the offer and the preview are new.
        var history = (s.Spawner.prevBlockNo, s.Spawner.prevToPrevBlockNo, s.Spawner.blocksOfTwoSpawned);

        s.Spawner.DestroyCurrSpawnNewBlock(s.Gm.maximumBlockNumber, s.Gm.minimumBlockNumber);

        Assert.Equal("2/5", s.Offered());
        foreach (var half in s.OfferedObject().Children)
            Assert.Equal(Rgba.White, half.GetChild(0).GetComponent<TextLabel>()!.Color);
        Assert.True(s.Spawner.isCurrentBlockOfTwo);
        // blocksOfTwo is off, so the fresh preview is a single number
        Assert.False(s.Spawner.isNextBlockOfTwo);
        Assert.Equal(s.Spawner.nextBlockNo.ToString(CultureInfo.InvariantCulture), s.Preview());
        Assert.Equal(history, (s.Spawner.prevBlockNo, s.Spawner.prevToPrevBlockNo, s.Spawner.blocksOfTwoSpawned));
    }

    [Theory]
    [InlineData("new block")]
    [InlineData("previous block")]
    public void Swapping_the_offer_does_nothing_while_nothing_is_on_offer(string operation)
    {
        var s = SupplyGame.Start();
        s.ForcePreview("3");
        s.Spawn();
        s.ForcePreview("1/2");
        s.Spawner.DestroyCurrentBlock(); // the block was dropped: a turn is running
        // Gathers the spawner's numbers, flags and preview into one text, so a single comparison
        // catches a change in any of them. The array is joined because it would otherwise print
        // only its type name.
        string State() =>
            $"{s.Spawner.nextBlockNo} {s.Spawner.prevBlockNo} {s.Spawner.prevToPrevBlockNo} " +
            $"{s.Spawner.isNextBlockOfTwo} {s.Spawner.isCurrentBlockOfTwo} {s.Spawner.wasPrevBlockOfTwo} " +
            $"{string.Join(",", s.Spawner.currentBlocks!)} {s.Preview()}";
        string before = State();

        if (operation == "new block") s.Spawner.DestroyCurrSpawnNewBlock(s.Gm.maximumBlockNumber, s.Gm.minimumBlockNumber);
        else s.Spawner.DestroyCurrSpawnPrevBlock();

        Assert.Equal("", s.Offered());
        Assert.Equal(before, State());
    }

    [Fact]
    public void The_bomb_shows_its_picture_in_place_of_the_block_and_leaves_the_preview_alone()
    {
        var s = SupplyGame.Start();
        s.ForcePreview("3");
        s.Spawn();
        s.ForcePreview("5");
        var before = (s.Spawner.nextBlockNo, s.Spawner.prevBlockNo, s.Spawner.prevToPrevBlockNo, s.Spawner.isCurrentBlockOfTwo);

        s.Spawner.SpawnBomb();
        // A frame has to run before the child count and the draw list are read, so that they
        // reflect the swap.
        s.Game.Step();

        Assert.Equal(1, s.SpawnerObject.ChildCount);
        var bomb = s.OfferedObject();
        Assert.Equal("Bomb", bomb.Name);
        var sprite = bomb.GetComponent<SpriteRenderer>()!;
        Assert.Same(s.Sprites[0], sprite.Sprite);
        // The block's own renderer still holds a number picture but is off; the bomb is shown by
        // the second child. That is why the test goes on to look at what is really drawn and not
        // only at the component's sprite.
        Assert.False(sprite.Enabled);
        Assert.True(bomb.GetChild(1).ActiveSelf);
        var drawn = DrawnSpritesAt(s, SupplyGame.Plane(bomb));
        Assert.Contains(GameContent.Shared.Sprites.Bomb, drawn);
        Assert.DoesNotContain(s.Sprites[0], drawn);
        Assert.Equal("5", s.Preview());
        Assert.Equal(before, (s.Spawner.nextBlockNo, s.Spawner.prevBlockNo, s.Spawner.prevToPrevBlockNo, s.Spawner.isCurrentBlockOfTwo));
    }

    /// <summary>
    /// An empty marker put on the template: finding it on a block, or not, tells whether that block
    /// kept the parts needed for dragging.
    /// </summary>
    sealed class DragProbe : Component;

    [Fact]
    public void A_block_made_in_a_slot_is_fixed_there_and_draws_at_the_board_level()
    {
        var s = SupplyGame.Start();
        var content = GameContent.Shared;
        s.Spawner.blockTemplate = BlockTemplates.Single(content, b => b.AddComponent<DragProbe>());
        var slot = s.Slot(1, 3);

        s.Spawner.SpawnSpecificBlock(6, slot);
        s.Spawn();

        var block = slot.GetChild(0);
        Assert.Equal("6", s.NumberOf(block));
        Assert.False(block.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.Null(block.GetComponent<DragProbe>());
        Assert.Equal(0, block.GetComponent<SpriteRenderer>()!.Order);
        var label = block.GetChild(0).GetComponent<TextLabel>()!;
        // The label sits one step above its block's picture, which has order 0; at the same order
        // the number could end up behind it.
        Assert.Equal(1, label.Order);
        Assert.Equal(DrawLayers.Blocks, label.Layer);
        Assert.False(block.GetChild(1).ActiveSelf);
        // a press on it picks nothing up
        Assert.NotSame(block, s.Game.Engine.InputState.FindTarget(SupplyGame.Plane(block))?.Object);

        // the offered block keeps what the fixed one lost
        s.Game.Advance(0.4);
        var offered = s.OfferedObject();
        Assert.NotNull(offered.GetComponent<DragProbe>());
        Assert.True(offered.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.Equal(BlockTemplates.OfferedLabelOrder, offered.GetChild(0).GetComponent<TextLabel>()!.Order);
        // The press lands about 0.54 units off the middle (0.5 across, 0.2 up), so the block must
        // be hit over its area and not just at its centre. The earlier 0.4 s let it grow to full
        // size first.
        Assert.Same(offered, s.Game.Engine.InputState.FindTarget(SupplyGame.Plane(offered) + new Vector2(0.5f, 0.2f))?.Object);
    }

    [Fact]
    public void A_block_raised_by_a_merge_fades_its_number_in_and_swells_once()
    {
        var s = SupplyGame.Start();
        var slot = s.Slot(2, 4);

        s.Spawner.SpawnSpecificBlockAnimateText(8, slot);
        var block = slot.GetChild(0);
        var label = block.GetChild(0).GetComponent<TextLabel>()!;
        Assert.True(label.Color.R < 0.1f, "the number starts black");
        Assert.Equal(1f, label.Color.A);

        float maxScale = 1f;
        // -1 stands for "not seen yet". If the moment never comes, the value stays -1 and fails
        // the range check below.
        double whiteAt = -1, sizeBackAt = -1;
        for (int frame = 1; frame <= 60; frame++)
        {
            s.Game.Step();
            double t = frame / 60.0;
            maxScale = Math.Max(maxScale, block.LocalScale.X);
            Assert.Equal(label.Color.R, label.Color.G);
            if (whiteAt < 0 && label.Color == Rgba.White) whiteAt = t;
            // The block also has its normal size before it swells, so a return counts only once a
            // larger size has been seen.
            if (sizeBackAt < 0 && maxScale > 1f && block.LocalScale == Vector3.One) sizeBackAt = t;
        }

        // At 60 frames a second the number must turn white between frames 24 and 33, and the block
        // must be back to size between frames 5 and 9, long before the fade ends.
        Assert.InRange(whiteAt, 0.4, 0.55);
        Assert.InRange(maxScale, 1.08f, 1.12f);
        Assert.InRange(sizeBackAt, 0.08, 0.15);
        Assert.Equal(Vector3.One, block.LocalScale);
        Assert.Equal(Rgba.White, label.Color);
    }

    [Theory]
    [InlineData("7")]
    [InlineData("3/9")]
    [InlineData("21/1")]
    public void The_preview_shows_the_second_picture_only_for_a_double_block(string preview)
    {
        var s = SupplyGame.Start();
        s.Spawn();

        s.ForcePreview(preview);
        s.Game.Step();

        Assert.Equal(preview, s.Preview());
        bool pair = preview.Contains('/');
        Assert.True(s.Spawner.nextBlockUI[0].Object.ActiveInHierarchy);
        Assert.Equal(pair, s.Spawner.nextBlockUI[1].Object.ActiveInHierarchy);
        var texts = s.Game.VisibleTexts();
        Assert.Contains("Next", texts);
        foreach (var n in preview.Split('/')) Assert.Contains(n, texts);
        // Only the pictures in use are checked for the animation: one for a single block, two for
        // a pair.
        for (int i = 0; i < (pair ? 2 : 1); i++)
            Assert.Equal(BlockTemplates.NextBlockAnim, s.Spawner.nextBlockUI[i].Object.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void The_tutorial_double_block_is_offered_with_its_two_numbers_and_a_1_previewed()
    {
        var s = SupplyGame.Start();
        // The tutorial's offer leaves these three as they were, so they do not describe the block
        // now on offer; blocksOfTwoSpawned and prevBlocks do record the pair.
        var kinds = (s.Spawner.isCurrentBlockOfTwo, s.Spawner.wasPrevBlockOfTwo, s.Spawner.prevBlockNo);

        s.Spawner.SpawnDoubleBlockForTut(3, 2);

        Assert.Equal("3/2", s.Offered());
        Assert.Equal("1", s.Preview());
        Assert.True(s.Spawner.blocksOfTwoSpawned);
        Assert.Equal(new[] { 3, 2 }, s.Spawner.prevBlocks!);
        Assert.Equal(kinds, (s.Spawner.isCurrentBlockOfTwo, s.Spawner.wasPrevBlockOfTwo, s.Spawner.prevBlockNo));
    }

    /// <summary>
    /// Reads the engine's draw list, so a disabled or hidden picture does not count. The caller
    /// steps a frame first. Centres are matched within 0.01 to allow for rounding, and items
    /// without a sprite are passed over.
    /// </summary>
    static List<Sprite> DrawnSpritesAt(SupplyGame s, Vector2 at)
    {
        var list = new List<Sprite>();
        foreach (var item in s.Game.Engine.Draw.Items)
            if (item.Kind == DrawKind.Sprite && item.Sprite != null && Vector2.Distance(item.Center, at) < 0.01f)
                list.Add(item.Sprite);
        return list;
    }
}
