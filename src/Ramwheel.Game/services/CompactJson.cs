using System.Globalization;
using System.Text;

namespace Ramwheel.Game;

/// <summary>
/// Writes the small JSON objects the game sends: text and integer values in insertion order, no blanks.
/// In strings the quote, the backslash, backspace, form feed, line feed, carriage return and tab take
/// their two-character escapes and every other control character below U+0020 is written as \u00XX
/// (left raw it would make the whole body invalid JSON); all other characters, non-ASCII ones included,
/// are written as they are.
/// </summary>
public sealed class CompactJson
{
    private readonly StringBuilder text = new("{");

    public CompactJson Add(string key, string? value)
    {
        Key(key);
        if (value == null)
        {
            text.Append("null");
        }
        else
        {
            WriteString(text, value);
        }

        return this;
    }

    public CompactJson Add(string key, int value)
    {
        Key(key);
        text.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public override string ToString() => text.ToString() + "}";

    /// <summary>The UTF-8 bytes of the object, as sent.</summary>
    public byte[] ToBytes() => Encoding.UTF8.GetBytes(ToString());

    private void Key(string key)
    {
        if (text.Length > 1)
        {
            text.Append(',');
        }

        WriteString(text, key);
        text.Append(':');
    }

    private static void WriteString(StringBuilder into, string value)
    {
        into.Append('"');
        foreach (var ch in value)
        {
            switch (ch)
            {
                case '"': into.Append("\\\""); break;
                case '\\': into.Append("\\\\"); break;
                case '\b': into.Append("\\b"); break;
                case '\f': into.Append("\\f"); break;
                case '\n': into.Append("\\n"); break;
                case '\r': into.Append("\\r"); break;
                case '\t': into.Append("\\t"); break;
                default:
                    if (ch < ' ')
                    {
                        into.Append("\\u00").Append(((int)ch).ToString("x2", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        into.Append(ch);
                    }

                    break;
            }
        }

        into.Append('"');
    }
}
