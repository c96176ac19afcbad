using System.Text;

namespace Ramwheel.Engine.UI;

/// <summary>A measurer without fonts: every character half a font size wide (wide characters a whole one).</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public static EstimatingTextMeasurer Instance { get; } = new();

    public float Measure(ReadOnlySpan<char> text, string font, float fontSize)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += rune.Value >= 0x1100 ? fontSize : fontSize * 0.55f;
        }

        return width;
    }

    public float LineHeight(string font, float fontSize) => fontSize * 1.2f;
}
