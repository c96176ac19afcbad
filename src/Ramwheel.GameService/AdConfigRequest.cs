using System.Text.Json.Serialization;

namespace Ramwheel.GameService;

/// <summary>The ad configuration request of one game version: {"version":"…"}.</summary>
public sealed class AdConfigRequest
{
    [JsonPropertyName("version")]
    public string? Version { get; set; }
}
