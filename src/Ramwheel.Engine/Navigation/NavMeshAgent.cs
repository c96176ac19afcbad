using System.Numerics;
using System.Runtime.CompilerServices;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// Moves its object along paths over the scene's navigation mesh. Every physics step it steers towards
/// the next corner of its path: it accelerates its velocity towards the desired one by at most
/// <see cref="Acceleration"/>, brakes before the end, and turns the object's yaw towards its heading at
/// <see cref="AngularSpeed"/>. With a rigid body on the object it sets the body's horizontal velocity
/// (starting each step from the body's actual velocity, so a ram still pushes it) and leaves the vertical
/// velocity to physics; disabling the agent hands the body back to physics as it is. Without a body it
/// moves the transform over the mesh surface. Paths are computed when a destination is set (so
/// <see cref="PathPending"/> is never true) and again when the mesh is rebuilt or the object strays.
/// Main thread only.
/// </summary>
// The physics step's hook inlines the whole of steering and turning, and with them a few hundred bytes
// of vector temporaries that are always written before they are read: they need no zeroing on entry.
[SkipLocalsInit]
public sealed class NavMeshAgent : Scene.Component
{
    private const float ArriveEpsilon = 0.01f;
    private const float StrayReplanSeconds = 0.25f;

    private readonly NavPath _path = new();

    /// <summary>The straight distance from each corner of the path to the next, worked out once per planning.</summary>
    private float[] _segments = new float[16];
    private NavGrid? _pathGrid;

    /// <summary>The cells last found open around the line towards the next corner, which the lines of the coming steps mostly lie within.</summary>
    private OpenArea _open;
    private long _pathStamp;
    private int _corner;
    private bool _hasDestination;
    private Vector3 _destination;
    private float _remaining = float.PositiveInfinity;
    private Vector3 _velocity;
    private Vector3 _desired;
    private float _lastStrayReplan = float.NegativeInfinity;
    private INavAgentBody? _body;
    private RigidBodyAgentBody? _rigidBody;
    private NavigationWorld? _world;
    private bool _warnedInactive;
    private bool _warnedNotFinite;

    // The last turn's inputs and what they gave, starting from the answers for the zero values.
    private Quaternion _eulerOf;
    private Vector3 _euler = Euler(default);
    private Vector2 _headingOf;
    private float _headingYaw = HeadingYaw(0, 0);
    private Vector3 _rotationOf;
    private Quaternion _rotation = Engine.Scene.Transform.FromEuler(default);

    /// <summary>Top speed along the path, in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Most the velocity changes per second, in units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Fastest turn of the object's yaw, in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops this far short of the end of its path.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down before the end of the path so as to stop there rather than overshoot.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turn the object towards the direction of travel.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Height of the object's origin above the mesh when the agent moves the transform itself.</summary>
    public float BaseOffset { get; set; }

    /// <summary>Areas the agent may walk on.</summary>
    public int AreaMask { get; set; } = NavAreas.AllAreas;

    /// <summary>While true the agent keeps its path but brakes to a stop.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Where the agent is heading: the end of its path, or the last destination set when it has none.</summary>
    public Vector3 Destination => _path.CornerCount > 0 ? _path.Corners[^1] : _destination;

    /// <summary>Distance left along the path (+infinity while no path is computed).</summary>
    public float RemainingDistance => _remaining;

    /// <summary>Status of the current path; <see cref="NavPathStatus.Invalid"/> while there is none.</summary>
    public NavPathStatus PathStatus => _path.Status;

    public bool HasPath => _path.Status != NavPathStatus.Invalid && _path.CornerCount > 0;

    /// <summary>Always false: a path is ready as soon as the destination is set.</summary>
    public bool PathPending => false;

    /// <summary>The current path; read only, valid until the next planning.</summary>
    public NavPath Path => _path;

    /// <summary>The agent's current horizontal velocity (the body's, when it steers one).</summary>
    public Vector3 Velocity
    {
        get => _body != null && IsActiveAndEnabled ? Flat(_body.Velocity) : _velocity;
        set
        {
            if (!NavigationWorld.Finite(value))
            {
                WarnNotFinite();
                return;
            }

            _velocity = Flat(value);
            if (_body != null && IsActiveAndEnabled)
            {
                _body.Steer(_velocity, Time.FixedDeltaTime);
            }
        }
    }

    /// <summary>The velocity the agent would like to have this step, towards the next corner.</summary>
    public Vector3 DesiredVelocity => _desired;

