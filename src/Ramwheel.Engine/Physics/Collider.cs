namespace Ramwheel.Engine.Physics;

/// <summary>A shape attached to a scene object; solid, or a trigger that only reports overlaps.</summary>
public abstract class Collider : Scene.Component
{
    /// <summary>A trigger reports enter and exit overlaps and takes no part in the collision response.</summary>
    public bool IsTrigger { get; set; }
}
