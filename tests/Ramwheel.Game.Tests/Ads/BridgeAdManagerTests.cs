/*
 * Checks how BridgeAdManager drives ads through a bridge and learns of their progress from
 * messages. Outgoing requests are read from DesktopPlatform.calls and reported events from
 * AttributionSdk.events, both static, while the ready flags and getRewardResult show what the
 * manager made of the replies. A test either lets simulated time pass so that the bridge side
 * answers, or hands a message straight to ReceiveMessage. Creating the rig already causes calls
 * and events, so tests that look at later traffic clear the lists first.
 */
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game.Tests.Ads;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which matters here because the call
/// and event lists are static and shared.
/// </summary>
[Collection("Game")]
public sealed class BridgeAdManagerTests
{
    [Fact]
    public void At_creation_it_initialises_the_bridge_and_preloads_banner_and_videos_which_report_back_by_message()
    {
        using var log = Log.Capture();
        using var rig = new AdRig(withBridge: true);
        var bridge = rig.Bridge!;
        Assert.Equal(["OnInit", "LoadBannerAd", "LoadFV", "LoadRV"], AdRig.Calls());
        Assert.Equal(
            ["Ramwheel", BridgeAdManager.DefaultAppId, BridgeAdManager.DefaultRewardedSlot, BridgeAdManager.DefaultFullScreenSlot, BridgeAdManager.DefaultInteractionSlot, BridgeAdManager.DefaultBannerSlot, "640", "150"],
            DesktopPlatform.calls[0].args);
        Assert.Equal(["BannerLoad", "FVLoad", "RVLoad"], AttributionSdk.events.Select(e => e.Key));
        Assert.True(log.Contains("OnInit"));
        // A load request alone sets no flag; readiness comes only with the replies during the
        // second that follows.
        Assert.False(bridge.fvReady || bridge.rvReady);

        rig.Seconds(1);
        Assert.True(bridge.fvReady);
        Assert.True(bridge.rvReady);
        // Creation sends no LoadInteractionAd, so this flag stays false while the other two turn
        // true.
        Assert.False(bridge.interReady);
        foreach (var callback in (string[])["BannerLoaded", "FVLoaded", "FVCached", "RVLoaded", "RVCached"])
        {
            Assert.True(log.Contains("CallBack " + callback), callback);
            Assert.Equal(1, AdRig.Events(callback));
        }
    }

    [Fact]
    public void A_show_while_not_ready_makes_no_call_and_records_nothing()
    {
        using var rig = new AdRig(withBridge: true);
        // Drops the calls made at creation, so that an empty list below proves the two shows sent
        // nothing.
        DesktopPlatform.ClearCalls();
        AttributionSdk.Reset();
        rig.Bridge!.RVShow();
        rig.Bridge.InterShow();
        Assert.Empty(DesktopPlatform.calls);
        Assert.Empty(AttributionSdk.events);
    }

    [Theory]
    [InlineData(true, 1, "RVShowSucc,RVReward,RVComplete,RVClose")]
    [InlineData(false, 2, "RVShowSucc,RVClose")]
    public void A_bridged_rewarded_video_reports_its_result_by_messages(bool watchToEnd, int result, string messages)
    {
        using var rig = new AdRig(withBridge: true);
        var bridge = rig.Bridge!;
        // RVShow does nothing before the video is ready, so the wait has to come first.
        Assert.True(rig.Until(() => bridge.rvReady, 2));
        AttributionSdk.Reset();
        bridge.RVShow();
        Assert.False(bridge.rvReady);
        var overlay = rig.Platform.adBridgeSide.overlayView;
        Assert.NotNull(overlay);
        rig.Frames(2);
        if (watchToEnd)
        {
            rig.Seconds(3.2f);
        }
        else
        {
            rig.Click(overlay.closeButton.TargetGraphic!);
            rig.Frames(2);
        }

        Assert.Equal(result, bridge.getRewardResult);
        // The show also starts a reload, whose load events can fall among those of the playback,
        // so they are filtered out. Skip(1) then drops the first remaining RV event, which the
        // expected list leaves out: an early close leaves that event, RVShowSucc and RVClose, and
        // is compared as "RVShowSucc,RVClose".
        var reported = AttributionSdk.events.Select(e => e.Key).Where(k => k.StartsWith("RV", StringComparison.Ordinal) && k is not ("RVLoad" or "RVLoaded" or "RVCached"));
        Assert.Equal(messages, string.Join(",", reported.Skip(1)));

        // The show reloads the rewarded video.
        Assert.True(rig.Until(() => bridge.rvReady, 2));
    }

    [Theory]
    [InlineData("InterLoaded", "", true)]
    [InlineData("InterError", "LoadInteractionAd", false)]
    [InlineData("InterShowSucc", "LoadInteractionAd", false)]
    public void Interaction_callbacks_set_the_flag_and_load_again(string message, string call, bool ready)
    {
        using var rig = new AdRig(withBridge: true);
        DesktopPlatform.ClearCalls();
        rig.Bridge!.ReceiveMessage(message);
        Assert.Equal(ready, rig.Bridge.interReady);
        // Joining an empty call list gives "", which is how the InterLoaded row states that no new
        // load is requested.
        Assert.Equal(call, string.Join(",", AdRig.Calls()));
    }

    [Fact]
    public void A_close_after_the_reward_keeps_result_1_and_a_failed_play_resets_it()
    {
        using var rig = new AdRig(withBridge: true);
        var bridge = rig.Bridge!;
        // The order of messages decides the result: RVReward gives 1 and the RVClose after it
        // leaves 1 alone, RVPlayFail brings it back to 0, and an RVClose arriving at 0 gives 2.
        bridge.ReceiveMessage("RVReward");
        bridge.ReceiveMessage("RVClose");
        Assert.Equal(1, bridge.getRewardResult);
        bridge.ReceiveMessage("RVPlayFail");
        Assert.Equal(0, bridge.getRewardResult);
        bridge.ReceiveMessage("RVClose");
        Assert.Equal(2, bridge.getRewardResult);
    }

    [Fact]
    public void An_unknown_message_or_a_missing_bridge_class_is_logged_and_harmless()
    {
        using var log = Log.Capture();
        using var rig = new AdRig(withBridge: false);

        // Without the platform the bridge class is gone.
        rig.Platform.Owner.Destroy();
        // The frame passes before the new manager is created, so the manager looks for its class
        // after the platform object has gone.
        rig.Frames(1);
        var bridge = rig.Scene.CreateObject("BridgeAdManager").AddComponent<BridgeAdManager>();
        bridge.ReceiveMessage("Nonsense");
        rig.Seconds(1);
        Assert.True(log.Contains("Java class not found: " + BridgeAdManager.DefaultClass));
        Assert.True(log.Contains("BridgeAdManager: unknown message 'Nonsense'"));
        Assert.Null(bridge.jc);
        Assert.False(bridge.rvReady);
    }
}