    /// <summary>
    /// Plans a path from where the object is to <paramref name="target"/>. False (and no path) when the
    /// agent is disabled, the target is not finite, or either end is off the mesh.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled)
        {
            if (!_warnedInactive)
            {
                _warnedInactive = true;
                Log.Warning($"NavMeshAgent on {Name}: a destination can only be set on an enabled agent of an active object");
            }

            return false;
        }

        if (!NavigationWorld.Finite(target))
        {
            WarnNotFinite();
            return false;
        }

        if (_hasDestination && HasPath && Vector3.DistanceSquared(target, _destination) < 1e-6f)
        {
            return true;
        }

        _destination = target;
        _hasDestination = true;
        return Plan(CurrentPosition());
    }

    /// <summary>Drops the path and the destination; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _pathGrid = null;
        _hasDestination = false;
        _remaining = float.PositiveInfinity;
    }

    protected override void OnEnable()
    {
        // An opponent's agent is enabled again after every ram; its scene, and so its world, stays the same.
        _world ??= Scene.Navigation;
        _body = FindBody();
        _velocity = _body != null ? Flat(_body.Velocity) : Vector3.Zero;
        _desired = Vector3.Zero;
    }

    protected override void OnDisable()
    {
        ResetPath();
        _desired = Vector3.Zero;
        _velocity = Vector3.Zero;
    }

    protected override void OnFixedUpdate()
    {
        var dt = Time.DeltaTime;
        if (!(dt > 0))
        {
            return;
        }

        var position = CurrentPosition();
        if (!NavigationWorld.Finite(position))
        {
            WarnNotFinite();
            return;
        }

        _desired = HasPath && !IsStopped ? Steer(position, dt) : Vector3.Zero;
        var current = _body != null ? Flat(_body.Velocity) : _velocity;
        if (!NavigationWorld.Finite(current))
        {
            current = Vector3.Zero;
        }

        var change = _desired - current;
        var most = MathF.Max(Acceleration, 0) * dt;
        if (change.LengthSquared() > most * most)
        {
            change = Vector3.Normalize(change) * most;
        }

        _velocity = current + change;
        Move(position, dt);
    }

    /// <summary>The desired velocity towards the next corner, re-planning first when the mesh changed or the object strayed.</summary>
    private Vector3 Steer(Vector3 position, float dt)
    {
        var located = World.Locate(position, AreaMask, out var grid, out var onMesh, out var cell);
        // A grid's storage is filled again by later builds, so its stamp, not the object, tells the builds apart.
        if (located && (!ReferenceEquals(grid, _pathGrid) || grid.Stamp != _pathStamp))
        {
            if (!Plan(position))
            {
                return Vector3.Zero;
            }
        }

        var corners = _path.Corners;
        var last = corners.Length - 1;
        var reach = MathF.Max(0.1f, Speed * dt * 1.5f);
        while (_corner < last && FlatDistance(position, corners[_corner]) <= reach)
        {
            _corner++;
        }

        if (located && Time.Time - _lastStrayReplan >= StrayReplanSeconds && !World.Visible(grid, onMesh, cell, corners[_corner], AreaMask, ref _open))
        {
            _lastStrayReplan = Time.Time;
            if (!Plan(position))
            {
                return Vector3.Zero;
            }

            corners = _path.Corners;
            last = corners.Length - 1;
        }

        UpdateRemaining(position);
        var stop = MathF.Max(StoppingDistance, ArriveEpsilon);
        if (_remaining <= stop)
        {
            return Vector3.Zero;
        }

        var to = Flat(corners[_corner] - position);
        var distance = to.Length();
        if (distance < 1e-5f)
        {
            return Vector3.Zero;
        }

        var speed = Speed;
        var left = _remaining - StoppingDistance;
        if (AutoBraking)
        {
            speed = MathF.Min(speed, MathF.Sqrt(2 * MathF.Max(Acceleration, 0) * MathF.Max(left, 0)));
        }

        // Never step past the end of the path within one step.
        speed = MathF.Min(speed, MathF.Max(left, 0) / dt);
        return to / distance * MathF.Max(speed, 0);
    }

    private bool Plan(Vector3 position)
    {
        _corner = 1;
        if (!_hasDestination || !World.CalculatePath(position, _destination, AreaMask, _path, out var grid, ref _open))
        {
            _path.Clear();
            _pathGrid = null;
            _remaining = float.PositiveInfinity;
            return false;
        }

        _pathGrid = grid;
        _pathStamp = grid.Stamp;
        MeasureSegments();
        _corner = Math.Min(1, _path.CornerCount - 1);
        UpdateRemaining(position);
        return true;
    }

    private void UpdateRemaining(Vector3 position)
    {
        var corners = _path.Corners;
        if (corners.Length == 0)
        {
            _remaining = float.PositiveInfinity;
            return;
        }

        var total = FlatDistance(position, corners[_corner]);
        var segments = _segments;
        for (var k = _corner; k + 1 < corners.Length; k++)
        {
            total += segments[k];
        }

        _remaining = total;
    }

    /// <summary>Notes the length of every segment of a new path, which the distance left adds up again every step.</summary>
    private void MeasureSegments()
    {
        var corners = _path.Corners;
        if (_segments.Length < corners.Length)
        {
            _segments = new float[Math.Max(corners.Length, _segments.Length * 2)];
        }

        for (var k = 0; k + 1 < corners.Length; k++)
        {
            _segments[k] = Vector3.Distance(corners[k], corners[k + 1]);
        }
    }

    private void Move(Vector3 position, float dt)
    {
        var v = _velocity;
        if (_body != null)
        {
            _body.Steer(v, dt);
        }
        else if (v != Vector3.Zero)
        {
            var next = position + (v * dt);
            if (World.Locate(next, AreaMask, out _, out var onMesh, out _))
            {
                next.Y = onMesh.Y + BaseOffset;
            }

            Transform.Position = next;
        }

        if (UpdateRotation && v.LengthSquared() > 1e-4f)
        {
            Turn(v, dt);
        }
    }

    private void Turn(Vector3 heading, float dt)
    {
        // About half the steps the body comes back from physics with its rotation unchanged and is turned
        // to the same yaw again; the last answer of each function is kept with its input, bit for bit.
        var current = Transform.Rotation;
        if (!Bits.Same(current, _eulerOf))
        {
            _eulerOf = current;
            _euler = Euler(current);
        }

        if (!Bits.Same(heading.X, _headingOf.X) || !Bits.Same(heading.Z, _headingOf.Y))
        {
            _headingOf = new Vector2(heading.X, heading.Z);
            _headingYaw = HeadingYaw(heading.X, heading.Z);
        }

        var euler = _euler;
        var delta = Engine.Scene.Transform.NormalizeDegrees(_headingYaw - euler.Y + 180f) - 180f;
        var most = MathF.Max(AngularSpeed, 0) * dt;
        euler.Y += Math.Clamp(delta, -most, most);
        if (!Bits.Same(euler, _rotationOf))
        {
            _rotationOf = euler;
            _rotation = Engine.Scene.Transform.FromEuler(euler);
        }

        var rotation = _rotation;
        if (_body != null)
        {
            _body.Turn(rotation);
        }
        else
        {
            Transform.Rotation = rotation;
        }
    }

    /// <summary>The yaw, in degrees, that faces the horizontal direction (<paramref name="x"/>, <paramref name="z"/>).</summary>
    private static float HeadingYaw(float x, float z) => MathF.Atan2(x, z) * 180f / MathF.PI;

    /// <summary>
    /// The Euler angles <see cref="Engine.Scene.Transform.ToEuler"/> gives, worked out with fewer of its
    /// functions for an upright rotation (a car's): there the pitch and roll come out as the zero that the
    /// forward and right axes' heights are (the arc sine and arc tangent of a zero over a positive height
    /// are that zero, sign and all), so only the yaw's arc tangent is left to take.
    /// </summary>
    internal static Vector3 Euler(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        if (forward.Y != 0 || right.Y != 0 || !(up.Y > 0))
        {
            return Engine.Scene.Transform.ToEuler(q);
        }

        var yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        return new Vector3(-forward.Y, Engine.Scene.Transform.NormalizeDegrees(yaw), right.Y);
    }

    private NavigationWorld World => _world ??= Scene.Navigation;

    private INavAgentBody? FindBody()
    {
        var own = Owner.GetComponent<INavAgentBody>();
        if (own != null)
        {
            return own;
        }

        var rigidBody = Owner.GetComponent<Physics.RigidBody>();
        if (rigidBody == null)
        {
            return null;
        }

        // Re-enabling after every ram must not allocate a new adapter each time.
        return _rigidBody?.Body == rigidBody ? _rigidBody : _rigidBody = new RigidBodyAgentBody(rigidBody);
    }

    private Vector3 CurrentPosition() => _body?.Position ?? Transform.Position;

    private void WarnNotFinite()
    {
        if (!_warnedNotFinite)
        {
            _warnedNotFinite = true;
            Log.Warning($"NavMeshAgent on {Name}: a position or velocity is not finite; ignored");
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}
