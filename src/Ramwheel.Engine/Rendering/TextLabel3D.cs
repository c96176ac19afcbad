using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Rendering;

/// <summary>A line of text at its object's position that always faces the camera (name cards, "+N" tips).</summary>
public sealed class TextLabel3D : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Letter height in world units (times the object's largest scale axis).</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Colour of the outline drawn around the letters; transparent for none.</summary>
    public Color OutlineColor { get; set; } = Color.FromBytes(0, 0, 0, 200);

    /// <summary>An optional picture drawn left of the text (a flag on a name card).</summary>
    public Sprite? Icon { get; set; }
}
