using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// Puts its object under physics. The colliders on the object and its descendants move with it. A dynamic
/// body is moved by gravity, forces and contacts and writes its pose to the transform after every physics
/// step; a kinematic body is moved only through its transform, <see cref="Position"/>/<see cref="Rotation"/>
/// or <see cref="MovePosition"/>/<see cref="MoveRotation"/>, and pushes dynamic bodies without being
/// pushed. Moving the transform of any body moves the body. Non-finite input is logged and ignored, leaving
/// the body as it was. Main thread only.
/// </summary>
public sealed class RigidBody : Scene.Component
{
    private float _mass = 1;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _freezeRotationExceptYaw;
    private float _drag;
    private float _angularDrag;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal JBody? Body;

    internal int Slot = -1;

    /// <summary>The colliders whose shapes ride on this body.</summary>
    internal readonly List<Collider> Attached = new(2);

    private bool _massDirty = true;
    private int _shapesVersion;
    private int _roundCheckedVersion = -1;
    private bool _solidShapesRound;

    /// <summary>
    /// Set whenever the shapes riding the body change (a collider attached, detached, rebuilt or resized),
    /// and by a new mass; each such change also marks what the shapes were found to be as out of date.
    /// </summary>
    internal bool MassDirty
    {
        get => _massDirty;
        set
        {
            _massDirty = value;
            if (value)
            {
                _shapesVersion++;
            }
        }
    }

    /// <summary>Called when an attached collider's pending rebuild or resize comes or goes: its shapes are not what they were found to be.</summary>
    internal void ShapesChanged() => _shapesVersion++;

    /// <summary>The transform pose as it read right after the last write; a difference means someone moved it.</summary>
    internal Vector3 SyncedPosition;

    internal Quaternion SyncedRotation = Quaternion.Identity;

    /// <summary>The transform's world-pose stamp when the pose was last compared with the body; equal means nobody moved it since (-1: never).</summary>
    internal long SyncedStamp = -1;

    /// <summary>The sum of the local versions above the body's transform, for the hierarchy and watched changes below (-1: not yet walked).</summary>
    internal int AncestorVersions;

    internal int AncestorsHierarchy = -1;

    internal int AncestorsInputs = -1;

    /// <summary>The stamp right after the last write-back and the body orientation it wrote (-1: none since the body was made).</summary>
    internal long WrittenStamp = -1;

    internal Quaternion WrittenRotation;

    /// <summary>Velocity change owed by forces and accelerations, applied over the next step.</summary>
    internal Vector3 PendingAcceleration;

    internal bool HasMoveTarget;

    internal Vector3 MoveTargetPosition;

    internal Quaternion MoveTargetRotation = Quaternion.Identity;

