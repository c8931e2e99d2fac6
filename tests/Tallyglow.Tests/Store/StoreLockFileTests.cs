using System.Runtime.Versioning;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Store;

/// <summary>The lock file beside the store: held while the game runs, gone after a clean exit, and
/// never held by two copies at once, also when one is closing as the other starts.</summary>
public class StoreLockFileTests
{
    [Fact]
    public void A_clean_close_takes_the_lock_file_away_and_the_next_start_locks_afresh()
    {
        using var folder = new StoreFolder();
        var lockPath = folder.StorePath + ".lock";
        using (var first = folder.Open())
        {
            Assert.True(first.IsPersistent, first.Problem);
            Assert.True(File.Exists(lockPath));
            using var second = folder.Open();
            Assert.Contains("another copy of Tallyglow is using", second.Problem);
        }
        // macOS keeps it: no check there that the path still names a locked file
        if (!OperatingSystem.IsMacOS()) Assert.False(File.Exists(lockPath), "the lock file is still there after a clean close");

        using var again = folder.Open();
        Assert.True(again.IsPersistent, again.Problem);
        Assert.True(File.Exists(lockPath));
    }

    [Fact]
    public void A_lock_file_left_by_a_crash_is_taken_over()
    {
        using var folder = new StoreFolder();
        folder.Seed(("coins", 3));
        File.WriteAllText(folder.StorePath + ".lock", "");          // a crash leaves the file, and no lock on it

        using var store = folder.Open();

        Assert.True(store.IsPersistent, store.Problem);
        Assert.Equal(3, store.GetInt("coins"));
    }

    [LinuxFact, SupportedOSPlatform("linux")]
    public void A_lock_on_a_file_the_path_no_longer_names_is_known_for_what_it_is()
    {
        using var folder = new StoreFolder();
        var lockPath = folder.StorePath + ".lock";
        // a copy that opened the file just before the closing copy deleted it, and locked it just after
        using var late = StoreLockFile.Take(lockPath);
        Assert.True(StoreLockFile.SameFile(late.SafeFileHandle, lockPath));

        File.Delete(lockPath);
        Assert.False(StoreLockFile.SameFile(late.SafeFileHandle, lockPath));

        // meanwhile a third copy made a new lock file and holds it: the late copy must not count as a holder
        using var third = StoreLockFile.Take(lockPath);
        Assert.True(StoreLockFile.SameFile(third.SafeFileHandle, lockPath));
        Assert.False(StoreLockFile.SameFile(late.SafeFileHandle, lockPath));
    }

    [LinuxFact, SupportedOSPlatform("linux")]
    public void A_copy_whose_lock_file_went_while_it_locked_it_tries_again_and_finds_the_new_holder()
    {
        using var folder = new StoreFolder();
        var lockPath = folder.StorePath + ".lock";
        FileStream? third = null;
        try
        {
            // just as this copy locks the file, a closing copy deletes it and a third copy locks a new one
            var taken = 0;
            // without the check it would hold a lock on the deleted file beside the third copy's; with it, it
            // opens the path again and finds that lock taken, as a second copy should
            Assert.ThrowsAny<IOException>(() => StoreLockFile.Take(lockPath, () =>
            {
                if (taken++ > 0) return;
                File.Delete(lockPath);
                third = StoreLockFile.Take(lockPath);
            }).Dispose());
            Assert.True(StoreLockFile.SameFile(third!.SafeFileHandle, lockPath));
        }
        finally
        {
            third?.Dispose();
        }
    }

    [LinuxFact, SupportedOSPlatform("linux")]
    public void A_closing_copy_deletes_only_its_own_lock_file()
    {
        using var folder = new StoreFolder();
        var lockPath = folder.StorePath + ".lock";
        var first = StoreLockFile.Take(lockPath);
        File.Delete(lockPath);                                     // someone took it away by hand
        using var second = StoreLockFile.Take(lockPath);           // and a new copy locked a new file

        StoreLockFile.Release(first);

        Assert.True(File.Exists(lockPath), "the closing copy deleted the lock file of another");
        Assert.True(StoreLockFile.SameFile(second.SafeFileHandle, lockPath));
    }
}
