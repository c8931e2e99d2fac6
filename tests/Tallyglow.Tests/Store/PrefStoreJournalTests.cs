using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Store;

/// <summary>
/// A journal or a backup that does not go with the store beside it: a crash's journal beside a copy
/// put back is never replayed into it, while a crash's journal beside its own store always is; a backup
/// newer than the store is kept before a new one is written.
/// </summary>
public class PrefStoreJournalTests
{
    /// <summary>The store with its journal as a crash would leave them, copied while it is open.</summary>
    static (string db, string wal) CrashCopy(StoreFolder folder, string name)
    {
        var db = Path.Combine(folder.Root, name + ".db");
        File.Copy(folder.StorePath, db);
        File.Copy(folder.StorePath + "-wal", db + "-wal");
        return (db, db + "-wal");
    }

    static void Turns(PrefStore store, int from, int count)
    {
        for (int turn = from; turn < from + count; turn++)
        {
            for (int i = 0; i < 45; i++) store.SetString($"cell{i:D2}", ((turn + i) % 9).ToString(CultureInfo.InvariantCulture));
            store.SetInt("coins", turn);
            store.Save();
        }
    }

    [Theory]
    [InlineData(3)]     // one generation of the journal
    [InlineData(80)]    // the journal checkpointed and begun again many times
    public void A_crash_journal_replays_into_its_own_store_and_never_into_a_copy_put_back(int turns)
    {
        using var folder = new StoreFolder();
        using (var first = folder.Open()) Turns(first, 1, 1);
        var copy = Path.Combine(folder.Root, "copy.db");
        File.Copy(folder.StorePath, copy);                      // the player keeps a copy, as the README says

        var store = folder.Open();
        Turns(store, 100, turns);
        var (crashDb, crashWal) = CrashCopy(folder, "crash");
        store.Dispose();

        // its own store: the journal's commits come back
        using (var own = new StoreFolder())
        {
            File.Copy(crashDb, own.StorePath);
            File.Copy(crashWal, own.StorePath + "-wal");
            using var reopened = own.Open();
            Assert.True(reopened.IsPersistent, reopened.Problem);
            Assert.Equal(100 + turns - 1, reopened.GetInt("coins"));
            Assert.DoesNotContain(own.StoreLines(), l => l.Contains("another copy", StringComparison.Ordinal));
        }

        // the copy put back with cp beside the crash's journal: the copy as it was, the journal aside
        using (var putBack = new StoreFolder())
        {
            File.Copy(copy, putBack.StorePath);
            File.Copy(crashWal, putBack.StorePath + "-wal");
            using var reopened = putBack.Open();
            Assert.True(reopened.IsPersistent, reopened.Problem);
            Assert.Equal(1, reopened.GetInt("coins"));
            Assert.Equal("1", reopened.GetString("cell00"));
            Assert.Single(putBack.StoreLines(), l => l.Contains("belongs to another copy", StringComparison.Ordinal));
            Assert.Single(putBack.FilesStartingWith("prefs.db-wal.foreign-"));
            Assert.Equal("ok", RawStore.Scalar(putBack.StorePath, "PRAGMA integrity_check"));
        }
    }

    [Fact]
    public void A_crash_journal_of_a_session_that_opened_beside_a_reader_still_replays()
    {
        using var folder = new StoreFolder();
        using (var first = folder.Open()) Turns(first, 1, 1);

        // a reader (the sqlite3 shell, a second copy reading) sits in the journal while the game opens
        PrefStore store;
        using (var reader = RawStore.Connect(folder.StorePath))
        {
            using var command = reader.CreateCommand();
            command.CommandText = "BEGIN; SELECT count(*) FROM prefs;";
            command.ExecuteScalar();
            using (var busy = RawStore.Connect(folder.StorePath, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite))
            {
                using var write = busy.CreateCommand();
                write.CommandText = "INSERT INTO prefs(key, int_value) VALUES ('other', 1)";
                write.ExecuteNonQuery();
            }
            store = folder.Open();
            Turns(store, 100, 3);
        }
        var (crashDb, crashWal) = CrashCopy(folder, "crash");
        store.Dispose();
        using var own = new StoreFolder();
        File.Copy(crashDb, own.StorePath);
        File.Copy(crashWal, own.StorePath + "-wal");
        using var reopened = own.Open();
        Assert.Equal(102, reopened.GetInt("coins"));
        Assert.DoesNotContain(own.StoreLines(), l => l.Contains("another copy", StringComparison.Ordinal));
    }

    [Fact]
    public void A_backup_newer_than_the_store_is_kept_before_the_next_one_is_written()
    {
        using var folder = new StoreFolder();
        using (var first = folder.Open()) first.SetInt("coins", 5);
        var copy = Path.Combine(folder.Root, "copy.db");
        File.Copy(folder.StorePath, copy);
        using (var second = folder.Open()) second.SetInt("coins", 9);   // its backup holds the 5
        Assert.Empty(folder.FilesStartingWith("prefs.db.bak-"));        // an ordinary start keeps nothing aside
        using (var third = folder.Open()) Assert.Equal(9, third.GetInt("coins"));
        Assert.Empty(folder.FilesStartingWith("prefs.db.bak-"));

        File.Copy(copy, folder.StorePath, overwrite: true);            // an older copy put back
        folder.Log.Clear();
        using (var reopened = folder.Open()) Assert.Equal(5, reopened.GetInt("coins"));
        var kept = Assert.Single(folder.FilesStartingWith("prefs.db.bak-"));
        Assert.Single(folder.StoreLines(), l => l.Contains("is newer than", StringComparison.Ordinal));
        Assert.Contains(("coins", (object?)9L, (object?)null), RawStore.Rows(Path.Combine(folder.Root, kept)));
        Assert.True(File.Exists(folder.StorePath + ".bak"));
    }

    [LinuxFact]
    public void A_folder_is_flushed_after_its_renames_and_a_missing_one_is_said_so()
    {
        using var folder = new StoreFolder();
        Assert.True(FolderFlush.Of(folder.StorePath));
        Assert.False(FolderFlush.Of(Path.Combine(folder.Root, "gone", "prefs.db")));
    }
}
