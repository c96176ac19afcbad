/*
 * Keeps one interstitial on hand by asking the SDK for another whenever the last one is dismissed
 * or expires. Starting the component subscribes to the SDK's events and sends the first request;
 * callers then use the shared Instance to load, test and show. SDK events come back to the
 * handlers here, which report to AttributionManager and reload where needed. AdSdkManager must
 * hold its SDK before anything here requests or shows an ad.
 */
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>The interstitial: loaded at start, before each count-in and after each show; shown after a round when ready.</summary>
public sealed class InterstitialAdManager : Component
{
    public static InterstitialAdManager Instance { get; private set; } = null!;

    public string adUnitId = "";

    private bool handlersRegistered;

    /// <summary>
    /// The delegates added to the SDK's events, held so that OnDestroyed removes those same
    /// instances.
    /// </summary>
    private Action<string>? loaded;
    private Action<string, string>? failed;
    private Action<string>? dismissed;
    private Action<string>? expired;
    private Action<string>? shown;
    private Action<string>? clicked;

    // The id is there from creation too: the round loop may ask for an ad before this component's start step.
    protected override void OnCreate()
    {
        Instance = this;
        adUnitId = AdSdkManager.Instance?.adInter[0] ?? "";
    }

    protected override void OnStart()
    {
        adUnitId = AdSdkManager.Instance?.adInter[0] ?? "";
        InitializeInterstitialAds();
    }

    protected override void OnDestroyed()
    {
        // Without this the SDK's events would keep the destroyed component referenced and go on
        // calling its handlers. Nothing is removed if no handler was added or the SDK manager has
        // gone.
        if (handlersRegistered && AdSdkManager.Instance?.sdk is { } sdk)
        {
            sdk.InterstitialLoaded -= loaded;
            sdk.InterstitialFailed -= failed;
            sdk.InterstitialDismissed -= dismissed;
            sdk.InterstitialExpired -= expired;
            sdk.InterstitialShown -= shown;
            sdk.InterstitialClicked -= clicked;
        }

        // A newer component may have put itself in Instance already, so only the current holder
        // clears it.
        if (Instance == this)
        {
            Instance = null!;
        }
    }

    private static IAdMediationSdk Sdk => AdSdkManager.Instance.sdk;

    /// <summary>Registers the handlers the first time, then asks for an interstitial.</summary>
    public void InitializeInterstitialAds()
    {
        if (!handlersRegistered)
        {
            handlersRegistered = true;
            var sdk = Sdk;
            sdk.InterstitialLoaded += loaded = OnInterstitialLoadedEvent;
            sdk.InterstitialFailed += failed = OnInterstitialFailedEvent;
            sdk.InterstitialDismissed += dismissed = OnInterstitialDismissedEvent;
            sdk.InterstitialExpired += expired = OnInterstitialExpiredEvent;
            sdk.InterstitialShown += shown = OnInterstitialShownEvent;
            sdk.InterstitialClicked += clicked = OnInterstitialClickedEvent;
        }

        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        // SimulatedAdNetwork ignores a request for a unit that is loading, ready or showing, so
        // repeated calls don't stack up loads, though the event below is tracked for each call.
        Sdk.RequestInterstitialAd(adUnitId, "", "");
        AttributionManager.TrackEvent("InterstitialLoad");
    }

    public bool IsReady() => Sdk.IsInterstitialReady(adUnitId);

    public void ShowInterstitial()
    {
        // Checked here as well, so a caller need not ask IsReady first; the other branch only logs
        // and tracks, and requests nothing.
        if (Sdk.IsInterstitialReady(adUnitId))
        {
            Sdk.ShowInterstitialAd(adUnitId);
            AttributionManager.TrackEvent("InterstitialShow");
        }
        else
        {
            Log.Info("Interstitial Not Ready");
            AttributionManager.TrackEvent("InterstitialNone");
        }
    }

    public void OnInterstitialLoadedEvent(string adUnitId) => AttributionManager.TrackEvent("InterstitialLoaded");

    public void OnInterstitialFailedEvent(string adUnitId, string errorCode) => AttributionManager.TrackEvent("InterstitialLoadFailed");

    public void OnInterstitialDismissedEvent(string adUnitId)
    {
        // SimulatedAdNetwork sets the unit back to idle before it raises this event, which is why
        // the new request is accepted.
        LoadInterstitial();
        AttributionManager.TrackEvent("InterstitialDismissed");
    }

    public void OnInterstitialExpiredEvent(string adUnitId)
    {
        LoadInterstitial();
        AttributionManager.TrackEvent("InterstitialExpired");
    }

    public void OnInterstitialShownEvent(string adUnitId) => AttributionManager.TrackEvent("InterstitialDisplayed");

    public void OnInterstitialClickedEvent(string adUnitId) => AttributionManager.TrackEvent("InterstitialClicked");
}
