using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The banner: requested when the SDK is ready, shown 3 seconds later, never hidden by the game.</summary>
public sealed class BannerAdManager : Component
{
    /// <summary>The largest banner asked for, in points.</summary>
    public static readonly Vector2 MaxSize = new(300, 50);

    public static BannerAdManager Instance { get; private set; } = null!;

    public string adUnitId = "";

    // The id is there from creation too: the round loop may ask for an ad before this component's start step.
    protected override void OnCreate()
    {
        Instance = this;
        adUnitId = AdSdkManager.Instance?.adBanner[0] ?? "";
    }

    protected override void OnStart()
    {
        adUnitId = AdSdkManager.Instance?.adBanner[0] ?? "";
        RequestBanner();
        Invoke(nameof(ShowBanner), 3, ShowBanner);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null!;
        }
    }

    private static IAdMediationSdk Sdk => AdSdkManager.Instance.sdk;

    public void RequestBanner()
    {
        Sdk.RequestBanner(adUnitId, AdPosition.BottomCenter, MaxSize.X, MaxSize.Y);
        AttributionManager.TrackEvent("BannerLoad");
    }

    public void ShowBanner()
    {
        Sdk.ShowBanner(adUnitId, true);
        AttributionManager.TrackEvent("BannerShow");
    }

    public void HideBanner() => Sdk.ShowBanner(adUnitId, false);
}
