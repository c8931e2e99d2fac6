using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Effects;

/// <summary>What a dropped bomb looks like: the rings, then the blocks around it shrinking away.</summary>
public class BlastTests
{
    static List<SceneObject> Rings(SceneObject slot)
    {
        var rings = new List<SceneObject>();
        for (int i = 0; i < slot.ChildCount; i++)
            if (slot.GetChild(i).Name == "Blast") rings.Add(slot.GetChild(i));
        return rings;
    }

    [Fact]
    public void Three_rings_grow_at_2_5_per_second_then_the_cells_empty_at_once_while_their_blocks_shrink_for_0_4_s()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 100));
        game.SetBoard("""
              . . .
             . 5 . .
            . . 3 . .
             . . . .
              . . 2
            """);
        game.TakeBomb();
        game.DropOffered(2, 4);
        var centre = game.Slot(2, 4);

        var rings = Rings(centre);
        Assert.Equal(3, rings.Count);
        float first = rings[0].LocalScale.X;
        Assert.Equal(first * 0.5f, rings[1].LocalScale.X, 5);
        Assert.Equal(first * 0.25f, rings[2].LocalScale.X, 5);
        game.Step();
        Assert.Equal(2.5f / 60f, rings[0].LocalScale.X - first, 4);
        Assert.Equal(5, game.Cell(1, 3)); // nothing is cleared while the rings grow

        int frames = 0;
        while (game.Cell(1, 3) != 0)
        {
            game.Step();
            frames++;
            Assert.True(frames < 30, "the blast never cleared the board");
        }
        // from 0.1 to 1 at 2.5 per second is 0.36 s, about 22 frames
        Assert.InRange(frames, 19, 24);
        Assert.Empty(Rings(centre));
        Assert.Equal(0, game.Cell(2, 4));
        Assert.Equal(2, game.Cell(4, 6));
        Assert.True(game.AcceptsDrops(1, 3));
        var shrinking = game.BlockIn(1, 3)!;
        Assert.InRange(shrinking.LocalScale.X, 0.9f, 1f);

        game.Advance(0.35);
        Assert.False(shrinking.IsDestroyed);
        Assert.True(shrinking.LocalScale.X < 0.2f);
        game.Advance(0.1);
        Assert.True(shrinking.IsDestroyed);
        Assert.Equal(0, centre.ChildCount); // the bomb is gone with the 3 it fell on
        Assert.Equal(1f, game.BlockIn(4, 6)!.LocalScale.X); // out of reach, untouched
        Assert.NotEqual("Bomb", game.Offered?.Name);
    }
}
