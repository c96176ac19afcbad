using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Rendering;

/// <summary>Draws a sprite as a flat picture at its object, facing the camera or lying in the object's x–y plane.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Height in world units (times the object's scale); the width follows the sprite's aspect.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Turns the picture to face the camera; otherwise it lies in the object's x–y plane.</summary>
    public bool Billboard { get; set; } = true;
}
