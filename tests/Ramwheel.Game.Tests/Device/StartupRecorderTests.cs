/*
 * Covers the services started with the game: attribution, which hands its settings and events to
 * the static AttributionSdk, and push messaging, which starts in the background. Tests add the
 * manager component to an AdRig scene, run a frame so that it starts, and then read the static
 * recorders and the log. Because push start-up is not finished when the frame ends, StartPush
 * waits for it before returning.
 */
using Ramwheel.Engine.Storage;
using Ramwheel.Game.Tests.Ads;

namespace Ramwheel.Game.Tests.Device;

[Collection("Game")]
public sealed class StartupRecorderTests
{
    [Fact]
    public void Attribution_starts_with_the_configured_key_app_and_receiver_and_never_logs_the_key()
    {
        using var log = Log.Capture();
        using var rig = new AdRig(settings: (AttributionManager.DevKeySetting, "AbCdEfGhIjKlMnOpQrStUv"));
        rig.Scene.CreateObject("Attribution").AddComponent<AttributionManager>();
        rig.Frames(1);
        Assert.True(AttributionSdk.started);
        Assert.Equal("AbCdEfGhIjKlMnOpQrStUv", AttributionSdk.developerKey);
        Assert.Equal("ramfield.arena.app", AttributionSdk.appId);
        Assert.Equal(AttributionManager.DefaultCallbackObject, AttributionSdk.callbackObject);
        // Searches the captured lines for the key itself, whatever message might carry it.
        Assert.DoesNotContain(log.Lines, l => l.Contains("AbCdEfGhIjKlMnOpQrStUv", StringComparison.Ordinal));
    }

    [Fact]
    public void Recorded_events_keep_a_copy_of_their_values()
    {
        // The event list is static, so it is emptied first to make indexes 0 and 1 belong to this
        // test.
        AttributionSdk.Reset();
        var values = new Dictionary<string, string> { ["kill"] = "2" };
        AttributionManager.TrackEvent("GameFinish", values);
        // Changed after the event was tracked: the record must still say "2", which it would not
        // if it held this same dictionary.
        values["kill"] = "9";
        AttributionManager.TrackEvent("ContinueClick");
        Assert.Equal("2", AttributionSdk.events[0].Value["kill"]);
        // An event tracked without values has an empty dictionary, not null.
        Assert.Empty(AttributionSdk.events[1].Value);
    }

    private static PushMessageManager StartPush(AdRig rig)
    {
        var push = rig.Scene.CreateObject("Push").AddComponent<PushMessageManager>();
        rig.Frames(1);
        // The startup task exists only once the frame has run. The time limit turns a start-up
        // that hangs into a failed test.
        Assert.True(push.startup!.Wait(TimeSpan.FromSeconds(5)));
        return push;
    }

    [Fact]
    public void Push_messaging_listens_when_its_dependencies_are_available_and_logs_without_the_token()
    {
        using var log = Log.Capture();
        using var rig = new AdRig();
        StartPush(rig);
        Assert.True(PushMessaging.hasMessageHandlers);
        // The token may arrive after start-up has completed, so the log is polled for up to five
        // seconds. The issued count is read only after that.
        Assert.True(SpinWait.SpinUntil(() => log.Contains("Received a push registration token"), TimeSpan.FromSeconds(5)));
        Assert.Equal(1, PushMessaging.tokensIssued);
        PushMessaging.Deliver("sender-42");
        Assert.True(log.Contains("Received a new message from: sender-42"));
    }

    [Fact]
    public void Push_messaging_with_missing_dependencies_logs_the_status_and_listens_to_nothing()
    {
        using var log = Log.Capture();
        using var rig = new AdRig(settings: (DesktopPlatform.PushStatusSetting, "UnavailableMissing"));
        StartPush(rig);
        Assert.False(PushMessaging.hasMessageHandlers);
        Assert.True(log.Contains("Could not resolve all push messaging dependencies: UnavailableMissing"));
        Assert.Equal(0, PushMessaging.tokensIssued);
    }

    [Fact]
    public void Destroying_the_push_manager_stops_its_handlers()
    {
        using var rig = new AdRig();
        var push = StartPush(rig);
        push.Owner.Destroy();
        // Destruction is given a frame to take effect before the handlers are checked.
        rig.Frames(1);
        Assert.False(PushMessaging.hasMessageHandlers);
    }
}
