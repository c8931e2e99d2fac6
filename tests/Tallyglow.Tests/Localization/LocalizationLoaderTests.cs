/*
 * Feeds LocalizationManager good, odd, broken and missing language files and checks the table, the
 * ready flag and the exact log lines. A test creates a LoaderWorld, ships JSON text under a code,
 * and calls Load, which runs two frames and returns only the lines that load wrote. The rule
 * running through the tests is that a load ends ready even when it fails, because the loading
 * screen waits for that flag. The second half repeats the main cases on Android, where the file is
 * either fetched from the package's address or read from a plain folder, and where the keys are
 * logged one by one.
 */
using Tallyglow.Platform;

namespace Tallyglow.Tests.Localization;

public class LocalizationLoaderTests
{
    /// <summary>
    /// The order matters: the Android tests expect the keys to be logged in the order of the file.
    /// </summary>
    const string ThreeItems = """
        { "items": [
            { "key": "Continue_Button", "value": "Continue" },
            { "key": "Paused_Text", "value": "Paused" },
            { "key": "Music_Text", "value": "Music" }
        ] }
        """;

    [Fact]
    public void A_file_of_three_items_fills_the_table()
    {
        using var world = new LoaderWorld();
        world.Ship("en", ThreeItems);

        var lines = world.Load("en");

        // The full list is compared, so a successful load writes this line and nothing else.
        Assert.Equal(["Data loaded, dictionary contains: 3 entries"], lines);
        Assert.True(world.Manager.GetIsReady());
        // Dictionaries are compared by content, whatever the order of their entries.
        Assert.Equal(
            new Dictionary<string, string> { ["Continue_Button"] = "Continue", ["Paused_Text"] = "Paused", ["Music_Text"] = "Music" },
            world.Manager.localizedText);
        Assert.Equal("n/a", world.Manager.missingTextString);
    }

    [Fact]
    public void Other_members_are_ignored()
    {
        using var world = new LoaderWorld();
        // Unknown members sit at the top level, inside an item and ahead of its key, and one of
        // them is itself an object, so the reader has to step over whole values and not rely on
        // position.
        world.Ship("en", """
            { "version": 3, "language": { "name": "English" },
              "items": [ { "key": "Yes_Button", "value": "Yes", "comment": "short" },
                         { "note": "first", "key": "No_Button", "value": "No" } ],
              "trailer": [1, 2] }
            """);

        var lines = world.Load("en");

        Assert.Equal(["Data loaded, dictionary contains: 2 entries"], lines);
        Assert.Equal("Yes", world.Manager.localizedText["Yes_Button"]);
        Assert.Equal("No", world.Manager.localizedText["No_Button"]);
    }

    [Fact]
    public void Hand_written_files_may_have_comments_trailing_commas_and_a_byte_order_mark()
    {
        using var world = new LoaderWorld();
        // The mark is added as a character, since File.WriteAllText writes UTF-8 without one by
        // default; on disk it becomes the usual three bytes at the start.
        world.Ship("en", "\uFEFF" + """
            // texts of the pause panel
            { "items": [
                { "key": "Continue_Button", "value": "Continue" }, /* the big one */
                { "key": "Paused_Text", "value": "Paused", },
            ], }
            """);

        var lines = world.Load("en");

        Assert.Equal(["Data loaded, dictionary contains: 2 entries"], lines);
        Assert.Equal("Paused", world.Manager.localizedText["Paused_Text"]);
    }

    [Fact]
    public void An_empty_list_leaves_an_empty_ready_table()
    {
        using var world = new LoaderWorld();
        // An empty list is a valid table with no entries, unlike a null list, which is reported as
        // missing among the broken files.
        world.Ship("en", """{ "items": [] }""");

        var lines = world.Load("en");

        Assert.Equal(["Data loaded, dictionary contains: 0 entries"], lines);
        Assert.Empty(world.Manager.localizedText);
        Assert.True(world.Manager.isReady);
    }

    [Fact]
    public void A_missing_file_is_reported_by_its_code_and_still_ends_ready()
    {
        using var world = new LoaderWorld();

        var lines = world.Load("de");

        // The code follows "named" directly, so "de" gives "namedde"; the line is compared in full
        // and does not carry the path.
        Assert.Equal(["error: Cannot find file! namedde"], lines);
        Assert.Empty(world.Manager.localizedText);
        Assert.True(world.Manager.isReady);
    }

