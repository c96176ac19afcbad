using Jitter2;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// The scene's rigid-body world on Jitter2. The frame loop steps it once per physics step, after the
/// components' physics steps, and then delivers the contact and trigger events gathered during the step.
/// Main thread only.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Scene.Scene _scene;

    internal PhysicsWorld(Scene.Scene scene)
    {
        _scene = scene;
        World = new World();
    }

    /// <summary>The Jitter2 world itself, for the physics bridge.</summary>
    internal World World { get; }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    internal void Step(float dt)
    {
        // Single-threaded: keeps a seeded run reproducible and its allocations visible.
        World.Step(dt, multiThread: false);
        StepCount++;
    }

    internal void DispatchEvents()
    {
    }

    /// <summary>Drops whatever the world holds for a destroyed component.</summary>
    internal void Forget(Scene.Component component)
    {
    }

    public void Dispose() => World.Dispose();
}
