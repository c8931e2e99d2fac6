/*
 * Starts the game at its loading scene with a chosen language, runs it into "Main" and compares
 * what the labels show with the expected texts. StartWithFixture registers a builder under the
 * main scene's name that runs the real build and then BuildFixture, so the keyed labels exist
 * whenever that scene is built. The tests find them by name through TextOf once RunUntilMain has
 * returned. Labels made after that point are checked too, as are a closed panel and a reload of
 * the scene.
 */
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Localization;

/// <summary>
/// The table's texts on the screens of "Main", reached through the real loading scene. The screens of
/// the menus are built elsewhere, so a small fixture panel stands in for them: labels and a button
/// marked with keys the way every screen marks its own.
/// </summary>
public class ScreenTextTests
{
    static TestGame StartWithFixture(GameStartOptions? options = null, string systemLanguage = "en") =>
        TestGame.StartAtLoading(
            options,
            app: a => a.SystemLanguage = systemLanguage,
            scenes: (engine, opts) => engine.Scenes.Register(MainScene.Name, e =>
            {
                // The real scene comes first, because BuildFixture looks through the finished
                // roots to decide whether it must bring an applier of its own.
                MainScene.Build(e, opts);
                BuildFixture();
            }));

    static void BuildFixture()
    {
        var panel = SceneObject.Create("FixturePanel");
        Label("FixtureContinue", panel, "Continue", "Continue_Button");
        // No table entry has this key, so the label must keep the words set here, even in German.
        Label("FixtureUnknown", panel, "Scene text", "No_Such_Key");

        var button = SceneObject.Create("FixtureSettingsButton", panel);
        button.AddComponent<Image>().Size = new Vector2(3f, 1f);
        button.AddComponent<Button>();
        var caption = SceneObject.Create("Caption", button);
        caption.AddComponent<TextLabel>().Text = "Settings";
        // The key sits on the button while the text label is on its child, so the applier has to
        // reach down to the caption.
        LocalizedText.Attach(button, "Settings_Button");

        // a panel that is closed when the scene starts
        var closed = SceneObject.Create("FixtureClosedPanel");
        Label("FixturePaused", closed, "Paused", "Paused_Text");
        // Closed only after its label has text and key; the German test opens the panel and
        // expects "Pause" one step later.
        closed.SetActive(false);

        // until "Main" itself holds the applier, the fixture brings one
        if (SceneHas<LocalizationUIManager>()) return;
        SceneObject.Create("FixtureLocalization").AddComponent<LocalizationUIManager>();
    }

    static void Label(string name, SceneObject parent, string text, string key)
    {
        var obj = SceneObject.Create(name, parent);
        obj.AddComponent<TextLabel>().Text = text;
        LocalizedText.Attach(obj, key);
    }

    /// <summary>
    /// Searches below each root of the current engine's scenes, so an engine must be current when
    /// this is called.
    /// </summary>
    static bool SceneHas<T>() where T : class
    {
        foreach (var root in Engine.Current!.Scenes.Roots)
            if (root.GetComponentInChildren<T>() != null) return true;
        return false;
    }

    /// <summary>
    /// Takes the first label on the object or below it, which lets one helper serve plain labels
    /// and the button with its caption alike.
    /// </summary>
    static string TextOf(TestGame game, string name) => game.Get(name).GetComponentInChildren<TextLabel>()!.Text;

    [Fact]
    public void With_German_asked_for_the_screens_show_German_texts()
    {
        var game = StartWithFixture(new GameStartOptions { Language = "de" });
        game.RunUntilMain();

        var visible = game.VisibleTexts();
        Assert.Contains("Weiter", visible);
        Assert.Contains("Einstellungen", visible);
        Assert.DoesNotContain("Continue", visible);
        Assert.Equal("Einstellungen", TextOf(game, "FixtureSettingsButton"));
        // a key the table lacks keeps the scene's text
        Assert.Equal("Scene text", TextOf(game, "FixtureUnknown"));
        Assert.Contains("Scene text", visible);

        // a panel closed at the start shows German when it opens
        game.Get("FixtureClosedPanel").SetActive(true);
        game.Step();
        Assert.Contains("Pause", game.VisibleTexts());
    }

