using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Scene;

/// <summary>What a host hands a new scene: the seed and the stores it shares with the rest of the run.</summary>
public sealed class SceneOptions
{
    public ulong Seed { get; init; } = 1;

    /// <summary>The preferences store; an in-memory one when null.</summary>
    public Preferences? Preferences { get; init; }

    public Settings? Settings { get; init; }

    public Resources? Resources { get; init; }
}
