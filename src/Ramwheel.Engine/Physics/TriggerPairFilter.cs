using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Ramwheel.Engine.Physics;

/// <summary>Keeps pairs with a trigger shape out of the narrow phase: their overlaps are found by the bridge's own test.</summary>
internal sealed class TriggerPairFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        return !IsTrigger(proxyA) && !IsTrigger(proxyB);
    }

    private bool IsTrigger(IDynamicTreeProxy proxy) => proxy is Shape shape && world.ColliderOf(shape) is { IsTrigger: true };
}
