/*
 * Drives simulated ads through a state per ad unit and one queue of timed entries. A request moves
 * its unit to loading and queues the outcome; OnUpdate takes the entries that are due, and Deliver
 * finishes the load or raises the matching event. Overlay and banner callbacks queue entries too,
 * so their events take the same path, while expiry is checked at the end of OnUpdate and raised
 * directly. InitializeSdk must be called first, and loads start only once its own entry has been
 * delivered. Both full-window formats share a single overlay slot.
 */
using System.Text.RegularExpressions;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The desktop's ad-mediation SDK: a simulated network. Requests are filled, left unfilled or fail
/// after a latency, as <see cref="AdSimulation"/> says; a loaded ad expires after a while; a shown
/// interstitial or rewarded video is a full-window <see cref="AdOverlay"/>, the banner an
/// <see cref="AdBannerView"/>. Every event is raised from this component's per-frame step, so on the
/// main thread and in a later frame than its cause.
/// </summary>
public sealed partial class SimulatedAdNetwork : Component, IAdMediationSdk, IAdOverlayHost
{
    /// <summary>
    /// These values travel in a queue entry's kind and select the case in Deliver. The three load
    /// kinds also serve as a unit's format, and KindBannerRetry starts a load without raising an
    /// event.
    /// </summary>
    private const int KindInitialized = 0;
    private const int KindBannerLoad = 1;
    private const int KindInterstitialLoad = 2;
    private const int KindRewardedLoad = 3;
    private const int KindInterstitialShown = 4;
    private const int KindRewardedShown = 5;
    private const int KindRewardedShowFailed = 6;
    private const int KindInterstitialDismissed = 7;
    private const int KindRewardedClosed = 8;
    private const int KindRewardedReward = 9;
    private const int KindInterstitialClicked = 10;
    private const int KindRewardedClicked = 11;
    private const int KindBannerClicked = 12;
    private const int KindBannerRetry = 13;

    /// <summary>Seconds before an unfilled banner is asked for again, as banner SDKs refresh on their own (sooner than a phone would, so the strip is rarely missing for long).</summary>
    public const float BannerRetrySeconds = 10;

    private readonly AdEventQueue queue = new();

    /// <summary>
    /// Keyed by ad unit id and filled by Unit on first use; entries are never removed, so a unit
    /// keeps its state between ads.
    /// </summary>
    private readonly Dictionary<string, AdUnitState> units = new(StringComparer.Ordinal);

    /// <summary>No ready unit became ready before this: until the expiry time has passed since it, none can be stale.</summary>
    private float earliestReadyAt = float.PositiveInfinity;

    /// <summary>
    /// Ids that a banner load can be filled for; FinishLoad turns a fill for any other id into a
    /// failure. The interstitial set below works the same way.
    /// </summary>
    private readonly HashSet<string> bannerPlugins = new(StringComparer.Ordinal);

    private readonly HashSet<string> interstitialPlugins = new(StringComparer.Ordinal);

    private Action<string>? bannerClick;

    private AdBannerView? banner;

    private AdOverlay? overlay;

    private string initUnit = "";

    public event Action<string>? SdkInitialized;

    public event Action<string>? BannerLoaded;

    public event Action<string, string>? BannerFailed;

    public event Action<string>? BannerClicked;

    public event Action<string>? InterstitialLoaded;

    public event Action<string, string>? InterstitialFailed;

    public event Action<string>? InterstitialDismissed;

    public event Action<string>? InterstitialExpired;

    public event Action<string>? InterstitialShown;

    public event Action<string>? InterstitialClicked;

    public event Action<string>? RewardedVideoLoaded;

    public event Action<string, string>? RewardedVideoFailed;

    public event Action<string>? RewardedVideoExpired;

    public event Action<string>? RewardedVideoShown;

    public event Action<string>? RewardedVideoClicked;

    public event Action<string, string>? RewardedVideoFailedToPlay;

    public event Action<string>? RewardedVideoClosed;

    public event Action<string, string, float>? RewardedVideoReceivedReward;

    /// <summary>
    /// StartLoad moves Idle to Loading, and FinishLoad moves that to Ready or back to Idle. A
    /// full-window ad goes from Ready to Showing and returns to Idle when its overlay closes;
    /// expiry or a failed display takes it from Ready straight to Idle. A banner stays Ready while
    /// it is on screen.
    /// </summary>
    private enum UnitState
    {
        Idle,
        Loading,
        Ready,
        Showing,
    }

