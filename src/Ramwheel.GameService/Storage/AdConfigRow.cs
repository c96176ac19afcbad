namespace Ramwheel.GameService.Storage;

/// <summary>
/// One row of the ad configuration table. The row whose version is <see cref="AnyVersion"/> answers
/// every version without a row of its own.
/// </summary>
public sealed record AdConfigRow(
    string Version,
    string? BannerAd,
    string? ScreenAd,
    string? ArenaActiveLevel,
    string? ArenaTime,
    string? AiRevive)
{
    public const string AnyVersion = "*";

    /// <summary>The row a new store starts with: both ad kinds on, the game's built-in round settings.</summary>
    public static AdConfigRow Default { get; } = new(AnyVersion, "1", "1", "36", "60", "0.5");
}
