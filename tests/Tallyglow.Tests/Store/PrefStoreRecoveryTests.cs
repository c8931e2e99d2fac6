/*
 * Puts store files into the states that can go wrong and checks what opening them yields. The
 * tests spoil the folder while no store is open, then open one and look at the values it serves,
 * the files left beside it and the lines in the log. Seeding ends by clearing the log, so the
 * single line expected later comes from the open under test. A store that cannot be written has to
 * run from memory, with its reason in Problem, while one that was repaired has to be persistent
 * again.
 */
using System.Runtime.Versioning;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Store;

/// <summary>A damaged, unreadable, read-only or unreachable store file: the game always gets a store,
/// keeps what could be saved or read, and the log says what happened in one line.</summary>
public class PrefStoreRecoveryTests
{
    public static TheoryData<string> Damages => new()
    {
        "not a database",
        "garbage over the pages",
        "cut short",
        "someone else's database",
        "a prefs table of other columns",
    };

    /// <summary>
    /// Four bytes are less than the 32-byte header of a write-ahead log, so this can never pass as
    /// a real one. It is a field because the restore test compares against it later.
    /// </summary>
    static readonly byte[] JunkWal = [1, 2, 3, 4];

    /// <summary>
    /// Needs a seeded store that is closed, as two of the cases rework the bytes already there. A
    /// name without a case falls through and damages nothing, so an entry added to Damages needs
    /// one here too.
    /// </summary>
    static void Damage(StoreFolder folder, string damage)
    {
        var path = folder.StorePath;
        switch (damage)
        {
            case "not a database":
                // The bytes run 0, 7, 14 and wrap at 256, so the file lacks the text that an
                // SQLite file starts with.
                File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray());
                File.WriteAllBytes(path + "-wal", JunkWal);
                break;
            case "garbage over the pages":
            {
                var bytes = File.ReadAllBytes(path);
                Assert.True(bytes.Length > 3 * 4096, "the seeded store should span several pages");
                // The first 4096 bytes stay as they were, so the file still begins like a database
                // and the damage lies further in. The cast keeps the low byte: 4096 gives 0xA5,
                // 4097 gives 0xA4.
                for (var i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(0xA5 ^ i);
                File.WriteAllBytes(path, bytes);
                break;
            }
            case "cut short":
            {
                var bytes = File.ReadAllBytes(path);
                // The extra 100 bytes make the cut fall inside a page: 16384 bytes become 8292,
                // which is no multiple of 4096.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2 + 100)]);
                break;
            }
            case "someone else's database":
                // Without the delete the table would be added to the seeded store, which would
                // still hold its prefs.
                File.Delete(path);
                RawStore.Execute(path, "CREATE TABLE scores(id INTEGER PRIMARY KEY, points INTEGER)");
                break;
            case "a prefs table of other columns":
                File.Delete(path);
                // The file is sound and the table name is right, so only a look at the columns can
                // tell that it is unusable.
                RawStore.Execute(path, "CREATE TABLE prefs(name TEXT, value BLOB)");
                break;
        }
    }

