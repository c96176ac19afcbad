using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>What the two car tables share: the {"Items": [...]} parse and the replacement file a setting may name.</summary>
internal static class CarTableJson
{
    public delegate T[]? RowParser<T>(string arrayText, out string? failure);

    // Far above any real table; keeps a wrong path (a disk image, a log) from being read whole.
    private const long MaxReplacementBytes = 4 * 1024 * 1024;

    /// <summary>
    /// The rows of an {"Items": [...]} text; null, with the reason, when it does not parse, has a null
    /// row, or (unless <paramref name="allowEmpty"/>) holds no rows.
    /// </summary>
    public static T[]? Parse<TWrapper, T>(string json, Func<TWrapper, T[]?> itemsOf, bool allowEmpty, out string? failure)
        where TWrapper : class
        where T : class
    {
        if (CarTablesJsonContext.Default.GetTypeInfo(typeof(TWrapper)) is not JsonTypeInfo<TWrapper> info)
        {
            failure = $"{typeof(T).Name} has no JSON reader";
            return null;
        }

        T[]? rows;
        try
        {
            var wrapper = JsonSerializer.Deserialize(json, info);
            rows = wrapper == null ? null : itemsOf(wrapper);
        }
        catch (JsonException e)
        {
            failure = e.Message;
            return null;
        }

        if (rows == null || (rows.Length == 0 && !allowEmpty))
        {
            failure = "it holds no rows";
            return null;
        }

        if (Array.IndexOf(rows, null) is var hole and >= 0)
        {
            failure = $"row {hole + 1} is null";
            return null;
        }

        failure = null;
        return rows;
    }

    /// <summary>
    /// The rows of the replacement file named by <paramref name="settingKey"/> when it is set and
    /// usable, else of <paramref name="text"/>, else (logged) of the built-in text, which always parses.
    /// </summary>
    public static T[] Load<T>(Settings? settings, string settingKey, string what, string text, string builtInText, RowParser<T> parse)
    {
        var replacement = ReadReplacement(settings, settingKey, what, out var path);
        if (replacement != null)
        {
            var rows = parse(replacement, out var why);
            if (rows != null)
            {
                Log.Info($"{what} read from {path}: {rows.Length} rows");
                return rows;
            }

            Log.Error($"{what} file {path} is malformed ({why}); the built-in table is used");
        }

        var loaded = parse(text, out var failure);
        if (loaded != null)
        {
            return loaded;
        }

        Log.Error($"{what} text is malformed ({failure}); the built-in table is used");
        return parse(builtInText, out _)!;
    }

    /// <summary>The rows of an {"Items": [...]} text; empty, with a log line, when it does not parse.</summary>
    public static T[] FromJson<TWrapper, T>(string? json, Func<TWrapper, T[]?> itemsOf)
        where TWrapper : class
        where T : class
    {
        var rows = Parse(json ?? "", itemsOf, allowEmpty: true, out var failure);
        if (rows == null)
        {
            Log.Error($"JSON rows of {typeof(T).Name} cannot be read ({failure})");
            return [];
        }

        return rows;
    }

    /// <summary>The text of the file named by the setting <paramref name="key"/>; null when none is set or it cannot be read (logged).</summary>
    public static string? ReadReplacement(Settings? settings, string key, string what, out string path)
    {
        path = settings?.GetString(key, "") ?? "";
        if (path.Length == 0)
        {
            return null;
        }

        try
        {
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                Log.Error($"{what} file {path} (setting {key}) does not exist; the built-in table is used");
                return null;
            }

            if (file.Length > MaxReplacementBytes)
            {
                Log.Error($"{what} file {path} is {file.Length} bytes, more than a table can be; the built-in table is used");
                return null;
            }

            return File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException or ArgumentException or NotSupportedException)
        {
            Log.Error($"{what} file {path} cannot be read ({e.Message}); the built-in table is used");
            return null;
        }
    }

    /// <summary>
    /// Wraps an array text as the reader expects it: {"Items":[...]}. Null, with the reason, when the
    /// text is not exactly one JSON array: pasted into the wrapper, anything after the array could
    /// add keys of its own (a second "Items") and slip past the reader.
    /// </summary>
    public static string? Wrap(string arrayText, out string? failure)
    {
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(arrayText));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            {
                failure = "it is not a JSON array";
                return null;
            }

            reader.Skip();
            if (reader.Read())
            {
                failure = "text follows the array";
                return null;
            }
        }
        catch (JsonException e)
        {
            failure = e.Message;
            return null;
        }

        failure = null;
        return "{\"Items\":" + arrayText + "}";
    }
}
