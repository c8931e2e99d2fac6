/*
 * Checks PrefStore from two sides: through its own getters, and through a raw SQLite connection to
 * the same file, which shows a row as key, integer and text. Setters change what the getters
 * return at once, while the file changes at CommitIfDirty, Save or Dispose. The locking tests hold
 * the file with a second store or an open transaction and follow IsPersistent, Problem and the
 * log. The hand-edit cases work the other way round, writing a raw row first and then opening the
 * store on it.
 */
using Microsoft.Data.Sqlite;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Store;

/// <summary>When writes reach the file, what the file looks like from outside, and what happens when
/// someone else holds it.</summary>
public class PrefStoreFileTests
{
    [Fact]
    public void Writes_reach_the_file_at_the_end_of_a_frame_that_wrote_and_at_a_save()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        Assert.Equal("wal", RawStore.Scalar(folder.StorePath, "PRAGMA journal_mode"));

        store.SetInt("coins", 10);
        Assert.Empty(RawStore.Rows(folder.StorePath));          // reads come from memory until then
        store.CommitIfDirty();
        Assert.Equal([("coins", (object?)10L, (object?)null)], RawStore.Rows(folder.StorePath));

        store.SetString("coins", "ten");
        store.Save();
        // A key holds one kind of value: writing a text empties the integer column, or the old 10
        // would still win when the row is read.
        Assert.Equal([("coins", (object?)null, (object?)"ten")], RawStore.Rows(folder.StorePath));

        store.SetString("other", "x");
        store.DeleteKey("coins");
        store.CommitIfDirty();
        Assert.Equal([("other", (object?)null, (object?)"x")], RawStore.Rows(folder.StorePath));

        store.DeleteAll();
        store.CommitIfDirty();
        Assert.Empty(RawStore.Rows(folder.StorePath));

