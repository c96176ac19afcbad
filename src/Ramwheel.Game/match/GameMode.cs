namespace Ramwheel.Game;

/// <summary>The round mode: one life and no clock, or the timed arena with second lives.</summary>
public enum GameMode
{
    GameModeNormal = 0,
    GameModeArena1 = 1,
}
