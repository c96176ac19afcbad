using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>
/// A widget the player can point at, press and focus (buttons, text fields). It tints its target
/// graphic for its state (normal, hover, pressed, disabled) and swaps the target image's sprite when
/// state sprites are given.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _hovered;
    private bool _pressed;
    private bool _interactable = true;

    /// <summary>Whether the widget takes input; a disabled widget shows its disabled look.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (value != _interactable)
            {
                _interactable = value;
                LayoutChanged();
            }
        }
    }

    /// <summary>The graphic tinted for the state: the image on the same object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);

    public Color PressedColor { get; set; } = new(0.76f, 0.76f, 0.76f);

    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    public Sprite? HighlightedSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    /// <summary>Whether this widget has the keyboard focus.</summary>
    public bool IsSelected { get; internal set; }

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (var o = Owner; o != null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is { Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    public SelectionState State
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (_pressed && _hovered)
            {
                return SelectionState.Pressed;
            }

            if (_hovered)
            {
                return SelectionState.Highlighted;
            }

            return IsSelected ? SelectionState.Selected : SelectionState.Normal;
        }
    }

    protected override void OnCreate() => TargetGraphic ??= GetComponent<Image>() ?? (Graphic?)GetComponent<Text>();

    protected override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
    }

    // The tint only feeds the picture, and follows from the state alone: a frame nobody draws leaves it.
    [DrawnFramesOnly]
    protected override void OnLateUpdate() => ApplyState();

    /// <summary>Puts the state's tint and sprite on the target graphic.</summary>
    public void ApplyState()
    {
        if (TargetGraphic == null)
        {
            return;
        }

        var state = State;
        TargetGraphic.Tint = state switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Selected => SelectedColor,
            _ => NormalColor,
        };
        if (TargetGraphic is Image image)
        {
            image.OverrideSprite = state switch
            {
                SelectionState.Disabled => DisabledSprite,
                SelectionState.Pressed => PressedSprite ?? HighlightedSprite,
                SelectionState.Highlighted => HighlightedSprite,
                _ => null,
            };
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => _hovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => _hovered = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == 0)
        {
            _pressed = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;

    /// <summary>Called when the widget gains the keyboard focus.</summary>
    public virtual void OnSelect()
    {
    }

    /// <summary>Called when the widget loses the keyboard focus.</summary>
    public virtual void OnDeselect()
    {
    }

    /// <summary>A key pressed while the widget has the focus; true when the widget used it.</summary>
    public virtual bool OnKey(Key key, KeyModifiers modifiers) => false;

    /// <summary>A typed character while the widget has the focus.</summary>
    public virtual void OnCharacter(System.Text.Rune character)
    {
    }
}
