using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The Java side of the second ad SDK as the desktop plays it: the bridge class's static methods. Loads
/// are filled or fail as <see cref="AdSimulation"/> says; the interaction ad and the full-screen video
/// show as an interstitial overlay, the rewarded video as a rewarded one. It reports back the way the
/// phone's bridge does: by sending the name of a <see cref="BridgeAdManager"/> callback to the receiver
/// object, on the main thread in a later frame.
/// </summary>
public sealed class DesktopAdBridge : IJavaMethods, IAdOverlayHost
{
    public const string ReceiverSetting = "adBridgeReceiver";
    public const string DefaultReceiver = "BridgeAdManager";

    /// <summary>Seconds between a video's load and its cached report.</summary>
    public const float CacheSeconds = 0.3f;

    private readonly DesktopPlatform platform;

    private readonly AdEventQueue queue = new();

    private readonly SlotState[] slots = new SlotState[4];

    private AdOverlay? overlay;

    private int overlaySlot;

    public DesktopAdBridge(DesktopPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        this.platform = platform;
        var settings = platform.Scene.Settings;
        className = BridgeAdManager.ClassName(settings);
        receiver = settings.GetString(ReceiverSetting, DefaultReceiver);
        simulation = new AdSimulation(settings, platform.Scene.Random.NextUInt());
    }

    private enum SlotState
    {
        Idle,
        Loading,
        Ready,
        Showing,
    }

    private const int Banner = 0;
    private const int FullScreen = 1;
    private const int Rewarded = 2;
    private const int Interaction = 3;

    // Queue kinds: 0 a plain message; these plus a slot also make the slot ready or free it.
    private const int ReadiesSlot = 1;
    private const int FreesSlot = 11;

    public string className { get; }

    /// <summary>The name of the scene object the messages go to.</summary>
    public string receiver { get; }

    public AdSimulation simulation { get; }

    /// <summary>The eight values given to "OnInit", or null before it.</summary>
    public IReadOnlyList<string>? initValues { get; private set; }

    public AdOverlay? overlayView => overlay;

    public object? Invoke(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        DesktopPlatform.Record(method, args);
        if (method != "OnInit" && args.Length != 0)
        {
            throw new ArgumentException($"{method} takes no arguments", nameof(args));
        }

        switch (method)
        {
            case "OnInit":
                Init(args);
                break;
            case "LoadBannerAd":
                Load(Banner, "BannerLoaded", null, "BannerLoaded");
                break;
            case "LoadFV":
                Load(FullScreen, "FVLoaded", "FVCached", "FVError");
                break;
            case "LoadRV":
                Load(Rewarded, "RVLoaded", "RVCached", "RVLoadError");
                break;
            case "LoadInteractionAd":
                Load(Interaction, "InterLoaded", null, "InterError");
                break;
            case "PlayInteractionAd":
                Play(Interaction, AdOverlayKind.Interstitial, "InterShowSucc", "InterError");
                break;
            case "PlayFV":
                Play(FullScreen, AdOverlayKind.Interstitial, "FVShowSucc", "FVError");
                break;
            case "PlayRV":
                Play(Rewarded, AdOverlayKind.Rewarded, "RVShowSucc", "RVPlayFail");
                break;
            default:
                throw new MissingMethodException(className, method);
        }

        return null;
    }

    /// <summary>Sends the messages that are due. Called every frame by the platform.</summary>
    public void Deliver()
    {
        var time = platform.Time;
        while (queue.TryTake(time.UnscaledTime, time.FrameCount, out var e))
        {
            if (e.kind >= FreesSlot && slots[e.kind - FreesSlot] == SlotState.Loading)
            {
                slots[e.kind - FreesSlot] = SlotState.Idle;
            }
            else if (e.kind >= ReadiesSlot && e.kind < FreesSlot && slots[e.kind - ReadiesSlot] == SlotState.Loading)
            {
                slots[e.kind - ReadiesSlot] = SlotState.Ready;
            }

            var target = platform.Scene.Find(receiver)?.GetComponent<BridgeAdManager>();
            if (target == null)
            {
                Log.Warning($"Ad bridge: no {receiver} to receive {e.unit}");
                continue;
            }

            target.ReceiveMessage(e.unit);
        }
    }

    public void OverlayClicked(AdOverlay overlay) => Log.Info("Ad clicked: " + overlay?.advertiser + " (the advertiser's page would open)");

    public void OverlayClosed(AdOverlay overlay, bool watchedToEnd)
    {
        if (!ReferenceEquals(this.overlay, overlay))
        {
            return;
        }

        this.overlay = null;
        slots[overlaySlot] = SlotState.Idle;
        if (overlaySlot != Rewarded)
        {
            return;
        }

        if (watchedToEnd)
        {
            Send("RVReward");
            Send("RVComplete");
        }

        Send("RVClose");
    }

    private void Init(object?[] args)
    {
        var values = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            values[i] = args[i] as string ?? throw new ArgumentException("OnInit takes eight texts", nameof(args));
        }

        if (values.Length != 8)
        {
            throw new ArgumentException("OnInit takes eight texts", nameof(args));
        }

        initValues = values;
        Log.Info($"Ad bridge initialised for {Secret.Mask(values[0])}");
    }

    private void Load(int slot, string loaded, string? cached, string failed)
    {
        if (slots[slot] is SlotState.Loading or SlotState.Ready or SlotState.Showing)
        {
            return;
        }

        var delay = simulation.NextLatency();
        var outcome = initValues == null ? "NOT_INITIALIZED" : simulation.LoadOutcome();
        slots[slot] = SlotState.Loading;
        if (outcome != null)
        {
            // The slot is free again once the failure has been reported.
            Log.Info($"Ad bridge: no ad for slot {slot} ({outcome})");
            Send(failed, delay, FreesSlot + slot);
            return;
        }

        // The full-screen video can be played once it is cached; the other ads once they are loaded.
        Send(loaded, delay, slot == FullScreen ? 0 : ReadiesSlot + slot);
        if (cached != null)
        {
            Send(cached, delay + CacheSeconds, slot == FullScreen ? ReadiesSlot + slot : 0);
        }
    }

    private void Play(int slot, AdOverlayKind kind, string shown, string failed)
    {
        if (slots[slot] != SlotState.Ready || overlay != null || (slot == Rewarded && simulation.DisplayFails()))
        {
            slots[slot] = slots[slot] == SlotState.Showing ? SlotState.Showing : SlotState.Idle;
            Send(failed);
            return;
        }

        slots[slot] = SlotState.Showing;
        overlaySlot = slot;
        var seconds = slot == Rewarded ? simulation.rewardedSeconds : simulation.interstitialSeconds;
        overlay = AdOverlay.Show(platform.Scene, this, kind, initValues![slot == Rewarded ? 2 : slot == FullScreen ? 3 : 4], simulation.PickAdvertiser(), seconds);
        Send(shown);
    }

    private void Send(string message, float delay = 0, int slotChange = 0) =>
        queue.Add(platform.Time.UnscaledTime, platform.Time.FrameCount, delay, slotChange, message);
}
