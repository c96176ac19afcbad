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
}
