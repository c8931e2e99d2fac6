/*
 * Provokes the two cases in which progress is not stored, a second open copy and a locked database
 * file, and checks the notice the player sees. Both use a real store folder on disk, because the
 * locking happens in the file. Time is stepped with RunUntil, whose number limits the wait, and a
 * notice must disappear again after ShownSeconds.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;
using Tallyglow.Tests.Store;

namespace Tallyglow.Tests.Shell;

/// <summary>The player is told on screen when progress cannot be saved, and when it can again.</summary>
public class SavingNoticeTests
{
    const string Notice = "SavingNotice";

    /// <summary>
    /// Gives an empty string while the notice is hidden, so a text comparison also fails when
    /// nothing is on screen.
    /// </summary>
    static string Shown(TestGame game) => game.IsVisible(Notice) ? game.TextOf("SavingNoticeText") : "";

    [Fact]
    public void A_second_copy_says_on_screen_that_it_plays_from_memory()
    {
        using var folder = new StoreFolder();
        using var first = folder.Open();
        // Opened while the first store still holds the folder, which makes this one the copy that
        // plays from memory.
        using var second = folder.Open();
        var game = TestGame.Start(store: second);
        game.RunUntil(() => game.IsVisible(Notice), 1, "the saving notice");
        Assert.Equal("Tallyglow is already open: progress here is not saved", Shown(game));
        game.Advance(SavingNotice.ShownSeconds + 0.1);
        Assert.False(game.IsVisible(Notice));
    }

    [Fact]
    public void Saving_that_fails_is_shown_once_and_again_when_it_works()
    {
        using var folder = new StoreFolder();
        var game = TestGame.StartPlaying(store: folder.Open());
        game.Advance(0.5);
        Assert.False(game.IsVisible(Notice));                       // all is well: nothing to say

        // another program holds the file's write lock for a while
        using (var other = RawStore.Connect(folder.StorePath, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite))
        {
            using (var begin = other.CreateCommand())
            {
                // BEGIN IMMEDIATE takes SQLite's write lock at once, without writing anything, so
                // the game's own saves fail while this transaction is open.
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }
            game.Offer(1);
            // The turn changes the board and so gives the game something to save, which brings the
            // failure to light.
            game.DropTurn(2, 4);
            game.RunUntil(() => game.IsVisible(Notice), 1, "the notice that saving fails");
            Assert.Equal("Progress cannot be saved right now", Shown(game));
            game.Offer(2);
            game.DropTurn(0, 2);                                    // failing again: no second notice
            game.Advance(SavingNotice.ShownSeconds + 0.1);
            Assert.False(game.IsVisible(Notice));
        }
        // Leaving the block closes the other connection and with it the lock. No further move is
        // made, so the game has to try saving again by itself within the 10 seconds.
        game.RunUntil(() => game.IsVisible(Notice), 10, "the notice that saving works again");
        Assert.Equal("Progress is saved again", Shown(game));
        // A failed save is temporary: the store must still be the one on disk and not have
        // switched to memory.
        Assert.True(game.Store.IsPersistent);
    }
}
