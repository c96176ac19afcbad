/*
 * Turns a table cell's text into a scalar value: TableSchema hands these parsers to its scalar
 * fields, which store the value on true and build their failure text with NotA on false.
 */
using System.Globalization;

namespace Ramwheel.Game;

/// <summary>Conversions from cell texts to scalar values; numbers use "." as the decimal point whatever the machine's culture.</summary>
internal static class TableCell
{
    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryParseLong(string text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Exponents pass but group separators do not: "1e3" gives 1000, while "1,5" fails.
    /// </summary>
    public static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    public static bool TryParseDouble(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    public static bool TryParseBool(string text, out bool value) => bool.TryParse(text, out value);

    /// <summary>
    /// Accepts any text, even an empty one, so string fields fit the same parser shape.
    /// </summary>
    public static bool TryParseText(string text, out string value)
    {
        value = text;
        return true;
    }

    public static string NotA(string text, string typeName) => $"\"{text}\" is not a valid {typeName}";
}
