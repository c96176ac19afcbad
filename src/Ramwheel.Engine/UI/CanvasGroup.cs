using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>Fades and blocks a whole subtree of the UI at once (a panel fading in).</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Multiplies the opacity of every graphic below.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            var alpha = Math.Clamp(value, 0f, 1f);
            if (!Bits.Same(alpha, _alpha))
            {
                _alpha = alpha;
                LayoutChanged();
            }
        }
    }

    /// <summary>When cleared, nothing below is hit by the pointer.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (value != _blocksRaycasts)
            {
                _blocksRaycasts = value;
                LayoutChanged();
            }
        }
    }

    /// <summary>When cleared, the buttons and fields below ignore input.</summary>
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

    private float _alpha = 1f;
    private bool _blocksRaycasts = true;
    private bool _interactable = true;
}
