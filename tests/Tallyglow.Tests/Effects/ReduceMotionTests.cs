/*
 * Plays whole turns in a headless game with the reduce-motion key stored, and checks both the
 * rules' state and what is drawn. PlayFrames is the shared driver: it starts a game, lays a board,
 * drops a block on (2,4) and records one Seen string per frame. One test compares the strings of
 * two runs that differ only in that key. The drawing tests pass a callback that samples objects
 * each frame and assert on what it gathered. The last test goes through the settings menu instead
 * and follows the stored key across a scene load.
 */
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Effects;

/// <summary>
/// "Reduce motion": the banner, the blast rings and the hops fade where they stand, and every turn
/// runs frame for frame as it does with motion.
/// </summary>
public class ReduceMotionTests
{
    /// <summary>A 1 dropped at (2,4) merges the two 1s on its left (the far one hops twice), then the
    /// made 2 merges the two 2s on its right: a chain of two, with the banner's "x2".</summary>
    const string Chain = """
          . . .
         . . . .
        1 1 . 2 2
         . . . .
          . . .
        """;

    /// <summary>Three sevens in the second mode explode: the rings, then the neighbours clear.</summary>
    const string Sevens = """
          . . .
         . 5 . .
        7 7 . 3 .
         . 4 . .
          . . .
        """;

    /// <summary>
    /// Mode, board and number dropped. The picture's middle row stands for columns 0, 2, 4, 6 and
    /// 8, so its dot is the slot (2,4).
    /// </summary>
    public static TheoryData<int, string, int> Turns => new()
    {
        { 1, Chain, 1 },
        { 2, Sevens, 7 },
    };

    /// <summary>What the rules and the store see in one frame.</summary>
    static string Seen(TestGame game) =>
        $"{game.Board()}|turns {game.Gm.turnsEnded}|offered {game.Offered?.Name}|score {game.Scores.score}|coins {game.CoinKeeper.coins}"
        + $"|saved {game.Store.GetInt("GameStateScore" + game.Gm.gameMode)} {game.Store.HasKey("SavedGame" + game.Gm.gameMode)}"
        + $"|sensors {string.Concat(Enumerable.Range(0, 45).Select(i => game.Gm.SlotAt(i / 9, i % 9)?.GetComponent<CircleCollider2D>()?.Enabled == true ? '1' : '0'))}";

