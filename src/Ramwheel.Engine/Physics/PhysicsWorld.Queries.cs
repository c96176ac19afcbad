using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ramwheel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _queryMask;
    private bool _queryTriggers;
    private int _queryStamp;

    /// <summary>
    /// The nearest collider hit by the ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// within <paramref name="maxDistance"/>, among colliders whose object's layer is in
    /// <paramref name="layerMask"/>; triggers only when <paramref name="includeTriggers"/>. A bad ray
    /// (non-finite, zero direction) is logged and hits nothing. Main thread only.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = -1, bool includeTriggers = false)
    {
        hit = default;
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance))
        {
            Storage.Log.Warning($"Ignored a ray cast from {origin} along {direction}: it needs a finite origin and a non-zero direction");
            return false;
        }

        if (maxDistance <= 0 || World.IsDisposed)
        {
            return false;
        }

        SyncFromScene();
        var unit = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        var limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!World.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), limit, _rayPre, null, out var proxy, out var normal, out var lambda)
            || proxy is not Shape shape
            || ColliderOf(shape) is not { } collider)
        {
            return false;
        }

        hit = new RaycastHit(origin + (unit * lambda), normal.ToNumerics(), lambda, collider);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders whose shapes truly overlap the
    /// sphere, each once, among those whose object's layer is in <paramref name="layerMask"/>; triggers
    /// unless <paramref name="includeTriggers"/> is false. Returns how many. Main thread only.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = -1, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!JitterMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0)
        {
            Storage.Log.Warning($"Ignored a sphere overlap at {center} with radius {radius}: it needs a finite center and radius");
            return 0;
        }

        if (World.IsDisposed)
        {
            return 0;
        }

        SyncFromScene();
        var stamp = ++_queryStamp;
        var reach = new JVector(radius + MeshCollider.ProxyTolerance);
        var box = new JBoundingBox(center.ToJ() - reach, center.ToJ() + reach);
        _candidates.Clear();
        World.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var position = center.ToJ();
        var identity = JQuaternion.Identity;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || ColliderOf(shape) is not { } collider)
            {
                continue;
            }

            if (collider.QueryStamp == stamp || (collider.Owner.Layer & layerMask) == 0 || (collider.IsTrigger && !includeTriggers))
            {
                continue;
            }

            ref var data = ref shape.RigidBody.Data;
            if (!NarrowPhase.Overlap(sphere, shape, identity, data.Orientation, position, data.Position))
            {
                continue;
            }

            collider.QueryStamp = stamp;
            results.Add(collider);
        }

        return results.Count;
    }

    private bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is Shape shape
        && ColliderOf(shape) is { } collider
        && (collider.Owner.Layer & _queryMask) != 0
        && (_queryTriggers || !collider.IsTrigger);
}
