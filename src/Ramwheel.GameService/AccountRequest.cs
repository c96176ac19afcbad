using System.Text.Json.Serialization;

namespace Ramwheel.GameService;

/// <summary>A registration ({"act":1}) or login ({"act":2,"uid":"…"}) request.</summary>
public sealed class AccountRequest
{
    [JsonPropertyName("act")]
    public int Act { get; set; }

    [JsonPropertyName("uid")]
    public string? Uid { get; set; }
}
