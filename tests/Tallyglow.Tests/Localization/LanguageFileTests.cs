/*
 * Checks the English and German files that ship with the game for complete keys, clean text,
 * button lengths, matching placeholders and consistent wording. Load copies a shipped file into a
 * LoaderWorld's temporary folder and lets the real LocalizationManager read it, so the checks see
 * what the game would see. The expected keys are the screens' own lists from LocalizationUIManager
 * joined with OwnKeys, and a new text therefore has to be added to both files and to one of those
 * lists. ShippedCount also serves the loading tests, which compare it with the loader's log line.
 */
namespace Tallyglow.Tests.Localization;

/// <summary>The shipped language files, read by the real loader.</summary>
public class LanguageFileTests
{
    /// <summary>
    /// The files are looked up beside the test binaries, so the build has to copy them there.
    /// </summary>
    static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Localization");

    /// <summary>Texts that sit on buttons: they must stay short.</summary>
    static readonly string[] ButtonKeys =
    [
        "Game_Mode_1", "Game_Mode_2", "Continue_Button", "Reset_Button", "Settings_Button", "Exit_Button",
        "Sound_Text", "Music_Text", "Notifications_Text", "Yes_Button", "No_Button",
        "Tutorial_Completion_Button", "Skip_Tutorial_Text", "Stats_Button", "Reduce_Motion_Text",
        "Daily_Board_Button", "Board_Code_Button", "Paste_Button", "Play_Button", "Replay_Leave", "Replay_Pause",
        "Replay_Resume", "Replay_Step", "Replay_Play_On", "Replays_Title",
    ];

