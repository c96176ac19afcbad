using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// A shape attached to a scene object; solid, or a trigger that only reports overlaps. It follows its
/// object's world scale and is rebuilt when that changes. Without a <see cref="RigidBody"/> on its object
/// or an ancestor it is static. A zero, negative or non-finite scale disables it (with one log line)
/// until the scale is sane again. Main thread only.
/// </summary>
public abstract class Collider : Scene.Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.2f;
    private float _bounciness;

    internal readonly List<RigidBodyShape> Shapes = new(1);

    /// <summary>Registration index in the world's collider list; -1 while not registered.</summary>
    internal int Slot = -1;

    internal int Id;

    /// <summary>The rigid body whose Jitter body carries the shapes; null for a static collider.</summary>
    internal RigidBody? Body;

    /// <summary>The Jitter body the shapes are attached to (the rigid body's, or a static one of our own).</summary>
    internal JBody? Host;

    internal bool OwnsHost;

    private bool _needsRebuild = true;
    private bool _geometryDirty;

    /// <summary>Set by property changes that call for new shapes.</summary>
    internal bool NeedsRebuild
    {
        get => _needsRebuild;
        set
        {
            if (_needsRebuild != value)
            {
                _needsRebuild = value;
                RidesUnchanged = false;
                Body?.ShapesChanged();
            }
        }
    }

    /// <summary>Set by size changes that existing shapes can follow.</summary>
    internal bool GeometryDirty
    {
        get => _geometryDirty;
        set
        {
            if (_geometryDirty != value)
            {
                _geometryDirty = value;
                RidesUnchanged = false;
                Body?.ShapesChanged();
            }
        }
    }

    internal bool BadScale;

    /// <summary>Making the shapes threw; retried once a setting changes.</summary>
    internal bool BuildFailed;

    internal Vector3 BuiltScale;

    internal Vector3 BuiltOffset;

    internal Quaternion BuiltRotation = Quaternion.Identity;

    /// <summary>World pose last given to an own static host.</summary>
    internal Vector3 HostPosition;

    internal Quaternion HostRotation = Quaternion.Identity;

    internal int QueryStamp;

    /// <summary>Whether <see cref="SyncedPose"/> holds what the last sync saw.</summary>
    internal bool HasSyncedPose;

    /// <summary>What the collider's pose on its host depended on at the last sync; see <see cref="PhysicsWorld"/>.</summary>
    internal (int Hierarchy, int Versions, Vector3 BodyScale) SyncedPose;

    /// <summary>The transforms from the collider's object up to its body's object (not included), as walked for the hierarchy and body below.</summary>
    internal Scene.Transform[] PoseChain = [];

    internal int PoseChainLength;

    internal int PoseChainHierarchy = -1;

    /// <summary>The body <see cref="PoseChain"/> leads to; null when the chain must be walked again.</summary>
    internal RigidBody? PoseChainBody;

    /// <summary>
    /// The collider rides a body and its last sync left it in step with everything it reads; while no
    /// transform it depends on reports a change (see <see cref="PhysicsWorld"/>), the sync passes it by.
    /// Dropped by anything that calls for new or resized shapes.
    /// </summary>
    internal bool RidesUnchanged;

    /// <summary>A trigger reports enter and exit overlaps and takes no part in the collision response.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            NeedsRebuild = true;
            if (Slot >= 0)
            {
                Scene.Physics.TriggersChanged();
            }
        }
    }

    /// <summary>Offset of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set => _center = Resized(value, _center, "collider center");
    }

    /// <summary>Friction coefficient of the surface (0 = ice). For a rigid body the first solid collider's value is used.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = float.IsFinite(value) ? Math.Max(0, value) : _friction;
            NeedsRebuild = true;
        }
    }

    /// <summary>Restitution between 0 (no bounce) and 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : _bounciness;
            NeedsRebuild = true;
        }
    }

    /// <summary>The rigid body that moves this collider, or null when it is static.</summary>
    public RigidBody? AttachedRigidbody => Body;

    /// <summary>The object this collider is attached to.</summary>
    public Scene.SceneObject GameObject => Owner;

    /// <summary>The object's name for log lines; a collider may be configured before it is attached.</summary>
    internal string OwnerName => Owner?.Name ?? GetType().Name;

    /// <summary>A mesh collider is static even under a rigid body.</summary>
    internal virtual bool StaticOnly => false;

    protected override void OnEnable() => Scene.Physics.Add(this);

    protected override void OnDisable() => Scene.Physics.Remove(this);

    /// <summary>True when the shape dimensions this scale gives are all positive.</summary>
    internal virtual bool DimensionsValid(Vector3 scale) => true;

    /// <summary>True when the shape is round about its local y axis (a turn about that axis leaves it as it was).</summary>
    internal virtual bool RoundAboutLocalY => false;

    /// <summary>Makes the shapes for a world scale, offset and rotation relative to the host body.</summary>
    internal virtual void Build(Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var core = CreateCore(scale);
        if (offset == Vector3.Zero && rotation == Quaternion.Identity)
        {
            Shapes.Add(core);
        }
        else
        {
            Shapes.Add(new ColliderShapes.Transformed(core, offset.ToJ(), JitterMath.RotationMatrix(rotation)));
        }
    }

    /// <summary>
    /// Follows a new scale, offset or rotation with the existing shapes, without allocating.
    /// Returns false when new shapes are needed.
    /// </summary>
    internal virtual bool Update(PhysicsWorld world, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        if (Shapes.Count != 1)
        {
            return false;
        }

        // The bridge's shapes are its own sealed types, so the wrapper is told by one type comparison
        // rather than a walk up a plain shape's base classes.
        var shape = Shapes[0];
        if (shape is ColliderShapes.Transformed wrapped)
        {
            ResizeCore(wrapped.OriginalShape, scale);
            wrapped.Translation = offset.ToJ();
            wrapped.Transformation = JitterMath.RotationMatrix(rotation);
            return true;
        }

        if (offset != Vector3.Zero || rotation != Quaternion.Identity)
        {
            return false;
        }

        ResizeCore(shape, scale);
        return true;
    }

    internal virtual RigidBodyShape CreateCore(Vector3 scale) => throw new NotSupportedException();

    internal virtual void ResizeCore(RigidBodyShape core, Vector3 scale) => throw new NotSupportedException();

    /// <summary>A new size for the shape: taken (and the shape marked for resizing) when finite, else logged and ignored.</summary>
    private protected float Resized(float value, float current, string what)
    {
        if (!float.IsFinite(value))
        {
            Storage.Log.Warning($"Ignored a non-finite {what} on {OwnerName}");
            return current;
        }

        GeometryDirty = true;
        return value;
    }

    /// <inheritdoc cref="Resized(float, float, string)"/>
    private protected Vector3 Resized(Vector3 value, Vector3 current, string what)
    {
        if (!JitterMath.IsFinite(value))
        {
            Storage.Log.Warning($"Ignored a non-finite {what} {value} on {OwnerName}");
            return current;
        }

        GeometryDirty = true;
        return value;
    }

    /// <summary>Largest of two absolute scale factors: a round cross-section stays round.</summary>
    internal static float Max(float a, float b) => Math.Max(Math.Abs(a), Math.Abs(b));

    internal static JVector Abs(Vector3 v) => new(Math.Abs(v.X), Math.Abs(v.Y), Math.Abs(v.Z));
}
