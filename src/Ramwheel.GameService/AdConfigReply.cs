/*
 * Converts a stored configuration row into the JSON reply, whose property names are fixed by the
 * attributes and not by the C# names.
 */
using System.Text.Json.Serialization;
using Ramwheel.GameService.Storage;

namespace Ramwheel.GameService;

/// <summary>The five ad configuration texts of a version; null where the table has no value.</summary>
public sealed record AdConfigReply(
    [property: JsonPropertyName("bannerAd")] string? BannerAd,
    [property: JsonPropertyName("screenAd")] string? ScreenAd,
    [property: JsonPropertyName("arenaActiveLevel")] string? ArenaActiveLevel,
    [property: JsonPropertyName("arenaTime")] string? ArenaTime,
    [property: JsonPropertyName("aiRevive")] string? AiRevive)
{
    /// <summary>
    /// A missing row still yields a reply object, with five nulls. The arguments are positional and
    /// all strings, so the compiler would not notice a swapped pair.
    /// </summary>
    public static AdConfigReply From(AdConfigRow? row) =>
        row == null
            ? new AdConfigReply(null, null, null, null, null)
            : new AdConfigReply(row.BannerAd, row.ScreenAd, row.ArenaActiveLevel, row.ArenaTime, row.AiRevive);
}