    private sealed class AdUnitState
    {
        public UnitState state;
        /// <summary>
        /// The kind of the last load started, or -1 before the first. ExpireStale uses it to leave
        /// banners out and to choose which event to raise.
        /// </summary>
        public int format = -1;
        public float readyAt;
        public string advertiser = "";
        /// <summary>
        /// Remembers the last ShowBanner call, so a banner asked for before its load has finished
        /// appears when it does.
        /// </summary>
        public bool bannerWanted;
        public float maxWidth = 300;
    }

    public AdSimulation simulation { get; private set; } = null!;

    /// <summary>
    /// Turns true when the queued entry is delivered and not in InitializeSdk, so requests made in
    /// between are still refused.
    /// </summary>
    public bool isInitialized { get; private set; }

    /// <summary>The configuration the SDK was initialised with, or null.</summary>
    public AdSdkConfiguration? configuration { get; private set; }

    /// <summary>The banner on screen, or null.</summary>
    public AdBannerView? bannerView => banner;

    /// <summary>The interstitial or rewarded video on screen, or null.</summary>
    public AdOverlay? overlayView => overlay;

    protected override void OnCreate()
    {
        simulation = new AdSimulation(Scene.Settings, Scene.Random.NextUInt());
        bannerClick = OnBannerViewClicked;
    }

    public void InitializeSdk(AdSdkConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        // Tests the stored configuration and not isInitialized, so a second call during the
        // initialisation delay is turned away as well.
        if (this.configuration != null)
        {
            Log.Warning("Ad SDK is initialised already");
            return;
        }

        this.configuration = configuration;
        initUnit = configuration.adUnitId;
        var names = new List<string>(configuration.mediatedNetworks.Count);
        foreach (var network in configuration.mediatedNetworks)
        {
            names.Add(network.name);
            // A network without an sdk_key passes silently, and a malformed one is only logged;
            // initialisation goes on either way.
            if (network.configuration.TryGetValue("sdk_key", out var key) && !SdkKey().IsMatch(key))
            {
                Log.Error($"Ad network {network.name}: its sdk_key is not 86 letters, digits and '-'");
            }
        }

        Log.Info($"Ad SDK initialising for {Secret.Mask(initUnit)} ({configuration.logLevel}) with {string.Join(", ", names)}");
        queue.Add(Time.UnscaledTime, Time.FrameCount, simulation.initSeconds, KindInitialized, initUnit);
    }

    public void LoadBannerPluginsForAdUnits(IReadOnlyList<string> adUnitIds) => AddAll(bannerPlugins, adUnitIds);

    public void LoadInterstitialPluginsForAdUnits(IReadOnlyList<string> adUnitIds) => AddAll(interstitialPlugins, adUnitIds);

    public void RequestBanner(string adUnitId, AdPosition position, float maxWidth, float maxHeight)
    {
        var unit = Unit(adUnitId);
        // Stored before the early return, so a request that starts no load still sets the width
        // for the next banner view.
        unit.maxWidth = maxWidth;
        // A banner that is loading or loaded needs no second load. Before initialisation this
        // returns without queuing a BannerFailed, unlike the other two formats, so request banners
        // after SdkInitialized.
        if (!isInitialized || unit.state is UnitState.Loading or UnitState.Ready)
        {
            return;
        }

        StartLoad(unit, adUnitId, KindBannerLoad);
    }

    public void ShowBanner(string adUnitId, bool shouldShow)
    {
        var unit = Unit(adUnitId);
        unit.bannerWanted = shouldShow;
        if (!shouldShow)
        {
            // Only the view goes; the unit stays Ready, so showing the banner again needs no new
            // request.
            HideBannerView();
        }
        else if (unit.state == UnitState.Ready)
        {
            ShowBannerView(adUnitId, unit);
        }
    }

    public void RequestInterstitialAd(string adUnitId, string keywords, string userDataKeywords)
    {
        var unit = Unit(adUnitId);
        if (!isInitialized)
        {
            // The refusal is queued and not raised here, which keeps the caller's handler from
            // running inside its own request. The unit is not put in Loading, and FinishLoad
            // recognises the refusal by that.
            queue.Add(Time.UnscaledTime, Time.FrameCount, 0, KindInterstitialLoad, adUnitId, "SDK_NOT_INITIALIZED");
            return;
        }

        // A request while the unit is loading, ready or showing is dropped without an event, which
        // makes repeated requests harmless.
        if (unit.state == UnitState.Idle)
        {
            StartLoad(unit, adUnitId, KindInterstitialLoad);
        }
    }

