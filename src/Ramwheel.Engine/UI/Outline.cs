using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>Draws an outline around the text (or image) on the same object.</summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = Color.Black.WithAlpha(0.5f);

    /// <summary>How far the outline reaches out, in canvas units.</summary>
    public Vector2 EffectDistance { get; set; } = new(2, -2);
}
