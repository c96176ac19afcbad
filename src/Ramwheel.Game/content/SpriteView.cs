using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>A sprite drawn in the world (the flag on a name card); none draws nothing.</summary>
public sealed class SpriteView : Component
{
    public Sprite? sprite;
}
