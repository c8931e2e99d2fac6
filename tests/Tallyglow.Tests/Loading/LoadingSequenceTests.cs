/*
 * Follows the loading screen frame by frame until "Main" becomes the active scene, checking how
 * long it stays, what its label reads and which objects survive it. The tests start from
 * TestGame.StartAtLoading and can pass a scenes callback that registers a changed loading scene
 * under the same name. Time is read from the engine's clock, which moves with the stepped frames,
 * so the results do not depend on the speed of the machine.
 */
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Loading;

public class LoadingSequenceTests
{
    /// <summary>
    /// The label gains three dots in each of two rounds, with one DotWait per dot, which makes six
    /// waits.
    /// </summary>
    const double MinimumSeconds = 6 * LoadManager.DotWait;

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 24f)]
    [InlineData(0.1f)]
    public void Main_comes_after_the_six_waits_and_never_sooner(float frameTime)
    {
        var game = TestGame.StartAtLoading(frameTime: frameTime);
        Assert.Equal(LoadingScene.Name, game.ActiveScene);
        // Durations are measured from this reading and not from zero, as starting the game may
        // already have moved the clock.
        long shownAt = game.Engine.Clock.Ticks;

        long lastLoadingFrame = shownAt;
        while (game.ActiveScene == LoadingScene.Name)
        {
            // Taken before the step, so after the loop it holds the time of the last frame that
            // began on the loading screen, while the clock itself has moved on to the first frame
            // of "Main".
            lastLoadingFrame = game.Engine.Clock.Ticks;
            game.Step();
            // Ends the test with a message if the scene never changes, where the loop would
            // otherwise run forever.
            Assert.True(game.Engine.Clock.Seconds < 5, "still on the loading screen after 5 s");
        }
        Assert.Equal(MainScene.Name, game.ActiveScene);

        double onScreen = (game.Engine.Clock.Ticks - shownAt) / (double)GameClock.TicksPerSecond;
        double lastLoading = (lastLoadingFrame - shownAt) / (double)GameClock.TicksPerSecond;
        // The margin of 1e-6 s absorbs rounding between ticks and seconds. The upper bound below
        // allows one frame of overshoot per wait: with frames of 0.1 s that is up to 0.6 s over
        // the minimum.
        Assert.True(lastLoading >= MinimumSeconds - 1e-6, $"the loading screen was left after {lastLoading:0.000} s");
        // each wait ends in the first frame at or after its time; the ready table adds no wait
        Assert.True(lastLoading < MinimumSeconds + 6 * frameTime + 1e-6, $"the loading screen stayed {lastLoading:0.000} s");
        Assert.True(onScreen > MinimumSeconds);
        Assert.True(game.Log.Contains($"Data loaded, dictionary contains: {Tallyglow.Tests.Localization.LanguageFileTests.ShippedCount()} entries"));
    }

    /// <summary>
    /// A row pairs the label's starting text with the distinct texts expected in order. Null means
    /// the scene is left untouched, which keeps it apart from the empty text, a label that starts
    /// blank.
    /// </summary>
    public static TheoryData<string?, string[]> SceneTexts => new()
    {
        // the real scene's label
        { null, ["Loading.", "Loading..", "Loading...", "Loading.", "Loading..", "Loading..."] },
        // dots go onto whatever the scene gave the label, then it reads "Loading"
        { "Please wait", ["Please wait.", "Please wait..", "Please wait...", "Loading.", "Loading..", "Loading..."] },
        { "", [".", "..", "...", "Loading.", "Loading..", "Loading..."] },
    };

    [Theory]
    [MemberData(nameof(SceneTexts))]
    public void The_label_gains_three_dots_twice(string? sceneText, string[] expected)
    {
        var game = TestGame.StartAtLoading(scenes: (engine, options) =>
        {
            // Returning without registering leaves the loading scene that StartAtLoading uses by
            // default.
            if (sceneText == null) return;
            engine.Scenes.Register(LoadingScene.Name, e =>
            {
                // The label exists only once the scene is built, so its text is replaced
                // afterwards.
                LoadingScene.Build(e, options);
                e.Scenes.Find("LoaderText")!.GetComponent<TextLabel>()!.Text = sceneText;
            });
        });

        var shown = new List<string>();
        while (game.ActiveScene == LoadingScene.Name)
        {
            var text = game.LoaderLabel.Text;
            Assert.Contains(text, game.VisibleTexts());
            // A text stays up for many frames, so it is noted only when it differs from the last
            // one noted. Comparing with the last alone lets "Loading." be recorded again in the
            // second round.
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
            game.Step();
            Assert.True(game.Engine.Clock.Seconds < 5, "still on the loading screen after 5 s");
        }

        Assert.Equal(expected, shown);
    }

    [Fact]
    public void The_loading_screen_shows_the_title_over_the_background()
    {
        var game = TestGame.StartAtLoading();

        Assert.Contains("Tallyglow", game.VisibleTexts());
        var background = game.Get("Background").GetComponent<SpriteRenderer>()!;
        Assert.Same(GameContent.Shared.Sprites.Background1, background.Sprite);
    }

    [Fact]
    public void Without_a_manager_the_dots_wait_for_it()
    {
        // a loading scene that lacks the text table's manager at first
        var game = TestGame.StartAtLoading(scenes: (engine, options) =>
            engine.Scenes.Register(LoadingScene.Name, e =>
            {
                LoadingScene.Build(e, options);
                // The manager is built with the scene and then removed, so the rest of the scene
                // stays as usual.
                Component.Destroy(e.Scenes.Find("LocalizationManager"));
            }));

        game.Advance(3);
        Assert.Equal(LoadingScene.Name, game.ActiveScene);
        Assert.Equal("Loading", game.LoaderLabel.Text);

        // SceneObject.Create takes no engine, so this game's engine is made the current one before
        // an object is created from outside a frame.
        game.Engine.MakeCurrent();
        SceneObject.Create("LocalizationManager").AddComponent<LocalizationManager>();
        long appeared = game.Engine.Clock.Ticks;
        game.RunUntilMain();

        // All six waits must follow the manager's arrival; the time spent without it counts for
        // nothing.
        double after = (game.Engine.Clock.Ticks - appeared) / (double)GameClock.TicksPerSecond;
        Assert.True(after >= MinimumSeconds, $"\"Main\" came {after:0.000} s after the manager");
        Assert.True(game.Log.Contains($"Data loaded, dictionary contains: {Tallyglow.Tests.Localization.LanguageFileTests.ShippedCount()} entries"));
    }

    [Fact]
    public void The_managers_outlive_the_loading_scene()
    {
        var game = TestGame.StartAtLoading();
        var manager = LocalizationManager.instance;
        var ads = AdsManager.Ins;
        Assert.NotNull(manager);
        Assert.NotNull(ads);

        game.RunUntilMain();

        // The label's absence proves that the loading scene is really gone, without which the
        // managers' survival would show nothing.
        Assert.Null(game.Find("LoaderText"));
        Assert.Same(manager, LocalizationManager.instance);
        Assert.Same(ads, AdsManager.Ins);
        Assert.True(manager.isReady);
    }
}
