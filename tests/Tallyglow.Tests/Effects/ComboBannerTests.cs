/*
 * Checks the banner of a merge chain by two routes. Most tests hand a merge count straight to
 * PlayComboAnimation through Banner.Play and then read the label, animator and recorded sounds;
 * the last drops a block and lets a real chain drive the same banner. Banner holds only the game
 * and looks its parts up again at each access, so it follows the state as frames run.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Effects;

/// <summary>The combo banner over the board: its text, colour and state at each merge of a placement.</summary>
public class ComboBannerTests
{
    const string Right = "ComboAnimationRight", Left = "ComboAnimationLeft", Multiple = "MultipleComboAnimation";

    sealed record Banner(TestGame Game)
    {
        public SceneObject Obj => Game.Gm.comboAnimationText!;
        public TextLabel Label => Obj.GetComponentInChildren<TextLabel>()!;
        public Animator Animator => Obj.GetComponent<Animator>()!;
        public bool Shown => Game.VisibleTexts().Contains(Label.Text);

        /// <summary>
        /// Makes this game's engine current first, because the manager is called directly here and
        /// not from a frame step.
        /// </summary>
        public void Play(int c)
        {
            Game.Engine.MakeCurrent();
            Game.Gm.PlayComboAnimation(c);
        }
    }

    static Banner Start()
    {
        var game = TestGame.StartPlaying();
        // The tests compare the whole list of one-shots, so anything recorded during the start
        // must go first.
        game.Sound.Clear();
        return new Banner(game);
    }

    /// <summary>
    /// The multiplier is 2 to the power c - 1: a count of 2 gives x2, and 11 gives 2^10 = x1024.
    /// The rows at 8 and 11 both expect white.
    /// </summary>
    [Theory]
    [InlineData(2, "x2", "#09BD8E")]
    [InlineData(3, "x4", "#F7921D")]
    [InlineData(4, "x8", "#EA215E")]
    [InlineData(5, "x16", "#673AB7")]
    [InlineData(6, "x32", "#03A9F4")]
    [InlineData(7, "x64", "#FFEB3B")]
    [InlineData(8, "x128", "#FFFFFF")]
    [InlineData(11, "x1024", "#FFFFFF")]
    public void From_the_second_merge_on_the_banner_shows_the_multiplier_in_the_colour_of_the_count(int c, string text, string colour)
    {
        var banner = Start();

        banner.Play(c);
        banner.Game.Frames(20);

        Assert.Equal(text, banner.Label.Text);
        Assert.Equal(Rgba.FromHex(colour), banner.Label.Color);
        // A count of 2 may come in from either side, so both states pass.
        Assert.Contains(banner.Animator.CurrentState, c == 2 ? new[] { Right, Left } : new[] { Multiple });
        Assert.True(banner.Shown);
        Assert.Equal([(banner.Game.Sounds.comboMerge!.Name, 0.8f)], banner.Game.OneShots());
    }

    [Fact]
    public void The_first_merge_only_plays_its_sound()
    {
        var banner = Start();

        banner.Play(1);
        banner.Game.Frames(20);

        Assert.Null(banner.Animator.CurrentState);
        Assert.False(banner.Shown);
        Assert.Equal([(banner.Game.Sounds.merge!.Name, 0.5f)], banner.Game.OneShots());
    }

    [Fact]
    public void A_second_merge_comes_in_from_either_side_and_each_later_one_restarts_the_banner()
    {
        var banner = Start();
        var sides = new HashSet<string>();
        // Repeated plays let both sides turn up; the set comparison fails if one is missing or
        // another state appears.
        for (int i = 0; i < 40; i++)
        {
            banner.Play(2);
            sides.Add(banner.Animator.CurrentState!);
            banner.Game.Frames(30); // past the end of the slide
        }
        Assert.Equal(new HashSet<string> { Right, Left }, sides);

        banner.Play(3);
        banner.Game.Frames(10);
        // Counts 3 and 4 share one state, so only time falling from above zero back to 0 shows a
        // restart.
        Assert.True(banner.Animator.Time > 0f);
        banner.Play(4);
        Assert.Equal(Multiple, banner.Animator.CurrentState);
        Assert.Equal(0f, banner.Animator.Time);
    }

    [Fact]
    public void A_real_chain_shows_x2_at_its_second_merge_and_the_banner_leaves_half_a_second_after_the_turn()
    {
        var game = TestGame.StartPlaying();
        var banner = new Banner(game);
        game.SetBoard("""
              . . .
             . 2 2 .
            . . . . .
             . 3 3 .
              . . .
            """);
        // The 2 at (2,4) touches both 2s above and becomes a 3, which then touches both 3s below
        // and becomes a 4: two merges.
        game.Offer(2);
        int turns = game.Gm.turnsEnded;
        game.DropOffered(2, 4);

        game.RunUntil(() => banner.Label.Text == "x2", 3, "the banner of the second merge");
        Assert.Equal(3, game.Cell(2, 4)); // the first merge is done, the second under way
        Assert.Equal(Rgba.FromHex("#09BD8E"), banner.Label.Color);
        Assert.Contains(banner.Animator.CurrentState, new[] { Right, Left });
        // it stands over the board just above the merge, well away from the score at the top
        game.Frames(30);
        var at = game.WorldOf(game.Gm.comboAnimationText!);
        var merge = game.SlotCenter(2, 4);
        Assert.InRange(at.Y - merge.Y, 0.5f, 1.5f);
        Assert.InRange(MathF.Abs(at.X - merge.X), 0f, 0.3f);
        Assert.True(game.WorldOf(game.Get("ScoreText")).Y - at.Y > 2f, "the banner stands by the score");

        game.WaitForTurnEnd(turns);
        Assert.Equal(4, game.Cell(2, 4));
        // 0.45 s and then 0.55 s after the turn's end bracket the half second.
        game.Advance(0.45);
        Assert.NotEqual("Empty", banner.Animator.CurrentState);
        Assert.True(banner.Shown);
        game.Advance(0.1);
        Assert.Equal("Empty", banner.Animator.CurrentState);
        game.Advance(0.3);
        Assert.False(banner.Shown);
    }
}
