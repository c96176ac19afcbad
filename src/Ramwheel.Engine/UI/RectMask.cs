using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>Clips what lies below its object to its rectangle, for drawing and for the pointer (a scroll list's viewport).</summary>
public sealed class RectMask : Component
{
}
