using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// The ad facade the game calls. It adds the <see cref="AdSdkManager"/> that starts the ad SDK and,
/// once the SDK is initialised, forwards to the banner, interstitial and rewarded-video managers;
/// before that every call does nothing and every question answers no.
/// </summary>
public sealed class AdsManager : Component
{
    private Action? requestInterstitial;

    public static AdsManager Instance { get; private set; } = null!;

    /// <summary>Interstitials the game asked to prepare, and show attempts it made: for tests and the log.</summary>
    public int interstitialRequests { get; private set; }

    public int interstitialShows { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        requestInterstitial = RequestInterstitial;
    }

    protected override void OnStart() => Owner.AddComponent<AdSdkManager>();

    private static bool InitSucc => AdSdkManager.Instance != null && AdSdkManager.Instance.InitSucc;

    private static RewardedAdManager? Rewarded => InitSucc && RewardedAdManager.Instance is { IsDestroyed: false } r ? r : null;

    public void RequestBanner()
    {
        if (InitSucc)
        {
            BannerAdManager.Instance?.RequestBanner();
        }
    }

    public void ShowBanner()
    {
        if (InitSucc)
        {
            BannerAdManager.Instance?.ShowBanner();
        }
    }

    public void RequestInterstitial()
    {
        interstitialRequests++;
        if (InitSucc)
        {
            InterstitialAdManager.Instance?.InitializeInterstitialAds();
        }
    }

    /// <summary>The same as <see cref="RequestInterstitial"/>; <paramref name="force"/> is not read.</summary>
    public void LoadInterstitialAd(bool force) => RequestInterstitial();

    public void ShowInterstitialAd()
    {
        interstitialShows++;
        ShowInterstitial();
    }

    /// <summary>Shows an interstitial if one is ready and asks for the next one 3 seconds later.</summary>
    public void ShowInterstitial()
    {
        if (!InitSucc)
        {
            return;
        }

        InterstitialAdManager.Instance?.ShowInterstitial();
        Invoke(nameof(RequestInterstitial), 3, requestInterstitial!);
    }

    public void RequestRV() => Rewarded?.LoadRewardedAd();

    public void LoadRewardVideo() => RequestRV();

    public bool IsRewardVideoLoaded() => Rewarded?.IsReady() ?? false;

    public void ShowRewardVideo() => ShowRV();

    public void ShowRV() => Rewarded?.ShowRewarded();

    /// <summary>0 no result yet, 1 the reward was granted, 2 the video was closed without it.</summary>
    public int GetRewardResult() => Rewarded?.getRewardResult ?? 0;

    public void RequestFV()
    {
    }

    public void ShowFV()
    {
    }
}
