using System.Text.Json.Serialization;

namespace Ramwheel.GameService;

/// <summary>The answer to a registration or login: the account and the session value the heartbeat reports.</summary>
public sealed record AccountReply(
    [property: JsonPropertyName("act")] int Act,
    [property: JsonPropertyName("uid")] string Uid,
    [property: JsonPropertyName("sync")] string Sync);
