namespace Ramwheel.Engine.UI;

/// <summary>The look a button or field shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
