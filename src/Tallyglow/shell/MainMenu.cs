using System.Collections;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Sits on the main-menu panel: while the panel is on screen the banner is shown as soon as the ad
/// service has one; when the panel goes away the banner goes too.
/// </summary>
public sealed class MainMenu : Component
{
    Sequence? bannerWait;

    protected override void OnEnable() => bannerWait = StartSequence(WaitShowBanner());

    protected override void OnDisable()
    {
        bannerWait?.Stop();
        bannerWait = null;
        Engine.Ads.HideBanner();
    }

    IEnumerator WaitShowBanner()
    {
        while (!Engine.Ads.IsBannerAvailable()) yield return null;
        Engine.Ads.ShowBanner();
    }
}
