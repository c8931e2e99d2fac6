/*
 * Builds single and double blocks from their templates, alone or in a running scene, and checks
 * their shape, press targets, drag components, drawing and numbers. The first four tests start a
 * scene through SupplyGame, which also provides the engine that instantiating needs; the last
 * follows blocks through real turns with TestGame. Positions are compared in the board plane
 * through SupplyGame.Plane, and the last test reads a block's identity through Shown.
 */
using System.Globalization;
using System.Numerics;
using Tallyglow.Content;
using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow.Tests.Supply;

public class BlockTemplatesTests
{
    /// <summary>
    /// The vector from half 0 to half 1 is matched against the offset to a neighbouring slot, once
    /// per turn. Because the vector has a direction, turns of 0 and 180 degrees must give opposite
    /// neighbours, so six turns have to fill the set with six different cells.
    /// </summary>
    [Fact]
    public void In_each_of_the_six_orientations_the_halves_lie_over_two_neighbouring_slots()
    {
        var s = SupplyGame.Start();
        // Without a parent the holder sits at the origin, which is why the midpoint of the halves
        // is compared with zero below.
        var holder = Component.Instantiate(s.Spawner.doubleBlockTemplate!, null);
        var half0 = holder.GetChild(0);
        var half1 = holder.GetChild(1);
        // This is the middle slot of the middle row and has a neighbour on all six sides. At a
        // cell on the rim some turn would point off the board and find no match.
        var centre = new Cell(2, 4);
        var matched = new HashSet<Cell>();

        for (int turn = 0; turn < 6; turn++)
        {
            // the holder turns by a sixth clockwise each tap and carries the halves round its pivot
            holder.LocalRotation = SceneObject.FromAngle(-60f * turn);
            var a = SupplyGame.Plane(half0);
            var b = SupplyGame.Plane(half1);
            Assert.True(Vector2.Distance((a + b) / 2, Vector2.Zero) < 1e-4f, "the pivot lies between the halves");

            // with the holder over the middle of a cell and that neighbour, each half is on a slot centre
            var step = b - a;
            // Single throws when no neighbour fits the step as well as when two do, so this line
            // is a check and not only a lookup.
            var neighbour = s.Gm.GetNeighbors(centre.x, centre.y).Single(n =>
                Vector2.Distance(BoardLayout.SlotCenter(n.x, n.y) - BoardLayout.SlotCenter(centre.x, centre.y), step) < 1e-3f);
            matched.Add(neighbour);
        }

        Assert.Equal(6, matched.Count);
    }

    [Fact]
    public void A_resting_double_block_reports_no_slots_and_takes_presses_on_both_halves()
    {
        var s = SupplyGame.Start();
        // The pair has to be forced before Spawn, because Spawn offers what the preview holds.
        s.ForcePreview("2/7");
        s.Spawn();
        s.Game.Advance(0.4); // past the growing in
        var holder = s.OfferedObject();

        for (int i = 0; i < 2; i++)
        {
            var half = holder.GetChild(i);
            // The half's own circle is off, yet the presses below land on the holder, so a half
            // never competes with its holder for a press.
            Assert.False(half.GetComponent<CircleCollider2D>()!.Enabled);
            Assert.Equal(Rgba.White, half.GetChild(0).GetComponent<TextLabel>()!.Color);
            Assert.False(half.GetChild(1).ActiveSelf);
            Assert.Same(GameContent.Shared.Sprites.Bomb, half.GetChild(1).GetComponent<SpriteRenderer>()!.Sprite);
            // The diagonal points lie about 0.57 from the half's centre (the root of 0.16 + 0.16),
            // so presses well off the middle must count too.
            foreach (var offset in new[] { Vector2.Zero, new Vector2(0.4f, 0.4f), new Vector2(-0.4f, -0.4f) })
                Assert.Same(holder, s.Game.Engine.InputState.FindTarget(SupplyGame.Plane(half) + offset)?.Object);
        }
    }

    /// <summary>
    /// Empty marker types: their presence on an object shows which callback ran on it. Two distinct
    /// types are needed to tell the holder's callback from the halves'.
    /// </summary>
    sealed class HolderDrag : Component;

    sealed class HalfCollisions : Component;

