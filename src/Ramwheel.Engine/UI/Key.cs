namespace Ramwheel.Engine.UI;

/// <summary>The keys the UI reacts to; the host maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Tab,
    Enter,
    Escape,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Space,
    A,
    C,
    V,
    X,
}
