/*
 * Plays rounds of the whole game under the autopilot and checks what surrounds them:
 * interstitials, banner, rating prompt, analytics events and vibration. Each test stores its
 * preferences before it builds the GameRun, then steps the scene until a game state or event is
 * reached and reads the recorded calls.
 */
namespace Ramwheel.Game.Tests.Ads;

[Collection("Game")]
public sealed class RoundAdsTests
{
    [Fact]
    public void A_round_prepares_an_interstitial_before_the_count_in_shows_it_after_the_results_and_never_waits_for_it()
    {
        var preferences = Engine.Storage.Preferences.InMemory();
        // Starts one short of the count that opens the rating prompt: the round played here makes
        // it 7 + 1 = 8.
        preferences.SetInt("gameModeNormalCount", 7);
        using var run = new GameRun(preferences: preferences);
        Assert.True(run.Until(() => AdRig.Events("InterstitialLoad") == 1, 5));
        Assert.Equal(GameState.GameStateWaiting, run.Game.gameState);
        var loadsInLobby = AdRig.Events("InterstitialLoad");
        Assert.True(run.Until(() => run.Game.gameState == GameState.GameStateReadying, 10));
        // Exactly one more load than in the lobby shows that the count-in requested its own
        // interstitial.
        Assert.Equal(loadsInLobby + 1, AdRig.Events("InterstitialLoad"));
        // Follows from the fr-FR locale that GameRun puts in the settings.
        Assert.Equal(33, run.Game.PlayerCountryCode);

        Assert.True(run.Until(() => run.Game.gameState == GameState.GameStatePlaying, 5));
        run.Game.DebugVictory();
        Assert.True(run.Until(() => run.Game.roundsPlayed == 1, 20));

        // The interstitial is up, and the next lobby is there behind it at once.
        Assert.Equal(1, AdRig.Events("InterstitialShow"));
        Assert.NotNull(run.Network.overlayView);
        Assert.Equal(GameState.GameStateWaiting, run.Game.gameState);

        var finish = Assert.Single(AttributionSdk.events, e => e.Key == "GameFinish").Value;
        // Sorting the keys makes the check independent of the order in which they were added.
        Assert.Equal(["duration", "kill", "player_win"], finish.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("yes", finish["player_win"]);
        Assert.Equal(1, AdRig.Events("ContinueClick"));

        // That round brought the count to 8: the rating prompt opens.
        Assert.Contains("ShowRate", AdRig.Calls());
        Assert.NotNull(run.Scene.Find(RatePrompt.ObjectName));

        // The banner has been up since 3 seconds after the start.
        Assert.NotNull(run.Network.bannerView);
        Assert.Equal(1, AdRig.Events("BannerShow"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hits_vibrate_only_while_the_vibration_switch_is_on(bool switchedOff)
    {
        var preferences = Engine.Storage.Preferences.InMemory();
        preferences.SetInt("disableShake", switchedOff ? 1 : 0);
        using var run = new GameRun(seed: 3, preferences: preferences);
        Assert.True(run.Until(() => run.Game.gameState == GameState.GameStatePlaying, 15));
        // With the switch off this runs the full 40 seconds, because only the time limit can end
        // the wait.
        var vibrated = run.Until(() => AdRig.Calls().Contains("Vibrate"), 40);
        Assert.Equal(!switchedOff, vibrated);
        if (vibrated)
        {
            // The pattern reads as args[0] being 100 or 250, so both strengths count only for
            // Vibrate calls.
            Assert.Contains(DesktopPlatform.calls, c => c.method == "Vibrate" && c.args[0] is 100 or 250);
        }
    }
}
