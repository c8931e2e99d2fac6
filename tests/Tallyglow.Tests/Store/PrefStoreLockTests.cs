using System.Runtime.Versioning;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Store;

/// <summary>
/// A lock that cannot be had is never silently off: without it the store plays from memory, as when
/// another copy of the game holds it, so two copies never write over each other's saves.
/// </summary>
public class PrefStoreLockTests
{
    public static TheoryData<string> Locks => new() { "a folder of that name", "a lock file of another user" };

    [Theory, SupportedOSPlatform("linux")]
    [MemberData(nameof(Locks))]
    public void A_lock_that_cannot_be_taken_gives_a_store_in_memory_with_the_saved_values(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new StoreFolder();
        folder.Seed(("coins", 12));
        var lockPath = folder.StorePath + ".lock";
        File.Delete(lockPath);
        // the store and its folder are open to all; only the lock is out of reach
        File.SetUnixFileMode(folder.Root, (UnixFileMode)0b111_111_111);
        foreach (var file in Directory.GetFiles(folder.Root, "prefs.db*"))
            File.SetUnixFileMode(file, (UnixFileMode)0b110_110_110);
        if (kind == "a folder of that name")
        {
            Directory.CreateDirectory(lockPath);
        }
        else
        {
            File.WriteAllText(lockPath, "");
            File.SetUnixFileMode(lockPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            AsOrdinaryUser.AssertReadOnly(lockPath);
        }
        folder.Log.Clear();

        AsOrdinaryUser.Run(() =>
        {
            using var store = folder.Open();
            Assert.False(store.IsPersistent);
            Assert.Contains($"cannot take the lock {folder.StorePath}.lock", store.Problem);
            Assert.Equal(12, store.GetInt("coins"));
            Assert.True(store.TakeSavingNews(out var problem));       // for the player to be told, once
            Assert.Equal(store.Problem, problem);
            Assert.False(store.TakeSavingNews(out _));
            store.SetInt("coins", 13);
            store.Save();
            return 0;
        });
        Assert.Contains("kept in memory only", Assert.Single(folder.StoreLines()));
        Assert.Contains(("coins", (object?)12L, (object?)null), RawStore.Rows(folder.StorePath));   // nothing of this session reached the file
    }

    [Fact]
    public void A_second_copy_knows_it_is_the_second()
    {
        using var folder = new StoreFolder();
        using var first = folder.Open();
        using var second = folder.Open();
        Assert.False(first.HeldByAnotherCopy);
        Assert.False(first.TakeSavingNews(out _));
        Assert.True(second.HeldByAnotherCopy);
        Assert.True(second.TakeSavingNews(out var problem));
        Assert.Contains("another copy of Tallyglow", problem);
    }
}
