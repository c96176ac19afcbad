using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ramwheel.GameService;

/// <summary>
/// The JSON the service reads and writes: requests are read strictly (a key the request lacks, a value
/// of another type or a second value after the object is refused), replies are written compactly.
/// </summary>
public static class ServiceJson
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        MaxDepth = 4,
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
