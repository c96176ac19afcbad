using Jitter2.Collision;

namespace Ramwheel.Engine.Physics;

/// <summary>Keeps pairs with a trigger shape out of the narrow phase: their overlaps are found by the bridge's own test.</summary>
internal sealed class TriggerPairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !ColliderShapes.IsTrigger(proxyA) && !ColliderShapes.IsTrigger(proxyB);
}
