using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Tweens;

/// <summary>What a <see cref="Tween"/> animates.</summary>
public enum TweenProperty
{
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    LocalScale,
    Float,
}

/// <summary>
/// One value animated from its value when the tween first takes effect to an end value. Transform
/// tweens target the transform (so <see cref="TweenRunner.Kill"/> on it cancels them); a float tween
/// drives a setter, for opacity and the like. Rotations take the shortest way.
/// </summary>
public sealed class Tween : TweenBase
{
    private TweenProperty _property;
    private Transform? _transform;
    private Action<float>? _setter;
    private Func<float>? _getter;
    private Vector3 _fromVector;
    private Vector3 _toVector;
    private Quaternion _fromRotation;
    private Quaternion _toRotation;
    private float _fromFloat;
    private float _toFloat;

    internal Tween()
    {
    }

    internal Tween Set(Transform transform, TweenProperty property, Vector3 to, float duration)
    {
        _transform = transform;
        _property = property;
        _toVector = to;

        // Only a turn reads the end as a rotation: moves and scalings skip the trigonometry.
        _toRotation = property is TweenProperty.Rotation or TweenProperty.LocalRotation ? Transform.FromEuler(to) : Quaternion.Identity;
        Duration = Math.Max(0, duration);
        Target = transform;
        return this;
    }

    internal Tween Set(object? target, Func<float> getter, Action<float> setter, float to, float duration)
    {
        _property = TweenProperty.Float;
        _getter = getter;
        _setter = setter;
        _toFloat = to;
        Duration = Math.Max(0, duration);
        Target = target;
        return this;
    }

    internal override void Recycle()
    {
        base.Recycle();
        _property = default;
        _transform = null;
        _setter = null;
        _getter = null;
    }

    public TweenProperty Property => _property;

    /// <summary>Whether this tween sets a pose value of a transform (rather than calling a setter).</summary>
    internal bool DrivesTransform => _property != TweenProperty.Float && _transform != null;

    /// <summary>Whether this tween sets the very value <paramref name="other"/> sets.</summary>
    internal bool DrivesSameAs(Tween other) => DrivesTransform && _property == other._property && ReferenceEquals(_transform, other._transform);

    protected override void Begin()
    {
        switch (_property)
        {
            case TweenProperty.Position:
                _fromVector = _transform!.Position;
                break;
            case TweenProperty.LocalPosition:
                _fromVector = _transform!.LocalPosition;
                break;
            case TweenProperty.Rotation:
                _fromRotation = _transform!.Rotation;
                break;
            case TweenProperty.LocalRotation:
                _fromRotation = _transform!.LocalRotation;
                break;
            case TweenProperty.LocalScale:
                _fromVector = _transform!.LocalScale;
                break;
            default:
                _fromFloat = _getter!();
                break;
        }
    }

    protected override void Apply(float eased)
    {
        switch (_property)
        {
            case TweenProperty.Position:
                _transform!.Position = Vector3.Lerp(_fromVector, _toVector, eased);
                break;
            case TweenProperty.LocalPosition:
                _transform!.LocalPosition = Vector3.Lerp(_fromVector, _toVector, eased);
                break;
            case TweenProperty.Rotation:
                _transform!.Rotation = Quaternion.Slerp(_fromRotation, _toRotation, eased);
                break;
            case TweenProperty.LocalRotation:
                _transform!.LocalRotation = Quaternion.Slerp(_fromRotation, _toRotation, eased);
                break;
            case TweenProperty.LocalScale:
                _transform!.LocalScale = Vector3.Lerp(_fromVector, _toVector, eased);
                break;
            default:
                _setter!(_fromFloat + ((_toFloat - _fromFloat) * eased));
                break;
        }
    }
}
