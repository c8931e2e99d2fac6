/*
 * Runs the loading scene and a one-panel menu against a simulated ad service and reads the outcome
 * from that service's own state. The manager tests start the whole game with
 * TestGame.StartAtLoading on the Android platform and call AdsManager.Ins, while the banner tests
 * use MenuWorld, whose scene holds nothing but a MainMenu panel. Readiness flags on the service
 * are set by the test, and the components react to them as frames are stepped, so a step has to
 * follow a flag change before the banner can be expected.
 */
using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Loading;

public class AdsTests
{
    /// <summary>
    /// Walks down from the scene roots instead of asking the static Ins and instance members, which
    /// hold one reference each and could not reveal a second copy.
    /// </summary>
    static List<T> AllInScene<T>(Engine engine) where T : class =>
        engine.Scenes.Roots.SelectMany(r => r.GetComponentsInChildren<T>()).ToList();

    [Fact]
    public void The_loading_scene_starts_the_service_without_consent()
    {
        var ads = AdService.Simulated();
        TestGame.StartAtLoading(platform: PlatformKind.Android, ads: ads);

        Assert.True(ads.Initialized);
        Assert.False(ads.Consent);
    }

    [Fact]
    public void Copies_meeting_after_a_scene_load_leave_one_of_each()
    {
        // "Main" brings its own copies of the two components that outlive the loading scene
        var game = TestGame.StartAtLoading(platform: PlatformKind.Android, scenes: (engine, opts) =>
            engine.Scenes.Register(MainScene.Name, e =>
            {
                // The normal build comes first and the extra managers join the same scene, so a
                // load of "Main" meets the ones that survived from the loading scene.
                MainScene.Build(e, opts);
                SceneObject.Create("AdsManager").AddComponent<AdsManager>();
                SceneObject.Create("LocalizationManager").AddComponent<LocalizationManager>();
            }));
        var ads = AdsManager.Ins;
        var texts = LocalizationManager.instance;

        game.RunUntilMain();
        // RunUntilMain has already brought in one pair of copies; this second load brings another,
        // so the first managers must win twice.
        game.Engine.Scenes.Load(MainScene.Name);
        game.Step();

        Assert.Same(ads, Assert.Single(AllInScene<AdsManager>(game.Engine)));
        Assert.Same(texts, Assert.Single(AllInScene<LocalizationManager>(game.Engine)));
        Assert.Same(ads, AdsManager.Ins);
        Assert.Same(texts, LocalizationManager.instance);
        Assert.True(texts!.isReady);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ad_callbacks_report_only_with_the_debug_flag(bool debug)
    {
        var ads = AdService.Simulated();
        ads.Debug = debug;
        var game = TestGame.StartAtLoading(platform: PlatformKind.Android, ads: ads);
        var manager = AdsManager.Ins!;
        // Start-up may log lines of its own, so only those after this count are compared.
        int before = game.Log.Lines.Count;

        manager.Full();
        Assert.Equal(AdShowing.Interstitial, ads.Showing);
        // The simulated ad stays open until the test ends it, and ending it is what triggers the
        // callback that may log.
        ads.CloseInterstitial();
        manager.Video();
        Assert.Equal(AdShowing.Rewarded, ads.Showing);
        ads.FinishRewarded(true);
        manager.Video();
        ads.FinishRewarded(false);

        // Without the flag the same three endings must add no line at all. The comparison is
        // exact, including the space that ends the first text.
        string[] expected = debug ? ["Interstitial closed -> Resume Game ", "Completed True", "Completed False"] : [];
        Assert.Equal(expected, game.Log.Lines.Skip(before));
    }

    [Fact]
    public void With_nothing_available_the_ad_calls_do_nothing()
    {
        var ads = AdService.Simulated();
        // Set before the game starts, so the loading scene finds nothing available either.
        ads.BannerReady = ads.InterstitialReady = ads.RewardedReady = false;
        TestGame.StartAtLoading(platform: PlatformKind.Android, ads: ads);
        var manager = AdsManager.Ins!;

        manager.ShowBanner();
        manager.Full();
        manager.Video();

        Assert.False(ads.BannerShown);
        Assert.Equal(AdShowing.Nothing, ads.Showing);
        // Showing would also read Nothing after an ad had opened and closed; the counters rule
        // that out.
        Assert.Equal(0, ads.InterstitialsShown + ads.RewardedShown);
    }

    // ---- the main menu's banner ----

    sealed class MenuWorld
    {
        public MenuWorld()
        {
            Ads = AdService.Simulated();
            // The menu has to begin in its waiting state, so the banner is held back before the
            // scene is built and stepped.
            Ads.BannerReady = false;
            Engine = new Engine(new EngineSetup { Ads = Ads, Culture = CultureInfo.InvariantCulture });
            Host = new HeadlessHost(Engine);
            Engine.Scenes.Register("Menu", _ =>
            {
                // Runs again on a reload, so Panel then refers to the new menu and no longer to
                // the destroyed one.
                Panel = SceneObject.Create("MainMenuPanel");
                Panel.AddComponent<MainMenu>();
            });
            Engine.Scenes.Load("Menu");
            Host.Step();
        }

        public AdService Ads { get; }
        public Engine Engine { get; }
        public HeadlessHost Host { get; }
        public SceneObject Panel { get; private set; } = null!;
    }

    [Fact]
    public void The_banner_shows_while_the_main_menu_is_on_screen()
    {
        var world = new MenuWorld();
        world.Host.Frames(30);
        Assert.False(world.Ads.BannerShown);

        // the service gets a banner while the menu waits for one
        world.Ads.BannerReady = true;
        world.Host.Step();
        Assert.True(world.Ads.BannerShown);

        // a mode is chosen: the menu goes, and the banner with it
        world.Panel.SetActive(false);
        // No frame is stepped in between: switching the panel off must hide the banner within that
        // same call.
        Assert.False(world.Ads.BannerShown);
        // BannerReady is still true here, so a wait that went on behind the closed menu would
        // bring the banner back within these frames.
        world.Host.Frames(10);
        Assert.False(world.Ads.BannerShown);

        // back on the menu, the banner comes back
        world.Panel.SetActive(true);
        world.Host.Step();
        Assert.True(world.Ads.BannerShown);
    }

    [Fact]
    public void A_menu_closed_while_waiting_never_shows_the_banner()
    {
        var world = new MenuWorld();
        world.Host.Frames(5);
        world.Panel.SetActive(false);

        // The banner becomes ready only after the panel is off, which catches a wait that outlives
        // its menu.
        world.Ads.BannerReady = true;
        world.Host.Frames(10);

        Assert.False(world.Ads.BannerShown);
    }

    [Fact]
    public void Reloading_the_menu_scene_shows_the_banner_again()
    {
        var world = new MenuWorld();
        world.Ads.BannerReady = true;
        world.Host.Step();
        Assert.True(world.Ads.BannerShown);

        // The old menu goes and a new one arrives; whatever the old one hides on leaving, the
        // banner must be up after the step.
        world.Engine.Scenes.Load("Menu");
        world.Host.Step();

        Assert.True(world.Ads.BannerShown);
        Assert.False(world.Panel.IsDestroyed);
    }
}
