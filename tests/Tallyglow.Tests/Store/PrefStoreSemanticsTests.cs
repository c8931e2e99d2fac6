/*
 * Runs pairs of writes and checks against PrefStore and compares what comes back in memory, in an
 * open file and after reopening. Each entry of Cases holds a label, an action that writes and an
 * action that asserts, and the two theories feed the entries to different kinds of store. The file
 * theory runs the same check twice, so a check may only read and must not rely on state that ends
 * with the session. Two further tests cover the warning for an unreadable number and the
 * separation of a store from its copy in memory.
 */
using Tallyglow.Platform;

namespace Tallyglow.Tests.Store;

/// <summary>
/// What a key holds after a run of writes. Every case is checked on a store in memory, on a store
/// file while it is open, and again after the file was closed and opened anew, so a value that only
/// lives in memory, or a delete that never reached the file, shows up.
/// </summary>
public class PrefStoreSemanticsTests
{
    /// <summary>
    /// Some write actions save midway and others leave it all to the closing of the store. To add a
    /// case, keep assertions on the stored result in the check, since only that runs again on the
    /// reopened store.
    /// </summary>
    public static TheoryData<string, Action<PrefStore>, Action<PrefStore>> Cases => new()
    {
        {
            "integers round trip, extremes and zero included",
            s => { s.SetInt("a", int.MinValue); s.SetInt("b", int.MaxValue); s.SetInt("c", 0); s.SetInt("d", -7); },
            s =>
            {
                Assert.Equal(int.MinValue, s.GetInt("a"));
                Assert.Equal(int.MaxValue, s.GetInt("b"));
                // The default differs from the stored value, so a zero mistaken for a missing key
                // would read as 5.
                Assert.Equal(0, s.GetInt("c", 5));
                Assert.True(s.HasKey("c"));
                Assert.Equal(-7, s.GetInt("d"));
                KeysAre(s, "a", "b", "c", "d");
            }
        },
        {
            "texts round trip: empty, unicode, quotes, long",
            s =>
            {
                s.SetString("empty", "");
                s.SetString("uni", "Grüße ✓ 漢字 🎲");
                // Pasted into a statement, the quote and semicolon would end it early, so this
                // comes back whole only if the text is kept apart from the SQL.
                s.SetString("quotes", "it's \"fine\"; DROP TABLE prefs; --");
                s.SetString("long", new string('x', 20_000));
                s.SetString("lines", "one\ntwo\r\n\tthree");
            },
            s =>
            {
                // The default tells a stored empty text from a missing key, which would read as
                // "default".
                Assert.Equal("", s.GetString("empty", "default"));
                Assert.True(s.HasKey("empty"));
                Assert.Equal("Grüße ✓ 漢字 🎲", s.GetString("uni"));
                Assert.Equal("it's \"fine\"; DROP TABLE prefs; --", s.GetString("quotes"));
                Assert.Equal(new string('x', 20_000), s.GetString("long"));
                Assert.Equal("one\ntwo\r\n\tthree", s.GetString("lines"));
            }
        },
        {
            "a missing key, or a text that is no number read as one, reads as the default",
            s => { s.SetString("text", "x"); s.SetString("fraction", "1.5"); s.SetString("huge", "5000000000"); },
            s =>
            {
                // With no default given, a missing integer reads as 0 and a missing text as the
                // empty string.
                Assert.Equal(0, s.GetInt("missing"));
                Assert.Equal("", s.GetString("missing"));
                Assert.Equal(3, s.GetInt("missing", 3));
                Assert.False(s.HasKey("missing"));
                Assert.Equal(0, s.GetInt("text"));
                Assert.Equal(9, s.GetInt("text", 9));
                Assert.Equal(9, s.GetInt("fraction", 9));
                // 5000000000 is above the int maximum of 2147483647. It must give the default and
                // not wrap round to 705032704.
                Assert.Equal(9, s.GetInt("huge", 9));
            }
        },
        {
            // a hand-edited store, or a value written by an older build, keeps its worth
            "a number stored as text reads as that number, and a number as its decimal text",
            s => { s.SetString("Coins", "500"); s.SetString("signed", " -12 "); s.SetInt("GameMode1Row2Column4", 3); s.SetInt("low", int.MinValue); },
            s =>
            {
                Assert.Equal(500, s.GetInt("Coins"));
                // The spaces around the number are accepted.
                Assert.Equal(-12, s.GetInt("signed"));
                Assert.Equal("3", s.GetString("GameMode1Row2Column4"));
                // The lowest int has no positive counterpart, so code that dropped the sign and
                // negated it would go wrong just here.
                Assert.Equal("-2147483648", s.GetString("low"));
            }
        },
        {
            "a key changes kind when written with the other kind",
            s => { s.SetInt("a", 5); s.SetString("a", "five"); s.SetString("b", "two"); s.CommitIfDirty(); s.SetInt("b", 2); },
            s =>
            {
                Assert.Equal("five", s.GetString("a"));
                // The text "five" is no number, so the default is returned. A 5 here would mean
                // that the earlier integer had survived the change of kind.
                Assert.Equal(0, s.GetInt("a"));
                // This key was committed as a text before the integer was written, so the row
                // already in the file has to change kind, not just the pending value.
                Assert.Equal(2, s.GetInt("b"));
                Assert.Equal("2", s.GetString("b"));
            }
        },
        {
            "delete removes one key, saved or not",
            s => { s.SetInt("a", 1); s.SetInt("b", 2); s.CommitIfDirty(); s.DeleteKey("a"); s.SetInt("c", 3); s.DeleteKey("c"); s.DeleteKey("never"); },
            s =>
            {
                // Committed before it was deleted, so the row must also go from the file.
                // Otherwise the key would be back after reopening.
                Assert.False(s.HasKey("a"));
                Assert.Equal(0, s.GetInt("a"));
                // Written and deleted between two commits, so it must not turn up in the file at
                // all. Deleting the unknown key "never" has no effect.
                Assert.False(s.HasKey("c"));
                KeysAre(s, "b");
            }
        },
        {
            "a deleted key written again in the same frame keeps the new value",
            s => { s.SetInt("a", 1); s.Save(); s.DeleteKey("a"); s.SetString("a", "back"); },
            s => { Assert.Equal("back", s.GetString("a")); KeysAre(s, "a"); }
        },
        {
            "erase all leaves nothing",
            s => { s.SetInt("a", 1); s.SetString("b", "x"); s.Save(); s.SetInt("c", 3); s.DeleteAll(); },
            s => KeysAre(s)
        },
        {
            "writes after erase all in the same frame survive it",
            s => { s.SetInt("a", 1); s.Save(); s.DeleteAll(); s.SetInt("b", 2); s.SetString("a", "new"); },
            s => { KeysAre(s, "a", "b"); Assert.Equal("new", s.GetString("a")); Assert.Equal(2, s.GetInt("b")); }
        },
        {
            // the texts a save writes again every turn are kept in buffers of the key's own
            "a text written in place reads like any other, and one read before it changed stays as it was",
            s =>
            {
                s.SetText("moves", "AAAA");
                // Keeps a string read before the value is overwritten twice, first with 8
                // characters and then with 5000. It must still read "AAAA", so a read may not hand
                // out something that later writes change.
                var before = s.GetString("moves");
                s.SetText("moves", "AAAABBBB");
                s.SetText("moves", new string('m', 5000));
                Assert.Equal("AAAA", before);
                s.SetText("short", "xy");
                // Shorter than the text before it: if the old length were kept, "xy" or part of it
                // would still be read.
                s.SetText("short", "");
                s.SetInt("kind", 3);
                s.SetText("kind", "three");
                s.SetText("number", "42");
                // This key goes from string to buffer and back to string, and the last write must
                // win each time.
                s.SetString("back", "a string");
                s.SetText("back", "a buffer");
                s.SetString("back", "a string again");
                s.SetText("", "");
                // a key's buffer, once the key is deleted or holds a string, goes to the next new text
                s.SetText("gone", "first");
                s.DeleteKey("gone");
                s.SetText("taker", "second");
                // "gone" needs room of its own again here. If it still used the buffer passed on
                // to "taker", then "third" and "second" would overwrite each other.
                s.SetText("gone", "third");
                // Longer than what "taker" held, so its room has to grow without touching the text
                // of "gone".
                s.SetText("taker", "second, longer than any buffer so far was: " + new string('t', 40));
            },
            s =>
            {
                Assert.Equal(new string('m', 5000), s.GetString("moves"));
                Assert.Equal("", s.GetString("short", "default"));
                Assert.True(s.HasKey("short"));
                Assert.Equal("three", s.GetString("kind"));
                Assert.Equal(0, s.GetInt("kind"));
                Assert.Equal(42, s.GetInt("number"));
                Assert.Equal("a string again", s.GetString("back"));
                Assert.Equal("", s.GetString("", "default"));
                Assert.Equal("third", s.GetString("gone"));
                Assert.Equal("second, longer than any buffer so far was: " + new string('t', 40), s.GetString("taker"));
                // The deleted and rewritten key is listed once, and the empty key counts like the
                // others.
                KeysAre(s, "", "back", "gone", "kind", "moves", "number", "short", "taker");
            }
        },
        {
            "odd keys are keys like any other",
            s =>
            {
                // The empty string is a valid key and not a sign for no key.
                s.SetInt("", 1);
                s.SetInt("it's", 2);
                s.SetInt("\"quoted\"", 3);
                s.SetInt("'; DELETE FROM prefs; --", 4);
                s.SetInt("Schlüssel 鍵", 5);
                // This key and the next differ only in case and must stay two keys, both in memory
                // and in the table.
                s.SetInt("K00", 6);
                s.SetInt("k00", 7);
                s.SetInt("with space\nand line", 8);
            },
            s =>
            {
                Assert.Equal(1, s.GetInt(""));
                Assert.Equal(2, s.GetInt("it's"));
                Assert.Equal(3, s.GetInt("\"quoted\""));
                Assert.Equal(4, s.GetInt("'; DELETE FROM prefs; --"));
                Assert.Equal(5, s.GetInt("Schlüssel 鍵"));
                Assert.Equal(6, s.GetInt("K00"));
                Assert.Equal(7, s.GetInt("k00"));
                Assert.Equal(8, s.GetInt("with space\nand line"));
                // Eight writes, eight keys: none was folded into another, and the text with DELETE
                // in it removed nothing.
                Assert.Equal(8, s.Keys.Count());
            }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void In_memory(string name, Action<PrefStore> write, Action<PrefStore> check)
    {
        // The name only labels the case in the test results. The discard marks the parameter as
        // used.
        _ = name;
        using var log = new GameLog();
        using var store = PrefStore.InMemory(log);
        write(store);
        check(store);
        Assert.False(store.IsPersistent);
        // A store asked for in memory has no problem to report, unlike one that fell back to
        // memory because its file could not be used.
        Assert.Null(store.Problem);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void In_a_file_and_after_reopening(string name, Action<PrefStore> write, Action<PrefStore> check)
    {
        _ = name;
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            // Without this, a store that had fallen back to memory would pass the first check and
            // fail only after reopening, with no hint why.
            Assert.True(store.IsPersistent, store.Problem);
            // Changes may still be pending when the block ends, so the reopened store also checks
            // that disposing saves them.
            write(store);
            check(store);
        }
        using (var reopened = folder.Open())
        {
            Assert.True(reopened.IsPersistent, reopened.Problem);
            check(reopened);
        }
        // Readable from outside: exactly one value column set in every row.
        var rows = RawStore.Rows(folder.StorePath);
        // Comparing the two null tests is an exclusive or: 3 with null passes, and so does null
        // with an empty text, while two nulls or two values fail.
        Assert.All(rows, r => Assert.True((r.intValue == null) != (r.textValue == null), $"row '{r.key}' has {r.intValue}/{r.textValue}"));
        // the only warnings are the values read as a number that are none
        Assert.DoesNotContain(folder.StoreLines(), l => l.Contains("warning", StringComparison.Ordinal) && !l.Contains("where a number is read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_that_cannot_be_read_is_named_in_the_log_once()
    {
        using var log = new GameLog();
        using var store = PrefStore.InMemory(log);
        store.SetString("Coins", "lots");
        // The same value is read three times and each read gives the default, yet the log below
        // holds one line, so the warning is not repeated per read.
        for (var i = 0; i < 3; i++) Assert.Equal(0, store.GetInt("Coins"));
        var line = Assert.Single(log.Lines);
        Assert.Contains("'Coins' holds the text 'lots'", line);
    }

    [Fact]
    public void A_copy_in_memory_and_its_store_never_share_a_text_written_in_place()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        // Written before the copy is taken, so there is a text in place that the two stores could
        // end up sharing.
        store.SetText("GameMoves1", "before the copy");
        using var copy = store.CopyInMemory();
        store.SetText("GameMoves1", "the player's game");
        // Written last. With a shared buffer both stores would read "a watched game", and the save
        // would put that into the player's file.
        copy.SetText("GameMoves1", "a watched game");
        Assert.Equal("the player's game", store.GetString("GameMoves1"));
        Assert.Equal("a watched game", copy.GetString("GameMoves1"));
        store.Save();
        Assert.Contains(RawStore.Rows(folder.StorePath), r => r.key == "GameMoves1" && Equals(r.textValue, "the player's game"));
    }

    /// <summary>
    /// Sorts both sides by character code, so the order in which the store lists its keys does not
    /// matter, while a missing, extra or repeated key fails. Called without keys, it asserts that
    /// the store is empty.
    /// </summary>
    static void KeysAre(PrefStore store, params string[] keys) =>
        Assert.Equal(keys.Order(StringComparer.Ordinal), store.Keys.Order(StringComparer.Ordinal));
}