    /// <summary>Broken files: a piece of the one line that says why, and what remains in the table.</summary>
    public static TheoryData<string, string, string[]> BrokenFiles => new()
    {
        { "{ items: [ oops", "is not a readable text table", [] },
        { """{ "items": [ { "key": "Yes_Button", "value": "Yes" }, """, "is not a readable text table", [] },
        { """[ { "key": "Yes_Button", "value": "Yes" } ]""", "is not a readable text table", [] },
        { """{ "items": [ { "key": 5, "value": "Yes" } ] }""", "is not a readable text table", [] },
        { "", "is not a readable text table", [] },
        { """{ "texts": [ { "key": "Yes_Button", "value": "Yes" } ] }""", "has no \"items\" list", [] },
        { """{ "items": null }""", "has no \"items\" list", [] },
        { "null", "has no \"items\" list", [] },
        {
            """
            { "items": [ { "key": "Yes_Button", "value": "Yes" }, { "key": "No_Button", "value": "No" },
                         { "key": "Yes_Button", "value": "Sure" } ] }
            """,
            "the key \"Yes_Button\" appears more than once (kept the first)", ["Yes_Button=Yes", "No_Button=No"]
        },
        {
            """{ "items": [ { "key": "Yes_Button" }, { "key": "No_Button", "value": "No" }, null ] }""",
            "2 items lack a key or a value (skipped)", ["No_Button=No"]
        },
        // texts no screen can show: the table is refused whole, as a broken file is
        {
            """{ "items": [ { "key": "Yes_Button", "value": "Ye\u0000s" }, { "key": "No_Button", "value": "No" } ] }""",
            "is not a readable text table (the text of \"Yes_Button\" holds a NUL character)", []
        },
        {
            $$"""{ "items": [ { "key": "No_Button", "value": "No" }, { "key": "Yes_Button", "value": "{{new string('y', 1_000_000)}}" } ] }""",
            "is not a readable text table (the text of \"Yes_Button\" is 1000000 characters long, more than 1000)", []
        },
    };

    /// <summary>
    /// The rows fall into two groups. A file that cannot be parsed, lacks its list or holds a text
    /// no screen can show leaves the table empty, even if other items were good. A repeated key or
    /// an incomplete item costs only that item, and the rest is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_ends_ready_with_one_line(string json, string reason, string[] kept)
    {
        using var world = new LoaderWorld();
        world.Ship("en", json);

        var lines = world.Load("en");

        Assert.True(world.Manager.isReady);
        // However many problems a file has, they share one line: the row with two incomplete items
        // reports them as a count.
        var line = Assert.Single(lines);
        // The row with a text of a million characters would break this limit if the loader quoted
        // the text instead of its length.
        Assert.True(line.Length < 400, "the line is as long as the file's text");
        Assert.Contains("\"en\"", line);
        Assert.Contains(reason, line);
        // Entries are compared in the order the table yields them, so they must come out as they
        // stand in the file.
        Assert.Equal(kept, world.Manager.localizedText.Select(p => p.Key + "=" + p.Value));
        // Only a table that kept something ends its line with the count; a refused file has no
        // such ending to check.
        if (kept.Length > 0) Assert.EndsWith("dictionary contains: " + kept.Length + " entries", line);
    }

