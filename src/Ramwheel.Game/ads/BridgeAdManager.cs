/*
 * Keeps one preload-and-show cycle for each kind of ad of a Java-side SDK. Creation reads the ids,
 * finds the bridge class, initialises it and requests three preloads; the interaction ad is loaded
 * only once InterLoad is called. Outgoing requests pass through Call, and answers come back as
 * callback names through ReceiveMessage. The ready flags link the two directions: callbacks raise
 * them, a show consumes them, and a load is skipped while its flag is up. The outcome of a
 * rewarded video is left in getRewardResult for callers to poll.
 */
using System.Text.RegularExpressions;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// Drives the second ad SDK, which lives on the app's Java side behind a bridge class called by static
/// method name. It preloads the banner, the full-screen video and the rewarded video when it is created;
/// the bridge reports back by sending the name of one of the callbacks below to this manager's object
/// (<see cref="ReceiveMessage"/>). The game does not route its ads through it.
/// </summary>
public sealed partial class BridgeAdManager : Component
{
    public const string ClassSetting = "adBridgeClass";
    public const string AppIdSetting = "adBridgeAppId";
    public const string RewardedSlotSetting = "adBridgeRewardedSlot";
    public const string FullScreenSlotSetting = "adBridgeFullScreenSlot";
    public const string InteractionSlotSetting = "adBridgeInteractionSlot";
    public const string BannerSlotSetting = "adBridgeBannerSlot";
    public const string DefaultClass = "com.ramfield.arena.AdBridge";
    public const string DefaultAppId = "7930943";
    public const string DefaultRewardedSlot = "532298555";
    public const string DefaultFullScreenSlot = "875320957";
    public const string DefaultInteractionSlot = "844226922";
    public const string DefaultBannerSlot = "616112157";

    public static BridgeAdManager Instance { get; private set; } = null!;

    /// <summary>
    /// Raised by FVCached and not by FVLoaded, because the desktop bridge lets this video play only
    /// once it is cached.
    /// </summary>
    public bool fvReady;

    /// <summary>
    /// Raised by RVLoaded already, the message with which the desktop bridge makes the rewarded
    /// slot playable; RVCached raises it again.
    /// </summary>
    public bool rvReady;

    public bool interReady;

    /// <summary>
    /// 0 while there is no result, 1 once the reward is granted, 2 when the video closed without
    /// one.
    /// </summary>
    public int getRewardResult;

    public string appName = "Ramwheel";

    /// <summary>
    /// This id and the four slot ids below are overwritten from the settings in OnCreate; appName
    /// and the banner size are not.
    /// </summary>
    public string appID = DefaultAppId;

    public string adIdRV = DefaultRewardedSlot;

    public string adIdFV = DefaultFullScreenSlot;

    public string adIdInter = DefaultInteractionSlot;

    public string adIdBanner = DefaultBannerSlot;

    /// <summary>
    /// Width and height are text because the desktop bridge rejects any OnInit argument that is not
    /// a string.
    /// </summary>
    public string adBannerW = "640";

    public string adBannerH = "150";

    public JavaClass? jc;

    /// <summary>The configured name of the bridge class.</summary>
    public static string ClassName(Settings settings) =>
        ConfigValue.Read(settings, ClassSetting, DefaultClass, DesktopPlatform.JavaClassName(), "a Java class name");

    protected override void OnCreate()
    {
        Instance = this;
        var settings = Scene.Settings;
        appID = ConfigValue.Read(settings, AppIdSetting, DefaultAppId, AppId(), "7 decimal digits");
        adIdRV = ConfigValue.Read(settings, RewardedSlotSetting, DefaultRewardedSlot, Slot(), "9 decimal digits");
        adIdFV = ConfigValue.Read(settings, FullScreenSlotSetting, DefaultFullScreenSlot, Slot(), "9 decimal digits");
        adIdInter = ConfigValue.Read(settings, InteractionSlotSetting, DefaultInteractionSlot, Slot(), "9 decimal digits");
        adIdBanner = ConfigValue.Read(settings, BannerSlotSetting, DefaultBannerSlot, Slot(), "9 decimal digits");
        jc = JavaClass.ForName(ClassName(settings));
        // Must come before the loads: the desktop bridge fails any load made before it has the
        // init values.
        OnInit();
        BannerLoad();
        FVLoad();
        RVLoad();
    }

    protected override void OnDestroyed()
    {
        // A newer manager may have taken Instance over, and its reference must survive this one's
        // removal.
        if (Instance == this)
        {
            Instance = null!;
        }
    }

    public void OnInit()
    {
        Log.Info("OnInit");
        // The order is a contract with the bridge, which takes exactly eight values and picks
        // slots by position: on the desktop index 2 is rewarded, 3 full-screen and 4 interaction.
        Call("OnInit", appName, appID, adIdRV, adIdFV, adIdInter, adIdBanner, adBannerW, adBannerH);
    }

    public void BannerLoad()
    {
        Call("LoadBannerAd");
        AttributionManager.TrackEvent("BannerLoad");
    }

    public void FVLoad()
    {
        if (!fvReady)
        {
            Call("LoadFV");
            AttributionManager.TrackEvent("FVLoad");
        }
    }

