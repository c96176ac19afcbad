/*
 * Binds the body's single key; StatisticsAsync checks the value, null included.
 */
using System.Text.Json.Serialization;

namespace Ramwheel.GameService;

/// <summary>One statistics line: {"log":"…"}.</summary>
public sealed class StatRequest
{
    [JsonPropertyName("log")]
    public string? Log { get; set; }
}
