using System.Reflection;
using System.Runtime.CompilerServices;
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Supply;

/// <summary>
/// Blocks a merge takes off the board come back as the next offer or the next merged block: whatever
/// the merge did to them (the faded number, the next colour shown over them, the hop, the swell) must
/// not show on them again.
/// </summary>
public class BlockPoolTests
{
    /// <summary>A 2 played at (2,2) merges three 2s into a 3, which merges with the two 3s into a 4.</summary>
    const string Chain = """
          . . .
         . 3 . .
        . . 2 2 .
         . 3 . .
          . . .
        """;

    /// <summary>Plays the chain; the blocks it takes off the board and gives back are handed out.</summary>
    static TestGame PlayChain(out List<SceneObject> takenOff, bool byDouble = false)
    {
        var game = TestGame.StartPlaying();
        game.SetBoard(Chain);
        takenOff = [game.BlockIn(1, 3)!, game.BlockIn(3, 3)!];
        if (byDouble)
        {
            // the 2 lands at (2,2) as a double block's half, its 5 beside it at (1,1)
            game.OfferDouble(2, 5);
            takenOff = [game.OfferedHalves()[0], game.OfferedObject];
            game.DropDoubleTurn(2, 2, 1, 1);
            // the empty holder goes 8 s after the drop; what went is ready once a turn has ended
            game.Advance(8.5);
            game.Offer(1);
            int next = game.Gm.turnsEnded;
            game.DropOffered(4, 6);
            game.WaitForTurnEnd(next);
        }
        else
        {
            game.Offer(2);
            int before = game.Gm.turnsEnded;
            game.DropOffered(2, 2);
            game.WaitForTurnEnd(before);
        }
        Assert.Equal(4, game.Cell(2, 2));
        return game;
    }

    [Theory]
    [InlineData("offered")]
    [InlineData("in a slot")]
    [InlineData("half")]
    [InlineData("holder")]
    public void A_block_taken_off_by_a_merge_is_renewed_exactly_as_a_new_one_is_built(string kind)
    {
        var game = PlayChain(out var takenOff, byDouble: kind is "half" or "holder");
        var spawner = game.Spawner;
        var (template, shape) = kind switch
        {
            "offered" => (spawner.blockTemplate!, BlockShape.Single),
            "in a slot" => (spawner.slotBlockTemplate!, BlockShape.Single),
            "half" => (spawner.halfTemplate!, BlockShape.Half),
            _ => (spawner.doubleBlockTemplate!, BlockShape.Holder),
        };
        takenOff = takenOff.Where(b => BlockTemplates.ShapeOf(b) == shape).ToList();
        // the chain's blocks are ready again, the last taken off on top: the 2s, the 3 they made, the two 3s
        // (the half that made the first 3 among them, when it came with a double block)
        Assert.True(spawner.Pool.Ready(shape) >= (kind is "half" or "holder" ? 1 : 5), $"only {spawner.Pool.Ready(shape)} blocks ready after a chain of two merges");

        game.Engine.MakeCurrent();
        var parent = SceneObject.Create("Compare");
        var fresh = Component.Instantiate(template, parent);
        var expected = Settings(fresh);
        int ready = spawner.Pool.Ready(shape);
        var taken = new List<SceneObject>();
        for (int i = 0; i < ready; i++)
        {
            var renewed = spawner.Pool.Take(template, shape, parent);
            Assert.NotNull(renewed);
            Assert.Equal(expected, Settings(renewed!));
            taken.Add(renewed!);
        }
        Assert.All(takenOff, b => Assert.Contains(b, taken));
    }

    [Fact]
    public void A_block_put_away_is_not_found_by_the_name_it_had()
    {
        // the dropped double block's holder went 8 s after its drop, a single block is on offer now
        var game = PlayChain(out var takenOff, byDouble: true);
        game.Offer(1);
        Assert.Null(game.Find("DoubleBlock"));
        Assert.All(takenOff.Where(b => !b.IsDestroyed && !b.ActiveInHierarchy), b => Assert.Equal(BlockPool.ShelvedName, b.Name));
    }

