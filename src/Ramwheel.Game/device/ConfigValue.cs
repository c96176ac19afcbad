using System.Text.RegularExpressions;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// Reads the ids, keys and class names the ad and device layers are configured with. A value of the
/// wrong form is logged and replaced by the built-in one, so a mistyped setting never reaches an SDK.
/// </summary>
public static class ConfigValue
{
    public static string Read(Settings settings, string key, string defaultValue, Regex form, string formText)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(form);
        if (!settings.Has(key))
        {
            return defaultValue;
        }

        var value = settings.GetString(key).Trim();
        if (form.IsMatch(value))
        {
            return value;
        }

        // The value is not echoed: some of these settings are keys.
        Log.Error($"Setting {key} (from {settings.SourceOf(key)}) is not {formText}; using the built-in value");
        return defaultValue;
    }

    /// <summary>A fraction setting, clamped to 0..1.</summary>
    public static float Fraction(Settings settings, string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var value = settings.GetFloat(key, defaultValue);
        if (value is < 0 or > 1)
        {
            Log.Error($"Setting {key} = {value} is outside 0 to 1; using {Math.Clamp(value, 0, 1)}");
            value = Math.Clamp(value, 0, 1);
        }

        return value;
    }

    /// <summary>A duration setting in seconds, at least 0 and at most <paramref name="max"/>.</summary>
    public static float Seconds(Settings settings, string key, float defaultValue, float max = 3600)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var value = settings.GetFloat(key, defaultValue);
        if (value < 0 || value > max)
        {
            Log.Error($"Setting {key} = {value} is outside 0 to {max} seconds; using {defaultValue}");
            value = defaultValue;
        }

        return value;
    }
}
