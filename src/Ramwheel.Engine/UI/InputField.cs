using System.Numerics;
using System.Text;

namespace Ramwheel.Engine.UI;

/// <summary>
/// A single-line text field: Unicode text with a caret and a selection, at most <see cref="MaxLength"/>
/// characters (code points). A press focuses it and puts the caret at the pointer; a drag selects.
/// Enter or Tab ends the edit and keeps the text, Escape ends it and restores the text the edit
/// started with; either way, and when the focus moves elsewhere, <see cref="OnEndEdit"/> is raised
/// with the text. The shown text is <see cref="TextComponent"/>; <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, IBeginDragHandler, IDragHandler
{
    private string _text = "";
    private string _textAtStart = "";
    private int _caret;
    private int _anchor;

    /// <summary>The text component that shows the field's text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>The text shown while the field is empty.</summary>
    public Text? Placeholder { get; set; }

    /// <summary>Most characters (code points) the field holds; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Raised with the text whenever it changes by typing.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when an edit ends (Enter, Tab, Escape, or the focus moving away).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text. Setting it moves the caret to the end, cuts it to <see cref="MaxLength"/> and raises no event.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "");
            _caret = _anchor = _text.Length;
            Show();
        }
    }

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Caret position as a UTF-16 index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Snap(Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>The other end of the selection (equal to the caret when nothing is selected).</summary>
    public int SelectionAnchor => _anchor;

    public bool HasSelection => _anchor != _caret;

    /// <summary>Unscaled time of the last edit or caret move; the caret blinks from then, so it shows while the player types.</summary>
    public float LastCaretChange { get; private set; }

    /// <summary>How far the text is scrolled left so the caret stays in view, in units.</summary>
    public float ScrollOffset { get; private set; }

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/>.</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = Snap(Math.Clamp(anchor, 0, _text.Length));
        _caret = Snap(Math.Clamp(caret, 0, _text.Length));
    }

    /// <summary>Gives the field the keyboard focus, as a press would.</summary>
    public void ActivateInputField() => (Scene.Input as UISystem)?.SetSelected(this);

    /// <summary>Ends editing, as pressing Enter would.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused)
        {
            (Scene.Input as UISystem)?.SetSelected(null);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        TextComponent ??= Owner.GetComponentInChildren<Text>();
        Show();
    }

    public override void OnSelect()
    {
        if (!IsInteractable())
        {
            return;
        }

        IsFocused = true;
        _textAtStart = _text;
        Touch();
    }

    public override void OnDeselect()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        ArgumentNullException.ThrowIfNull(eventData);
        var index = IndexAt(eventData.Position);
        if (index >= 0)
        {
            _caret = _anchor = index;
        }

        Touch();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var index = IndexAt(eventData.Position);
        if (index >= 0)
        {
            _caret = index;
        }
    }

    public override bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (!IsFocused)
        {
            return false;
        }

        var shift = (modifiers & KeyModifiers.Shift) != 0;
        var control = (modifiers & KeyModifiers.Control) != 0;
        switch (key)
        {
            case Key.Enter:
                DeactivateInputField();
                return true;
            case Key.Escape:
                _text = _textAtStart;
                _caret = _anchor = _text.Length;
                Show();
                DeactivateInputField();
                return true;
            case Key.Backspace:
                if (!DeleteSelection() && _caret > 0)
                {
                    var from = Previous(_caret);
                    Replace(from, _caret, "");
                }

                return true;
            case Key.Delete:
                if (!DeleteSelection() && _caret < _text.Length)
                {
                    Replace(_caret, Next(_caret), "");
                }

                return true;
            case Key.Left:
                Move(HasSelection && !shift ? Math.Min(_caret, _anchor) : Previous(_caret), shift);
                return true;
            case Key.Right:
                Move(HasSelection && !shift ? Math.Max(_caret, _anchor) : Next(_caret), shift);
                return true;
            case Key.Home:
                Move(0, shift);
                return true;
            case Key.End:
                Move(_text.Length, shift);
                return true;
            case Key.A when control:
                _anchor = 0;
                _caret = _text.Length;
                return true;
            case Key.C when control:
            case Key.X when control:
                if (HasSelection && (Scene.Input as UISystem)?.Clipboard is { } clip)
                {
                    clip.SetText(SelectedText);
                    if (key == Key.X)
                    {
                        DeleteSelection();
                    }
                }

                return true;
            case Key.V when control:
                if ((Scene.Input as UISystem)?.Clipboard is { } board)
                {
                    Insert(board.GetText().Replace("\r", "", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal));
                }

                return true;
            default:
                return false;
        }
    }

    public override void OnCharacter(Rune character)
    {
        if (!IsFocused || Rune.IsControl(character))
        {
            return;
        }

        Span<char> buffer = stackalloc char[2];
        var n = character.EncodeToUtf16(buffer);
        Insert(new string(buffer[..n]));
    }

    /// <summary>The selected text (empty when nothing is selected).</summary>
    public string SelectedText => _text[Math.Min(_caret, _anchor)..Math.Max(_caret, _anchor)];

    /// <summary>Inserts <paramref name="s"/> at the caret in place of the selection, as far as the length limit allows.</summary>
    public void Insert(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var from = Math.Min(_caret, _anchor);
        var to = Math.Max(_caret, _anchor);
        if (MaxLength > 0)
        {
            var room = MaxLength - (CountRunes(_text) - CountRunes(_text.AsSpan(from, to - from)));
            s = TakeRunes(s, Math.Max(0, room));
        }

        if (s.Length == 0 && from == to)
        {
            return;
        }

        Replace(from, to, s);
    }

    /// <summary>The x offset of UTF-16 index <paramref name="index"/> from the text's left edge, in units.</summary>
    public float CaretX(int index, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        if (TextComponent == null)
        {
            return 0;
        }

        return measurer.Measure(_text.AsSpan(0, Math.Clamp(index, 0, _text.Length)), TextComponent.Font, TextComponent.FontSize);
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (TextComponent == null || Scene.Input is not UISystem ui)
        {
            return;
        }

        // Keep the caret inside the visible width.
        var width = TextComponent.RectTransform.Size.X;
        var x = CaretX(_caret, ui.TextMeasurer);
        if (x - ScrollOffset > width - 4)
        {
            ScrollOffset = x - width + 4;
        }
        else if (x - ScrollOffset < 0)
        {
            ScrollOffset = MathF.Max(0, x);
        }

        var full = CaretX(_text.Length, ui.TextMeasurer);
        ScrollOffset = Math.Clamp(ScrollOffset, 0, MathF.Max(0, full - width + 4));
    }

    private int IndexAt(Vector2 screen)
    {
        if (TextComponent == null || Scene.Input is not UISystem ui)
        {
            return -1;
        }

        var rect = TextComponent.RectTransform;
        var canvas = rect.Canvas;
        if (canvas == null || !rect.CanvasToLocal(canvas.ScreenToCanvas(screen), out var local))
        {
            return -1;
        }

        var x = local.X - rect.Rect.X + ScrollOffset;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _text.Length; i++)
        {
            if (i < _text.Length && char.IsLowSurrogate(_text[i]))
            {
                continue;
            }

            var d = MathF.Abs(CaretX(i, ui.TextMeasurer) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    private void Touch() => LastCaretChange = Scene.Time.UnscaledTime;

    private void Move(int to, bool extend)
    {
        Touch();
        _caret = to;
        if (!extend)
        {
            _anchor = to;
        }
    }

    private bool DeleteSelection()
    {
        if (!HasSelection)
        {
            return false;
        }

        Replace(Math.Min(_caret, _anchor), Math.Max(_caret, _anchor), "");
        return true;
    }

    private void Replace(int from, int to, string s)
    {
        _text = string.Concat(_text.AsSpan(0, from), s, _text.AsSpan(to));
        _caret = _anchor = from + s.Length;
        Touch();
        Show();
        OnValueChanged.Invoke(_text);
    }

    private void Show()
    {
        if (TextComponent != null)
        {
            TextComponent.Value = _text;
            TextComponent.Wrap = false;
        }

        Placeholder?.Owner.SetActive(_text.Length == 0);
    }

    private string Limit(string s) => MaxLength > 0 ? TakeRunes(s, MaxLength) : s;

    private int Previous(int i) => i <= 0 ? 0 : (i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1);

    private int Next(int i) => i >= _text.Length ? _text.Length : (char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length ? i + 2 : i + 1);

    private int Snap(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) ? i - 1 : i;

    private static int CountRunes(ReadOnlySpan<char> s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes())
        {
            n++;
        }

        return n;
    }

    private static string TakeRunes(string s, int count)
    {
        var i = 0;
        var taken = 0;
        while (i < s.Length && taken < count)
        {
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            taken++;
        }

        return s[..i];
    }
}
