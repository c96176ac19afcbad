using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>A pressable widget: a click (pointer down and up on it), or Enter or Space while it has the focus, raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == 0 && IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    public override bool OnKey(Key key, KeyModifiers modifiers)
    {
        if ((key == Key.Enter || key == Key.Space) && IsInteractable())
        {
            OnClick.Invoke();
            return true;
        }

        return false;
    }
}
