using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using Ramwheel.Engine.Geometry;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// The scene's rigid-body world on Jitter2. The frame loop steps it once per physics step, after the
/// components' physics steps, and then delivers the contact and trigger events gathered during the step.
/// Rigid bodies and colliders join it while they are enabled. The step is single-threaded, so a seeded
/// run is reproducible, and allocates nothing in steady state. Main thread only.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene.Scene _scene;
    private readonly List<RigidBody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private bool _topologyDirty;
    private int _nextColliderId = 1;
    private int _poseInputs;
    private int _quietHierarchy = -1;
    private int _quietPoseInputs = -1;

    static PhysicsWorld()
    {
        // Jitter reports oddities (degenerate triangles and the like) through a static listener, and
        // housekeeping (a world made, a table resized) at the information level.
        Logger.Listener = static (level, message) =>
        {
            switch (level)
            {
                case Logger.LogLevel.Error:
                    Storage.Log.Error($"Jitter2: {message}");
                    break;
                case Logger.LogLevel.Warning:
                    Storage.Log.Warning($"Jitter2: {message}");
                    break;
                default:
                    Storage.Log.Info($"Jitter2: {message}");
                    break;
            }
        };
    }

    internal PhysicsWorld(Scene.Scene scene)
    {
        _scene = scene;
        World = new World
        {
            // Sleeping bodies drop out of the narrow phase, which would turn a resting contact into a fresh
            // one when they wake; the arenas hold a handful of bodies, so everything stays awake.
            AllowDeactivation = false,

            // The regular solver visits contacts in the order of a hash set whose hash is seeded per
            // process, so two runs with one seed drift apart; the deterministic mode orders them.
            SolveMode = SolveMode.Deterministic,
        };

        // Jitter2 rebalances part of its tree every step. The arenas hold a few dozen tree entries, which
        // a walk covers in a handful of steps whatever the tree's shape, and moved entries are reinserted
        // where they fit best anyway: the rebalancing cost more than the walks it could save (measured up
        // to 80 cars). The deterministic solver orders contacts itself, so their handling does not depend on it.
        World.DynamicTree.EnableAutomaticOptimization = false;
        World.NarrowPhaseFilter = new ContactFilter(this);
        World.BroadPhaseFilter = new TriggerPairFilter();
        _rayPre = RayFilter;
        Pairs = PairTable.For(World);
    }

    /// <summary>The Jitter2 world itself, for the physics bridge.</summary>
    internal World World { get; }

    /// <summary>The broad phase's pair table, kept small so that the narrow phase's walk over it stays cheap.</summary>
    internal PairTable Pairs { get; }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Gravity in world units per second squared; (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => World.Gravity.ToNumerics();
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Storage.Log.Warning($"Ignored a non-finite gravity {value}");
                return;
            }

            World.Gravity = value.ToJ();
        }
    }

    /// <summary>Rigid bodies in the world now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders in the world now.</summary>
    public int ColliderCount => _colliders.Count;

    internal void Add(RigidBody body)
    {
        if (body.Slot >= 0 || World.IsDisposed)
        {
            return;
        }

        body.Slot = _bodies.Count;
        _bodies.Add(body);
        body.OnBodyCreated(World.CreateRigidBody());

        // Colliders below it that were static (or rode an outer body) move over at the next sync.
        _topologyDirty = true;
    }

    internal void Remove(RigidBody body)
    {
        if (body.Slot < 0)
        {
            return;
        }

        for (var i = body.Attached.Count - 1; i >= 0; i--)
        {
            var collider = body.Attached[i];
            Detach(collider);
            collider.NeedsRebuild = true;
        }

        body.Attached.Clear();
        var jitterBody = body.Body;
        body.OnBodyRemoved();
        if (jitterBody != null && !World.IsDisposed)
        {
            World.Remove(jitterBody);
        }

        var last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[body.Slot] = moved;
        moved.Slot = body.Slot;
        _bodies.RemoveAt(last);
        body.Slot = -1;
        _topologyDirty = true;
    }

    internal void Add(Collider collider)
    {
        if (collider.Slot >= 0 || World.IsDisposed)
        {
            return;
        }

        if (collider.Id == 0)
        {
            collider.Id = _nextColliderId++;
        }

        collider.Slot = _colliders.Count;
        collider.NeedsRebuild = true;

        // A pooled object comes back under a new parent without a hierarchy change: walk again.
        collider.PoseChainBody = null;
        _colliders.Add(collider);
        _topologyDirty = true;
        TriggersChanged();
    }

    internal void Remove(Collider collider)
    {
        if (collider.Slot < 0)
        {
            return;
        }

        Detach(collider);
        var last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[collider.Slot] = moved;
        moved.Slot = collider.Slot;
        _colliders.RemoveAt(last);
        collider.Slot = -1;
        TriggersChanged();
    }

    /// <summary>Drops whatever the world holds for a destroyed component.</summary>
    internal void Forget(Scene.Component component)
    {
        switch (component)
        {
            case Collider collider:
                Remove(collider);
                break;
            case RigidBody body:
                Remove(body);
                break;
        }
    }

    /// <summary>The collider a Jitter shape belongs to, or null for a shape the bridge does not own.</summary>
    internal static Collider? ColliderOf(Shape shape) => ColliderShapes.Owner(shape);

    /// <summary>Moves a shape's entry in the broad phase after its geometry changed in place.</summary>
    internal void RefreshProxy(RigidBodyShape shape)
    {
        shape.UpdateWorldBoundingBox();
        World.DynamicTree.Update(shape);
    }

    /// <summary>Sets the body's mass and an inertia taken from its solid shapes, scaled to that mass.</summary>
    internal void ApplyMass(RigidBody body)
    {
        var jitterBody = body.Body;
        if (jitterBody == null)
        {
            return;
        }

        body.MassDirty = false;
        var mass = body.Mass;
        var inertia = Jitter2.LinearMath.JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        for (var i = 0; i < body.Attached.Count; i++)
        {
            var collider = body.Attached[i];
            if (collider.IsTrigger)
            {
                continue;
            }

            for (var s = 0; s < collider.Shapes.Count; s++)
            {
                collider.Shapes[s].CalculateMassInertia(out var shapeInertia, out _, out var m);
                inertia = Jitter2.LinearMath.JSymmetricMatrix.Add(inertia, shapeInertia);
                shapeMass += m;
            }
        }

        if (shapeMass > 1e-9f && float.IsFinite(shapeMass))
        {
            inertia = Jitter2.LinearMath.JSymmetricMatrix.Multiply(inertia, mass / shapeMass);
        }
        else
        {
            // No solid shape: the inertia of a solid ball of radius 0.5.
            inertia = Jitter2.LinearMath.JSymmetricMatrix.Multiply(Jitter2.LinearMath.JSymmetricMatrix.Identity, 0.1f * mass);
        }

        try
        {
            jitterBody.SetMassInertia(inertia, mass);
        }
        catch (ArgumentException)
        {
            // A degenerate shape gave an inertia that cannot be inverted: fall back to a ball's.
            jitterBody.SetMassInertia(Jitter2.LinearMath.JSymmetricMatrix.Multiply(Jitter2.LinearMath.JSymmetricMatrix.Identity, 0.1f * mass), mass);
        }
    }

    /// <summary>Brings bodies and colliders in line with the scene: membership, scale, offsets, moved transforms.</summary>
    internal void SyncFromScene()
    {
        if (_topologyDirty)
        {
            _topologyDirty = false;
            for (var i = 0; i < _colliders.Count; i++)
            {
                var collider = _colliders[i];
                var body = collider.StaticOnly ? null : FindBody(collider);
                if (body != collider.Body)
                {
                    collider.NeedsRebuild = true;
                }
            }
        }

        // Colliders riding a body were found in step at their last sync; unless the hierarchy changed or a
        // transform between one of them and its body (or a body's scale, or an ancestor's) changed, they
        // still are, which one flag each tells without walking their transforms.
        var hierarchy = _scene.HierarchyVersion;
        var quiet = hierarchy == _quietHierarchy && _poseInputs == _quietPoseInputs;
        _quietHierarchy = hierarchy;
        _quietPoseInputs = _poseInputs;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (quiet && collider.RidesUnchanged)
            {
                Debug.Assert(PoseStamp(collider, out var held) && PoseUnchanged(collider, held), "a collider passed by has changed");
                continue;
            }

            collider.RidesUnchanged = false;
            var known = PoseStamp(collider, out var stamp);
            if (known && PoseUnchanged(collider, stamp))
            {
                collider.RidesUnchanged = Rides(collider);
                continue;
            }

            // The stamp read before the sync still holds after it unless the sync moved the collider to
            // another body or host kind: the sync writes no transform, and the stamp reads nothing else.
            var body = collider.Body;
            var ownsHost = collider.OwnsHost;
            SyncCollider(collider);
            if (known && collider.Host != null && collider.Body == body && collider.OwnsHost == ownsHost)
            {
                collider.SyncedPose = stamp;
                collider.HasSyncedPose = true;
            }
            else
            {
                collider.HasSyncedPose = PoseStamp(collider, out collider.SyncedPose);
            }

            collider.RidesUnchanged = Rides(collider) && PoseUnchanged(collider, collider.SyncedPose);
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.MassDirty)
            {
                ApplyMass(body);
            }

            var transform = body.Transform;
            var stamp = WorldPoseStamp(body);
            if (stamp == body.SyncedStamp)
            {
                continue;
            }

            var position = transform.Position;
            var rotation = transform.Rotation;
            body.SyncedStamp = stamp;
            if (position != body.SyncedPosition || rotation != body.SyncedRotation)
            {
                var jitterBody = body.Body!;
                if (position == body.SyncedPosition && position == jitterBody.Position.ToNumerics() && body.CanTurnInPlace(rotation))
                {
                    // Only turned (a car steered by setting its yaw): no teleport, and no re-filing for a round, upright car.
                    body.TurnInPlace(rotation);
                }
                else
                {
                    jitterBody.Position = position.ToJ();
                    jitterBody.Orientation = rotation.ToJ();
                }

                body.SyncedPosition = position;
                body.SyncedRotation = rotation;
            }
        }
    }

    /// <summary>
    /// What a transform's world pose depends on: the hierarchy's shape and the local versions of the
    /// transform and its ancestors, which only go up. An equal stamp means an unchanged world pose, told
    /// without bringing any world matrix up to date: a car's pose, written back and turned every step, is
    /// only composed again when something draws or reads its matrix.
    /// </summary>
    internal long WorldPoseStamp(Scene.Transform transform)
    {
        var versions = 0;
        for (Scene.Transform? t = transform; t != null; t = t.Parent)
        {
            versions += t.LocalVersion;
        }

        return ((long)_scene.HierarchyVersion << 32) | (uint)versions;
    }

    /// <summary>
    /// <see cref="WorldPoseStamp(Scene.Transform)"/> for a body's transform, with its ancestors' part kept
    /// until the hierarchy changes or a watched transform reports a change: the ancestors of a car (the
    /// arena's containers) stay put while the car moves and turns every step, so only its own version is read.
    /// </summary>
    internal long WorldPoseStamp(RigidBody body)
    {
        var transform = body.Transform;
        var hierarchy = _scene.HierarchyVersion;
        if (body.AncestorsHierarchy != hierarchy || body.AncestorsInputs != _poseInputs)
        {
            var versions = 0;
            for (var t = transform.Parent; t != null; t = t.Parent)
            {
                versions += t.LocalVersion;
                t.WatchForPhysics(Scene.Transform.WatchPose);
            }

            body.AncestorVersions = versions;
            body.AncestorsHierarchy = hierarchy;
            body.AncestorsInputs = _poseInputs;
        }

        var stamp = ((long)hierarchy << 32) | (uint)(transform.LocalVersion + body.AncestorVersions);
        Debug.Assert(stamp == WorldPoseStamp(transform), "a body's ancestors changed unreported");
        return stamp;
    }

    /// <summary>The stamp after <paramref name="changes"/> more local changes of the transform itself or an ancestor, the hierarchy as it was.</summary>
    internal static long WithLocalChanges(long stamp, int changes) =>
        (stamp & ~0xFFFFFFFFL) | (uint)((int)stamp + changes);

    /// <summary>
    /// True when nothing the collider's shapes and host follow has changed since its last sync, so the
    /// sync would find everything as it left it. A static collider's own host follows the collider's world
    /// pose and scale, which its transform's version covers. A collider riding a body sits at a pose
    /// relative to the body that only the local transforms between them, the body's world scale and the
    /// hierarchy decide: the body's own moves, which change the collider's world pose every step, leave it.
    /// </summary>
    private static bool PoseUnchanged(Collider collider, in (int Hierarchy, int Versions, Vector3 BodyScale) stamp)
    {
        if (!collider.HasSyncedPose || collider.NeedsRebuild || collider.GeometryDirty || collider.BadScale || collider.Host == null
            || stamp.Hierarchy != collider.SyncedPose.Hierarchy || stamp.Versions != collider.SyncedPose.Versions
            || !Bits.Same(stamp.BodyScale, collider.SyncedPose.BodyScale))
        {
            return false;
        }

        return !(collider is MeshCollider mesh && mesh.SourceChanged);
    }

    /// <summary>Reported by a watched transform (see <see cref="Scene.Transform.WatchForPhysics"/>): the colliders passed by are looked at again.</summary>
    internal void PoseInputChanged() => _poseInputs++;

    /// <summary>
    /// Whether the collider rides a body through a walked chain of transforms, all of which (and the body's
    /// transform and its ancestors, for the body's scale) report their changes, so that the sync may pass it by.
    /// </summary>
    private static bool Rides(Collider collider) =>
        collider.HasSyncedPose && collider.Host != null && !collider.OwnsHost && collider.Body != null && collider.PoseChainBody == collider.Body;

    /// <summary>What the collider's pose depends on now; false when it cannot be told (no host, or a body that is not an ancestor).</summary>
    private bool PoseStamp(Collider collider, out (int Hierarchy, int Versions, Vector3 BodyScale) stamp)
    {
        stamp = default;
        if (collider.Host == null || collider.Owner == null)
        {
            return false;
        }

        var hierarchy = _scene.HierarchyVersion;
        if (collider.OwnsHost || collider.Body == null)
        {
            stamp = (hierarchy, collider.Transform.Version, default);
            return true;
        }

        var body = collider.Body;
        if (collider.PoseChainBody != body || collider.PoseChainHierarchy != hierarchy)
        {
            if (!WalkPoseChain(collider, body, hierarchy))
            {
                return false;
            }
        }

        var chain = collider.PoseChain;
        var versions = 0;
        for (var i = 0; i < collider.PoseChainLength; i++)
        {
            versions += chain[i].LocalVersion;
        }

        stamp = (hierarchy, versions, body.Transform.LossyScale);
        return true;
    }

    /// <summary>
    /// Notes the transforms between a collider and its body, which only a change of the hierarchy (or of
    /// the body, or the collider leaving the world) alters; false, and nothing kept, when the body is not an ancestor.
    /// </summary>
    private static bool WalkPoseChain(Collider collider, RigidBody body, int hierarchy)
    {
        var bodyOwner = body.Owner;
        var length = 0;
        var t = collider.Transform;
        for (; t != null && t.Owner != bodyOwner; t = t.Parent)
        {
            length++;
        }

        if (t == null)
        {
            collider.PoseChainBody = null;
            return false;
        }

        if (collider.PoseChain.Length < length)
        {
            collider.PoseChain = new Scene.Transform[length];
        }

        t = collider.Transform;
        for (var i = 0; i < length; i++, t = t.Parent!)
        {
            collider.PoseChain[i] = t;
        }

        collider.PoseChainLength = length;
        collider.PoseChainHierarchy = hierarchy;
        collider.PoseChainBody = body;

        // The chain's transforms and the body's scale are what the collider's pose on its body reads.
        for (var i = 0; i < length; i++)
        {
            collider.PoseChain[i].WatchForPhysics(Scene.Transform.WatchPose);
        }

        for (Scene.Transform? above = body.Transform; above != null; above = above.Parent)
        {
            above.WatchForPhysics(Scene.Transform.WatchScale);
        }

        return true;
    }

    private void SyncCollider(Collider collider)
    {
        var scale = collider.Transform.LossyScale;
        var sane = JitterMath.IsSaneScale(scale) && collider.DimensionsValid(scale);
        if (!sane)
        {
            if (!collider.BadScale)
            {
                collider.BadScale = true;
                Storage.Log.Warning($"{collider.GetType().Name} on {collider.OwnerName} disabled: world scale {scale} or its size is not positive");
                Detach(collider);
            }

            return;
        }

        if (collider.BadScale)
        {
            collider.BadScale = false;
            collider.NeedsRebuild = true;
        }

        if (collider is MeshCollider mesh && mesh.SourceChanged)
        {
            collider.NeedsRebuild = true;
        }

        if (collider.NeedsRebuild || collider.Host == null)
        {
            if (!collider.NeedsRebuild && collider.BuildFailed)
            {
                return;
            }

            if (!Reattach(collider, scale))
            {
                Rebuild(collider, scale);
            }

            return;
        }

        RelativePose(collider, scale, out var offset, out var rotation);
        if (collider.GeometryDirty || scale != collider.BuiltScale || offset != collider.BuiltOffset || rotation != collider.BuiltRotation)
        {
            collider.GeometryDirty = false;
            if (collider.Update(this, scale, offset, rotation))
            {
                collider.BuiltScale = scale;
                collider.BuiltOffset = offset;
                collider.BuiltRotation = rotation;
                if (collider.Body != null)
                {
                    collider.Body.MassDirty = true;
                }
            }
            else
            {
                Rebuild(collider, scale);
                return;
            }
        }

        if (collider.OwnsHost)
        {
            var transform = collider.Transform;
            var position = transform.Position;
            var worldRotation = transform.Rotation;
            if (position != collider.HostPosition || worldRotation != collider.HostRotation)
            {
                var host = collider.Host!;
                host.Position = position.ToJ();
                host.Orientation = worldRotation.ToJ();
                collider.HostPosition = position;
                collider.HostRotation = worldRotation;
            }
        }
    }

    /// <summary>
    /// Takes a collider's shapes off its body and puts the same shapes back, resized in place to the
    /// collider's scale and pose when those moved too, when only what the shapes do changed (trigger or
    /// solid, friction, bounciness) and not the body they ride: a car going over the edge turns its body
    /// collider into a trigger, which must not cost new shapes. The body sees what a rebuild would show
    /// it (the shapes leave with their contacts and come back last); false when a rebuild is needed.
    /// </summary>
    private bool Reattach(Collider collider, Vector3 scale)
    {
        var body = collider.Body;
        var host = collider.Host;
        if (body?.Body == null || host != body.Body || collider.OwnsHost || collider.Shapes.Count == 0 || collider.BuildFailed
            || collider is MeshCollider || FindBody(collider) != body)
        {
            return false;
        }

        for (var i = 0; i < collider.Shapes.Count; i++)
        {
            var shape = collider.Shapes[i];
            if (shape.RigidBody == host)
            {
                host.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }

        body.Attached.Remove(collider);
        RelativePose(collider, scale, out var offset, out var rotation);
        if (collider.GeometryDirty || scale != collider.BuiltScale || offset != collider.BuiltOffset || rotation != collider.BuiltRotation)
        {
            collider.GeometryDirty = false;
            if (!collider.Update(this, scale, offset, rotation))
            {
                // The shapes are off the body already: the rebuild starts from there.
                body.MassDirty = true;
                return false;
            }

            collider.BuiltScale = scale;
            collider.BuiltOffset = offset;
            collider.BuiltRotation = rotation;
        }

        collider.NeedsRebuild = false;
        for (var i = 0; i < collider.Shapes.Count; i++)
        {
            host.AddShape(collider.Shapes[i], MassInertiaUpdateMode.Preserve);
        }

        body.Attached.Add(collider);
        body.MassDirty = true;
        if (!collider.IsTrigger && FirstSolid(body) == collider)
        {
            host.Friction = collider.Friction;
            host.Restitution = collider.Bounciness;
        }

        return true;
    }

    /// <summary>New shapes for the collider; a failure is logged and the collider left out until its settings change.</summary>
    private void Rebuild(Collider collider, Vector3 scale)
    {
        Detach(collider);
        try
        {
            Attach(collider, scale);
            collider.BuildFailed = false;
        }
        catch (Exception e)
        {
            Storage.Log.Exception(e, $"{collider.GetType().Name} on {collider.OwnerName}");
            Detach(collider);
            collider.BuildFailed = true;
        }
    }

    private void Attach(Collider collider, Vector3 scale)
    {
        collider.NeedsRebuild = false;
        collider.GeometryDirty = false;
        var body = collider.StaticOnly ? null : FindBody(collider);
        collider.Body = body;
        JBody host;
        if (body?.Body != null)
        {
            host = body.Body;
            collider.OwnsHost = false;
        }
        else
        {
            collider.Body = null;
            host = World.CreateRigidBody();
            host.MotionType = MotionType.Static;
            host.Tag = collider;
            var transform = collider.Transform;
            collider.HostPosition = transform.Position;
            collider.HostRotation = transform.Rotation;
            host.Position = collider.HostPosition.ToJ();
            host.Orientation = collider.HostRotation.ToJ();
            host.Friction = collider.Friction;
            host.Restitution = collider.Bounciness;
            collider.OwnsHost = true;
        }

        collider.Host = host;
        RelativePose(collider, scale, out var offset, out var rotation);
        collider.Shapes.Clear();
        collider.Build(scale, offset, rotation);
        collider.BuiltScale = scale;
        collider.BuiltOffset = offset;
        collider.BuiltRotation = rotation;
        for (var i = 0; i < collider.Shapes.Count; i++)
        {
            var shape = collider.Shapes[i];
            ColliderShapes.SetOwner(shape, collider);
            host.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }

        TriggersChanged();
        if (collider.Body != null)
        {
            var owner = collider.Body;
            owner.Attached.Add(collider);
            owner.MassDirty = true;
            if (!collider.IsTrigger && FirstSolid(owner) == collider)
            {
                host.Friction = collider.Friction;
                host.Restitution = collider.Bounciness;
            }
        }
    }

    private void Detach(Collider collider)
    {
        var host = collider.Host;
        for (var i = 0; i < collider.Shapes.Count; i++)
        {
            var shape = collider.Shapes[i];
            ColliderShapes.SetOwner(shape, null);
            if (host != null && !World.IsDisposed && shape.RigidBody == host)
            {
                host.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }

        collider.Shapes.Clear();
        if (collider.OwnsHost && host != null && !World.IsDisposed)
        {
            World.Remove(host);
        }

        if (collider.Body != null)
        {
            collider.Body.Attached.Remove(collider);
            collider.Body.MassDirty = true;
        }

        collider.Host = null;
        collider.OwnsHost = false;
        collider.Body = null;
        collider.RidesUnchanged = false;
        TriggersChanged();
    }

    private static Collider? FirstSolid(RigidBody body)
    {
        for (var i = 0; i < body.Attached.Count; i++)
        {
            if (!body.Attached[i].IsTrigger)
            {
                return body.Attached[i];
            }
        }

        return null;
    }

    /// <summary>The nearest enabled rigid body on the collider's object or an ancestor.</summary>
    private static RigidBody? FindBody(Collider collider)
    {
        for (var obj = collider.Owner; obj != null; obj = obj.Parent)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody { Body: not null } body)
                {
                    return body;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Where the collider's shape sits on its host body: its center, scaled, and the rotation of the
    /// collider's object relative to the body's object (identity for a static collider or one on the body's object).
    /// </summary>
    private static void RelativePose(Collider collider, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var body = collider.Body;
        if (body == null || body.Owner == collider.Owner)
        {
            offset = collider.Center * scale;
            rotation = Quaternion.Identity;
            return;
        }

        // Local transforms from the collider's object up to (not including) the body's object, then the
        // body object's own world scale: the Jitter body carries position and rotation only.
        var chain = Matrix4x4.Identity;
        var chainRotation = Quaternion.Identity;
        for (var t = collider.Transform; t.Owner != body.Owner; t = t.Parent!)
        {
            chain *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            chainRotation = t.LocalRotation * chainRotation;
        }

        chain *= Matrix4x4.CreateScale(body.Transform.LossyScale);
        offset = Vector3.Transform(collider.Center, chain);
        rotation = Quaternion.Normalize(chainRotation);
    }

    /// <summary>Frees the Jitter world; the scene calls it when it is disposed.</summary>
    public void Dispose() => World.Dispose();
}
