namespace Ramwheel.Game;

/// <summary>What a full-window ad overlay plays.</summary>
public enum AdOverlayKind
{
    /// <summary>An interstitial: closes itself when its countdown ends, or earlier with its close button.</summary>
    Interstitial,

    /// <summary>A rewarded video: the reward is earned only when it runs to the end.</summary>
    Rewarded,
}
