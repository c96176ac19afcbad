namespace Ramwheel.Game.Tests;

/// <summary>Tests that touch the game's static state (singletons, loaded tables) run one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
