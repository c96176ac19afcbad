namespace Ramwheel.Engine.Scene;

/// <summary>
/// Marks a component's late per-frame step as one that only feeds the picture (a trail taking points, a
/// label turned to the camera, a button's tint): frames that are not drawn (<see cref="Scene.IsDrawn"/>)
/// leave it out. The step must be one whose next drawn run shows what every frame's runs would have
/// shown, or that starts its piece afresh; it must not draw from the scene's random source or change
/// anything the game reads. Put it on the override of <c>OnLateUpdate</c>; a subclass that overrides
/// the step again decides for itself.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class DrawnFramesOnlyAttribute : Attribute
{
}
