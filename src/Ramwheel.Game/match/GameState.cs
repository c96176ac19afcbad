namespace Ramwheel.Game;

/// <summary>The round state; written only by <see cref="GameManager"/>'s state switch.</summary>
public enum GameState
{
    GameStateWaiting = 0,
    GameStateRewardAd = 1,
    GameStateReadying = 2,
    GameStatePlaying = 3,
    GameStateVictory = 4,
    GameStateResult = 5,
}
