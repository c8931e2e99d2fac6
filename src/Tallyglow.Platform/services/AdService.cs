namespace Tallyglow.Platform;

public enum AdKind { None, Simulated }

public enum AdShowing { Nothing, Interstitial, Rewarded }

/// <summary>
/// The advertising service. On the desktop there is none: nothing is ever available. The simulated
/// one serves the phone paths: what is available is set by a flag or a test, and what is on screen is
/// closed by the stand-in's buttons (or by a test) through <see cref="CloseInterstitial"/> and
/// <see cref="FinishRewarded"/>.
/// </summary>
public sealed class AdService
{
    Action? interstitialClosed;
    Action<bool>? rewardedDone;

    AdService(AdKind kind) => Kind = kind;

    public static AdService None() => new(AdKind.None);

    public static AdService Simulated() => new(AdKind.Simulated)
    {
        BannerReady = true,
        InterstitialReady = true,
        RewardedReady = true,
    };

    public AdKind Kind { get; }

    public bool BannerReady { get; set; }
    public bool InterstitialReady { get; set; }
    public bool RewardedReady { get; set; }

    public bool Initialized { get; private set; }
    public bool? Consent { get; private set; }
    public bool Debug { get; set; }
    public bool BannerShown { get; private set; }
    public AdShowing Showing { get; private set; }

    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }

    public void SetConsent(bool given) => Consent = given;

    public void Initialize() => Initialized = true;

    public bool IsBannerAvailable() => Kind == AdKind.Simulated && BannerReady;

    public void ShowBanner()
    {
        if (IsBannerAvailable()) BannerShown = true;
    }

    public void HideBanner() => BannerShown = false;

    public bool IsInterstitialAvailable() => Kind == AdKind.Simulated && InterstitialReady && Showing == AdShowing.Nothing;

    public void ShowInterstitial(Action onClosed)
    {
        if (!IsInterstitialAvailable()) return;
        Showing = AdShowing.Interstitial;
        InterstitialsShown++;
        interstitialClosed = onClosed;
    }

    public bool IsRewardedVideoAvailable() => Kind == AdKind.Simulated && RewardedReady && Showing == AdShowing.Nothing;

    public void ShowRewardedVideo(Action<bool> onComplete)
    {
        if (!IsRewardedVideoAvailable()) return;
        Showing = AdShowing.Rewarded;
        RewardedShown++;
        rewardedDone = onComplete;
    }

    /// <summary>The interstitial's close button.</summary>
    public void CloseInterstitial()
    {
        if (Showing != AdShowing.Interstitial) return;
        Showing = AdShowing.Nothing;
        var done = interstitialClosed;
        interstitialClosed = null;
        done?.Invoke();
    }

    /// <summary>The rewarded video's end: watched to the end, or skipped.</summary>
    public void FinishRewarded(bool watched)
    {
        if (Showing != AdShowing.Rewarded) return;
        Showing = AdShowing.Nothing;
        var done = rewardedDone;
        rewardedDone = null;
        done?.Invoke(watched);
    }
}
