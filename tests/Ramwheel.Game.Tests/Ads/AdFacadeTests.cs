/*
 * Drives the ad facade from start-up to the close of an ad, against a simulated ad network with
 * short, set delays. A typical test builds an AdRig, whose settings give filled, fast ads unless
 * overridden, waits until the SDK is ready or an ad is loaded, makes a call and runs frames until
 * the outcome must have arrived. Outcomes are read from the attribution events, the network's
 * current banner or overlay, the reward result and the log. The event list is static and cleared
 * by each new rig, so counts start from zero.
 */
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game.Tests.Ads;

/// <summary>
/// Tests of one collection do not run in parallel with each other, which the static event list and
/// manager instances need.
/// </summary>
[Collection("Game")]
public sealed class AdFacadeTests
{
    [Fact]
    public void Before_the_sdk_is_initialised_the_facade_does_nothing_and_answers_no()
    {
        // Initialisation is set to 60 seconds, so the few frames below run before the SDK is
        // ready.
        using var rig = new AdRig(settings: (AdSimulation.InitSecondsSetting, "60"));
        rig.Frames(3);
        rig.Ads.RequestInterstitial();
        rig.Ads.ShowInterstitialAd();
        rig.Ads.ShowRewardVideo();
        rig.Ads.RequestBanner();
        rig.Frames(3);

        Assert.False(AdSdkManager.Instance.InitSucc);
        Assert.False(rig.Ads.IsRewardVideoLoaded());
        Assert.Equal(0, rig.Ads.GetRewardResult());
        Assert.Empty(AttributionSdk.events);
        Assert.Null(InterstitialAdManager.Instance);
    }

    [Fact]
    public void The_banner_is_requested_when_the_sdk_is_ready_and_shown_at_the_bottom_3_seconds_later_once()
    {
        using var rig = new AdRig();
        rig.Initialised();
        Assert.Equal(1, AdRig.Events("BannerLoad"));
        Assert.Equal(0, AdRig.Events("BannerShow"));
        Assert.Null(rig.Network.bannerView);

        rig.Seconds(3.1f);
        Assert.Equal(1, AdRig.Events("BannerShow"));
        var banner = rig.Network.bannerView;
        Assert.NotNull(banner);
        // Canvas coordinates count up from the bottom edge, so a small Y puts the strip there.
        var strip = banner.card.TargetGraphic!.RectTransform.CanvasRect;
        Assert.True(strip.Y < 20 && strip.Height < 120, $"banner at {strip}");

        rig.Seconds(10);
        Assert.Equal(1, AdRig.Events("BannerLoad"));
        Assert.Equal(1, AdRig.Events("BannerShow"));
        Assert.Same(banner, rig.Network.bannerView);
    }

    [Fact]
    public void An_unfilled_banner_is_asked_for_again_until_it_shows()
    {
        // The first seed whose first banner request goes unfilled.
        for (var seed = 1UL; seed <= 20; seed++)
        {
            // Each seed gets its own log and rig, both disposed before the next, so a match can
            // come only from this seed's run.
            using var log = Log.Capture();
            using var rig = new AdRig(seed, settings: (AdSimulation.FailureRateSetting, "0.7"));
            rig.Initialised();
            rig.Seconds(1);
            // The log shows the unit masked, so the search text has to be masked the same way.
            if (!log.Contains("no ad for " + Secret.Mask(AdSdkManager.DefaultBannerUnit)))
            {
                continue;
            }

            Assert.Null(rig.Network.bannerView);
            Assert.True(rig.Until(() => rig.Network.bannerView != null, 600));
            var misses = log.Lines.Count(l => l.Contains("no ad for " + Secret.Mask(AdSdkManager.DefaultBannerUnit), StringComparison.Ordinal));
            // Each miss costs a retry wait: after two misses the clock must be at least two waits
            // on. The retries add no event, so BannerLoad stays at 1.
            Assert.True(rig.Scene.Time.UnscaledTime >= misses * SimulatedAdNetwork.BannerRetrySeconds);
            Assert.Equal(1, AdRig.Events("BannerLoad"));
            return;
        }

        Assert.Fail("every seed filled the first banner");
    }

