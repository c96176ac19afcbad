using System.Text.RegularExpressions;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// Starts the ad-mediation SDK with the ad unit ids and the mediated networks, and when the SDK
/// reports that it is initialised adds the banner, interstitial and rewarded-video managers. The SDK
/// is the one on this object (a test may place its own), else the desktop's simulated network.
/// </summary>
public sealed partial class AdSdkManager : Component
{
    public const string BannerUnitSetting = "adBannerUnitId";
    public const string InterstitialUnitSetting = "adInterstitialUnitId";
    public const string RewardedUnitSetting = "adRewardedUnitId";
    public const string SdkKeySetting = "adSdkKey";
    public const string DefaultBannerUnit = "bf194605b6ffc7a8c4a91ce60e087576";
    public const string DefaultInterstitialUnit = "2c9b64e112094c8ce3c90c3fec264eda";
    public const string DefaultRewardedUnit = "8e2bfb1f8820e77bba329fac955bdc22";
    public const string DefaultSdkKey = "hlmMTF5rSFDg0b5bBy-gna8WLAugFspvShnO9YnalmSchxx3dwtmzq5fNx7etJe6J27lSkp-hJ7SxOtA2bwlWm";

    public static AdSdkManager Instance { get; private set; } = null!;

    public string[] adBanner = [DefaultBannerUnit];

    public string[] adInter = [DefaultInterstitialUnit];

    public string[] adReward = [DefaultRewardedUnit];

    public bool InitSucc;

    private string sdkKey = DefaultSdkKey;

    private Action<string>? initialized;

    /// <summary>The SDK this manager drives.</summary>
    public IAdMediationSdk sdk { get; private set; } = null!;

    protected override void OnCreate()
    {
        Instance = this;
        var settings = Scene.Settings;
        adBanner = [ConfigValue.Read(settings, BannerUnitSetting, DefaultBannerUnit, AdUnit(), "32 lowercase hexadecimal digits")];
        adInter = [ConfigValue.Read(settings, InterstitialUnitSetting, DefaultInterstitialUnit, AdUnit(), "32 lowercase hexadecimal digits")];

        // An empty rewarded unit is allowed: then the game runs without rewarded videos.
        adReward = [ConfigValue.Read(settings, RewardedUnitSetting, DefaultRewardedUnit, RewardedUnit(), "empty or 32 lowercase hexadecimal digits")];
        sdkKey = ConfigValue.Read(settings, SdkKeySetting, DefaultSdkKey, SdkKey(), "86 letters, digits and '-'");
        sdk = GetComponent<IAdMediationSdk>() ?? Owner.AddComponent<SimulatedAdNetwork>();
    }

    protected override void OnStart()
    {
        var networks = new MediatedNetwork[]
        {
            new("AdMob", new Dictionary<string, string>()),
            new("Facebook", new Dictionary<string, string>()),
            new("UnityAds", new Dictionary<string, string>()),
            new("Vungle", new Dictionary<string, string>()),
            new("IronSource", new Dictionary<string, string>()),
            new("AppLovin", new Dictionary<string, string>(StringComparer.Ordinal) { ["sdk_key"] = sdkKey }),
        };
        initialized = OnSdkInitializedEvent;
        sdk.SdkInitialized += initialized;
        sdk.InitializeSdk(new AdSdkConfiguration(adInter[0], AdLogLevel.Debug, networks));
    }

    protected override void OnDestroyed()
    {
        if (initialized != null)
        {
            sdk.SdkInitialized -= initialized;
        }

        if (Instance == this)
        {
            Instance = null!;
        }
    }

    public void OnSdkInitializedEvent(string adUnitId)
    {
        if (InitSucc)
        {
            return;
        }

        Log.Info("Ad SDK initialized: " + Secret.Mask(adUnitId));
        InitSucc = true;
        sdk.LoadBannerPluginsForAdUnits(adBanner);
        sdk.LoadInterstitialPluginsForAdUnits(adInter);
        Owner.AddComponent<BannerAdManager>();
        Owner.AddComponent<InterstitialAdManager>();

        // The rewarded video is made here too, so the arena offer has one whenever a unit is configured.
        if (adReward.Length > 0 && !string.IsNullOrEmpty(adReward[0]))
        {
            Owner.AddComponent<RewardedAdManager>();
        }
    }

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex AdUnit();

    [GeneratedRegex("^([0-9a-f]{32})?$")]
    private static partial Regex RewardedUnit();

    [GeneratedRegex("^[A-Za-z0-9-]{86}$")]
    private static partial Regex SdkKey();
}
