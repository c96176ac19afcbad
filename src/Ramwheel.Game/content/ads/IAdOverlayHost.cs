namespace Ramwheel.Game;

/// <summary>The simulated network behind an ad overlay: told when the player clicks the ad and when it closes.</summary>
public interface IAdOverlayHost
{
    void OverlayClicked(AdOverlay overlay);

    /// <summary><paramref name="watchedToEnd"/> is true when the countdown ran out, false when the player closed it early.</summary>
    void OverlayClosed(AdOverlay overlay, bool watchedToEnd);
}
