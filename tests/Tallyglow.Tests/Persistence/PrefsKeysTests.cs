/*
 * Pins down which keys PrefsManager reads and writes, and what it makes of values that are absent
 * or out of range. Each test creates a PrefsWorld, often filled from a text of key=value pairs,
 * calls PrefsManager's static methods, and compares the whole store through Dump. Comparing the
 * whole store also catches keys written or removed by mistake. The flags do not share one rule:
 * some go by their value, and the tutorial ones by presence alone.
 */
namespace Tallyglow.Tests.Persistence;

/// <summary>The reorganisation of an older store, and the flags and numbers under their keys.</summary>
public class PrefsKeysTests
{
    /// <summary>
    /// The columns are the store before and after. In the second row the 3000 under HighScore moves
    /// to HighScore1, the 80 under HighScore2 is lost with the other keys, and DeletedOnce=1
    /// records that the work is done.
    /// </summary>
    [Theory]
    // a fresh installation
    [InlineData("", "Coins=0 DeletedOnce=1 HighScore1=0 MaxBlockAllGames=0")]
    // an older layout keeps its coins, best score (now mode 1's) and best block, and loses the rest
    [InlineData("Coins=420 HighScore=3000 MaxBlockAllGames=9 Music=0 SFx=0 ShowTutorial=1 ShowTutorial1=1 DidRate=1 RateAskCount=4 SavedGame1=1 GameStateScore1=57 GameMode1Row2Column4='3' Coin_Gift='given' HighScore2=80",
        "Coins=420 DeletedOnce=1 HighScore1=3000 MaxBlockAllGames=9")]
    // a damaged balance below zero starts again from nothing
    [InlineData("Coins=-40 HighScore=12", "Coins=0 DeletedOnce=1 HighScore1=12 MaxBlockAllGames=0")]
    // once done, never again
    [InlineData("DeletedOnce=1 Coins=7 HighScore=3000 Music=0 HighScore2=5",
        "Coins=7 DeletedOnce=1 HighScore=3000 HighScore2=5 Music=0")]
    public void SetUpNewPrefs_keeps_coins_best_score_and_best_block_once(string before, string after)
    {
        var w = new PrefsWorld(stored: before);
        PrefsManager.SetUpNewPrefs();
        Assert.Equal(after, w.Dump());
        // The second call finds DeletedOnce and must change nothing; without that marker it would
        // wipe what the player had stored since.
        PrefsManager.SetUpNewPrefs();
        Assert.Equal(after, w.Dump());
    }

    [Fact]
    public void A_coin_balance_below_zero_reads_as_nothing_with_one_line()
    {
        var w = new PrefsWorld(stored: "Coins=-40");
        Assert.Equal(0, PrefsManager.GetCoins());
        Assert.Single(w.Warnings(), l => l.Contains("-40", StringComparison.Ordinal) && l.Contains("'Coins'", StringComparison.Ordinal));
        // Reading gives 0 but leaves the bad balance in the store; it is SetUpNewPrefs that writes
        // a 0 over it.
        Assert.Equal("Coins=-40", w.Dump());
    }

    /// <summary>
    /// On means absent or exactly 1. Any other number, such as 2, reads as off, so a test for "not
    /// zero" would break these rows.
    /// </summary>
    [Theory]
    [InlineData("Music", null, true)]
    [InlineData("Music", 1, true)]
    [InlineData("Music", 0, false)]
    [InlineData("Music", 2, false)]
    [InlineData("SFx", null, true)]
    [InlineData("SFx", 0, false)]
    [InlineData("SFx", 2, false)]
    public void Sound_switches_are_on_unless_stored_otherwise(string key, int? stored, bool on)
    {
        // A null row starts from a store without the key, which is the state before the player has
        // touched the switch.
        var w = new PrefsWorld(stored: stored is int v ? $"{key}={v}" : null);
        Assert.Equal(on, key == "Music" ? PrefsManager.GetMusicOnOff() : PrefsManager.GetSFxOnOff());
    }

    [Fact]
    public void Sound_switches_store_one_and_zero()
    {
        var w = new PrefsWorld();
        PrefsManager.SetMusicOnOff(false);
        PrefsManager.SetSFxOnOff(true);
        Assert.Equal("Music=0 SFx=1", w.Dump());
        Assert.False(PrefsManager.GetMusicOnOff());
        Assert.True(PrefsManager.GetSFxOnOff());
    }

