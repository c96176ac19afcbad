/*
 * Separates the ad managers from whatever serves the ads: calls start work, and the outcome comes
 * back through an event whose first string is the ad unit id. InitializeSdk comes first, and
 * SdkInitialized marks the point from which requests can be filled. Interstitials and rewarded
 * videos are then requested, tested for readiness and shown, while a banner is requested once and
 * switched on or off.
 */
namespace Ramwheel.Game;

/// <summary>
/// The ad-mediation SDK the ad managers drive. Every event is raised on the main thread, in a frame
/// later than the call that caused it; calls never block.
/// </summary>
public interface IAdMediationSdk
{
    event Action<string>? SdkInitialized;

    event Action<string>? BannerLoaded;

    event Action<string, string>? BannerFailed;

    event Action<string>? BannerClicked;

    event Action<string>? InterstitialLoaded;

    event Action<string, string>? InterstitialFailed;

    event Action<string>? InterstitialDismissed;

    event Action<string>? InterstitialExpired;

    event Action<string>? InterstitialShown;

    event Action<string>? InterstitialClicked;

    event Action<string>? RewardedVideoLoaded;

    event Action<string, string>? RewardedVideoFailed;

    event Action<string>? RewardedVideoExpired;

    event Action<string>? RewardedVideoShown;

    event Action<string>? RewardedVideoClicked;

    event Action<string, string>? RewardedVideoFailedToPlay;

    event Action<string>? RewardedVideoClosed;

    /// <summary>
    /// Carries the unit id, a reward label and the amount. RewardedAdManager needs this before
    /// RewardedVideoClosed, or the close is first recorded as a video without reward.
    /// </summary>
    event Action<string, string, float>? RewardedVideoReceivedReward;

    bool isInitialized { get; }

    void InitializeSdk(AdSdkConfiguration configuration);

    void LoadBannerPluginsForAdUnits(IReadOnlyList<string> adUnitIds);

    void LoadInterstitialPluginsForAdUnits(IReadOnlyList<string> adUnitIds);

    void RequestBanner(string adUnitId, AdPosition position, float maxWidth, float maxHeight);

    void ShowBanner(string adUnitId, bool shouldShow);

    void RequestInterstitialAd(string adUnitId, string keywords, string userDataKeywords);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitialAd(string adUnitId);

    void RequestRewardedVideo(string adUnitId, IReadOnlyList<object>? mediationSettings, string? keywords, string? userDataKeywords, double latitude, double longitude, string? customerId);

    bool HasRewardedVideo(string adUnitId);

    void ShowRewardedVideo(string adUnitId, string? customData);
}