    [Fact]
    public void The_drag_components_go_on_the_single_block_the_holder_and_each_half()
    {
        SupplyGame.Start(); // an engine to build in
        var content = GameContent.Shared;
        var single = Component.Instantiate(BlockTemplates.Single(content, b => b.AddComponent<HolderDrag>()), null);
        var pair = Component.Instantiate(BlockTemplates.Double(content, h => h.AddComponent<HolderDrag>(), h => h.AddComponent<HalfCollisions>()), null);

        Assert.NotNull(single.GetComponent<HolderDrag>());
        Assert.NotNull(pair.GetComponent<HolderDrag>());
        Assert.Null(pair.GetComponent<HalfCollisions>());
        Assert.All(pair.Children, half =>
        {
            Assert.NotNull(half.GetComponent<HalfCollisions>());
            Assert.Null(half.GetComponent<HolderDrag>());
        });
        // a fixed block loses exactly what the drag callback gave it
        BlockTemplates.RemoveDrag(single);
        Assert.Null(single.GetComponent<HolderDrag>());
        Assert.NotNull(single.GetComponent<SpriteRenderer>());
        Assert.NotNull(single.GetComponent<CircleCollider2D>());
        Assert.NotNull(single.GetComponent<Animator>());
    }

    [Theory]
    [InlineData("7")]
    [InlineData("1234")]
    public void A_number_of_up_to_four_digits_is_drawn_bold_and_white_inside_its_hexagon(string number)
    {
        var s = SupplyGame.Start();
        // The block goes straight onto a slot, and the step after it lets a frame fill the draw
        // list that is read next.
        s.Spawner.SpawnSpecificBlock(int.Parse(number, CultureInfo.InvariantCulture), s.Slot(2, 4));
        s.Game.Step();

        var label = s.Game.Engine.Draw.Items.ToArray().Single(i => i.Kind == DrawKind.Text && i.Text == number);
        Assert.Equal(FontWeight.ExtraBold, label.Weight);
        Assert.Equal(Rgba.White, label.Color);
        // the flats of the hexagon are sqrt(3) x circumradius apart
        Assert.True(label.MaxWidth > 0 && label.MaxWidth < MathF.Sqrt(3f) * GameSprites.HexCircumradius - 0.2f);
        // Pictures repeat in a cycle: number 1 takes index 0, and a number one above the picture
        // count takes index 0 again.
        var block = s.Game.Engine.Draw.Items.ToArray().Single(i => i.Kind == DrawKind.Sprite && i.Sprite == s.Sprites[(int.Parse(number, CultureInfo.InvariantCulture) - 1) % s.Sprites.Length]);
        // The layer decides first, and the order counts only within the same layer.
        Assert.True(label.Layer > block.Layer || (label.Layer == block.Layer && label.Order > block.Order), "the number draws above its block");
    }

    [Fact]
    public void Every_block_carries_the_number_it_shows_from_the_offer_through_the_board_and_a_merge()
    {
        var game = Tallyglow.Tests.Game.TestGame.StartPlaying(prepareStore: st => st.SetInt("Coins", 500));
        // Columns advance by two within a row and odd rows start on an odd column, so the twos in
        // the middle row stand at (2,2) and (2,6), with (2,4) free between them.
        game.SetBoard("""
              . . .
             . . . .
            . 2 . 2 .
             . . . .
              . . .
            """);
        game.Offer(2);
        Assert.Equal((2, false, "2"), Shown(game.Offered!));
        Assert.Equal((2, false, "2"), Shown(game.BlockIn(2, 2)!));

        game.DropTurn(2, 4); // three twos make a three there
        Assert.Equal((3, false, "3"), Shown(game.BlockIn(2, 4)!));

        game.OfferDouble(4, 6);
        Assert.Equal([(4, false, "4"), (6, false, "6")], game.OfferedHalves().Select(Shown));

        game.TakeBomb();
        // A bomb has no number to show: it reports 0 and is told apart by its flag and name.
        Assert.Equal((0, true, "Bomb"), Shown(game.Offered!));
    }

    /// <summary>
    /// Number, bomb flag and object name are compared together, so a merge or offer that updates
    /// one and forgets another fails.
    /// </summary>
    static (int number, bool bomb, string name) Shown(SceneObject block) =>
        (BlockNumber.Of(block), BlockNumber.IsBomb(block), block.Name);
}