    [Fact]
    public void Ten_interstitial_cycles_record_one_dismissal_and_one_load_per_dismissal()
    {
        using var rig = new AdRig();
        rig.Initialised();
        Assert.True(rig.Until(() => InterstitialAdManager.Instance.IsReady(), 2));
        for (var round = 0; round < 10; round++)
        {
            // Each round adds two loads: one when the ad is dismissed and one that the facade
            // makes 3 seconds after the show. Counting from the round's start keeps the check
            // independent of earlier rounds.
            var loads = AdRig.Events("InterstitialLoad");
            rig.Ads.ShowInterstitialAd();
            var overlay = rig.Network.overlayView;
            Assert.NotNull(overlay);
            // The overlay is up as soon as the call returns, but its events come on later frames,
            // so frames run before and after the click.
            rig.Frames(2);
            rig.Click(overlay.closeButton.TargetGraphic!);
            rig.Frames(2);
            Assert.Equal(round + 1, AdRig.Events("InterstitialDismissed"));
            Assert.Equal(loads + 1, AdRig.Events("InterstitialLoad"));

            // The facade's own request 3 seconds after the show.
            rig.Seconds(3.1f);
            Assert.Equal(loads + 2, AdRig.Events("InterstitialLoad"));
            Assert.True(rig.Until(() => InterstitialAdManager.Instance.IsReady(), 2));
        }

        Assert.Equal(10, AdRig.Events("InterstitialShow"));
        Assert.Equal(10, AdRig.Events("InterstitialDisplayed"));
        Assert.Equal(0, AdRig.Events("InterstitialNone"));
    }

    [Fact]
    public void A_request_in_the_frame_the_sdk_becomes_ready_asks_for_the_configured_unit()
    {
        using var rig = new AdRig();
        // Stops in the very frame InitSucc turns true, unlike Initialised, which also waits for
        // the interstitial manager and two more frames.
        Assert.True(rig.Until(() => AdSdkManager.Instance is { InitSucc: true }, 2));
        rig.Ads.RequestInterstitial();
        rig.Seconds(1);
        // The rig's settings fill each request, so a failed load would point at the unit that was
        // asked for.
        Assert.Equal(0, AdRig.Events("InterstitialLoadFailed"));
        Assert.True(InterstitialAdManager.Instance.IsReady());
    }

    [Fact]
    public void Sdk_events_reach_the_handlers_on_a_later_frame_than_their_cause()
    {
        using var rig = new AdRig();
        rig.Initialised();
        Assert.True(rig.Until(() => InterstitialAdManager.Instance.IsReady(), 2));
        rig.Ads.ShowInterstitialAd();
        // The show is recorded during the call, while the network's displayed event waits for the
        // next frame.
        Assert.Equal(1, AdRig.Events("InterstitialShow"));
        Assert.Equal(0, AdRig.Events("InterstitialDisplayed"));
        rig.Frames(1);
        Assert.Equal(1, AdRig.Events("InterstitialDisplayed"));
    }

    [Fact]
    public void An_interstitial_closes_itself_when_its_countdown_ends()
    {
        using var rig = new AdRig();
        rig.Initialised();
        Assert.True(rig.Until(() => InterstitialAdManager.Instance.IsReady(), 2));
        rig.Ads.ShowInterstitialAd();
        // The rig's interstitial lasts 2 seconds: it is still open after 1 and gone after 1 + 1.2
        // = 2.2.
        rig.Seconds(1);
        Assert.NotNull(rig.Network.overlayView);
        rig.Seconds(1.2f);
        Assert.Null(rig.Network.overlayView);
        Assert.Equal(1, AdRig.Events("InterstitialDismissed"));
    }

