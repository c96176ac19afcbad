namespace Ramwheel.Game;

/// <summary>Gameplay tunables fixed at start.</summary>
public static class GameConfig
{
    /// <summary>The lobby offers the arena mode once the player's level row id reaches this.</summary>
    public static int arenaActiveLevel = 36;

    /// <summary>Seconds on the arena clock.</summary>
    public static int arenaTime = 60;

    /// <summary>Chance that a computer-driven car gets a second life.</summary>
    public static float aiRevive = 0.5f;
}
