using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ramwheel.Game;

/// <summary>
/// Reads a service reply into its record strictly: by exact property names, refusing a key the record
/// lacks, a value of another type, anything after the object, and a reply that is not an object at all
/// (the text "null" included, which would otherwise read as no record).
/// </summary>
public static class ServiceReply
{
    private static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 8,
        IncludeFields = false,
    };

    /// <summary>True with the record when <paramref name="text"/> is a readable reply; otherwise false with the reason.</summary>
    public static bool TryRead<T>(string text, out T? record, out string error)
        where T : class
    {
        record = null;
        try
        {
            record = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (NotSupportedException e)
        {
            error = e.Message;
            return false;
        }

        if (record == null)
        {
            error = "the reply is not a JSON object";
            return false;
        }

        error = "";
        return true;
    }
}