    [Fact]
    public void A_file_that_cannot_be_read_ends_ready_with_one_line()
    {
        // Declared before the file holder and so disposed after it: the handle is closed by the
        // time the folder is deleted.
        using var world = new LoaderWorld();
        world.Ship("en", ThreeItems);
        // another program holds the file open for itself
        using var holder = new FileStream(world.FilePath("en"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);

        var lines = world.Load("en");

        var line = Assert.Single(lines);
        // Only the start is checked, because the rest of the line may depend on the system's own
        // error message.
        Assert.StartsWith("error: Language file \"en\" could not be read", line);
        Assert.Empty(world.Manager.localizedText);
        Assert.True(world.Manager.isReady);
    }

    [Theory]
    [InlineData("../../secrets")]
    [InlineData("en/../de")]
    [InlineData("")]
    public void A_code_that_is_not_a_plain_name_is_not_looked_up(string code)
    {
        using var world = new LoaderWorld();
        // Path rules would turn "en/../de" into this existing file, so an empty table shows that
        // the code itself was refused and not merely that no file was found.
        world.Ship("de", ThreeItems);

        var lines = world.Load(code);

        var line = Assert.Single(lines);
        Assert.StartsWith("error: Language code", line);
        Assert.Empty(world.Manager.localizedText);
        Assert.True(world.Manager.isReady);
    }

    [Fact]
    public void A_later_load_starts_from_an_empty_table()
    {
        using var world = new LoaderWorld();
        world.Ship("en", ThreeItems);
        world.Load("en");

        // Nothing was shipped for "fr", so this load fails, and even then the English texts must
        // not linger in the table.
        world.Load("fr");

        Assert.Empty(world.Manager.localizedText);
        Assert.True(world.Manager.isReady);
    }

    // ---- Android ----

    [Fact]
    public void On_Android_the_packaged_file_is_fetched_and_each_key_logged()
    {
        using var world = new LoaderWorld(PlatformKind.Android, packaged: true);
        world.Ship("en", ThreeItems);
        int before = world.Log.Lines.Count;

        // The loader is called directly because world.Load runs two frames, which would hide the
        // moment when the table is not ready yet.
        world.Engine.MakeCurrent();
        world.Manager.LoadLocalizedText("en");
        Assert.False(world.Manager.isReady); // the answer comes in a later frame
        world.Host.Step();

        Assert.True(world.Manager.isReady);
        // The tag and the fetched address form one log entry with a line break inside. On this
        // path the keys are logged and the "Data loaded" line is not.
        Assert.Equal(
            [
                LocalizationManager.AndroidPathTag + "\n" + LoaderWorld.PackageAssets + "/Localization/en.json",
                "KEYS:Continue_Button",
                "KEYS:Paused_Text",
                "KEYS:Music_Text",
            ],
            world.Log.Lines.Skip(before));
        Assert.Equal(3, world.Manager.localizedText.Count);
    }

    [Fact]
    public void On_Android_a_plain_folder_is_read_directly()
    {
        // The platform is Android but the assets path is an ordinary folder, so the path, not the
        // platform alone, must decide whether a fetch is made.
        using var world = new LoaderWorld(PlatformKind.Android);
        world.Ship("en", ThreeItems);

        var lines = world.Load("en");

        // No address line appears, which shows that nothing was fetched.
        Assert.Equal(["KEYS:Continue_Button", "KEYS:Paused_Text", "KEYS:Music_Text"], lines);
        Assert.Equal("Paused", world.Manager.localizedText["Paused_Text"]);
    }

    [Fact]
    public void On_Android_a_failed_fetch_ends_ready_with_one_line()
    {
        // Nothing is served at the package's address, so the fetch has no answer to give.
        using var world = new LoaderWorld(PlatformKind.Android, packaged: true);

        var lines = world.Load("en");

        // The address is logged before the fetch and the error after it, which fixes the order of
        // the two lines.
        Assert.Equal(2, lines.Count);
        Assert.StartsWith(LocalizationManager.AndroidPathTag, lines[0]);
        Assert.StartsWith("error: Language file \"en\" could not be fetched", lines[1]);
        Assert.Empty(world.Manager.localizedText);
        Assert.True(world.Manager.isReady);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_Android_a_broken_file_ends_ready_with_one_line(bool packaged)
    {
        using var world = new LoaderWorld(PlatformKind.Android, packaged);
        world.Ship("en", """{ "items": [ { "key": "Yes_Button", "value": "Yes" }, { "key": "Yes_Button", "value": "Sure" } ] }""");

        // Only the packaged case logs an address, so that line is dropped and both cases can share
        // the checks below.
        var lines = world.Load("en").Where(l => !l.StartsWith(LocalizationManager.AndroidPathTag, StringComparison.Ordinal)).ToList();

        Assert.Equal(2, lines.Count);
        // The key is logged once although the file has it twice: the repeat is not stored, and its
        // report follows the keys.
        Assert.Equal("KEYS:Yes_Button", lines[0]);
        Assert.Contains("the key \"Yes_Button\" appears more than once", lines[1]);
        Assert.Equal("Yes", world.Manager.localizedText["Yes_Button"]);
        Assert.True(world.Manager.isReady);
    }

    [Fact]
    public void On_Android_a_missing_file_in_a_folder_ends_ready()
    {
        using var world = new LoaderWorld(PlatformKind.Android);

        var lines = world.Load("de");

        // A folder on Android gives the same line as on the desktop, without an address or a fetch
        // error.
        Assert.Equal(["error: Cannot find file! namedde"], lines);
        Assert.True(world.Manager.isReady);
    }
}