        store.SetInt("last", 1);
        // The using declaration disposes the store again when the test ends, so a second Dispose
        // must do no harm.
        store.Dispose();                                        // closing commits what is pending
        Assert.Equal([("last", (object?)1L, (object?)null)], RawStore.Rows(folder.StorePath));
    }

    [Fact]
    public void A_second_copy_of_the_game_runs_from_memory_and_leaves_the_first_ones_file_alone()
    {
        using var folder = new StoreFolder();
        using var first = folder.Open();
        first.SetInt("coins", 5);
        first.Save();

        using (var second = folder.Open())
        {
            Assert.False(second.IsPersistent);
            Assert.Contains("another copy of Tallyglow is using", second.Problem);
            Assert.Equal(5, second.GetInt("coins"));            // it still sees the progress so far
            second.SetInt("coins", 99);
            second.SetInt("intruder", 1);
            // Saving a store kept in memory must neither throw nor touch the file; the reads at
            // the end check that coins is still 5 and intruder is absent.
            second.Save();
        }
        Assert.Single(folder.StoreLines(), l => l.Contains("another copy of Tallyglow", StringComparison.Ordinal)
            && l.Contains("kept in memory only", StringComparison.Ordinal));

        first.SetInt("gems", 2);
        first.Save();
        Assert.True(first.IsPersistent, first.Problem);
        // Closed before the reopening, or the new store would itself be a second copy and run from
        // memory.
        first.Dispose();

        using var after = folder.Open();                        // the lock went with the first copy
        Assert.True(after.IsPersistent, after.Problem);
        Assert.Equal(5, after.GetInt("coins"));
        Assert.Equal(2, after.GetInt("gems"));
        Assert.False(after.HasKey("intruder"));
    }

    [Fact]
    public void A_write_lock_held_by_another_program_gives_a_store_in_memory_with_the_values_read()
    {
        using var folder = new StoreFolder();
        folder.Seed(("coins", 7), ("name", "ada"));
        using var other = RawStore.Connect(folder.StorePath, SqliteOpenMode.ReadWrite);
        // A transaction that is not deferred takes SQLite's write lock at once, without waiting
        // for a first write, and others can still read, which is how the store gets its values.
        using var hold = other.BeginTransaction(deferred: false);

        using var store = folder.Open();

        Assert.False(store.IsPersistent);
        Assert.Contains("locked by another program", store.Problem);
        Assert.Equal(7, store.GetInt("coins"));
        Assert.Equal("ada", store.GetString("name"));
        Assert.Single(folder.StoreLines(), l => l.Contains("locked by another program", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lock_taken_by_another_program_makes_the_store_busy_and_the_changes_wait_for_it()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        store.SetInt("kept", 1);
        store.Save();
        folder.Log.Clear();

        using (var other = RawStore.Connect(folder.StorePath, SqliteOpenMode.ReadWrite))
        using (var hold = other.BeginTransaction(deferred: false))
        {
            store.SetInt("coins", 40);
            store.Save();
            Assert.False(store.IsPersistent);
            Assert.Contains("locked by another program", store.Problem);
            store.SetString("name", "bo");
            // frames go on while the lock is held: the store keeps retrying, and says so once
            for (var frame = 0; frame < 3 * PrefStore.MaxRetryFrames; frame++) store.CommitIfDirty();
            store.Save();
            Assert.False(store.IsPersistent);
            Assert.Equal(40, store.GetInt("coins"));
            Assert.Equal("bo", store.GetString("name"));
            // However many tries failed in the loop, one line is logged.
            Assert.Single(folder.StoreLines());
            // The raw read sees just the row committed before the lock, though the store itself
            // already answers with 40 and bo.
            Assert.Equal([("kept", (object?)1L, (object?)null)], RawStore.Rows(folder.StorePath));
        }

        // The lock may go just after a failed try, so the store gets up to MaxRetryFrames + 1
        // calls to try again; the loop ends early once it is persistent.
        for (var frame = 0; frame <= PrefStore.MaxRetryFrames && !store.IsPersistent; frame++) store.CommitIfDirty();

        Assert.True(store.IsPersistent, store.Problem);
        Assert.Null(store.Problem);
        Assert.Equal(2, folder.StoreLines().Length);            // the failure, then the recovery
        Assert.Contains("works again", folder.StoreLines()[1]);
        Assert.Equal(
            [("coins", (object?)40L, (object?)null), ("kept", 1L, null), ("name", null, "bo")],
            RawStore.Rows(folder.StorePath));
    }

    [Fact]
    public void Changes_that_cannot_be_saved_at_close_are_named_in_the_log()
    {
        using var folder = new StoreFolder();
        // No using here: the test closes the store itself while the lock is still held.
        var store = folder.Open();
        store.SetInt("kept", 1);
        // Saving kept first leaves two unsaved keys, the number the log line must give.
        store.Save();
        using var other = RawStore.Connect(folder.StorePath, SqliteOpenMode.ReadWrite);
        using var hold = other.BeginTransaction(deferred: false);
        store.SetInt("Coins", 40);
        store.SetString("name", "bo");
        folder.Log.Clear();

        store.Dispose();

        var line = folder.StoreLines().Last();
        Assert.Contains("could not save", line);
        Assert.Contains("2 keys ('Coins', 'name')", line);
        Assert.Contains("locked by another program", line);
    }

    [Fact]
    public void The_journal_beside_the_store_stays_small()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        var text = new string('x', 300);
        for (var save = 0; save < 1500; save++)
        {
            // The save number at the end makes each text new, so each save writes 49 values of
            // over 300 characters, some 22 MB over the 1500 saves.
            for (var i = 0; i < 49; i++) store.SetString($"k{i:D2}", text + save);
            store.Save();
        }
        Assert.True(store.IsPersistent, store.Problem);
        // SQLite's own default would let it grow to a thousand pages (4 MB) before a checkpoint
        var wal = new FileInfo(folder.StorePath + "-wal").Length;
        // The limit is 163,840 bytes, the text of about eleven saves. The file is measured while
        // the store is open, since SQLite normally removes the journal when the last connection
        // closes.
        Assert.True(wal <= 160 * 1024, $"the journal holds {wal} bytes");
    }

    /// <summary>Rows as a player or a tool might leave them: the stored columns, what the key reads
    /// as (an int, a text, or null for "missing"), and whether the start logs the row as odd.</summary>
    public static TheoryData<string, object?, object?, object?, bool> HandEditedRows => new()
    {
        { "an integer", 5L, null, 5, false },
        { "a text", null, "x", "x", false },
        { "both columns: the integer wins", 5L, "x", 5, false },
        { "a number beyond 32 bits is clamped", 5_000_000_000L, null, int.MaxValue, true },
        { "a negative one too", -5_000_000_000L, null, int.MinValue, true },
        { "neither column", null, null, null, true },
        { "a text in the integer column", "abc", null, null, true },
        { "a number stored as text reads as that number", null, "500", 500, false },
        { "a number as text in the integer column", "42", null, 42, false },
        { "a fraction in the integer column", 1.5, null, null, true },
    };

    [Theory]
    [MemberData(nameof(HandEditedRows))]
    public void A_hand_edited_row_reads_soundly(string name, object? intValue, object? textValue, object? reads, bool logged)
    {
        _ = name;
        using var folder = new StoreFolder();
        // Seeding with no rows still leaves the prefs table that the insert below needs.
        folder.Seed();
        using (var connection = RawStore.Connect(folder.StorePath, SqliteOpenMode.ReadWrite))
        using (var insert = connection.CreateCommand())
        {
            insert.CommandText = "INSERT INTO prefs(key, int_value, text_value) VALUES ('edited', $i, $t)";
            // SQL NULL has to be passed as DBNull; a plain null parameter value is refused.
            insert.Parameters.AddWithValue("$i", intValue ?? DBNull.Value);
            insert.Parameters.AddWithValue("$t", textValue ?? DBNull.Value);
            insert.ExecuteNonQuery();
        }
        folder.Log.Clear();

        using var store = folder.Open();

        Assert.True(store.IsPersistent, store.Problem);
        // The type of the expected value picks the getter: 5,000,000,000 expects the int
        // 2,147,483,647, a text goes to GetString, and null means the key must count as missing.
        switch (reads)
        {
            case int i: Assert.Equal(i, store.GetInt("edited")); break;
            case string t: Assert.Equal(t, store.GetString("edited")); break;
            default: Assert.False(store.HasKey("edited")); break;
        }
        // Compared both ways: an odd row must be named in the log, and a sound one must not be.
        Assert.Equal(logged, folder.StoreLines().Any(l => l.Contains("odd rows", StringComparison.Ordinal) && l.Contains("'edited'", StringComparison.Ordinal)));

        store.SetString("edited", "repaired");                  // and the key can be written again
        store.Dispose();
        Assert.Equal([("edited", (object?)null, (object?)"repaired")], RawStore.Rows(folder.StorePath));
    }
}