    /// <summary>
    /// The result is 0 until the video closes, 1 after a full view and 2 when it is closed early.
    /// The rig's video lasts 3 seconds, so 3.2 runs past its end and 1 leaves time to close it.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_rewarded_video_grants_the_reward_only_when_watched_to_the_end(bool watchToEnd, int result)
    {
        using var rig = new AdRig();
        rig.Initialised();
        Assert.True(rig.Until(rig.Ads.IsRewardVideoLoaded, 2));
        rig.Ads.ShowRewardVideo();
        Assert.Equal(0, rig.Ads.GetRewardResult());
        var overlay = rig.Network.overlayView;
        Assert.NotNull(overlay);
        Assert.Equal(AdOverlayKind.Rewarded, overlay.kind);

        rig.Seconds(watchToEnd ? 3.2f : 1);
        if (!watchToEnd)
        {
            Assert.Equal(0, rig.Ads.GetRewardResult());
            rig.Click(overlay.closeButton.TargetGraphic!);
        }

        rig.Frames(3);
        Assert.Null(rig.Network.overlayView);
        Assert.Equal(result, rig.Ads.GetRewardResult());
        Assert.Equal(1, AdRig.Events("RewardVideoClosed"));

        // The next video is on its way, and the result keeps its value until the next show.
        rig.Seconds(1);
        Assert.True(rig.Ads.IsRewardVideoLoaded());
        Assert.Equal(result, rig.Ads.GetRewardResult());
    }

    [Fact]
    public void An_overlay_removed_from_outside_counts_as_closed_and_the_next_ad_can_show()
    {
        using var rig = new AdRig();
        rig.Initialised();
        Assert.True(rig.Until(() => InterstitialAdManager.Instance.IsReady(), 2));
        rig.Ads.ShowInterstitialAd();
        // Destroys the object without telling the network; two frames let the loss be noticed and
        // reported as an ordinary dismissal.
        rig.Network.overlayView!.Owner.Destroy();
        rig.Frames(2);
        Assert.Null(rig.Network.overlayView);
        Assert.Equal(1, AdRig.Events("InterstitialDismissed"));
        Assert.True(rig.Until(() => InterstitialAdManager.Instance.IsReady(), 4));
        rig.Ads.ShowInterstitialAd();
        Assert.NotNull(rig.Network.overlayView);
    }

    [Fact]
    public void Clicking_an_ad_records_a_click()
    {
        using var rig = new AdRig();
        rig.Initialised();
        Assert.True(rig.Until(() => InterstitialAdManager.Instance.IsReady(), 2));
        rig.Ads.ShowInterstitialAd();
        rig.Frames(1);
        rig.Click(rig.Network.overlayView!.card.TargetGraphic!);
        rig.Frames(1);
        Assert.Equal(1, AdRig.Events("InterstitialClicked"));
    }

    [Fact]
    public void With_no_fill_nothing_is_ever_shown_and_the_rewarded_video_is_retried_every_3_seconds()
    {
        using var log = Log.Capture();
        using var rig = new AdRig(settings: (AdSimulation.FillRateSetting, "0"));
        rig.Initialised();
        rig.Seconds(1);
        Assert.Equal(1, AdRig.Events("InterstitialLoadFailed"));
        var rewardedLoads = AdRig.Events("RewardVideoLoad");

        rig.Ads.ShowInterstitialAd();
        rig.Ads.ShowRewardVideo();
        // Two 3 second retries fit into 6.5 seconds and a third does not, hence the two extra
        // loads expected below.
        rig.Seconds(6.5f);

        Assert.Null(rig.Network.overlayView);
        Assert.Null(rig.Network.bannerView);
        Assert.True(log.Contains("Interstitial Not Ready"));
        Assert.True(log.Contains("RewardedAd Not Ready"));
        Assert.Equal(1, AdRig.Events("InterstitialNone"));
        Assert.Equal(1, AdRig.Events("RewardVideoNone"));
        Assert.Equal(0, rig.Ads.GetRewardResult());
        Assert.False(rig.Ads.IsRewardVideoLoaded());
        Assert.Equal(rewardedLoads + 2, AdRig.Events("RewardVideoLoad"));
        Assert.Equal(0, AdRig.Events("InterstitialDisplayed") + AdRig.Events("RewardVideoDisplayed"));
    }

