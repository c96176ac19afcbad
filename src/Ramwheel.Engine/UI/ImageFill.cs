namespace Ramwheel.Engine.UI;

/// <summary>How an image shows a part of itself for a fill amount below 1.</summary>
public enum ImageFill
{
    /// <summary>The whole image, whatever the fill amount.</summary>
    None,

    /// <summary>From the left edge to the fill amount.</summary>
    Horizontal,

    /// <summary>From the bottom edge to the fill amount.</summary>
    Vertical,

    /// <summary>A pie clockwise from the top.</summary>
    Radial,
}