    /// <summary>Enough keys for a store of several pages, with a backup of them written by a clean start.</summary>
    static void SeedWithBackup(StoreFolder folder)
    {
        // The 200 long values alone come to 12,490 characters, just over the 12,288 bytes that
        // Damage asks for. Shorter or fewer values would trip that check.
        folder.Seed(Enumerable.Range(0, 200).Select(i => ($"key{i:D3}", (object)(new string('v', 60) + i))).Append(("coins", 250)).ToArray());
        using (var clean = folder.Open()) Assert.True(clean.IsPersistent, clean.Problem);
        Assert.True(File.Exists(folder.StorePath + ".bak"));
        folder.Log.Clear();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_and_the_last_good_backup_restored(string damage)
    {
        using var folder = new StoreFolder();
        SeedWithBackup(folder);
        Damage(folder, damage);

        using (var store = folder.Open())
        {
            Assert.True(store.IsPersistent, store.Problem);
            Assert.Equal(250, store.GetInt("coins"));
            Assert.Equal(new string('v', 60) + 7, store.GetString("key007"));
            // Save is not called, so the reopened store below finds this only if disposing writes
            // it to the restored file.
            store.SetInt("after", 1);
        }

        var line = Assert.Single(folder.StoreLines());
        Assert.Contains("was damaged", line);
        Assert.Contains("restored the last good backup", line);
        // Journal files moved aside share the prefix, so they are filtered out before counting the
        // damaged stores.
        var aside = Assert.Single(folder.FilesStartingWith("prefs.db.corrupt-"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Matches(@"^prefs\.db\.corrupt-\d{8}-\d{6}$", aside);
        // A stale -wal beside the damaged file must not be replayed into the restored one.
        var wal = folder.StorePath + "-wal";
        // A -wal of the restored store's own may be there, so the content is compared and not just
        // the presence. Only the first kind of damage plants these bytes.
        Assert.False(File.Exists(wal) && File.ReadAllBytes(wal).SequenceEqual(JunkWal));

        folder.Log.Clear();
        using var reopened = folder.Open();                     // the repaired store opens cleanly
        Assert.Equal(1, reopened.GetInt("after"));
        Assert.DoesNotContain(folder.StoreLines(), l => l.Contains("warning", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_file_without_a_good_backup_gives_a_fresh_store(bool damagedBackup)
    {
        using var folder = new StoreFolder();
        SeedWithBackup(folder);
        if (damagedBackup) File.WriteAllText(folder.StorePath + ".bak", "not a database either");
        else File.Delete(folder.StorePath + ".bak");
        Damage(folder, "not a database");

        using var store = folder.Open();

        Assert.True(store.IsPersistent, store.Problem);
        Assert.Empty(store.Keys);
        var line = Assert.Single(folder.StoreLines());
        Assert.Contains("started a fresh store", line);
        // Comparing with the flag checks both ways: the phrase must appear for a damaged backup
        // and must not for a deleted one.
        Assert.Equal(damagedBackup, line.Contains("the backup is damaged too", StringComparison.Ordinal));
        store.SetInt("coins", 3);
        store.Save();
        // Read straight from the file: the new key is the only row, and its integer comes back as
        // a long.
        Assert.Equal([("coins", (object?)3L, (object?)null)], RawStore.Rows(folder.StorePath));
    }

    [Fact]
    public void An_empty_file_is_a_new_store_not_a_damaged_one()
    {
        using var folder = new StoreFolder();
        // No backup lies beside it. With one, an empty store would be restored from it instead.
        File.WriteAllBytes(folder.StorePath, []);

        using var store = folder.Open();

        Assert.True(store.IsPersistent, store.Problem);
        Assert.Empty(folder.FilesStartingWith("prefs.db.corrupt-"));
        Assert.DoesNotContain(folder.StoreLines(), l => l.Contains("warning", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        using var folder = new StoreFolder();
        var path = Path.Combine(folder.Root, "a", "b", "prefs.db");

        using (var store = PrefStore.Open(path, folder.Log))
        {
            Assert.True(store.IsPersistent, store.Problem);
            store.SetInt("coins", 1);
        }
        using var reopened = PrefStore.Open(path, folder.Log);
        Assert.Equal(1, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_gives_a_store_in_memory()
    {
        using var folder = new StoreFolder();
        var blocker = Path.Combine(folder.Root, "a-file");
        // A file stands where the path needs a folder, so creating "sub" below it fails whatever
        // the permissions are.
        File.WriteAllText(blocker, "");

        using var store = PrefStore.Open(Path.Combine(blocker, "sub", "prefs.db"), folder.Log);

        Assert.False(store.IsPersistent);
        Assert.Contains("cannot be created", store.Problem);
        store.SetInt("coins", 4);
        store.Save();
        Assert.Equal(4, store.GetInt("coins"));
        Assert.Contains("kept in memory only", Assert.Single(folder.StoreLines()));
    }

    [LinuxFact, SupportedOSPlatform("linux")]
    public void A_read_only_file_gives_a_store_in_memory_with_the_saved_values()
    {
        using var folder = new StoreFolder();
        folder.Seed(("coins", 12), ("name", "ada"));
        File.SetUnixFileMode(folder.StorePath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The folder is opened to everyone, so the refusal can only come from the mode of the
        // file.
        File.SetUnixFileMode(folder.Root, (UnixFileMode)0b111_111_111);
        AsOrdinaryUser.AssertReadOnly(folder.StorePath);

        AssertRunsFromMemoryWithSavedValues(folder);
    }

    [LinuxFact, SupportedOSPlatform("linux")]
    public void A_read_only_folder_gives_a_store_in_memory_with_the_saved_values()
    {
        using var folder = new StoreFolder();
        folder.Seed(("coins", 12), ("name", "ada"));
        // Read and enter but no write, for everyone: the file keeps its own mode, but nothing can
        // be created beside it, such as the journal SQLite needs.
        File.SetUnixFileMode(folder.Root, (UnixFileMode)0b101_101_101);
        AsOrdinaryUser.AssertReadOnly(folder.Root);

        AssertRunsFromMemoryWithSavedValues(folder);
    }

    /// <summary>
    /// Call this after the modes are set. It takes the file's bytes first, so that the 13 written
    /// in memory can be shown never to have reached the file, which still holds 12.
    /// </summary>
    static void AssertRunsFromMemoryWithSavedValues(StoreFolder folder)
    {
        folder.Log.Clear();
        var before = File.ReadAllBytes(folder.StorePath);
        // Opening, writing and closing all happen inside the delegate, as the using ends there.
        // The returned 0 is not used.
        AsOrdinaryUser.Run(() =>
        {
            using var store = folder.Open();
            Assert.False(store.IsPersistent);
            Assert.Contains("cannot write", store.Problem);
            Assert.Equal(12, store.GetInt("coins"));
            Assert.Equal("ada", store.GetString("name"));
            store.SetInt("coins", 13);                          // play goes on in memory
            store.Save();
            Assert.Equal(13, store.GetInt("coins"));
            return 0;
        });
        Assert.Contains("kept in memory only", Assert.Single(folder.StoreLines()));
        Assert.Equal(before, File.ReadAllBytes(folder.StorePath));
        Assert.Empty(folder.FilesStartingWith("prefs.db.corrupt-"));
    }
}
