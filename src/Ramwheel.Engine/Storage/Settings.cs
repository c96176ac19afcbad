using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ramwheel.Engine.Storage;

/// <summary>
/// The run's settings: text values by key, layered from defaults, then a JSON settings file, then
/// RAMWHEEL_* environment variables, then the command line (later layers win). Typed reads check the
/// value and fall back to the given default with a log line, so a strange setting never stops the game.
/// Keys are camelCase ("serviceUrl"); the environment variable of a key is RAMWHEEL_ plus the key in
/// upper snake case ("RAMWHEEL_SERVICE_URL").
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _sources = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => _values;

    public void Set(string key, string value, string source = "code")
    {
        _values[key] = value;
        _sources[key] = source;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public string? SourceOf(string key) => _sources.GetValueOrDefault(key);

    public string GetString(string key, string defaultValue = "") => _values.GetValueOrDefault(key, defaultValue);

    public int GetInt(string key, int defaultValue) =>
        Read(key, defaultValue, static s => (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v), v), "a whole number");

    public long GetLong(string key, long defaultValue) =>
        Read(key, defaultValue, static s => (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v), v), "a whole number");

    public float GetFloat(string key, float defaultValue) =>
        Read(key, defaultValue, static s => (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v), v), "a number");

    public bool GetBool(string key, bool defaultValue) => Read(key, defaultValue, static s => s.ToUpperInvariant() switch
    {
        "1" or "TRUE" or "YES" or "ON" => (true, true),
        "0" or "FALSE" or "NO" or "OFF" => (true, false),
        _ => (false, false),
    }, "true or false");

    private T Read<T>(string key, T defaultValue, Func<string, (bool Ok, T Value)> parse, string expected)
    {
        if (!_values.TryGetValue(key, out var text))
        {
            return defaultValue;
        }

        var (ok, value) = parse(text.Trim());
        if (ok)
        {
            return value;
        }

        Log.Error($"Setting {key} = '{text}' (from {SourceOf(key)}) is not {expected}; using {defaultValue}");
        return defaultValue;
    }

    /// <summary>Adds the values of a flat JSON object file; a malformed file is logged and ignored.</summary>
    public void LoadJsonFile(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path, Encoding.UTF8), new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Settings file {path} is not a JSON object; its values are ignored");
                return;
            }

            // Read every value before taking any, so a file that fails part-way adds nothing.
            var read = new List<(string Key, string Value)>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = property.Value;
                switch (value.ValueKind)
                {
                    case JsonValueKind.String:
                        read.Add((property.Name, value.GetString()!));
                        break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        read.Add((property.Name, value.GetRawText()));
                        break;
                    default:
                        Log.Error($"Settings file {path}: {property.Name} must be a text, number or true/false; ignored");
                        break;
                }
            }

            foreach (var (key, text) in read)
            {
                Set(key, text, path);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException)
        {
            // InvalidOperationException: an escaped lone surrogate, which no .NET text can hold.
            Log.Error($"Settings file {path} cannot be read ({e.Message}); its values are ignored");
        }
    }

    /// <summary>Adds every RAMWHEEL_* variable, under its camelCase key (RAMWHEEL_SERVICE_URL sets "serviceUrl").</summary>
    public void LoadEnvironment(System.Collections.IDictionary? variables = null)
    {
        variables ??= Environment.GetEnvironmentVariables();
        foreach (System.Collections.DictionaryEntry entry in variables)
        {
            if (entry.Key is string name && entry.Value is string value && name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal)
                && name.Length > EnvironmentPrefix.Length)
            {
                Set(KeyOf(name), value, name);
            }
        }
    }

    private const string EnvironmentPrefix = "RAMWHEEL_";

    /// <summary>"RAMWHEEL_SERVICE_URL" becomes "serviceUrl".</summary>
    public static string KeyOf(string environmentName)
    {
        var builder = new StringBuilder();
        var upperNext = false;
        foreach (var ch in environmentName.AsSpan(EnvironmentPrefix.Length))
        {
            if (ch == '_')
            {
                upperNext = builder.Length > 0;
                continue;
            }

            builder.Append(upperNext ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch));
            upperNext = false;
        }

        return builder.ToString();
    }

    /// <summary>"serviceUrl" becomes "RAMWHEEL_SERVICE_URL".</summary>
    public static string EnvironmentName(string key)
    {
        var builder = new StringBuilder(EnvironmentPrefix);
        foreach (var ch in key)
        {
            if (char.IsUpper(ch) && builder.Length > EnvironmentPrefix.Length)
            {
                builder.Append('_');
            }

            builder.Append(char.ToUpperInvariant(ch));
        }

        return builder.ToString();
    }
}
