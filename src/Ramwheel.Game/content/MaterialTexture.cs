using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The main texture of the material of the renderer on this object (a car's body or face skin).</summary>
public sealed class MaterialTexture : Component
{
    public Sprite? mainTexture;
}