    /// <summary>
    /// Presence decides whether SaveDidRate writes, but the value decides what GetDidRate answers.
    /// With DidRate=0 stored, the save therefore does nothing and the answer stays false.
    /// </summary>
    [Theory]
    [InlineData(null, false, "DidRate=1", true)]
    [InlineData("DidRate=0", false, "DidRate=0", false)]     // the write does not overwrite what is there
    [InlineData("DidRate=1", true, "DidRate=1", true)]
    public void DidRate_is_a_switch_written_only_when_absent(string? before, bool ratedBefore, string after, bool ratedAfter)
    {
        var w = new PrefsWorld(stored: before);
        Assert.Equal(ratedBefore, PrefsManager.GetDidRate());
        PrefsManager.SaveDidRate();
        Assert.Equal(after, w.Dump());
        Assert.Equal(ratedAfter, PrefsManager.GetDidRate());
    }

    [Fact]
    public void Tutorial_flags_count_by_presence_and_the_reset_forgets_only_the_first_tutorial()
    {
        var w = new PrefsWorld(stored: "ShowTutorial=0 ShowTutorial1=0");
        Assert.True(PrefsManager.GetShowTutorial());             // presence, whatever the value
        Assert.True(PrefsManager.GetShowTutorialGM(1));
        Assert.False(PrefsManager.GetShowTutorialGM(2));
        PrefsManager.SetShowTutorialGM(2);
        // The reset has to remove the key, since a stored 0 would still count as shown; the flags
        // of the two modes stay.
        PrefsManager.ResetShowTutorial();
        Assert.False(PrefsManager.GetShowTutorial());
        Assert.Equal("ShowTutorial1=0 ShowTutorial2=1", w.Dump());
        PrefsManager.SetShowTutorial();
        Assert.Equal("ShowTutorial=1 ShowTutorial1=0 ShowTutorial2=1", w.Dump());
    }

    [Fact]
    public void Numbers_live_under_their_own_keys()
    {
        var w = new PrefsWorld();
        PrefsManager.SetCoins(150);
        // Only mode 2 gets a score, so the 0 expected for mode 1 below shows that the modes do not
        // share a key.
        PrefsManager.SetHighScore(900, 2);
        PrefsManager.SetMaxBlockLastGame(7);
        PrefsManager.SetMaxBlockAllGames(11);
        PrefsManager.SetGameStateMaxBlock(3);
        PrefsManager.SetGameStateMinBlock(1);
        PrefsManager.SaveNotifPref(1);
        // Launch count and rate-ask count were not set, so they must be missing here, and they
        // read as 0 in the check that follows.
        Assert.Equal("Coins=150 GameStateMaxBlock=3 GameStateMinBlock=1 HighScore2=900 MaxBlockAllGames=11 MaxBlockLastGame=7 NotifPref=1", w.Dump());
        Assert.Equal((150, 0, 900, 7, 11, 3, 1, 1, 0, 0),
            (PrefsManager.GetCoins(), PrefsManager.GetHighScore(1), PrefsManager.GetHighScore(2), PrefsManager.GetMaxBlockLastGame(),
             PrefsManager.GetMaxBlockAllGames(), PrefsManager.GetGameStateMaxBlock(), PrefsManager.GetGameStateMinBlock(),
             PrefsManager.GetNotifPref(), PrefsManager.GetLaunchCount(), PrefsManager.GetRateAskCount()));
    }

    /// <summary>
    /// Without a board the flag falls to the key ending in 1. Only a stored 1 reads as true, so the
    /// 2 at the start gives false, and switching it off stores 0 instead of removing the key.
    /// </summary>
    [Fact]
    public void The_second_chance_flag_of_mode_one_is_used_before_there_is_a_board()
    {
        var w = new PrefsWorld(stored: "isRewardedShown1=2");
        Assert.False(PrefsManager.GetIsRewardedShown());
        PrefsManager.SetIsRewardedShown(true);
        Assert.True(PrefsManager.GetIsRewardedShown());
        PrefsManager.SetIsRewardedShown(false);
        Assert.Equal("isRewardedShown1=0", w.Dump());
    }
}
