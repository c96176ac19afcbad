using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>A trail drawn behind its object; the width multiplier grows with the car.</summary>
public sealed class TrailEffect : Component
{
    public float width = 0.3f;

    public float widthMultiplier = 1;
}
