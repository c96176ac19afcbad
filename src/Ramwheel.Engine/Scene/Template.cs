namespace Ramwheel.Engine.Scene;

/// <summary>
/// A named builder of an object tree (an arena, a car, a panel). Instantiating it makes a fresh root
/// object named after the template, runs the builder on it while it is still inactive, and then
/// activates it, so every component's creation step sees the whole tree.
/// </summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    internal void Build(SceneObject root) => build(root);

    public override string ToString() => Name;
}
