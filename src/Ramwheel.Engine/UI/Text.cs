using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>
/// Text in a rectangle: font, size, colour (its alpha is the opacity), alignment and wrapping. The
/// lines are worked out again only when the text, size or width changes, so a text that stays the
/// same costs nothing per frame.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The regular font every host has.</summary>
    public const string DefaultFont = "DejaVuSans";

    /// <summary>The bold font every host has.</summary>
    public const string BoldFont = "DejaVuSans-Bold";

    private readonly List<string> _lines = [];
    private string _text = "";
    private string _laidText = "";
    private float _laidWidth = -1;
    private float _laidSize = -1;
    private string _laidFont = "";
    private bool _laidWrap;
    private ITextMeasurer? _laidMeasurer;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    public string Font { get; set; } = DefaultFont;

    /// <summary>Letter size in canvas units.</summary>
    public float FontSize { get; set; } = 36;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at spaces (or anywhere in a long word) to fit the width; otherwise only at '\n'.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the font, down to <see cref="MinFontSize"/>, until the lines fit the rectangle's height.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 12;

    /// <summary>The font size used by the last layout (smaller than <see cref="FontSize"/> with best fit).</summary>
    public float LaidFontSize { get; private set; }

    /// <summary>The lines as laid out for the current width; recomputed only when something changed.</summary>
    public IReadOnlyList<string> GetLines(ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        var width = RectTransform.Size.X;
        if (!ReferenceEquals(_laidText, _text) || _laidWidth != width || _laidSize != FontSize || _laidFont != Font || _laidWrap != Wrap || _laidMeasurer != measurer)
        {
            _laidText = _text;
            _laidWidth = width;
            _laidSize = FontSize;
            _laidFont = Font;
            _laidWrap = Wrap;
            _laidMeasurer = measurer;
            var size = FontSize;
            LayOut(measurer, width, size);
            if (BestFit)
            {
                var height = RectTransform.Size.Y;
                while (size > MinFontSize && (_lines.Count * measurer.LineHeight(Font, size)) > height)
                {
                    size = MathF.Max(MinFontSize, size - 2);
                    LayOut(measurer, width, size);
                }
            }

            LaidFontSize = size;
        }

        return _lines;
    }

    /// <summary>Width of the widest line, as laid out.</summary>
    public float PreferredWidth(ITextMeasurer measurer)
    {
        var lines = GetLines(measurer);
        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            widest = MathF.Max(widest, measurer.Measure(lines[i], Font, LaidFontSize));
        }

        return widest;
    }

    private void LayOut(ITextMeasurer measurer, float width, float size)
    {
        _lines.Clear();
        foreach (var paragraph in _text.Split('\n'))
        {
            if (!Wrap || width <= 0)
            {
                _lines.Add(paragraph);
                continue;
            }

            var start = 0;
            while (start < paragraph.Length)
            {
                var end = FitEnd(measurer, paragraph, start, width, size);
                _lines.Add(paragraph[start..end].TrimEnd());
                start = end;
                while (start < paragraph.Length && paragraph[start] == ' ')
                {
                    start++;
                }
            }

            if (paragraph.Length == 0)
            {
                _lines.Add("");
            }
        }
    }

    // The end of the longest run from start that fits: at a space if one fits, else mid-word, at least one character.
    private int FitEnd(ITextMeasurer measurer, string s, int start, float width, float size)
    {
        if (measurer.Measure(s.AsSpan(start), Font, size) <= width)
        {
            return s.Length;
        }

        var lastSpace = -1;
        var end = start + 1;
        if (char.IsHighSurrogate(s[start]) && end < s.Length)
        {
            end++;
        }

        for (var i = end; i <= s.Length; i++)
        {
            if (i < s.Length && char.IsLowSurrogate(s[i]))
            {
                continue;
            }

            if (measurer.Measure(s.AsSpan(start, i - start), Font, size) > width)
            {
                break;
            }

            end = i;
            if (i < s.Length && s[i] == ' ')
            {
                lastSpace = i;
            }
        }

        return lastSpace > start ? lastSpace : end;
    }
}