    public bool IsInterstitialReady(string adUnitId) => units.TryGetValue(adUnitId, out var unit) && unit.state == UnitState.Ready;

    public void ShowInterstitialAd(string adUnitId)
    {
        // One overlay may be open at a time, whichever format it shows. A refusal here raises no
        // event, whereas ShowRewardedVideo reports one.
        if (!IsInterstitialReady(adUnitId) || overlay != null)
        {
            Log.Warning($"Ad network: no interstitial to show for {Secret.Mask(adUnitId)}");
            return;
        }

        var unit = units[adUnitId];
        // From here IsInterstitialReady is false, and a new request is ignored until OverlayClosed
        // sets the unit to Idle.
        unit.state = UnitState.Showing;
        overlay = AdOverlay.Show(Scene, this, AdOverlayKind.Interstitial, adUnitId, unit.advertiser, simulation.interstitialSeconds);
        queue.Add(Time.UnscaledTime, Time.FrameCount, 0, KindInterstitialShown, adUnitId);
    }

    public void RequestRewardedVideo(string adUnitId, IReadOnlyList<object>? mediationSettings, string? keywords, string? userDataKeywords, double latitude, double longitude, string? customerId)
    {
        var unit = Unit(adUnitId);
        if (!isInitialized || string.IsNullOrEmpty(adUnitId))
        {
            // The missing initialisation takes precedence: an empty id gives INVALID_AD_UNIT only
            // once the SDK is up.
            queue.Add(Time.UnscaledTime, Time.FrameCount, 0, KindRewardedLoad, adUnitId, isInitialized ? "INVALID_AD_UNIT" : "SDK_NOT_INITIALIZED");
            return;
        }

        if (unit.state == UnitState.Idle)
        {
            StartLoad(unit, adUnitId, KindRewardedLoad);
        }
    }

    public bool HasRewardedVideo(string adUnitId) => units.TryGetValue(adUnitId, out var unit) && unit.state == UnitState.Ready;

    public void ShowRewardedVideo(string adUnitId, string? customData)
    {
        if (!HasRewardedVideo(adUnitId) || overlay != null)
        {
            // The unit's state is left alone, so an ad that was ready but blocked by another
            // overlay can still be shown later.
            queue.Add(Time.UnscaledTime, Time.FrameCount, 0, KindRewardedShowFailed, adUnitId, "AD_NOT_READY");
            return;
        }

        var unit = units[adUnitId];
        if (simulation.DisplayFails())
        {
            // A failed display uses the ad up: the unit must be Idle for the failure handler's new
            // request to start a load.
            unit.state = UnitState.Idle;
            queue.Add(Time.UnscaledTime, Time.FrameCount, 0, KindRewardedShowFailed, adUnitId, AdSimulation.DisplayError);
            return;
        }

        unit.state = UnitState.Showing;
        overlay = AdOverlay.Show(Scene, this, AdOverlayKind.Rewarded, adUnitId, unit.advertiser, simulation.rewardedSeconds);
        queue.Add(Time.UnscaledTime, Time.FrameCount, 0, KindRewardedShown, adUnitId);
    }

    public void OverlayClicked(AdOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        Log.Info($"Ad clicked: {overlay.advertiser} (the advertiser's page would open)");
        // A click only queues its event; the overlay stays open and the unit keeps its state.
        queue.Add(Time.UnscaledTime, Time.FrameCount, 0, overlay.kind == AdOverlayKind.Rewarded ? KindRewardedClicked : KindInterstitialClicked, overlay.adUnitId);
    }

    public void OverlayClosed(AdOverlay overlay, bool watchedToEnd)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        // The parameter hides the field, hence "this". The slot is freed only by the overlay that
        // holds it, so a late call from another one can't clear it.
        if (ReferenceEquals(this.overlay, overlay))
        {
            this.overlay = null;
        }

        if (units.TryGetValue(overlay.adUnitId, out var unit))
        {
            // Set before the close is queued, because the ad managers request the next ad from
            // that event and only an Idle unit starts loading.
            unit.state = UnitState.Idle;
        }

        if (overlay.kind == AdOverlayKind.Interstitial)
        {
            queue.Add(Time.UnscaledTime, Time.FrameCount, 0, KindInterstitialDismissed, overlay.adUnitId);
            return;
        }

        // The reward comes before the close, as the phone's SDKs report it.
        if (watchedToEnd)
        {
            queue.Add(Time.UnscaledTime, Time.FrameCount, 0, KindRewardedReward, overlay.adUnitId);
        }