    public void RVLoad()
    {
        if (!rvReady)
        {
            Call("LoadRV");
            AttributionManager.TrackEvent("RVLoad");
        }
    }

    public void InterLoad()
    {
        if (!interReady)
        {
            Call("LoadInteractionAd");
            AttributionManager.TrackEvent("InterLoad");
        }
    }

    public void InterShow()
    {
        if (interReady)
        {
            Call("PlayInteractionAd");
            AttributionManager.TrackEvent("InterShow");
            interReady = false;
        }
    }

    public void FVShow()
    {
        if (fvReady)
        {
            Call("PlayFV");
            AttributionManager.TrackEvent("FVShow");
            // Cleared right after the request, so a second FVShow does nothing until another
            // FVCached arrives.
            fvReady = false;
        }
    }

    public void RVShow()
    {
        if (rvReady)
        {
            Call("PlayRV");
            AttributionManager.TrackEvent("RVShow");
            rvReady = false;
        }
    }

    /// <summary>A message from the bridge: the name of the callback to run. Unknown names are logged and ignored.</summary>
    public void ReceiveMessage(string message)
    {
        // The bridge sends these names as literal text, so renaming a callback here without
        // changing the sender turns its message into an unknown one.
        switch (message)
        {
            case nameof(BannerLoaded): BannerLoaded(); break;
            case nameof(InterLoaded): InterLoaded(); break;
            case nameof(InterShowSucc): InterShowSucc(); break;
            case nameof(InterError): InterError(); break;
            case nameof(FVLoaded): FVLoaded(); break;
            case nameof(FVCached): FVCached(); break;
            case nameof(FVShowSucc): FVShowSucc(); break;
            case nameof(FVError): FVError(); break;
            case nameof(RVLoaded): RVLoaded(); break;
            case nameof(RVCached): RVCached(); break;
            case nameof(RVLoadError): RVLoadError(); break;
            case nameof(RVShowSucc): RVShowSucc(); break;
            case nameof(RVReward): RVReward(); break;
            case nameof(RVComplete): RVComplete(); break;
            case nameof(RVClose): RVClose(); break;
            case nameof(RVPlayFail): RVPlayFail(); break;
            default:
                Log.Error($"BridgeAdManager: unknown message '{message}'");
                break;
        }
    }

    public void BannerLoaded() => Report(nameof(BannerLoaded));

    public void InterLoaded()
    {
        Report(nameof(InterLoaded));
        interReady = true;
    }

    public void InterShowSucc()
    {
        Report(nameof(InterShowSucc));
        interReady = false;
        InterLoad();
    }

    public void InterError()
    {
        Report(nameof(InterError));
        interReady = false;
        InterLoad();
    }

    public void FVLoaded() => Report(nameof(FVLoaded));

    public void FVCached()
    {
        Report(nameof(FVCached));
        fvReady = true;
    }

    public void FVShowSucc()
    {
        Report(nameof(FVShowSucc));
        fvReady = false;
        FVLoad();
    }

    public void FVError()
    {
        Report(nameof(FVError));
        // The flag has to drop before FVLoad, which does nothing while it is up. The desktop
        // bridge frees the slot before delivering this message, so the new load is accepted.
        fvReady = false;
        FVLoad();
    }

    public void RVLoaded()
    {
        Report(nameof(RVLoaded));
        rvReady = true;
    }

    public void RVCached()
    {
        Report(nameof(RVCached));
        rvReady = true;
    }

    public void RVLoadError()
    {
        Report(nameof(RVLoadError));
        rvReady = false;
        RVLoad();
    }

    public void RVShowSucc()
    {
        Report(nameof(RVShowSucc));
        // Resets the previous video's result, so RVClose judges this one alone.
        getRewardResult = 0;
        RVLoad();
    }

    public void RVReward()
    {
        Report(nameof(RVReward));
        getRewardResult = 1;
    }

    public void RVComplete() => Report(nameof(RVComplete));

    public void RVClose()
    {
        Report(nameof(RVClose));
        // Relies on RVReward arriving before RVClose. A video watched to the end goes 0, 1 and
        // stays 1; one closed early is still 0 here and becomes 2.
        if (getRewardResult == 0)
        {
            getRewardResult = 2;
        }
    }

    public void RVPlayFail()
    {
        Report(nameof(RVPlayFail));
        getRewardResult = 0;
    }

    private static void Report(string name)
    {
        // The callback's name doubles as the analytics event name, so renaming a callback also
        // renames its event.
        Log.Info("CallBack " + name);
        AttributionManager.TrackEvent(name);
    }

    private void Call(string method, params object?[] args)
    {
        // Without a bridge class requests are dropped silently, yet the callers still track their
        // events and clear their flags.
        if (jc == null)
        {
            return;
        }

        try
        {
            jc.CallStatic(method, args);
        }
        catch (Exception e)
        {
            // A failing bridge call is logged and goes no further, so the remaining steps of
            // OnCreate still run.
            Log.Error($"Ad bridge call {method} failed: {e.Message}");
        }
    }

    /// <summary>
    /// [0-9] admits ASCII digits only, whereas \d in .NET also matches other Unicode digits.
    /// </summary>
    [GeneratedRegex("^[0-9]{7}$")]
    private static partial Regex AppId();

    [GeneratedRegex("^[0-9]{9}$")]
    private static partial Regex Slot();
}
