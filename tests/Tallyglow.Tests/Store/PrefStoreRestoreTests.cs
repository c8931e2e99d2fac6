/*
 * Follows the .bak file through restores, interrupted restores, erases and links. Most tests seed
 * a store whose backup is known to be complete, close it, rearrange the files by hand and open it
 * again, since the open is where a restore happens. They then check the values, the one log line
 * and whether the backup was left alone. A restoring session must not replace the backup, while
 * the next clean open does, so the order of closing, counting and reopening matters throughout.
 * The last tests cover a table without a key constraint, a linked store and paths that are no
 * files.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Store;

/// <summary>The backup beside the store: what brings it back, what may replace it, and the states a
/// crash can leave halfway through a restore.</summary>
public class PrefStoreRestoreTests
{
    /// <summary>
    /// 65 numbered keys, key00 to key64, and "Coins". Log texts and row counts are checked against
    /// this number.
    /// </summary>
    const int Keys = 66;

    /// <summary>A store of <see cref="Keys"/> keys, opened cleanly once more so its backup holds them all.</summary>
    static void SeedWithBackup(StoreFolder folder)
    {
        folder.Seed(Enumerable.Range(0, Keys - 1).Select(i => ($"key{i:D2}", (object)("value" + i))).Append(("Coins", 250)).ToArray());
        using (var clean = folder.Open()) Assert.True(clean.IsPersistent, clean.Problem);
        // The later tests mean little if the backup is incomplete, so its rows are counted before
        // anything is spoiled.
        Assert.Equal(Keys, BackupKeys(folder));
        folder.Log.Clear();
    }

    /// <summary>
    /// Reads the backup as a database of its own, without opening a PrefStore, which might restore
    /// or back up and so change what is being counted.
    /// </summary>
    static int BackupKeys(StoreFolder folder) => RawStore.Rows(folder.StorePath + ".bak").Count;

    /// <summary>
    /// The exact count shows that no key was lost or added, and one integer and one text stand for
    /// the values.
    /// </summary>
    static void AssertHoldsTheBackup(PrefStore store)
    {
        Assert.True(store.IsPersistent, store.Problem);
        Assert.Equal(Keys, store.Keys.Count());
        Assert.Equal(250, store.GetInt("Coins"));
        Assert.Equal("value7", store.GetString("key07"));
    }

    [Theory]
    [InlineData("no bytes", "is empty")]
    [InlineData("no tables", "is empty")]
    [InlineData("missing", "is missing")]
    [InlineData("missing, with an old journal beside it", "is missing")]
    public void An_empty_or_missing_store_beside_a_backup_is_restored_from_it(string state, string said)
    {
        using var folder = new StoreFolder();
        SeedWithBackup(folder);
        var path = folder.StorePath;
        switch (state)
        {
            case "no bytes":
                File.WriteAllBytes(path, []);
                break;
            case "no tables":
                File.Delete(path);
                RawStore.Execute(path, "PRAGMA user_version = 7");
                break;
            case "missing":
                File.Delete(path);
                break;
            case "missing, with an old journal beside it":
                File.Delete(path);
                // This journal belongs to no store any more, and the restored file must not pick
                // it up.
                File.WriteAllBytes(path + "-wal", [1, 2, 3, 4]);
                break;
        }

        using (var store = folder.Open())
        {
            AssertHoldsTheBackup(store);
            // Makes the restored store differ from its backup: 67 keys against 66. The backup must
            // still count 66 after this session and 67 after the next one.
            store.SetInt("after", 1);
        }

        var line = Assert.Single(folder.StoreLines());
        Assert.Contains($"{said}; restored the last good backup ({Keys} keys)", line);
        Assert.Contains("To start afresh, quit and delete prefs.db with its -wal, -shm and .bak files", line);
        Assert.Equal(Keys, BackupKeys(folder));              // the restore did not replace the backup

        folder.Log.Clear();
        using (var reopened = folder.Open())                   // the restored store opens cleanly
        {
            Assert.Equal(1, reopened.GetInt("after"));
            Assert.Equal(Keys + 1, reopened.Keys.Count());
        }
        Assert.DoesNotContain(folder.StoreLines(), l => l.Contains("warning", StringComparison.Ordinal));
        Assert.Equal(Keys + 1, BackupKeys(folder));          // and a clean start backs up as before
    }

    /// <summary>The files as a kill leaves them at each step of moving a damaged store aside and
    /// putting the backup in its place.</summary>
    public static TheoryData<string> CrashStates => new()
    {
        "the journal moved aside, the store not yet",
        "the store moved aside, its journal not yet",
        "both moved aside, the backup not yet copied",
        "the backup half copied",
        "the backup copied, not yet in place",
    };

    [Theory]
    [MemberData(nameof(CrashStates))]
    public void A_restore_cut_short_by_a_crash_is_finished_at_the_next_start(string state)
    {
        using var folder = new StoreFolder();
        SeedWithBackup(folder);
        var path = folder.StorePath;
        // Has the form of the names the store gives to damaged files, as a real interrupted move
        // would have left it.
        var aside = path + ".corrupt-20260101-120000";
        var junk = Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, junk);                        // the damaged store
        File.WriteAllBytes(path + "-wal", [9, 9, 9, 9]);       // and its journal
        // Taken before the files are moved. It supplies the half and the full copy below, and the
        // final comparison.
        var backup = File.ReadAllBytes(path + ".bak");
        // Each case starts from the damaged store and its journal, both in place, and carries out
        // only the moves made before the kill.
        switch (state)
        {
            case "the journal moved aside, the store not yet":
                File.Move(path + "-wal", aside + "-wal");
                break;
            case "the store moved aside, its journal not yet":
                File.Move(path, aside);
                break;
            case "both moved aside, the backup not yet copied":
                File.Move(path + "-wal", aside + "-wal");
                File.Move(path, aside);
                break;
            case "the backup half copied":
                File.Move(path + "-wal", aside + "-wal");
                File.Move(path, aside);
                // Half a copy must not be taken for a finished one. All 66 keys come back only if
                // the next start goes to the .bak file again.
                File.WriteAllBytes(path + ".restoring", backup[..(backup.Length / 2)]);
                break;
            case "the backup copied, not yet in place":
                File.Move(path + "-wal", aside + "-wal");
                File.Move(path, aside);
                File.WriteAllBytes(path + ".restoring", backup);
                break;
        }

        using (var store = folder.Open()) AssertHoldsTheBackup(store);

        Assert.Contains("restored the last good backup", Assert.Single(folder.StoreLines()));
        // Compared before the store is opened again, because a clean open writes a new backup and
        // the bytes could then differ.
        Assert.Equal(backup, File.ReadAllBytes(path + ".bak"));
        Assert.False(File.Exists(path + ".restoring"));
        // The second open finds no leftovers to work from, so it shows that the restored file
        // stands on its own.
        using var reopened = folder.Open();
        AssertHoldsTheBackup(reopened);
    }

    [Fact]
    public void A_fresh_store_after_a_damaged_one_leaves_a_damaged_backup_as_it_was()
    {
        using var folder = new StoreFolder();
        SeedWithBackup(folder);
        File.WriteAllText(folder.StorePath + ".bak", "not a database either");
        // Neither file can supply values now, so a fresh store is the only way on.
        File.WriteAllBytes(folder.StorePath, []);

        using (var store = folder.Open())
        {
            Assert.True(store.IsPersistent, store.Problem);
            Assert.Empty(store.Keys);
        }

        Assert.Contains("its backup is damaged; started a fresh store", Assert.Single(folder.StoreLines()));
        // Read after the store was closed, so neither the open nor the close has written over the
        // damaged backup.
        Assert.Equal("not a database either", File.ReadAllText(folder.StorePath + ".bak"));
    }

    [Fact]
    public void Erasing_with_the_backup_leaves_nothing_to_restore_and_a_plain_erase_keeps_it()
    {
        using var folder = new StoreFolder();
        SeedWithBackup(folder);

        using (var store = folder.Open())
        {
            store.DeleteAll();                                 // the one-time reorganisation's erase
            store.Save();
            Assert.True(File.Exists(folder.StorePath + ".bak"));
            // Leaves a key in the store, so the second session has something to erase.
            store.SetInt("Coins", 1);
        }
        using (var store = folder.Open())
        {
            store.DeleteAllWithBackup();                       // the developer's erase
            Assert.True(File.Exists(folder.StorePath + ".bak")); // gone only once the erase is saved
            store.Save();
            Assert.False(File.Exists(folder.StorePath + ".bak"));
        }
        folder.Log.Clear();

        // A missing store would normally be restored from its backup, as the "missing" case above
        // shows. With the backup erased too, the open has to start empty.
        File.Delete(folder.StorePath);
        using var after = folder.Open();
        Assert.True(after.IsPersistent, after.Problem);
        Assert.Empty(after.Keys);
        Assert.DoesNotContain(folder.StoreLines(), l => l.Contains("restored", StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_without_a_key_constraint_is_rebuilt_with_one_row_per_key()
    {
        using var folder = new StoreFolder();
        // Nothing here stops a key from occurring twice. "Coins" has two integers, and "Music" has
        // an integer followed by a text.
        RawStore.Execute(folder.StorePath,
            "CREATE TABLE prefs(key TEXT, int_value INTEGER, text_value TEXT); " +
            "INSERT INTO prefs VALUES ('Coins', 100, NULL), ('name', NULL, 'ada'), ('Coins', 500, NULL), ('Music', 1, NULL), ('Music', NULL, 'on')");

        using (var store = folder.Open())
        {
            Assert.True(store.IsPersistent, store.Problem);
            Assert.Equal(500, store.GetInt("Coins"));          // the last row of a key wins, as reads did
            Assert.Equal("on", store.GetString("Music"));
            Assert.Equal("ada", store.GetString("name"));
            // Writes to a key that had two rows. The row check below would show a second "Coins"
            // row if the rebuild had left one.
            store.SetInt("Coins", 510);
        }

        var line = Assert.Single(folder.StoreLines(), l => l.Contains("warning", StringComparison.Ordinal));
        Assert.Contains("had no key constraint", line);
        Assert.Contains("5 rows, 3 keys", line);
        // The winning row is kept whole and not merged: "Music" has the text "on" and a null
        // integer, although its first row held 1.
        Assert.Equal(
            [("Coins", (object?)510L, (object?)null), ("Music", null, "on"), ("name", null, "ada")],
            RawStore.Rows(folder.StorePath));
        // SQLite keeps a unique index for a primary key or unique constraint on a text column, so
        // a count of one shows that the rebuilt table has its constraint. The column name is
        // quoted because it is also a keyword.
        Assert.Equal(1L, RawStore.Scalar(folder.StorePath, "SELECT count(*) FROM pragma_index_list('prefs') WHERE \"unique\" = 1"));
    }

    [LinuxFact, SupportedOSPlatform("linux")]
    public void A_store_behind_a_link_keeps_its_lock_backup_and_damaged_copies_beside_the_real_file()
    {
        using var folder = new StoreFolder();
        var real = Directory.CreateDirectory(Path.Combine(folder.Root, "real")).FullName;
        var target = Path.Combine(real, "store.db");
        // The target is relative and is resolved from the folder of the link. It does not exist
        // yet, so the link dangles until the seeding creates the real file.
        File.CreateSymbolicLink(folder.StorePath, Path.Combine("real", "store.db"));
        folder.Seed(("Coins", 250));

        using (var store = folder.Open())
        {
            Assert.True(store.IsPersistent, store.Problem);
            Assert.True(File.Exists(target + ".lock"));     // held while the store is open
        }
        Assert.True(File.Exists(target + ".bak"));
        Assert.False(File.Exists(folder.StorePath + ".bak"));

        // Written to the target directly, so the link itself stays out of the damage.
        File.WriteAllBytes(target, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray());
        using (var store = folder.Open()) Assert.Equal(250, store.GetInt("Coins"));

        // LinkTarget is null for an ordinary file, so this fails if the restore put a file in
        // place of the link.
        Assert.NotNull(new FileInfo(folder.StorePath).LinkTarget);  // the link is still a link
        // The pattern would also match journals moved aside, so a single hit means that only the
        // main file was moved.
        Assert.Single(Directory.GetFiles(real, "store.db.corrupt-*"));
        Assert.Empty(folder.FilesStartingWith("prefs.db.corrupt-"));
    }

    [LinuxFact, SupportedOSPlatform("linux")]
    public void A_store_path_that_is_no_file_gives_a_store_in_memory_at_once()
    {
        using var folder = new StoreFolder();
        var pipe = Path.Combine(folder.Root, "pipe.db");
        // The wait matters: until the command has ended the pipe may not be there, and the open
        // would find a missing path instead.
        using (var mkfifo = Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit();
        var dir = Directory.CreateDirectory(Path.Combine(folder.Root, "dir.db")).FullName;

        foreach (var (path, kind) in new[] { (pipe, "a named pipe"), (dir, "a directory"), ("/dev/null", "a character device") })
        {
            // The three paths share one log, so it is emptied for each to let the single-line
            // check count one open only.
            folder.Log.Clear();
            using var store = PrefStore.Open(path, folder.Log);   // a pipe would wait here for a writer
            Assert.False(store.IsPersistent);
            Assert.Contains($"is {kind}, not a store file", Assert.Single(folder.StoreLines()));
        }
    }
}