    /// <summary>
    /// Each row is the language asked for, the system language and the text expected. With nothing
    /// asked, "de-AT" still gives "Weiter", while "fr" and an empty system language give
    /// "Continue".
    /// </summary>
    public static TheoryData<string?, string, string> Languages => new()
    {
        { null, "en", "Continue" },
        { null, "de", "Weiter" },
        { null, "de-AT", "Weiter" },
        { null, "fr", "Continue" },
        { null, "", "Continue" },
        { "de", "en", "Weiter" },
        { "DE", "en", "Weiter" },
        { "en", "de", "Continue" },
        // not a language code: the system language decides
        { "../de", "de", "Weiter" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_language_follows_the_command_line_else_the_system(string? asked, string system, string continueText)
    {
        var game = StartWithFixture(new GameStartOptions { Language = asked }, system);
        game.RunUntilMain();

        Assert.Equal(continueText, TextOf(game, "FixtureContinue"));
        // The same entry count is expected for each row, so a dictionary must load even when the
        // system language is "fr" or empty.
        Assert.True(game.Log.Contains($"Data loaded, dictionary contains: {Tallyglow.Tests.Localization.LanguageFileTests.ShippedCount()} entries"));
    }

    [Fact]
    public void An_unknown_language_keeps_the_screens_texts()
    {
        var game = StartWithFixture(new GameStartOptions { Language = "fr" });
        game.RunUntilMain();

        // Unlike "../de", "fr" is accepted as a language code, so the system language does not
        // step in: the load fails, is logged, and the labels keep the scene's words.
        Assert.True(game.Log.Contains("error: Cannot find file! namedfr"));
        Assert.Equal("Continue", TextOf(game, "FixtureContinue"));
        Assert.Equal("Settings", TextOf(game, "FixtureSettingsButton"));
    }

    [Fact]
    public void A_label_made_after_the_start_takes_its_text_at_once()
    {
        var game = StartWithFixture(new GameStartOptions { Language = "de" });
        game.RunUntilMain();

        // SceneObject.Create is given no engine, so this game's engine is made current before
        // objects are created outside the scene builder.
        game.Engine.MakeCurrent();
        var late = SceneObject.Create("LateLabel");
        late.AddComponent<TextLabel>().Text = "Yes";
        LocalizedText.Attach(late, "Yes_Button");
        // No step runs between Attach and this check: the German text must be there when Attach
        // returns.
        Assert.Equal("Ja", late.GetComponent<TextLabel>()!.Text);

        // The key is attached inside the template's builder, so a copy must already be translated
        // when Instantiate hands it back.
        var template = new Template("LateTemplate", parent =>
        {
            var obj = SceneObject.Create("FromTemplate", parent);
            obj.AddComponent<TextLabel>().Text = "No";
            LocalizedText.Attach(obj, "No_Button");
            return obj;
        });
        var made = Component.Instantiate(template, null);
        Assert.Equal("Nein", made.GetComponent<TextLabel>()!.Text);

        // a key given again moves the label to the new text
        LocalizedText.Attach(late, "No_Button");
        Assert.Equal("Nein", late.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Every_reload_of_Main_shows_the_table_again()
    {
        var game = StartWithFixture(new GameStartOptions { Language = "de" });
        game.RunUntilMain();

        game.Engine.Scenes.Load(MainScene.Name);
        game.Step();

        // The reload is the third load, after the loading scene and the first "Main"; the count
        // shows that the labels checked next come from a fresh build.
        Assert.Equal(3, game.Engine.Scenes.LoadCount);
        Assert.Equal("Weiter", TextOf(game, "FixtureContinue"));
    }
}
