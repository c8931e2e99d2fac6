using Tallyglow.Platform;

namespace Tallyglow.Tests.Store;

/// <summary>A peek at the store file (what the window needs before the store is open) reads it by the store's own rules.</summary>
public class PrefStorePeekTests
{
    [Fact]
    public void A_peek_reads_every_value_as_the_store_itself_does_and_leaves_the_file_alone()
    {
        using var folder = new StoreFolder();
        folder.Seed(("WindowWidth", 640), ("WindowHeight", 900), ("Language", "de"), ("Negative", -5));
        // rows a hand or an older build may have left: a number as text, a number beyond 32 bits,
        // a text where a number belongs, a row with no value
        RawStore.Execute(folder.StorePath,
            "INSERT INTO prefs (key, int_value, text_value) VALUES ('WindowX', '120', NULL), " +
            "('WindowY', 99999999999, NULL), ('WindowFullscreen', NULL, '1'), ('Empty', NULL, NULL), ('Word', 'ten', NULL)");
        var before = File.ReadAllBytes(folder.StorePath);
        var backupBefore = File.ReadAllBytes(folder.StorePath + ".bak");

        using var peeked = PrefStore.Peek(folder.StorePath, folder.Log);
        Assert.NotNull(peeked);
        Assert.False(peeked.IsPersistent);
        Assert.Equal(before, File.ReadAllBytes(folder.StorePath));
        Assert.Equal(backupBefore, File.ReadAllBytes(folder.StorePath + ".bak"));

        using var opened = folder.Open();
        Assert.Equal(opened.Keys.Order(), peeked.Keys.Order());
        foreach (string key in opened.Keys)
        {
            Assert.True(opened.GetInt(key) == peeked.GetInt(key), $"{key}: {peeked.GetInt(key)}, the store reads {opened.GetInt(key)}");
            Assert.True(opened.GetString(key) == peeked.GetString(key), $"{key}: '{peeked.GetString(key)}', the store reads '{opened.GetString(key)}'");
        }
        Assert.Equal(120, peeked.GetInt("WindowX"));
        Assert.Equal(int.MaxValue, peeked.GetInt("WindowY"));
    }

    [Fact]
    public void A_peek_at_no_file_a_folder_or_a_file_that_is_no_store_finds_nothing()
    {
        using var folder = new StoreFolder();
        Assert.Null(PrefStore.Peek(folder.StorePath, folder.Log));
        Assert.Null(PrefStore.Peek(folder.Root, folder.Log));
        File.WriteAllText(folder.StorePath, "not a database, only words in a file of the right name");
        Assert.Null(PrefStore.Peek(folder.StorePath, folder.Log));
        Assert.Equal("not a database, only words in a file of the right name", File.ReadAllText(folder.StorePath));
    }
}
