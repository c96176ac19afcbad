using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>A picture (or a plain colour when it has no sprite) filling its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a button's state sprites).</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>The sprite drawn.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public ImageFill Fill { get; set; }

    /// <summary>The share shown, 0 to 1, with a fill other than <see cref="ImageFill.None"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in units for a sprite-less image (a rounded panel); 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    private float _fillAmount = 1f;
}
