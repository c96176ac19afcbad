using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>A 3D text label (a car's name card, the "+N" tip).</summary>
public sealed class TextLabel : Component
{
    public string text = "";
}
