namespace Ramwheel.Engine.UI;

/// <summary>What a raw input event reports.</summary>
public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    Scroll,
    KeyDown,
    Character,
}
