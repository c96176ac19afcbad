/*
 * Runs the rewarded video from request to result, with the outcome left in getRewardResult for
 * callers to read. Starting the component subscribes to the SDK's events and requests the first
 * video; ShowRewarded clears the result and plays it. The reward and close events then set the
 * result, and closing, expiry or a failed show requests the next video. A failed load is retried
 * after a delay.
 */
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The rewarded video the arena offer trades for a second life. <see cref="getRewardResult"/> is 0 while
/// there is no result, 1 once the reward was granted and 2 when the video was closed without it.
/// </summary>
public sealed class RewardedAdManager : Component
{
    /// <summary>The SDK's value for "no location".</summary>
    public const double NoLocation = 99999;

    public static RewardedAdManager Instance { get; private set; } = null!;

    public int getRewardResult;

    public string adUnitId = "";

    private bool handlersRegistered;

    /// <summary>
    /// Made once in OnCreate and handed to Invoke for each retry, so it must be set before a load
    /// can fail.
    /// </summary>
    private Action? loadRewardedAd;
    private Action<string>? loaded;
    private Action<string, string>? failed;
    private Action<string>? expired;
    private Action<string>? shown;
    private Action<string>? clicked;
    private Action<string, string>? failedToPlay;
    private Action<string>? closed;
    private Action<string, string, float>? rewarded;

    protected override void OnCreate()
    {
        Instance = this;
        loadRewardedAd = LoadRewardedAd;

        // The id is there from creation too: the offer may ask for a video before this component's start step.
        adUnitId = AdSdkManager.Instance?.adReward[0] ?? "";
    }

    protected override void OnStart()
    {
        adUnitId = AdSdkManager.Instance.adReward[0];
        InitializeRewardedAds();
    }

    protected override void OnDestroyed()
    {
        if (handlersRegistered && AdSdkManager.Instance?.sdk is { } sdk)
        {
            sdk.RewardedVideoLoaded -= loaded;
            sdk.RewardedVideoFailed -= failed;
            sdk.RewardedVideoExpired -= expired;
            sdk.RewardedVideoShown -= shown;
            sdk.RewardedVideoClicked -= clicked;
            sdk.RewardedVideoFailedToPlay -= failedToPlay;
            sdk.RewardedVideoClosed -= closed;
            sdk.RewardedVideoReceivedReward -= rewarded;
        }

        if (Instance == this)
        {
            Instance = null!;
        }
    }

    private static IAdMediationSdk Sdk => AdSdkManager.Instance.sdk;

    public void InitializeRewardedAds()
    {
        if (!handlersRegistered)
        {
            handlersRegistered = true;
            var sdk = Sdk;
            sdk.RewardedVideoLoaded += loaded = OnRewardedVideoLoadedEvent;
            sdk.RewardedVideoFailed += failed = OnRewardedVideoFailedEvent;
            sdk.RewardedVideoExpired += expired = OnRewardedVideoExpiredEvent;
            sdk.RewardedVideoShown += shown = OnRewardedAdDisplayedEvent;
            sdk.RewardedVideoClicked += clicked = OnRewardedVideoClickedEvent;
            sdk.RewardedVideoFailedToPlay += failedToPlay = RewardedAdFailedToDisplayEvent;
            sdk.RewardedVideoClosed += closed = OnRewardedAdDismissedEvent;
            sdk.RewardedVideoReceivedReward += rewarded = OnRewardedAdReceivedRewardEvent;
        }

        LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        // Both coordinates get the no-location value, since the parameters are plain doubles and
        // can't be null.
        Sdk.RequestRewardedVideo(adUnitId, null, null, null, NoLocation, NoLocation, null);
        AttributionManager.TrackEvent("RewardVideoLoad");
    }

    public bool IsReady() => Sdk.HasRewardedVideo(adUnitId);

    public void ShowRewarded()
    {
        // Cleared before the readiness test, so a 1 or 2 from the previous video can't be taken
        // for this one's. If no video is ready nothing is played, and the result stays 0.
        getRewardResult = 0;
        if (Sdk.HasRewardedVideo(adUnitId))
        {
            Sdk.ShowRewardedVideo(adUnitId, null);
            AttributionManager.TrackEvent("RewardVideoShow");
        }
        else
        {
            Log.Info("RewardedAd Not Ready");
            AttributionManager.TrackEvent("RewardVideoNone");
        }
    }

    public void OnRewardedVideoLoadedEvent(string adUnitId) => AttributionManager.TrackEvent("RewardVideoLoaded");

    public void OnRewardedVideoFailedEvent(string adUnitId, string errorCode)
    {
        // A delayed retry, because SimulatedAdNetwork refuses a request made before it is
        // initialised without any latency, and an immediate retry would loop through refusals
        // until then. This is also how such an early request recovers.
        Invoke(nameof(LoadRewardedAd), 3, loadRewardedAd!);
        // A 1 or 2 therefore lasts only until the next failed load, failed display or
        // ShowRewarded, and must be read before that.
        getRewardResult = 0;
        AttributionManager.TrackEvent("RewardVideoLoadFailed");
    }

    // An expired video is asked for again; otherwise the offer would have none for the rest of the run.
    public void OnRewardedVideoExpiredEvent(string adUnitId)
    {
        AttributionManager.TrackEvent("RewardVideoExpired");
        LoadRewardedAd();
    }

    public void OnRewardedAdDisplayedEvent(string adUnitId) => AttributionManager.TrackEvent("RewardVideoDisplayed");

    public void OnRewardedVideoClickedEvent(string adUnitId) => AttributionManager.TrackEvent("RewardVideoClicked");

    public void RewardedAdFailedToDisplayEvent(string adUnitId, string errorCode)
    {
        AttributionManager.TrackEvent("RewardVideoFailedToDisplay");
        LoadRewardedAd();
        getRewardResult = 0;
    }

    public void OnRewardedAdDismissedEvent(string adUnitId)
    {
        // Only a missing result becomes 2. Watched to the end, the reward event has set 1 and the
        // close leaves it; closed early, the value is still 0 and turns to 2.
        if (getRewardResult == 0)
        {
            getRewardResult = 2;
        }

        LoadRewardedAd();
        AttributionManager.TrackEvent("RewardVideoClosed");
    }

    /// <summary>
    /// The 1 is the "granted" state and not the amount; label and amount play no part.
    /// </summary>
    public void OnRewardedAdReceivedRewardEvent(string adUnitId, string label, float amount) => getRewardResult = 1;
}
