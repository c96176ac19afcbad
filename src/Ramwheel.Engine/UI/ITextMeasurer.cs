namespace Ramwheel.Engine.UI;

/// <summary>Measures text for layout: the window host supplies one from its fonts; without a window an estimate serves.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in units of <paramref name="text"/> at <paramref name="fontSize"/> units, in font <paramref name="font"/>.</summary>
    float Measure(ReadOnlySpan<char> text, string font, float fontSize);

    /// <summary>Distance between two lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(string font, float fontSize);
}