    /// <summary>
    /// Recording starts after the release, so the frames of the drag are not in the list. The
    /// callback sees the same state as the string just added, before the next step.
    /// </summary>
    static List<string> PlayFrames(int mode, string board, int drop, bool reduce, Action<TestGame>? eachFrame = null)
    {
        // Without reduce the key stays absent. Both runs use the default seed, so their offers can
        // be compared.
        var game = TestGame.StartPlaying(mode, prepareStore: s => { if (reduce) s.SetInt(Settings.ReduceMotionKey, 1); });
        game.SetBoard(board);
        game.Offer(drop);
        game.DropOffered(2, 4);
        var frames = new List<string>();
        int before = game.Gm.turnsEnded;
        for (int i = 0; i < 240; i++)
        {
            // Sensor digit i belongs to row i / 9, column i % 9: digit 22 is (2,4). Cells without
            // a slot give 0.
            frames.Add(Seen(game));
            eachFrame?.Invoke(game);
            game.Step();
        }
        // Two runs in which the drop missed would also match, so the turn has to end within the
        // 240 frames.
        Assert.True(game.Gm.turnsEnded > before, "the turn did not end");
        return frames;
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_turn_with_reduced_motion_runs_frame_for_frame_as_with_motion(int mode, string board, int drop)
    {
        var moving = PlayFrames(mode, board, drop, reduce: false);
        var still = PlayFrames(mode, board, drop, reduce: true);

        Assert.Equal(moving, still);
    }

    [Fact]
    public void Merging_blocks_fade_in_their_slots_instead_of_hopping()
    {
        float lowest = 1f;
        PlayFrames(1, Chain, 1, reduce: true, game =>
        {
            // The two 1s and the two 2s around the drop; their slots empty once the blocks have
            // merged.
            foreach (var (r, c) in new[] { (2, 0), (2, 2), (2, 6), (2, 8) })
            {
                var slot = game.Slot(r, c);
                if (slot.ChildCount == 0) continue;
                var block = slot.GetChild(0);
                Assert.Equal(game.WorldOf(slot), game.WorldOf(block));
                // One minimum over the four slots and all frames, starting from opaque.
                if (block.GetComponent<GroupAlpha>() is { } alpha) lowest = MathF.Min(lowest, alpha.Alpha);
            }
        });
        Assert.True(lowest < 0.3f, $"the merging blocks did not fade (lowest alpha {lowest})");
    }

    [Fact]
    public void The_banner_fades_in_on_its_side_without_sliding_or_popping()
    {
        var positions = new HashSet<Vector3>();
        var scales = new HashSet<Vector3>();
        float brightest = 0f;
        PlayFrames(1, Chain, 1, reduce: true, game =>
        {
            var banner = game.Gm.comboAnimationText!;
            float alpha = banner.GetComponent<GroupAlpha>()!.Alpha;
            // Hidden frames are skipped, so only the place and scale of a visible banner count.
            if (alpha <= 0f) return;
            brightest = MathF.Max(brightest, alpha);
            positions.Add(banner.LocalPosition);
            scales.Add(banner.LocalScale);
        });
        Assert.Equal(1f, brightest, 3);
        // The set drops repeats, so a single entry means the banner never moved while visible.
        Assert.Single(positions);
        Assert.Equal([Vector3.One], scales);
    }

    [Fact]
    public void The_blast_rings_keep_their_sizes_and_fade_in_and_out()
    {
        var sizes = new HashSet<float>();
        var alphas = new List<float>();
        PlayFrames(2, Sevens, 7, reduce: true, game =>
        {
            var slot = game.Slot(2, 4);
            // The slot can hold other children too, so the rings are picked by name.
            var rings = Enumerable.Range(0, slot.ChildCount).Select(slot.GetChild).Where(o => o.Name == "Blast").ToList();
            if (rings.Count == 0) return;
            // Rounding keeps float noise from adding sizes; a growing ring would still add some
            // and fail the comparison.
            foreach (var ring in rings) sizes.Add(MathF.Round(ring.LocalScale.X, 4));
            alphas.Add(rings[0].GetComponent<SpriteRenderer>()!.Color.A);
        });
        Assert.Equal(new HashSet<float> { 1f, 0.5f, 0.25f }, sizes);
        Assert.NotEmpty(alphas);
        float peak = alphas.Max();
        Assert.True(peak > 0.8f * EffectsScene.BlastRingColor.A, $"the rings never showed (peak alpha {peak})");
        // The first and last samples come from the first and last frames that had rings.
        Assert.True(alphas[0] < peak && alphas[^1] < peak, "the rings did not fade in and out");
    }

    [Fact]
    public void The_switch_in_settings_stores_the_choice_only_when_flipped()
    {
        var game = TestGame.StartAtMenu();
        Assert.False(game.Store.HasKey(Settings.ReduceMotionKey));
        game.Tap("MenuSettingsButton");
        game.Advance(MenuManager.FadeSeconds);
        var toggle = game.Get("ReduceMotionToggle").GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        Assert.False(game.Store.HasKey(Settings.ReduceMotionKey));
        // Counted after the menu button's own tap, so the difference is the toggle's alone.
        int taps = game.TapSounds();

        game.Tap("ReduceMotionToggle");
        Assert.Equal(1, game.Store.GetInt(Settings.ReduceMotionKey));
        Assert.Equal(taps + 1, game.TapSounds());

        // a new scene shows the stored choice
        game.Engine.Scenes.Load(MainScene.Name);
        game.Step();
        Assert.True(game.Get("ReduceMotionToggle").GetComponent<Toggle>()!.IsOn);

        game.Tap("MenuSettingsButton");
        game.Advance(MenuManager.FadeSeconds);
        game.Tap("ReduceMotionToggle");
        // Switching off stores 0 and does not remove the key.
        Assert.Equal(0, game.Store.GetInt(Settings.ReduceMotionKey));
    }
}
