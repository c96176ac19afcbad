using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// The ad facade the round loop calls. No ad network is attached yet, so nothing is ever ready: a
/// request is counted and a show returns without effect, as it does while ads are not initialised.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager Instance { get; private set; } = null!;

    /// <summary>Interstitials asked for.</summary>
    public int interstitialRequests { get; private set; }

    /// <summary>Interstitial show attempts.</summary>
    public int interstitialShows { get; private set; }

    protected override void OnCreate() => Instance = this;

    /// <summary>Prepares the next interstitial.</summary>
    public void RequestInterstitial() => interstitialRequests++;

    /// <summary>Shows the interstitial now if one is ready.</summary>
    public void ShowInterstitialAd() => interstitialShows++;

    /// <summary>Whether a rewarded video is ready to show; with no ad network, never.</summary>
    public bool IsRewardVideoLoaded() => false;

    /// <summary>Shows the rewarded video if one is ready; with no ad network nothing is shown and no result comes.</summary>
    public void ShowRewardVideo()
    {
    }

    /// <summary>The last video's result: 0 none yet, 1 reward granted, 2 closed without it.</summary>
    public int GetRewardResult() => 0;
}