    [Fact]
    public void The_offers_and_merged_blocks_that_follow_show_their_own_number_in_their_own_colour()
    {
        var game = PlayChain(out _);
        var sprites = GameContent.Shared.Sprites;
        // a few turns more: the offers and a merge take the chain's blocks again
        foreach (var (r, c) in new[] { (0, 2), (0, 6), (4, 2) })
        {
            int before = game.Gm.turnsEnded;
            game.Offer(1);
            game.DropOffered(r, c);
            game.WaitForTurnEnd(before);
        }
        game.Offer(1);
        int last = game.Gm.turnsEnded;
        game.DropOffered(4, 6);
        game.WaitForTurnEnd(last);
        game.Advance(1.0); // the offer's arrival and the number's fade are over

        for (int r = 0; r < BoardRules.Rows; r++)
        {
            for (int c = 0; c < BoardRules.Columns; c++)
            {
                if (!BoardRules.IsSlot(r, c)) continue;
                int value = game.Cell(r, c);
                var block = game.BlockIn(r, c);
                if (value == 0)
                {
                    Assert.Null(block);
                    continue;
                }
                Assert.NotNull(block);
                AssertShows(block!, value, sprites.BlockFor(value), $"the block at {r},{c}");
            }
        }
        var offer = game.OfferedObject;
        if (offer.Name != "DoubleBlock") AssertShows(offer, BlockNumber.Of(offer), sprites.BlockFor(BlockNumber.Of(offer)), "the offer");
    }

    [Fact]
    public void A_block_that_comes_back_as_the_offer_is_a_new_offer_that_has_to_settle_again()
    {
        var game = TestGame.StartPlaying();
        var spawner = game.Spawner;
        game.Offer(2);
        var first = game.OfferedObject;
        game.Advance(0.6);
        Assert.True(spawner.OfferSettled);

        // the block leaves the offer for the shelf, as a merge takes blocks off the board, and comes back
        game.Engine.MakeCurrent();
        BlockTemplates.SettleInSlot(first);
        foreach (var drag in first.Components.OfType<TouchDrag>().ToList()) Component.Destroy(drag);
        spawner.Pool.Retire(first);
        spawner.Pool.TurnEnded();
        game.Offer(3);

        Assert.Same(first, game.OfferedObject);
        // the built-in player and a replay act only on a settled offer: this one has not stood its half second
        Assert.False(spawner.OfferSettled);
        game.Advance(0.6);
        Assert.True(spawner.OfferSettled);
    }

    static void AssertShows(SceneObject block, int value, Sprite? sprite, string what)
    {
        Assert.True(block.ActiveInHierarchy, $"{what} is not shown");
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), block.Name);
        Assert.Equal(value, BlockNumber.Of(block));
        Assert.Same(sprite, block.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(Rgba.White, block.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(System.Numerics.Vector3.One, block.LocalScale);
        var label = block.GetChild(0).GetComponent<TextLabel>()!;
        Assert.Equal(block.Name, label.Text);
        Assert.Equal(Rgba.White, label.Color);
        Assert.False(block.GetChild(1).ActiveSelf, $"{what} still shows a merge's next colour over it");
    }

    /// <summary>Every setting of an object, its components and its parts, as lines (the object's identity left out).</summary>
    static List<string> Settings(SceneObject obj, string path = "")
    {
        var lines = new List<string>
        {
            $"{path}{obj.Name} tag={obj.Tag} active={obj.ActiveSelf} at={obj.LocalPosition} turned={obj.LocalRotation} size={obj.LocalScale} parts={obj.ChildCount}",
        };
        for (int i = 0; i < obj.Components.Count; i++)
        {
            var c = obj.Components[i];
            var type = c.GetType();
            lines.Add($"{path}[{i}] {type.Name} enabled={c.Enabled}");
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (f.DeclaringType != typeof(Component) && !f.Name.Contains("Id", StringComparison.Ordinal))
                    lines.Add($"{path}[{i}].{f.Name}={Show(f.GetValue(c))}");
        }
        for (int i = 0; i < obj.ChildCount; i++) lines.AddRange(Settings(obj.GetChild(i), $"{path}{obj.Name}/"));
        return lines;
    }

    static string Show(object? v) => v switch
    {
        null => "null",
        string s => '"' + s + '"',
        System.Collections.IDictionary d => "{" + string.Join(",", d.Keys.Cast<object>().Select(k => k.ToString()).Order()) + "}",
        ValueType => v.ToString() ?? "",
        _ => $"{v.GetType().Name}#{RuntimeHelpers.GetHashCode(v)}",
    };
}