        // Queued whether or not the video was watched to the end; with no reward before it,
        // RewardedAdManager records result 2.
        queue.Add(Time.UnscaledTime, Time.FrameCount, 0, KindRewardedClosed, overlay.adUnitId);
    }

    protected override void OnUpdate()
    {
        var now = Time.UnscaledTime;
        var frame = Time.FrameCount;
        // Handlers run inside this loop and may queue more entries; the frame number lets the
        // queue hold those back for a later frame.
        while (queue.TryTake(now, frame, out var e))
        {
            Deliver(e);
        }

        ExpireStale(now);
    }

    protected override void OnDestroyed()
    {
        HideBannerView();
        if (overlay != null && !overlay.IsDestroyed)
        {
            overlay.Owner.Destroy();
        }

        // Cleared last, so anything queued while the views are being destroyed is dropped too.
        queue.Clear();
    }

    private void Deliver(in AdEventQueue.Entry e)
    {
        var id = e.unit;
        switch (e.kind)
        {
            case KindInitialized:
                // Set before the event is raised, so a handler can request ads straight away.
                isInitialized = true;
                Log.Info("Ad network ready");
                SdkInitialized?.Invoke(id);
                break;
            case KindBannerLoad:
                FinishLoad(e, BannerLoaded, BannerFailed);
                break;
            case KindBannerRetry:
                // A RequestBanner during the wait may already have moved the unit to Loading or
                // Ready, in which case the retry has nothing to do.
                if (units.TryGetValue(id, out var retry) && retry.state == UnitState.Idle)
                {
                    StartLoad(retry, id, KindBannerLoad);
                }

                break;
            case KindInterstitialLoad:
                FinishLoad(e, InterstitialLoaded, InterstitialFailed);
                break;
            case KindRewardedLoad:
                FinishLoad(e, RewardedVideoLoaded, RewardedVideoFailed);
                break;
            case KindInterstitialShown:
                InterstitialShown?.Invoke(id);
                break;
            case KindRewardedShown:
                RewardedVideoShown?.Invoke(id);
                break;
            case KindRewardedShowFailed:
                RewardedVideoFailedToPlay?.Invoke(id, e.code ?? AdSimulation.DisplayError);
                break;
            case KindInterstitialDismissed:
                InterstitialDismissed?.Invoke(id);
                break;
            case KindRewardedReward:
                RewardedVideoReceivedReward?.Invoke(id, "life", 1);
                break;
            case KindRewardedClosed:
                RewardedVideoClosed?.Invoke(id);
                break;
            case KindInterstitialClicked:
                InterstitialClicked?.Invoke(id);
                break;
            case KindRewardedClicked:
                RewardedVideoClicked?.Invoke(id);
                break;
            case KindBannerClicked:
                BannerClicked?.Invoke(id);
                break;
        }
    }

    private void StartLoad(AdUnitState unit, string adUnitId, int kind)
    {
        unit.state = UnitState.Loading;
        unit.format = kind;
        // The outcome is drawn now and travels with the entry as its code; null means the ad will
        // be filled once the latency has passed.
        queue.Add(Time.UnscaledTime, Time.FrameCount, simulation.NextLatency(), kind, adUnitId, simulation.LoadOutcome());
    }

    private void FinishLoad(in AdEventQueue.Entry e, Action<string>? loaded, Action<string, string>? failed)
    {
        var unit = Unit(e.unit);

        // A request refused at once (no SDK, no unit) leaves the unit's state alone.
        if (unit.state != UnitState.Loading && e.code != null)
        {
            failed?.Invoke(e.unit, e.code);
            return;
        }

        // Despite their names, these two are true when a fill must be turned down because the id
        // was never registered for its format.
        var bannerFill = e.kind == KindBannerLoad && !bannerPlugins.Contains(e.unit);
        var interstitialFill = e.kind == KindInterstitialLoad && !interstitialPlugins.Contains(e.unit);
        // The load's own error wins. A null code with an unregistered banner id gives
        // ADAPTER_NOT_FOUND, and a null code with a registered id stays null and counts as filled.
        var code = e.code ?? (bannerFill || interstitialFill ? "ADAPTER_NOT_FOUND" : null);
        if (code != null)
        {
            // Idle comes before the failed event, so its handler can start a new load at once.
            unit.state = UnitState.Idle;
            Log.Info($"Ad network: no ad for {Secret.Mask(e.unit)} ({code})");
            if (e.kind == KindBannerLoad)
            {
                queue.Add(Time.UnscaledTime, Time.FrameCount, BannerRetrySeconds, KindBannerRetry, e.unit);
            }

            failed?.Invoke(e.unit, code);
            return;
        }

        unit.state = UnitState.Ready;
        unit.readyAt = Time.UnscaledTime;
        // Keeps the lowest time: with one ad ready at 10 and another at 25, it stays 10.
        earliestReadyAt = MathF.Min(earliestReadyAt, unit.readyAt);
        unit.advertiser = simulation.PickAdvertiser();
        // The unit is already Ready, so a handler that calls ShowBanner gets its view immediately;
        // the ShowBannerView call below then finds that view and returns.
        loaded?.Invoke(e.unit);
        if (e.kind == KindBannerLoad && unit.bannerWanted)
        {
            ShowBannerView(e.unit, unit);
        }
    }

    // One expiry a frame at most: its handler may ask for new ads, which must not change the map mid-walk.
    private void ExpireStale(float now)
    {
        // A unit ready later than the earliest one has been ready no longer than it.
        if (!(now - earliestReadyAt >= simulation.expirySeconds))
        {
            // Also the way out when no ad is waiting: now minus positive infinity is negative
            // infinity, which never reaches the expiry time. It spares the walk over the units on
            // most frames.
            return;
        }

        string? stale = null;
        AdUnitState? staleUnit = null;
        var earliest = float.PositiveInfinity;
        foreach (var (id, unit) in units)
        {
            // A banner on screen is never stale; it would refresh itself on a phone.
            if (unit.state == UnitState.Ready && unit.format != KindBannerLoad)
            {
                if (now - unit.readyAt >= simulation.expirySeconds)
                {
                    stale = id;
                    staleUnit = unit;
                    break;
                }

                earliest = MathF.Min(earliest, unit.readyAt);
            }
        }

        if (stale == null || staleUnit == null)
        {
            // The bound moves up only after a full walk that found nothing stale. After an expiry
            // it keeps its old value, so the next frame walks again: with ads ready at 10 and 12,
            // an expiry of 100 and now at 115, one expires in this frame and the other in the
            // next.
            earliestReadyAt = earliest;
            return;
        }

        // Idle before the event, since both ad managers request a replacement from their expiry
        // handlers.
        staleUnit.state = UnitState.Idle;
        Log.Info($"Ad network: the ad for {Secret.Mask(stale)} expired");
        if (staleUnit.format == KindInterstitialLoad)
        {
            InterstitialExpired?.Invoke(stale);
        }
        else
        {
            RewardedVideoExpired?.Invoke(stale);
        }
    }

    private void ShowBannerView(string adUnitId, AdUnitState unit)
    {
        // A live view is kept as it is, whichever unit asks. The IsDestroyed test lets a new one
        // be made when the old view was destroyed without HideBannerView clearing the field.
        if (banner != null && !banner.IsDestroyed)
        {
            return;
        }

        banner = AdBannerView.Show(Scene, adUnitId, unit.advertiser, unit.maxWidth, bannerClick!);
        Log.Info($"Banner shown: {unit.advertiser}");
    }

    private void HideBannerView()
    {
        if (banner != null && !banner.IsDestroyed)
        {
            banner.Owner.Destroy();
        }

        banner = null;
    }

    private void OnBannerViewClicked(string adUnitId)
    {
        Log.Info("Ad clicked: banner (the advertiser's page would open)");
        // Queued, so that BannerClicked is raised from OnUpdate and not from within the view's own
        // click handling.
        queue.Add(Time.UnscaledTime, Time.FrameCount, 0, KindBannerClicked, adUnitId);
    }

    /// <summary>
    /// Creates an Idle state for an unknown id. The readiness checks use TryGetValue instead, so
    /// merely asking adds no entry.
    /// </summary>
    private AdUnitState Unit(string adUnitId)
    {
        if (!units.TryGetValue(adUnitId, out var unit))
        {
            unit = new AdUnitState();
            units[adUnitId] = unit;
        }

        return unit;
    }

    private static void AddAll(HashSet<string> into, IReadOnlyList<string> ids)
    {
        // Repeated calls add to the set, and duplicate ids have no effect.
        foreach (var id in ids)
        {
            into.Add(id);
        }
    }

    /// <summary>
    /// The regex source generator supplies the method's body at build time, which is why both the
    /// method and its class are partial.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9-]{86}$")]
    private static partial Regex SdkKey();
}
