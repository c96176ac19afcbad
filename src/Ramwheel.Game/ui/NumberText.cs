using System.Globalization;

namespace Ramwheel.Game;

/// <summary>
/// A label's text made of a fixed prefix and a count ("Kill: 3", "+2", the arena clock), kept once made,
/// so a label that counts up and down through play does not make a new string at every change.
/// </summary>
public sealed class NumberText
{
    /// <summary>Counts above this are formatted afresh every time.</summary>
    private const int MaxKept = 1024;

    private string?[] texts = new string?[16];

    private string prefix = "";

    /// <summary><paramref name="textPrefix"/> followed by <paramref name="number"/> in invariant digits.</summary>
    public string Get(string textPrefix, int number)
    {
        if (!string.Equals(textPrefix, prefix, StringComparison.Ordinal))
        {
            prefix = textPrefix;
            Array.Clear(texts);
        }

        if (number < 0 || number >= MaxKept)
        {
            return prefix + number.ToString(CultureInfo.InvariantCulture);
        }

        if (number >= texts.Length)
        {
            Array.Resize(ref texts, Math.Min(MaxKept, Math.Max(number + 1, texts.Length * 2)));
        }

        return texts[number] ??= prefix + number.ToString(CultureInfo.InvariantCulture);
    }
}
