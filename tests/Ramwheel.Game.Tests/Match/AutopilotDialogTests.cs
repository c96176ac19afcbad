namespace Ramwheel.Game.Tests.Match;

/// <summary>The autopilot meets what covers the game as a person would: it answers a dialog and waits out an ad.</summary>
[Collection("Game")]
public class AutopilotDialogTests
{
    private sealed class NoHost : IAdOverlayHost
    {
        public void OverlayClicked(AdOverlay overlay)
        {
        }

        public void OverlayClosed(AdOverlay overlay, bool watchedToEnd)
        {
        }
    }

    // The rating prompt after the eighth round used to stay open, take every later drag and send the
    // undriven car straight off the platform in each following round.
    [Fact]
    public void The_rating_prompt_is_answered_and_the_lobby_waits_while_an_ad_covers_the_window()
    {
        using var match = new MatchFixture(seed: 7, autopilot: true);
        match.Frames(2);
        Assert.Equal(GameState.GameStateWaiting, match.Game.gameState);

        var ad = AdOverlay.Show(match.Scene, new NoHost(), AdOverlayKind.Interstitial, "unit", "Turbo Tyres", 2);
        RatePrompt.Open(match.Scene, "https://store.example/ramwheel");
        match.Seconds(1.5f);
        Assert.Null(match.Scene.Find(RatePrompt.ObjectName));
        Assert.False(ad.IsDestroyed);
        Assert.False(match.Ui.hasReady);

        Assert.True(match.Until(() => match.Game.gameState != GameState.GameStateWaiting, 5));
        Assert.True(ad.IsDestroyed);
    }
}
