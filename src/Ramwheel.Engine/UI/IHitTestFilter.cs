using System.Numerics;
using Ramwheel.Engine.Rendering;

namespace Ramwheel.Engine.UI;

/// <summary>
/// A component that vetoes pointer hits on its element: asked with the screen point and the event
/// camera for every hit test on the element (and on the elements below it); false lets the pointer
/// pass through to whatever lies behind.
/// </summary>
public interface IHitTestFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
