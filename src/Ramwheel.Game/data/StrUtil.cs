using System.Globalization;
using System.Text;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>The screens' entry point to the language table, and a shared text builder. Main thread only.</summary>
public static class StrUtil
{
    /// <summary>The builder behind <see cref="StringFormat"/>, <see cref="StringAppend"/> and <see cref="ClearSb"/>.</summary>
    public static readonly StringBuilder m_Sb = new();

    /// <summary>The display text of <paramref name="key"/>; a key without a row shows as itself.</summary>
    public static string GetText(string key) => LanguageC.GetLanguageText(key);

    /// <summary>
    /// <paramref name="format"/> with {0}, {1} ... replaced by the values' texts; no table lookup.
    /// A malformed format is logged and returned as it is.
    /// </summary>
    public static string GetText(string format, params object?[] values)
    {
        ArgumentNullException.ThrowIfNull(format);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, values);
        }
        catch (FormatException e)
        {
            Log.Error($"Text format \"{format}\" does not fit its {values?.Length ?? 0} values ({e.Message}); shown unformatted");
            return format;
        }
    }

    /// <summary>Empties the shared builder, formats into it and returns its text.</summary>
    public static string StringFormat(string format, params object?[] values)
    {
        ArgumentNullException.ThrowIfNull(format);
        m_Sb.Clear();
        try
        {
            m_Sb.AppendFormat(CultureInfo.InvariantCulture, format, values);
        }
        catch (FormatException e)
        {
            Log.Error($"Text format \"{format}\" does not fit its {values?.Length ?? 0} values ({e.Message}); shown unformatted");
            m_Sb.Clear().Append(format);
        }

        return m_Sb.ToString();
    }

    /// <summary>Appends <paramref name="value"/> to the shared builder, emptied first when <paramref name="isClear"/>.</summary>
    public static StringBuilder StringAppend(string? value, bool isClear)
    {
        if (isClear)
        {
            m_Sb.Clear();
        }

        return m_Sb.Append(value);
    }

    public static void ClearSb() => m_Sb.Clear();
}
