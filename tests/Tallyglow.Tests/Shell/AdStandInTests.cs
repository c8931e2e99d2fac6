using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Shell;

/// <summary>What the simulated ad service shows on screen, and that only it shows them.</summary>
public class AdStandInTests
{
    [Fact]
    public void The_banner_strip_shows_under_the_main_menu_and_goes_with_it()
    {
        var game = TestGame.StartAtMenu(platform: PlatformKind.Android);

        Assert.True(game.Engine.Ads.BannerShown);
        Assert.True(game.IsVisible("AdBanner"));
        Assert.Contains("Advertisement", game.VisibleTexts());

        game.TapMode(1);
        game.Step();
        Assert.False(game.Engine.Ads.BannerShown);
        Assert.False(game.IsVisible("AdBanner"));
    }

    [Fact]
    public void A_full_window_ad_lies_over_every_panel_and_takes_every_press()
    {
        var game = TestGame.StartAtMenu(platform: PlatformKind.Android);
        game.TapMode(1);
        game.Engine.MakeCurrent();
        MenuManager.ShowPanel(game.Menu.exitConfirmationPanel);
        game.Engine.Ads.ShowRewardedVideo(_ => { });
        game.Step();

        // The buttons come from different depths, one on the open panel and two on the game
        // screen, and a press on each must land on the video.
        foreach (var name in new[] { "ExitConfirmYesButton", "PauseButton", "BombButton" })
        {
            // The press may hit a child of the ad, so the search climbs the parents; ending at
            // null means something beneath was reached.
            var target = game.Engine.InputState.FindTarget(game.WorldOf(game.Get(name)))?.Object;
            while (target != null && target.Name != "AdRewarded") target = target.Parent;
            Assert.True(target != null, $"a press on '{name}' reaches beneath the video");
        }
        // The last item is painted over the others.
        var last = game.Engine.Draw.Items[^1];
        Assert.Equal(DrawLayers.Overlay, last.Layer);
    }

    [Fact]
    public void Without_the_simulated_service_there_are_no_stand_ins()
    {
        var game = TestGame.StartAtMenu(platform: PlatformKind.Android, ads: AdService.None());

        Assert.Null(game.Find("AdStandIns"));
        Assert.False(game.Engine.Ads.BannerShown);
    }
}
