/*
 * Starts a game with chosen effects, music and coin settings, moves its clock on by set amounts,
 * and compares what the sound output recorded with what was due. Start writes the settings to the
 * store before play begins. Tests then act through the board and buttons or call the sound code
 * directly. Exact lists of sounds depend on what was recorded earlier, so some tests clear the
 * record just before the step they measure.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Sound;

/// <summary>Effects and music as the recording sound output hears them, under the two stored switches.</summary>
public class SoundTests
{
    /// <summary>
    /// One frame at 60 a second, about 0.0167 s: a sound due between two frames is heard in the
    /// next one, so timing checks allow this much lateness.
    /// </summary>
    const double Frame = 1.0 / 60.0;

    /// <summary>Two 2s over two 3s: a 2 dropped at the centre makes a 3, which makes a 4.</summary>
    const string TwoMerges = """
          . . .
         . 2 2 .
        . . . . .
         . 3 3 .
          . . .
        """;

    static TestGame Start(bool effects = true, bool music = true, int coins = 0) =>
        TestGame.StartPlaying(prepareStore: s =>
        {
            s.SetInt("SFx", effects ? 1 : 0);
            s.SetInt("Music", music ? 1 : 0);
            s.SetInt("Coins", coins);
        });

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_effects_switch_silences_every_effect_and_the_music_switch_keeps_the_music_from_starting(bool effects, bool music)
    {
        var game = Start(effects, music);
        game.Advance(0.2); // the game music starts a tenth of a second after the set-up

        Assert.Equal(music ? game.Sounds.gameMusicMain!.Name : null, game.MusicPlaying);

        game.SetBoard(TwoMerges);
        game.Offer(2);
        game.DropTurn(2, 4);
        game.Tap(TestGame.BombButton); // no coins: the alert
        var heard = game.OneShots().Select(s => s.clip).ToList();

        if (effects)
        {
            var s = game.Sounds;
            // Order counts: the block lands, the first merge makes a 3, the second makes a 4, and
            // the alert comes last from the later bomb press.
            Assert.Equal(new[] { s.placingBlock!.Name, s.merge!.Name, s.comboMerge!.Name, s.insufficientCoins!.Name }, heard);
        }
        else
            Assert.Empty(heard);
        // effects never touch the music
        Assert.Equal(music ? game.Sounds.gameMusicMain!.Name : null, game.MusicPlaying);
    }

    [Fact]
    public void Two_merges_in_a_turn_play_merge_at_half_volume_then_comboMerge_at_0_8()
    {
        var game = Start();
        game.SetBoard(TwoMerges);
        game.Offer(2);
        game.Sound.Clear();

        game.DropTurn(2, 4);

        var s = game.Sounds;
        Assert.Equal([(s.placingBlock!.Name, 1f), (s.merge!.Name, 0.5f), (s.comboMerge!.Name, 0.8f)], game.OneShots());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Game_over_plays_the_transition_only_with_both_switches_on_and_fades_the_loop_in_over_two_seconds_with_music_on(bool effects, bool music)
    {
        var game = Start(effects, music);
        game.Advance(0.2);
        game.Sound.Clear();

        // The sound code is called here from the test and not from within a frame, so this game's
        // engine is made current first.
        game.Engine.MakeCurrent();
        game.Sounds.GameOverMusic();

        var transition = game.Sounds.gameOverTransition!.Name;
        Assert.Equal(effects && music, game.OneShots().Any(s => s.clip == transition));
        if (!music)
        {
            Assert.Null(game.MusicPlaying);
            game.Advance(12);
            Assert.Null(game.MusicPlaying);
            return;
        }
        Assert.Equal(game.Sounds.gameOverLoop!.Name, game.MusicPlaying);
        // from silence, a frame's step at a time
        Assert.Equal(0f, game.Sound.Events.First(e => e.Kind == SoundEventKind.Volume && e.Clip == game.MusicPlaying).Volume);
        // Full volume over two seconds is 0.5 a second, so the first frame's step gives 0.5 / 60,
        // about 0.0083, already applied when the call returns.
        Assert.Equal(0.5 * Frame, game.MusicSource.Volume, 4);
        game.Advance(1.0);
        // One decimal place absorbs that first step: about 0.508 rounds to 0.5.
        Assert.Equal(0.5f, game.MusicSource.Volume, 1);
        game.Advance(1.05);
        // About 2.05 s have passed, beyond the fade's two seconds, so the volume must stop at
        // exactly 1.
        Assert.Equal(1f, game.MusicSource.Volume);
        // the game music's pending switch to its loop was cancelled
        game.Advance(game.Sounds.gameMusicMain!.Length);
        Assert.Equal(game.Sounds.gameOverLoop!.Name, game.MusicPlaying);
    }

    [Fact]
    public void Game_music_started_during_the_game_over_fade_is_raised_by_it_to_full_volume()
    {
        var game = Start();
        game.Advance(0.2);
        game.Engine.MakeCurrent();
        game.Sounds.GameOverMusic();
        game.Advance(0.5);

        game.Sounds.PlayGameMusic(); // the second chance

        Assert.Equal(game.Sounds.gameMusicMain!.Name, game.MusicPlaying);
        float at = game.MusicSource.Volume;
        // Half a second of fade gives about 0.25; a start that reset the volume to 0 or 1 would
        // fall outside the range.
        Assert.InRange(at, 0.2f, 0.3f);
        game.Advance(0.5);
        Assert.True(game.MusicSource.Volume > at + 0.2f);
        // The volume must reach the output's channel too, not only the source's own property.
        Assert.Equal(game.MusicSource.Volume, game.Sound.Playing(game.MusicSource.Channel)!.Value.volume);
        game.Advance(1.2);
        Assert.Equal(1f, game.MusicSource.Volume);
    }

    [Fact]
    public void The_coin_count_plays_at_once_and_its_end_exactly_one_clip_length_later()
    {
        var game = Start();
        game.Sound.Clear();
        var s = game.Sounds;
        // Taken before the sequence starts: the first sound must carry this very time, so it has
        // to play inside StartSequence and not a frame later.
        double t0 = game.Engine.Clock.Seconds;

        game.Engine.MakeCurrent();
        s.StartSequence(s.CoinCountUp(0));

        var count = Assert.Single(game.Sound.OneShots);
        Assert.Equal((s.coinCountUp!.Name, 1f, t0), (count.Clip, count.Volume, count.Seconds));
        game.RunUntil(() => game.Sound.OneShots.Count() == 2, 5, "the end of the coin count");
        var end = game.Sound.OneShots.Last();
        Assert.Equal((s.coinCountEnd!.Name, 1f), (end.Clip, end.Volume));
        // due one clip length later, heard in the first frame at or after that moment
        Assert.InRange(end.Seconds - t0, s.coinCountUp.Length - 1e-6, s.coinCountUp.Length + Frame);
    }

    [Fact]
    public void Music_switched_off_during_the_opening_stays_silent_when_the_loop_would_have_started()
    {
        var game = Start();
        game.Advance(0.2);
        game.Advance(1.0);

        game.SwitchMusic(false);
        // The opening began over a second ago, so a whole clip length carries the clock past the
        // moment its loop was due.
        game.Advance(game.Sounds.gameMusicMain!.Length);

        Assert.Null(game.MusicPlaying);
        Assert.Equal([game.Sounds.gameMusicMain.Name], game.MusicStarts());
    }

    [Fact]
    public void Music_switched_off_and_on_during_the_opening_restarts_it_and_both_loop_switches_still_come()
    {
        var game = Start();
        game.Advance(0.2);
        var s = game.Sounds;
        float opening = s.gameMusicMain!.Length;
        double firstStart = MusicStartTimes(game).Single();
        game.Advance(1.0);
        game.SwitchMusic(false);
        game.Advance(1.0);
        game.SwitchMusic(true);
        double secondStart = game.Engine.Clock.Seconds;

        Assert.Equal(s.gameMusicMain.Name, game.MusicPlaying);
        // the first start's switch to the loop comes early, cutting the restarted opening short
        game.RunUntil(() => game.MusicPlaying == s.gameMusicLoop!.Name, opening, "the first loop switch");
        Assert.InRange(game.Engine.Clock.Seconds - firstStart, opening - 1e-6, opening + Frame);
        // and the second start's own switch restarts the loop when its time comes
        game.RunUntil(() => game.MusicStarts().Count == 4, opening, "the second loop switch");
        Assert.InRange(game.Engine.Clock.Seconds - secondStart, opening - 1e-6, opening + Frame);
        // The loop's name appears twice because the second switch restarts a clip that is already
        // playing, which is why the wait above counts starts and not a change of name.
        Assert.Equal([s.gameMusicMain.Name, s.gameMusicMain.Name, s.gameMusicLoop!.Name, s.gameMusicLoop.Name], game.MusicStarts());
    }

    /// <summary>
    /// Keeps only plays on the music source's channel, so effects do not count as starts; the times
    /// compare directly with the engine clock.
    /// </summary>
    static List<double> MusicStartTimes(TestGame game) =>
        game.Sound.Events.Where(e => e.Kind == SoundEventKind.Play && e.Channel == game.MusicSource.Channel).Select(e => e.Seconds).ToList();
}
