using Tallyglow.Platform;

namespace Tallyglow.Tests.Store;

/// <summary>
/// A session that saves nothing (a replay watched, the game opened and closed) leaves the store file
/// byte for byte as it was; the first save of a session gives the file its new stamp, so a copy put
/// back still tells itself from the store it was taken from.
/// </summary>
public class PrefStoreStampTests
{
    /// <summary>A store whose last session wrote, changed and deleted keys after its start: the free
    /// room of its pages is not where the session's start found it.</summary>
    static void PlayedStore(StoreFolder folder)
    {
        using (var first = folder.Open())
        {
            for (int i = 0; i < 30; i++) first.SetString($"key{i:D2}", new string('a', i));
        }
        using var second = folder.Open();
        for (int i = 0; i < 30; i += 3) second.DeleteKey($"key{i:D2}");
        for (int i = 1; i < 30; i += 3) second.SetString($"key{i:D2}", new string('b', 40 - i));
        second.SetInt("coins", 77);
    }

    static int StampOf(string path) => Convert.ToInt32(RawStore.Scalar(path, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_session_that_saves_nothing_leaves_the_file_byte_for_byte_as_it_was()
    {
        using var folder = new StoreFolder();
        PlayedStore(folder);
        byte[] before = File.ReadAllBytes(folder.StorePath);

        for (int run = 0; run < 2; run++)
        {
            using var store = folder.Open();
            Assert.True(store.IsPersistent, store.Problem);
            Assert.Equal(77, store.GetInt("coins"));
            store.SetInt("coins", 77);                           // the value it holds: nothing to save
            store.Save();
        }

        Assert.Equal(before, File.ReadAllBytes(folder.StorePath));
        Assert.False(File.Exists(folder.StorePath + "-wal"));
    }

    [Fact]
    public void The_first_save_of_a_session_moves_the_stamp_on_and_keeps_its_lineage()
    {
        using var folder = new StoreFolder();
        PlayedStore(folder);
        int before = StampOf(folder.StorePath);
        Assert.NotEqual(0, before);

        using (var store = folder.Open())
        {
            Assert.Equal(before, StampOf(folder.StorePath));    // opening alone stamps nothing
            store.SetInt("coins", 78);
            store.Save();
            store.SetInt("coins", 79);
            store.Save();
        }

        int after = StampOf(folder.StorePath);
        Assert.Equal(before + 1, after);                         // one step for the session, not one per save
        using var reopened = folder.Open();
        Assert.Equal(79, reopened.GetInt("coins"));
    }
}
