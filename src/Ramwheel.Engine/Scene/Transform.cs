using System.Numerics;
using System.Runtime.InteropServices;
using Ramwheel.Engine.Geometry;

namespace Ramwheel.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// on demand and cached until the object or one of its ancestors moves. Euler angles are in degrees,
/// applied roll (z), then pitch (x), then yaw (y); yaw 0 faces +z and yaw 90 faces +x.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _localMatrix;
    private int _localMatrixVersion = -1;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldRotationFresh;
    private bool _rotationKeptBelow;
    private Vector3 _lossyScale = Vector3.One;
    private bool _lossyScaleFresh;
    private bool _scaleKeptBelow;
    private bool _dirty = true;
    private Vector3 _worldPosition;
    private bool _worldPositionFresh;
    private bool _worldIsIdentity;
    private int _identityVersion = -1;
    private int _version;
    private Vector3 _euler;
    private int _eulerVersion = -1;
    private byte _physicsWatch;

    /// <summary>The physics sync relies on this transform's local pose staying as it was (it lies between a collider and its body, or above a body).</summary>
    internal const byte WatchPose = 1;

    /// <summary>The physics sync relies on this transform's local scale staying as it was (a body or one of its ancestors).</summary>
    internal const byte WatchScale = 2;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Transform? Parent => Owner.Parent?.Transform;

    /// <summary>Goes up every time this transform's world pose changes; lets followers (colliders, renderers) skip work.</summary>
    public int Version
    {
        get
        {
            Refresh();
            return _version;
        }
    }

    /// <summary>Goes up whenever this transform's own local position, rotation or scale changes (a parent's move leaves it).</summary>
    internal int LocalVersion { get; private set; }

    // Setting a value bit for bit equal to the one held changes nothing, so the world pose (and the
    // version followers watch) stays as it is: layouts that re-place their cells every frame cost nothing.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (Bits.Same(_localPosition, value))
            {
                return;
            }

            _localPosition = value;
            LocalVersion++;
            if ((_physicsWatch & WatchPose) != 0)
            {
                Owner.Scene.Physics.PoseInputChanged();
            }

            MarkPoseDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var normalized = Normalized(value);
            if (Bits.Same(_localRotation, normalized))
            {
                return;
            }

            _localRotation = normalized;
            LocalVersion++;
            if ((_physicsWatch & WatchPose) != 0)
            {
                Owner.Scene.Physics.PoseInputChanged();
            }

            ForgetRotation();
            MarkTurnedOrScaled();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (Bits.Same(_localScale, value))
            {
                return;
            }

            _localScale = value;
            LocalVersion++;
            if (_physicsWatch != 0)
            {
                Owner.Scene.Physics.PoseInputChanged();
            }

            ForgetScale();
            MarkTurnedOrScaled();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>
    /// World position. While the world matrix is out of date, this works out the position alone (the
    /// local position through the parent's matrix, the same sum the full matrix's last row is) and keeps
    /// it until something above or here moves: followers that only need where an object is (trails,
    /// emitters, the physics write-back) then skip building its whole matrix.
    /// </summary>
    public Vector3 Position
    {
        get
        {
            if (!_dirty)
            {
                return _localToWorld.Translation;
            }

            if (!_worldPositionFresh)
            {
                var parent = Parent;
                var local = _localPosition + Vector3.Zero;

                // Under a parent at the world's origin a finite position is its own product (see Finite).
                _worldPosition = parent == null || (parent.WorldIsIdentity() && Finite(local)) ? local : Vector3.Transform(local, parent._localToWorld);
                _worldPositionFresh = true;
            }

            return _worldPosition;
        }

        set
        {
            var parent = Parent;
            if (parent == null)
            {
                LocalPosition = value;
                return;
            }

            // Under a parent at the world's origin (a container), its inverse is known: no inversion, and
            // for a finite position no product either (see Finite).
            if (parent.WorldIsIdentity())
            {
                LocalPosition = IdentityInverseIsIdentity && Finite(value) ? value + Vector3.Zero : Vector3.Transform(value, IdentityInverse);
                return;
            }

            Matrix4x4.Invert(parent.LocalToWorld, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            // Worked out up the chain without matrices, and kept until a rotation here or above (or the
            // hierarchy) changes: a move leaves it, so a car moved, written back and turned every step is
            // worked out once per turn however often it is read, without bringing its matrix up to date.
            if (_worldRotationFresh)
            {
                return _worldRotation;
            }

            var parent = Parent;
            if (parent == null)
            {
                _worldRotation = _localRotation;
            }
            else
            {
                _worldRotation = Normalized(parent.Rotation * _localRotation);
                parent._rotationKeptBelow = true;
            }

            _worldRotationFresh = true;
            return _worldRotation;
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent == null ? value : InverseOf(parent.Rotation) * value;
        }
    }

    /// <summary>The world rotation as Euler angles; worked out once per world pose, as a camera or a car is read by many followers a frame.</summary>
    public Vector3 EulerAngles
    {
        get
        {
            var version = Version;
            if (version != _eulerVersion)
            {
                _euler = ToEuler(Rotation);
                _eulerVersion = version;
            }

            return _euler;
        }

        set => Rotation = FromEuler(value);
    }

    /// <summary>
    /// World scale as the product of the scales up the hierarchy (rotation skew ignored); kept until a
    /// scale here or above (or the hierarchy) changes, so that moves and turns leave it.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_lossyScaleFresh)
            {
                return _lossyScale;
            }

            var parent = Parent;
            if (parent == null)
            {
                _lossyScale = _localScale;
            }
            else
            {
                _lossyScale = parent.LossyScale * _localScale;
                parent._scaleKeptBelow = true;
            }

            _lossyScaleFresh = true;
            return _lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        direction = Vector3.Normalize(direction);
        var yaw = MathF.Atan2(direction.X, direction.Z);
        var pitch = MathF.Asin(Math.Clamp(-direction.Y, -1f, 1f));
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    /// <summary>Rotation for Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(ToRadians(degrees.Y), ToRadians(degrees.X), ToRadians(degrees.Z));

    /// <summary>Euler angles in degrees, each in [0, 360), for a rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(forward.Y) < 0.99999f)
        {
            yaw = MathF.Atan2(forward.X, forward.Z);
            roll = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so put it all in yaw.
            yaw = MathF.Atan2(-right.Z, right.X);
            roll = 0;
        }

        return new Vector3(NormalizeDegrees(ToDegrees(pitch)), NormalizeDegrees(ToDegrees(yaw)), NormalizeDegrees(ToDegrees(roll)));
    }

    /// <summary>An angle in degrees folded into [0, 360).</summary>
    public static float NormalizeDegrees(float degrees)
    {
        // The remainder is a runtime call; within one turn either way it is the angle itself (as the
        // remainder would give, zero's sign and all), which is what every heading and turn step passes.
        var d = degrees > -360f && degrees < 360f ? degrees : degrees % 360f;
        if (d < 0)
        {
            d += 360f;
        }

        return d >= 360f ? 0f : d;
    }

    /// <summary>
    /// <see cref="Quaternion.Normalize"/>, bit for bit, without its square root and division for a rotation
    /// whose squared length is 1 or the float above it: their square roots round to 1, and a division by 1
    /// leaves every component as it was. A rotation normalised once already is nearly always one of those,
    /// and most rotations set or composed here are: a car's turn normalises three times over.
    /// </summary>
    internal static Quaternion Normalized(Quaternion rotation)
    {
        var lengthSquared = rotation.LengthSquared();
        return lengthSquared >= 1f && lengthSquared <= UnitLengthSquaredAbove ? rotation : Quaternion.Normalize(rotation);
    }

    /// <summary>
    /// <see cref="Quaternion.Inverse"/>, bit for bit: the conjugate over the squared length, which for a squared
    /// length of exactly 1 (a parent left unturned, or one normalised to it) is the conjugate itself.
    /// </summary>
    internal static Quaternion InverseOf(Quaternion rotation) =>
        rotation.LengthSquared() == 1f ? Quaternion.Conjugate(rotation) : Quaternion.Inverse(rotation);

    /// <summary>The float above 1 when its square root rounds to 1 (it does; checked rather than assumed), else 1.</summary>
    private static readonly float UnitLengthSquaredAbove = MathF.Sqrt(MathF.BitIncrement(1f)) == 1f ? MathF.BitIncrement(1f) : 1f;

    private static float ToRadians(float degrees) => degrees * (MathF.PI / 180f);

    private static float ToDegrees(float radians) => radians * (180f / MathF.PI);

    /// <summary>
    /// Has a change of this transform's local pose (<see cref="WatchPose"/>) or scale (<see cref="WatchScale"/>),
    /// or a move to another parent, reported to the physics world, which then looks again at the colliders
    /// it found unchanged. Once watched, always watched: a report too many only costs one full look.
    /// </summary>
    internal void WatchForPhysics(byte what) => _physicsWatch |= what;

    /// <summary>Drops everything worked out for the world pose here and below: the hierarchy above changed.</summary>
    internal void MarkDirty()
    {
        if (_physicsWatch != 0)
        {
            Owner.Scene.Physics.PoseInputChanged();
        }

        ForgetRotation();
        ForgetScale();
        MarkPoseDirty();
    }

    private void MarkPoseDirty()
    {
        // A position worked out alone is dropped even when the matrix is already out of date; below a
        // transform with a fresh position every ancestor was up to date, so a move above reaches it here.
        _worldPositionFresh = false;
        if (_dirty)
        {
            // Invariant: a dirty transform has only dirty descendants, so there is nothing more to do.
            return;
        }

        _dirty = true;
        var children = Owner.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Transform.MarkPoseDirty();
        }
    }

    /// <summary>
    /// The world pose after a change of the local rotation or scale: the matrix here and below is out of
    /// date, as are the positions below, but not this transform's own position, which only its local
    /// position and the matrices above decide (the matrix's last row is that position whatever the rows
    /// above it hold), so a car turned every step keeps the position its write-back worked out.
    /// </summary>
    private void MarkTurnedOrScaled()
    {
        if (_dirty)
        {
            // Every descendant is dirty and holds no position of its own (see MarkPoseDirty).
            return;
        }

        _dirty = true;
        var children = Owner.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Transform.MarkPoseDirty();
        }
    }

    // The kept world rotation and scale are worked out from the parent's, which the getters bring up to
    // date first, and the parent notes that a child keeps one: a transform holding one has an ancestry
    // that holds it too, so dropping them stops at a transform without one, or without a child that keeps
    // one (a car turned every step does not visit its parts, whose rotations nobody reads).
    private void ForgetRotation()
    {
        if (!_worldRotationFresh)
        {
            return;
        }

        _worldRotationFresh = false;
        if (!_rotationKeptBelow)
        {
            return;
        }

        _rotationKeptBelow = false;
        var children = Owner.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Transform.ForgetRotation();
        }
    }

    private void ForgetScale()
    {
        if (!_lossyScaleFresh)
        {
            return;
        }

        _lossyScaleFresh = false;
        if (!_scaleKeptBelow)
        {
            return;
        }

        _scaleKeptBelow = false;
        var children = Owner.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Transform.ForgetScale();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        // The local matrix is kept until the local pose changes: a part under a moving car is brought up
        // to date with one product, not a new matrix of its own every time the car moves.
        if (_localMatrixVersion != LocalVersion)
        {
            _localMatrix = Compose(_localScale, _localRotation, _localPosition);
            _localMatrixVersion = LocalVersion;
        }

        var parent = Parent;

        // A child of a parent whose world matrix is the identity, bit for bit (a container at the
        // origin), has its local matrix as its world one: the product would give the same bits.
        _localToWorld = parent == null || parent.WorldIsIdentity() ? _localMatrix : _localMatrix * parent._localToWorld;

        _dirty = false;
        _version++;
    }

    private static readonly Matrix4x4 IdentityInverse = InvertIdentity();

    /// <summary>Whether inverting the identity gives the identity bit for bit (it does; checked rather than assumed).</summary>
    private static readonly bool IdentityInverseIsIdentity = IsIdentity(IdentityInverse);

    /// <summary>
    /// True when every component is finite. A finite point through the identity matrix comes out as the
    /// point plus +0, bit for bit: its own component times 1, plus zeros one of which (the translation) is
    /// +0, whatever the order of the sums. An infinity or a NaN does not (infinity times 0 is NaN), so
    /// those take the product.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsIdentity(in Matrix4x4 m)
    {
        var identity = Matrix4x4.Identity;
        return MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in m)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in identity)));
    }

    private static Matrix4x4 InvertIdentity()
    {
        Matrix4x4.Invert(Matrix4x4.Identity, out var inverse);
        return inverse;
    }

    /// <summary>Whether the world matrix is the identity bit for bit; worked out once per world pose.</summary>
    private bool WorldIsIdentity()
    {
        Refresh();
        if (_identityVersion != _version)
        {
            // Plain compares turn most matrices away before the bit-for-bit one.
            ref readonly var m = ref _localToWorld;
            _worldIsIdentity = m.M41 == 0 && m.M42 == 0 && m.M43 == 0 && m.M11 == 1 && m.M22 == 1 && m.M33 == 1 && IsIdentity(m);
            _identityVersion = _version;
        }

        return _worldIsIdentity;
    }

    /// <summary>
    /// Scale, then rotation, then translation as one matrix, built in place: the rotation's rows
    /// scaled and the translation put in the last row. Bit for bit the product of the three matrices
    /// (adding 0f turns a -0 into the +0 the product's zero terms give), without its two 4x4 products.
    /// </summary>
    private static Matrix4x4 Compose(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 = (scale.X * m.M11) + 0f;
        m.M12 = (scale.X * m.M12) + 0f;
        m.M13 = (scale.X * m.M13) + 0f;
        m.M21 = (scale.Y * m.M21) + 0f;
        m.M22 = (scale.Y * m.M22) + 0f;
        m.M23 = (scale.Y * m.M23) + 0f;
        m.M31 = (scale.Z * m.M31) + 0f;
        m.M32 = (scale.Z * m.M32) + 0f;
        m.M33 = (scale.Z * m.M33) + 0f;
        m.M41 = position.X + 0f;
        m.M42 = position.Y + 0f;
        m.M43 = position.Z + 0f;
        return m;
    }
}
