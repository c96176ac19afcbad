using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>Fades and blocks a whole subtree of the UI at once (a panel fading in).</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Multiplies the opacity of every graphic below.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When cleared, nothing below is hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When cleared, the buttons and fields below ignore input.</summary>
    public bool Interactable { get; set; } = true;

    private float _alpha = 1f;
}
