namespace Ramwheel.Engine.Tweens;

/// <summary>
/// A lasting reference to one use of a tween or sequence. The runner recycles tween objects once they
/// end; a handle remembers which use it was given for, so after that it reports the tween as ended and
/// its <see cref="Kill"/> does nothing, rather than reaching the tween the object has become since.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenBase? _tween;
    private readonly int _version;

    internal TweenHandle(TweenBase tween, int version)
    {
        _tween = tween;
        _version = version;
    }

    /// <summary>True while the tween this handle was given for is still playing.</summary>
    public bool IsActive => _tween != null && _tween.Version == _version && _tween.IsActive;

    /// <summary>Stops the tween if it is still the one this handle was given for and still playing; see <see cref="TweenBase.Kill"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive)
        {
            _tween!.Kill(complete);
        }
    }

    public bool Equals(TweenHandle other) => ReferenceEquals(_tween, other._tween) && _version == other._version;

    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_tween, _version);

    public static bool operator ==(TweenHandle left, TweenHandle right) => left.Equals(right);

    public static bool operator !=(TweenHandle left, TweenHandle right) => !left.Equals(right);
}
