using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>Marks an element (and everything below it) that never catches a touch, so touches reach what lies behind.</summary>
public sealed class TouchIgnore : Component, IHitTestFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
}