    /// <summary>How many texts the shipped English file holds, as the loader's line counts them.</summary>
    public static int ShippedCount() =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Shipped, "en.json"))).RootElement.GetProperty("items").GetArrayLength();

    /// <summary>
    /// The world and its folder are gone when this returns, but the table and the log lines are in
    /// memory and stay usable. A shipped file that does not exist makes the copy throw, so it
    /// cannot pass for an empty table.
    /// </summary>
    static Dictionary<string, string> Load(string code, out List<string> lines)
    {
        using var world = new LoaderWorld();
        File.Copy(Path.Combine(Shipped, code + ".json"), world.FilePath(code));
        lines = world.Load(code);
        return world.Manager.localizedText;
    }

    /// <summary>
    /// The set merges keys that several screens share, so its count is that of distinct keys.
    /// </summary>
    static HashSet<string> ScreenKeys() =>
    [
        .. LocalizationUIManager.MainMenuKeys, .. LocalizationUIManager.GamePlayKeys,
        .. LocalizationUIManager.PauseMenuKeys, .. LocalizationUIManager.SettingsMenuKeys,
        .. LocalizationUIManager.TutorialKeys, .. LocalizationUIManager.GameOverPanelKeys,
        .. LocalizationUIManager.OtherKeys,
    ];

    /// <summary>
    /// Unlike the set above, this array keeps repeats: a key listed twice, or one that a screen
    /// list already has, breaks both the count and the key comparison.
    /// </summary>
    static readonly string[] OwnKeys =
    [
        "How_To_Play_Button", "Share_Button", "Rate_Button", "Not_Now_Button", "Close_Button", "Not_Enough_Coins_Text",
        "Copied_Text", "One_More_Chance_Caption", "Tutorial_1_Sub_Text", "Tutorial_GM1_Sub_Text", "Tutorial_GM2_Sub_Text",
        "Reduce_Motion_Text", "Stats_Button", "Statistics_Title", "Games_Played_Text", "Best_Score_Text", "Average_Score_Text",
        "Best_Block_Text", "Longest_Chain_Text", "Total_Merges_Text", "Time_Played_Text", "Last_Games_Text", "No_Games_Text",
        "New_Best_Text", "One_More_Chance_Sub_Text_Desktop", "Double_Coin_Sub_Text_Desktop", "Coin_Offer_Sub_Text",
        "Coin_Offer_Sub_Text_Desktop", "Quit_Confirmation_Text", "Quit_Confirmation_Sub_Text", "Quit_Button", "Main_Menu_Button",
        "Double_Button", "One_More_Chance_Caption_Sevens", "Tutorial_2_1_Desktop", "Saving_Off_Text", "Saving_Other_Copy_Text", "Saving_Back_Text",
        "Speech_Text", "High_Contrast_Text", "Text_Size_Text", "Hint_Games_Text",
        .. SpokenText.Keys,
        "Daily_Board_Button", "Board_Code_Button", "Board_Code_Title", "Board_Code_Caption",
        "Paste_Button", "Play_Button", "Unranked_Text", "Replay_Leave", "Replay_Pause", "Replay_Resume", "Replay_Step",
        "Replay_Play_On", "Replay_Turn", "Replay_Review_None", "Replay_Review_One", "Replay_Review_Many", "Replays_Title", "Watch_Best_Text", "Recent_Games_Text", "Recent_Games_Page_Text", "Daily_Today_Text",
        "Daily_Not_Yet_Text", "Daily_Streak_Text", "Replay_Unwatchable_Text", "Board_Code_Refused_Text",
    ];

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void Each_file_holds_every_screen_key_once(string code)
    {
        var table = Load(code, out var lines);

        // the 33 keys of the screens' table, and the few texts of our own screens that it has no key for
        Assert.Equal(33, ScreenKeys().Count);
        // The whole log must be this one line, so a report of a repeated key or a skipped item
        // fails here too.
        Assert.Equal([$"Data loaded, dictionary contains: {33 + OwnKeys.Length} entries"], lines);
        // Both sides are sorted ordinally, which leaves the order of items in the file free.
        Assert.Equal(ScreenKeys().Concat(OwnKeys).Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, text) in table)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), key);
            Assert.Equal(text.Trim(), text);
            // This character appears when bytes that are not valid UTF-8 have been decoded.
            Assert.DoesNotContain('\uFFFD', text);
            Assert.DoesNotContain("Ã", text); // UTF-8 read as Latin-1
        }
        // Sixteen characters are still allowed; the German "Überspringen" has 12. A button key
        // missing from the file throws at the lookup.
        foreach (var key in ButtonKeys)
            Assert.True(table[key].Length <= 16, $"{code} {key} \"{table[key]}\" is too long for a button");
    }

    /// <summary>A spoken pattern takes the same values as its English one, or a sentence would lose a number.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void Every_spoken_pattern_takes_its_values(string code)
    {
        var table = Load(code, out _);
        // Sorting lets a translation reorder its values but not drop or repeat one: "{1} of {0}"
        // and "{0} of {1}" both give "{0},{1}", while "{0} {0}" gives "{0},{0}". A hole with a
        // format, such as "{0:N0}", is not matched.
        static string Holes(string pattern) =>
            string.Join(",", System.Text.RegularExpressions.Regex.Matches(pattern, @"\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal));
        // For "en" this holds the file against the English patterns in the code; for "de" it holds
        // the translation against them.
        foreach (var key in SpokenText.Keys)
            Assert.True(Holes(table[key]) == Holes(SpokenText.EnglishText(key)), $"{code} {key} \"{table[key]}\"");
    }

    [Fact]
    public void The_German_file_is_translated()
    {
        var en = Load("en", out _);
        var de = Load("de", out _);

        // Two of these three samples contain an umlaut, so they also show that the encoding
        // survived the loader.
        Assert.Equal("Weiter", de["Continue_Button"]);
        Assert.Equal("Münzen", de["Coin_Text"]);
        Assert.Equal("Überspringen", de["Skip_Tutorial_Text"]);
        // At most two texts may be the same in both languages, which leaves room for words that do
        // not change.
        Assert.True(en.Count(p => de[p.Key] == p.Value) < 3, "the German file repeats English texts");
    }

    [Theory]
    [InlineData("Stein", "Block")]        // the pieces are "Blöcke", as in "Bester Block"
    [InlineData("Spielfeld", "Brett")]    // a slot is a "Feld"; the board is the "Brett"
    public void The_German_file_names_each_thing_one_way(string avoided, string used)
    {
        var de = Load("de", out _);
        // The avoided word is searched in any case, so a compound such as "Spielstein" is caught
        // as well. The wanted word must appear with its capital at least once.
        Assert.DoesNotContain(de, p => p.Value.Contains(avoided, StringComparison.OrdinalIgnoreCase));
        Assert.Contains(de, p => p.Value.Contains(used, StringComparison.Ordinal));
    }
}
