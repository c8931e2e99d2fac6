using System.Collections;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Starts the ad service (consent first, then initialisation) and offers the ad calls to scene
/// controls. One copy lives for the whole run; a copy in a later scene removes itself.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>The live ad set-up component of the run.</summary>
    public static AdsManager? Ins { get => Live<AdsManager>(); set => Register(value); }

    protected override void Awake()
    {
        if (Ins == null)
        {
            Ins = this;
            DontDestroyOnLoad(Object);
        }
        else
        {
            Destroy(Object);
        }
    }

    protected override void OnEnable()
    {
        // the service must know the consent before it starts
        Engine.Ads.SetConsent(false);
        Engine.Ads.Initialize();
    }

    public void ShowBanner()
    {
        if (Engine.Ads.IsBannerAvailable()) Engine.Ads.ShowBanner();
    }

    public void HideBanner()
    {
        if (Engine.Ads.IsBannerAvailable()) Engine.Ads.HideBanner();
    }

    public void Full()
    {
        if (Engine.Ads.IsInterstitialAvailable()) Engine.Ads.ShowInterstitial(InterstitialClosed);
    }

    public void Video()
    {
        if (Engine.Ads.IsRewardedVideoAvailable()) Engine.Ads.ShowRewardedVideo(CompleteMethod);
    }

    public void InterstitialClosed()
    {
        if (Engine.Ads.Debug) Log.Info("Interstitial closed -> Resume Game ");
    }

    public void CompleteMethod(bool completed)
    {
        if (Engine.Ads.Debug) Log.Info("Completed " + (completed ? "True" : "False"));
    }

    public IEnumerator WaitShowBanner()
    {
        while (!Engine.Ads.IsBannerAvailable()) yield return null;
        Engine.Ads.ShowBanner();
    }
}