    /// <summary>Mass in kilograms (default 1); the inertia is rescaled with it, keeping the shapes' proportions.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                Storage.Log.Warning($"Ignored mass {value} on {Where}: a mass must be positive and finite");
                return;
            }

            _mass = value;
            MassDirty = true;
            if (Body != null)
            {
                Scene.Physics.ApplyMass(this);
            }
        }
    }

    /// <summary>A kinematic body ignores gravity, forces, impulses and velocities set on it, and is not pushed by contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                Body.Velocity = default;
                Body.AngularVelocity = default;
                Scene.Physics.ApplyMass(this);
            }

            _velocity = default;
            _angularVelocity = default;
            PendingAcceleration = default;
        }
    }

    /// <summary>Whether the world's gravity pulls this body (default true).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Lets the body turn only about the world's vertical axis (for cars), while it moves freely.</summary>
    public bool FreezeRotationExceptYaw
    {
        get => _freezeRotationExceptYaw;
        set
        {
            _freezeRotationExceptYaw = value;
            if (Body != null)
            {
                Body.AllowedMotion = AllowedMotion;
            }
        }
    }

    /// <summary>Linear drag per second (0 = none): each step the velocity is divided by 1 + drag × step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? Math.Max(0, value) : _drag;
    }

    /// <summary>Angular drag per second (0 = none), applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) ? Math.Max(0, value) : _angularDrag;
    }

    /// <summary>Linear velocity in world units per second. Zero, and not settable, for a kinematic body.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToNumerics() : _velocity;
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Storage.Log.Warning($"Ignored a non-finite velocity {value} on {Where}");
                return;
            }

            if (_isKinematic)
            {
                return;
            }

            if (Body != null)
            {
                Body.Velocity = value.ToJ();
            }
            else
            {
                _velocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Storage.Log.Warning($"Ignored a non-finite angular velocity {value} on {Where}");
                return;
            }

            if (_isKinematic)
            {
                return;
            }

            if (Body != null)
            {
                Body.AngularVelocity = value.ToJ();
            }
            else
            {
                _angularVelocity = value;
            }
        }
    }

    /// <summary>The body's world position. Setting it moves the body and its transform at once (a teleport).</summary>
    public Vector3 Position
    {
        get => Body != null ? Body.Position.ToNumerics() : Transform.Position;
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Storage.Log.Warning($"Ignored a non-finite position {value} on {Where}");
                return;
            }

            HasMoveTarget = false;
            Transform.Position = value;
            if (Body != null)
            {
                Body.Position = value.ToJ();
                SyncedPosition = Transform.Position;
            }
        }
    }

    /// <summary>The body's world rotation. Setting it turns the body and its transform at once.</summary>
    public Quaternion Rotation
    {
        get => Body != null ? Body.Orientation.ToNumerics() : Transform.Rotation;
        set
        {
            if (!JitterMath.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                Storage.Log.Warning($"Ignored an invalid rotation {value} on {Where}");
                return;
            }

            HasMoveTarget = false;
            Transform.Rotation = Engine.Scene.Transform.Normalized(value);
            if (Body != null)
            {
                Body.Orientation = Transform.Rotation.ToJ();
                SyncedRotation = Transform.Rotation;
            }
        }
    }

    /// <summary>
    /// Turns the body about the vertical axis to <paramref name="rotation"/>, as <see cref="Rotation"/> does,
    /// for a steering agent that turns it every physics step. Jitter re-files a body in its broad phase
    /// whenever its orientation is set, which costs more than the rest of the turn; a dynamic body that
    /// may only yaw and whose solid shapes are upright and round about its vertical axis keeps the same
    /// bounding boxes and the same world inertia through such a turn, so only its orientation is written
    /// (its contact cache is still cleared, as a set orientation does). Any other body takes the full path.
    /// </summary>
    internal void TurnAboutVertical(Quaternion rotation)
    {
        if (Body == null || !JitterMath.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
        {
            Rotation = rotation;
            return;
        }

        var normalized = Engine.Scene.Transform.Normalized(rotation);
        if (!CanTurnInPlace(normalized))
        {
            Rotation = rotation;
            return;
        }

        HasMoveTarget = false;
        var transform = Transform;
        var physics = Scene.Physics;
        var stamp = physics.WorldPoseStamp(this);
        var localVersion = transform.LocalVersion;
        transform.Rotation = normalized;
        var turned = transform.Rotation;
        TurnInPlace(turned);
        SyncedRotation = turned;

        // The body already holds the turned pose: when the transform was in step with it before the turn,
        // it still is, and the next sync finds nothing to compare.
        if (stamp == SyncedStamp)
        {
            SyncedStamp = PhysicsWorld.WithLocalChanges(stamp, transform.LocalVersion - localVersion);
        }
    }

    /// <summary>Whether a turn to <paramref name="rotation"/> (normalised) may skip the broad phase; see <see cref="TurnAboutVertical"/>.</summary>
    internal bool CanTurnInPlace(Quaternion rotation) =>
        Body != null && !_isKinematic && _freezeRotationExceptYaw && Upright(Body.Orientation.ToNumerics()) && Upright(rotation) && SolidShapesRound();

    /// <summary>Writes the orientation and clears the contact cache, as setting Jitter's orientation does, without re-filing the body.</summary>
    internal void TurnInPlace(Quaternion rotation)
    {
        Body!.Data.Orientation = rotation.ToJ();
        Body.ClearContactCache();
    }

    /// <summary>
    /// True when the rotation keeps the local y axis on the world's vertical. A rotation with no x or z part
    /// turns about that axis alone (a yaw-only car, an unturned collider), so the vector rotation is spared.
    /// </summary>
    private static bool Upright(Quaternion rotation) =>
        (rotation.X == 0 && rotation.Z == 0) || Vector3.Transform(Vector3.UnitY, rotation).Y >= 1 - 1e-6f;

    /// <summary>
    /// <see cref="SolidShapesRoundAboutVertical"/>, worked out again only after the shapes changed: a car turned
    /// every step keeps the same colliders for the whole round.
    /// </summary>
    private bool SolidShapesRound()
    {
        if (_roundCheckedVersion != _shapesVersion)
        {
            _solidShapesRound = SolidShapesRoundAboutVertical();
            _roundCheckedVersion = _shapesVersion;
        }

        return _solidShapesRound;
    }

    private bool SolidShapesRoundAboutVertical()
    {
        for (var i = 0; i < Attached.Count; i++)
        {
            var collider = Attached[i];
            if (collider.IsTrigger)
            {
                // Trigger shapes stay out of the narrow phase; their overlaps are tested on the boxes Jitter refreshes after the step.
                continue;
            }

            if (!collider.RoundAboutLocalY || collider.BuiltOffset.X != 0 || collider.BuiltOffset.Z != 0
                || !Upright(collider.BuiltRotation) || collider.NeedsRebuild || collider.GeometryDirty)
            {
                return false;
            }
        }

        return true;
    }

    internal Jitter2.Dynamics.MotionAxes AllowedMotion =>
        _freezeRotationExceptYaw ? MotionAxes.Linear | MotionAxes.AngularY : MotionAxes.All;

    private string Where => Owner?.Name ?? nameof(RigidBody);

    /// <summary>
    /// Applies <paramref name="force"/> as <paramref name="mode"/> says: impulses and velocity changes at
    /// once, forces and accelerations over the next physics step. A kinematic body ignores it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force))
        {
            Storage.Log.Warning($"Ignored a non-finite {mode} {force} on {Where}");
            return;
        }

        if (_isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            default:
                Velocity += force;
                break;
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step: a kinematic body travels
    /// there (pushing what is in the way), a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!JitterMath.IsFinite(position))
        {
            Storage.Log.Warning($"Ignored a non-finite move target {position} on {Where}");
            return;
        }

        if (!HasMoveTarget)
        {
            MoveTargetRotation = Rotation;
        }

        MoveTargetPosition = position;
        HasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next physics step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!JitterMath.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
        {
            Storage.Log.Warning($"Ignored an invalid rotation target {rotation} on {Where}");
            return;
        }

        if (!HasMoveTarget)
        {
            MoveTargetPosition = Position;
        }

        MoveTargetRotation = Engine.Scene.Transform.Normalized(rotation);
        HasMoveTarget = true;
    }

    protected override void OnEnable() => Scene.Physics.Add(this);

    protected override void OnDisable() => Scene.Physics.Remove(this);

    /// <summary>Called by the world when the Jitter body is made: carries over what was set before.</summary>
    internal void OnBodyCreated(JBody body)
    {
        Body = body;
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = AllowedMotion;
        body.Damping = (0, 0);
        body.Position = Transform.Position.ToJ();
        body.Orientation = Transform.Rotation.ToJ();
        SyncedPosition = Transform.Position;
        SyncedRotation = Transform.Rotation;

        // A pooled object comes back under a new parent without a hierarchy change: compare once.
        SyncedStamp = -1;
        WrittenStamp = -1;
        AncestorsHierarchy = -1;
        if (!_isKinematic)
        {
            body.Velocity = _velocity.ToJ();
            body.AngularVelocity = _angularVelocity.ToJ();
        }

        MassDirty = true;
    }

    /// <summary>Called by the world before the Jitter body goes: keeps the motion for a later re-enable.</summary>
    internal void OnBodyRemoved()
    {
        if (Body != null)
        {
            _velocity = Body.Velocity.ToNumerics();
            _angularVelocity = Body.AngularVelocity.ToNumerics();
        }

        Body = null;
        HasMoveTarget = false;
        PendingAcceleration = default;
    }
}