    [Fact]
    public void A_video_that_fails_to_play_leaves_the_result_at_0_and_loads_again()
    {
        using var rig = new AdRig(settings: (AdSimulation.DisplayFailureRateSetting, "1"));
        rig.Initialised();
        Assert.True(rig.Until(rig.Ads.IsRewardVideoLoaded, 2));
        var loads = AdRig.Events("RewardVideoLoad");
        rig.Ads.ShowRewardVideo();
        rig.Frames(2);
        Assert.Null(rig.Network.overlayView);
        Assert.Equal(1, AdRig.Events("RewardVideoFailedToDisplay"));
        Assert.Equal(loads + 1, AdRig.Events("RewardVideoLoad"));
        // A failed display must not look like a video closed early, which would give 2.
        Assert.Equal(0, rig.Ads.GetRewardResult());
    }

    [Fact]
    public void An_expired_interstitial_is_replaced()
    {
        using var rig = new AdRig(settings: (AdSimulation.ExpirySetting, "2"));
        rig.Initialised();
        Assert.True(rig.Until(() => InterstitialAdManager.Instance.IsReady(), 2));
        var loads = AdRig.Events("InterstitialLoad");
        // The ad was ready before this wait, so 2.1 seconds carries it past its 2 second life. Its
        // replacement loads in 0.2 seconds, well inside the 1 second limit below.
        rig.Seconds(2.1f);
        Assert.Equal(1, AdRig.Events("InterstitialExpired"));
        Assert.Equal(loads + 1, AdRig.Events("InterstitialLoad"));
        Assert.True(rig.Until(() => InterstitialAdManager.Instance.IsReady(), 1));
    }

    [Fact]
    public void The_same_seed_gives_the_same_fills()
    {
        static string Run(ulong seed)
        {
            // A new rig clears the static events, so each run has to put its text together before
            // the next one starts.
            using var rig = new AdRig(seed, settings: [(AdSimulation.FillRateSetting, "0.5"), (AdSimulation.LatencyJitterSetting, "0.5")]);
            rig.Initialised();
            for (var i = 0; i < 12; i++)
            {
                rig.Ads.RequestInterstitial();
                rig.Seconds(0.8f);
            }

            return string.Join(",", AttributionSdk.events.Select(e => e.Key).Where(k => k.StartsWith("Interstitial", StringComparison.Ordinal)));
        }

        var first = Run(11);
        Assert.Equal(first, Run(11));
        // Both outcomes have to occur, or equal runs would prove little about the seed. Neither
        // name contains the other, so each check stands by itself.
        Assert.Contains("InterstitialLoaded", first, StringComparison.Ordinal);
        Assert.Contains("InterstitialLoadFailed", first, StringComparison.Ordinal);
    }

    [Fact]
    public void Malformed_ad_settings_are_logged_and_the_built_in_values_used()
    {
        using var log = Log.Capture();
        // The word "lots" replaces the rig's own fill rate of 1, so the value left is the built-in
        // 0.9. In the messages, "from test" is the source name the rig passes with each setting.
        using var rig = new AdRig(settings: [(AdSdkManager.BannerUnitSetting, "not-an-id"), (AdSimulation.FillRateSetting, "lots"), (AdSdkManager.SdkKeySetting, "short")]);
        rig.Initialised();
        Assert.Equal(AdSdkManager.DefaultBannerUnit, AdSdkManager.Instance.adBanner[0]);
        Assert.Equal(0.9f, rig.Network.simulation.fillRate);
        Assert.True(log.Contains("Setting adBannerUnitId (from test) is not 32 lowercase hexadecimal digits"));
        Assert.True(log.Contains("Setting adSdkKey (from test) is not 86 letters"));
        // The rejected key itself must stay out of the log; only its setting's name appears.
        Assert.DoesNotContain(log.Lines, l => l.Contains("short", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_rewarded_unit_means_no_rewarded_video()
    {
        using var rig = new AdRig(settings: (AdSdkManager.RewardedUnitSetting, ""));
        rig.Initialised();
        rig.Seconds(1);
        // The manager for this format is not added, and the facade answers as it does when no
        // video is loaded.
        Assert.Null(rig.Scene.Find("Managers")!.GetComponent<RewardedAdManager>());
        rig.Ads.ShowRewardVideo();
        Assert.False(rig.Ads.IsRewardVideoLoaded());
        Assert.Equal(0, rig.Ads.GetRewardResult());
    }
}
